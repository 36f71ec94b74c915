using Island.Engine;

namespace Island.Framework.Core;

/// <summary>
/// The cached scene instance of a singleton component, one per run. A found instance is kept while it lives;
/// a failed search is remembered until the scene changes, so callers on the per-frame path never
/// search the whole scene twice. Instances announce themselves when they wake.
/// </summary>
internal sealed class SceneSingletonSlot<T> where T : Component
{
    private sealed class Held
    {
        public T? Value;
        public bool Missed;
        public int MissGeneration;
    }

    private static Held Run => EngineServices.Current.Get<Held>();

    public T? Get()
    {
        if (!GameEngine.HasCurrent) return null;
        var engine = GameEngine.Current;
        var held = Run;
        if (EngineObject.Exists(held.Value)) return held.Value;
        held.Value = null;
        if (held.Missed && held.MissGeneration == engine.SceneGeneration) return null;
        var found = engine.FindFirstOfType<T>(false);
        if (found is not null) Set(held, found);
        else { held.Missed = true; held.MissGeneration = engine.SceneGeneration; }
        return found;
    }

    /// <summary>Takes a waking instance when none is held.</summary>
    public void Offer(T instance)
    {
        if (!GameEngine.HasCurrent) return;
        var held = Run;
        if (EngineObject.Exists(held.Value)) return;
        Set(held, instance);
    }

    public void Replace(T? instance)
    {
        var held = Run;
        held.Value = null;
        held.Missed = false;
        if (instance is not null && GameEngine.HasCurrent) Set(held, instance);
    }

    private static void Set(Held held, T instance)
    {
        held.Value = instance;
        held.Missed = false;
    }
}
