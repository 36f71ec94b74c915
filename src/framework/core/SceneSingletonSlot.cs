using Island.Engine;

namespace Island.Framework.Core;

/// <summary>
/// The cached scene instance of a singleton component. A found instance is kept while it lives;
/// a failed search is remembered until the scene changes, so callers on the per-frame path never
/// search the whole scene twice. Instances announce themselves when they wake.
/// </summary>
internal sealed class SceneSingletonSlot<T> where T : Component
{
    private T? _value;
    private GameEngine? _engine;
    private GameEngine? _missEngine;
    private int _missGeneration;

    public T? Get()
    {
        if (!GameEngine.HasCurrent) return null;
        var engine = GameEngine.Current;
        if (ReferenceEquals(_engine, engine) && EngineObject.Exists(_value)) return _value;
        _value = null;
        if (ReferenceEquals(_missEngine, engine) && _missGeneration == engine.SceneGeneration) return null;
        var found = engine.FindFirstOfType<T>(false);
        if (found is not null) Set(found, engine);
        else { _missEngine = engine; _missGeneration = engine.SceneGeneration; }
        return found;
    }

    /// <summary>Takes a waking instance when none is held.</summary>
    public void Offer(T instance)
    {
        if (!GameEngine.HasCurrent) return;
        var engine = GameEngine.Current;
        if (ReferenceEquals(_engine, engine) && EngineObject.Exists(_value)) return;
        Set(instance, engine);
    }

    public void Replace(T? instance)
    {
        _value = null;
        _engine = null;
        _missEngine = null;
        if (instance is not null && GameEngine.HasCurrent) Set(instance, GameEngine.Current);
    }

    private void Set(T instance, GameEngine engine)
    {
        _value = instance;
        _engine = engine;
        _missEngine = null;
    }
}
