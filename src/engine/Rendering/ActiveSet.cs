namespace Island.Engine.Rendering;

/// <summary>
/// The enabled components of one kind on the running engine, kept by their enable/disable hooks so
/// per-frame code never searches the scene. Entries of an engine that is no longer current are dropped.
/// </summary>
public sealed class ActiveSet<T> where T : Component
{
    private readonly List<T> _items = new();
    private GameEngine? _owner;

    public void Add(T item)
    {
        Sync();
        if (!_items.Contains(item)) _items.Add(item);
    }

    public void Remove(T item)
    {
        Sync();
        _items.Remove(item);
    }

    /// <summary>The live list (do not keep it across frames).</summary>
    public List<T> Items
    {
        get { Sync(); return _items; }
    }

    private void Sync()
    {
        var e = GameEngine.HasCurrent ? GameEngine.Current : null;
        if (!ReferenceEquals(e, _owner))
        {
            _items.Clear();
            _owner = e;
        }
    }
}
