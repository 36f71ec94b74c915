namespace Island.Engine;

/// <summary>A frame hook a component can let the engine pass over while it has nothing to do.</summary>
public enum FrameHook { Update = 0, LateUpdate = 1, FixedUpdate = 2, OnGUI = 3 }

/// <summary>
/// The components called at one frame hook, in the order they first came on. Beside each entry a flag says
/// whether it may want the call: a switched-off component, or one that said it is idle, is passed over
/// without reading the component itself, which with thousands of creatures is most of a bare hook's cost.
/// </summary>
internal sealed class HookList(FrameHook kind)
{
    public readonly FrameHook Kind = kind;
    private Component[] _items = new Component[64];
    private bool[] _awake = new bool[64];
    public int Count;
    /// <summary>The engine's count of hooked deaths when this list last dropped its dead.</summary>
    public int CleanAt;

    public Component this[int i] => _items[i];
    public bool IsAwake(int i) => _awake[i];

    public void Add(Component c, bool awake)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
            Array.Resize(ref _awake, Count * 2);
        }
        _items[Count] = c;
        _awake[Count] = awake;
        c.SetHookSlot(Kind, Count);
        Count++;
    }

    public void SetAwake(int slot, bool awake) => _awake[slot] = awake;

    /// <summary>Drops destroyed components, keeping the order of the rest.</summary>
    public void RemoveDestroyed()
    {
        int n = 0;
        for (int i = 0; i < Count; i++)
        {
            var c = _items[i];
            if (c.Destroyed) { c.SetHookSlot(Kind, -1); continue; }
            if (n != i)
            {
                _items[n] = c;
                _awake[n] = _awake[i];
                c.SetHookSlot(Kind, n);
            }
            n++;
        }
        Array.Clear(_items, n, Count - n);
        Count = n;
    }

    public IEnumerable<Component> All()
    {
        for (int i = 0; i < Count; i++) yield return _items[i];
    }
}
