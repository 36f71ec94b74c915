using URect = Island.Engine.UI.Rect;

namespace Island.App.Window;

/// <summary>
/// The order the interface's items are drawn in so that items of one batch key (texture and primitive
/// kind) and one clip follow each other: an item moves back to the last batch of its key unless an item
/// drawn between them covers any of its area, so every overlap keeps its order and the picture stays
/// the same. Nothing is allocated once the arrays have grown to the frame's item count.
/// </summary>
public sealed class UIBatches
{
    private int[] _next = [], _head = [], _tail = [], _key = [];
    private URect[] _bounds = [];
    private bool[] _clipped = [];
    private URect[] _clip = [];
    private int _items, _batches;

    /// <summary>The batches formed; <see cref="First"/> and <see cref="Next"/> walk each one's items in drawing order.</summary>
    public int Count => _batches;
    public int First(int batch) => _head[batch];
    /// <summary>The item after <paramref name="item"/> in its batch, or -1.</summary>
    public int Next(int item) => _next[item];

    public void Begin(int items)
    {
        if (_next.Length < items)
        {
            int n = Math.Max(items, _next.Length * 2);
            Array.Resize(ref _next, n); Array.Resize(ref _head, n); Array.Resize(ref _tail, n); Array.Resize(ref _key, n);
            Array.Resize(ref _bounds, n); Array.Resize(ref _clipped, n); Array.Resize(ref _clip, n);
        }
        _items = 0;
        _batches = 0;
    }

    /// <summary>Adds the next item in painting order: its batch key, the area it may paint and its clip.</summary>
    public void Add(int key, URect bounds, bool clipped, URect clip)
    {
        int i = _items++;
        _key[i] = key;
        _bounds[i] = bounds;
        _clipped[i] = clipped;
        _clip[i] = clip;
        _next[i] = -1;
        int target = -1;
        for (int b = _batches - 1; b >= 0; b--)
        {
            int h = _head[b];
            if (_key[h] == key && _clipped[h] == clipped && (!clipped || _clip[h] == clip)) { target = b; break; }
            if (Covers(b, bounds)) break;
        }
        if (target < 0)
        {
            target = _batches++;
            _head[target] = i;
        }
        else _next[_tail[target]] = i;
        _tail[target] = i;
    }

    private bool Covers(int batch, URect area)
    {
        for (int i = _head[batch]; i >= 0; i = _next[i])
            if (_bounds[i].Overlaps(area)) return true;
        return false;
    }
}
