using Island.Packages.Character;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>
/// Limits the player's input to one scene object (a window, a manager during a cut scene): while the limit
/// holds, characters outside that object take no gameplay input, and the inventory's slots, pick-ups and
/// chests outside it ignore the player. Removing the limit gives input back to exactly the characters the
/// limit took it from. The limit belongs to the running engine and is forgotten with it.
/// </summary>
public static class PlayerInputLimit
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public SceneObject? _owner;
        public GameEngine? _engine;
        public readonly List<CharacterControllerHandler> Silenced = new();
        public Action<SceneObject?>? Changed;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref SceneObject? _owner => ref S._owner;
    private static ref GameEngine? _engine => ref S._engine;
    private static List<CharacterControllerHandler> Silenced => S.Silenced;

    /// <summary>Raised after the limit is set, moved or removed, with the object it now allows (null: none).</summary>
    public static event Action<SceneObject?>? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    /// <summary>The object input is limited to, or null when there is no limit.</summary>
    public static SceneObject? LimitedTo
    {
        get
        {
            Sync();
            if (_owner is not null && !EngineObject.Exists(_owner))
            {
                // The allowed object went away without lifting the limit: lift it, or the player stays frozen.
                Log.Warning("Input limit: the object input was limited to is gone; the limit is removed");
                RestoreCharacters();
                _owner = null;
                Notify();
            }
            return _owner;
        }
    }

    public static bool IsLimited => LimitedTo is not null;

    /// <summary>Limits input to <paramref name="owner"/> and its children; null removes the limit.</summary>
    public static void LimitTo(SceneObject? owner)
    {
        if (owner is null || !EngineObject.Exists(owner)) { RemoveLimit(); return; }
        Sync();
        if (ReferenceEquals(_owner, owner)) return;
        RestoreCharacters();
        _owner = owner;
        _engine = GameEngine.HasCurrent ? GameEngine.Current : null;
        if (_engine is not null)
        {
            foreach (var h in _engine.FindAllOfType<CharacterControllerHandler>(false))
            {
                if (!h.AllowGameplayInput || h.Transform.IsChildOf(owner.Transform)) continue;
                h.SetAllowGameplayInput(false);
                Silenced.Add(h);
            }
        }
        Notify();
    }

    public static void RemoveLimit()
    {
        if (LimitedTo is null) return;
        RestoreCharacters();
        _owner = null;
        Notify();
    }

    /// <summary>True when there is no limit or <paramref name="o"/> is the allowed object or inside it.</summary>
    public static bool Allows(SceneObject? o)
    {
        var owner = LimitedTo;
        if (owner is null) return true;
        return o is not null && EngineObject.Exists(o) && o.Transform.IsChildOf(owner.Transform);
    }

    private static void RestoreCharacters()
    {
        foreach (var h in Silenced)
            if (EngineObject.Exists(h)) h.SetAllowGameplayInput(true);
        Silenced.Clear();
    }

    private static void Notify()
    {
        try { S.Changed?.Invoke(_owner); }
        catch (Exception e) { Log.Error($"Input limit: a listener failed: {e}"); }
    }

    private static void Sync()
    {
        var e = GameEngine.HasCurrent ? GameEngine.Current : null;
        if (ReferenceEquals(e, _engine)) return;
        _engine = e;
        _owner = null;
        Silenced.Clear();
    }
}
