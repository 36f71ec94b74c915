using System.Numerics;
using Island.Packages.Character;
using Island.Engine.Rendering;
using Island.Engine;
using Island.Packages.Inventory.UI;

namespace Island.Packages.Inventory.World;

/// <summary>
/// How the player reaches the inventory's world objects (pick-ups, chests, storages): pressing the "Action"
/// button (or <see cref="ActionKey"/>) uses the nearest one whose reach the player stands in. Only one object
/// answers a press. The player is <see cref="Player"/> when set, else the character found in the scene (looked
/// for at most twice a second while missing); <see cref="Inventory"/> and <see cref="LootWindow"/> are where
/// pick-ups go and which window chests open, set when the windows are built. All of it belongs to the
/// running engine and is forgotten with it.
/// </summary>
public static class WorldInteraction
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ActiveSet<WorldInteractable> Active = new();
        public GameEngine? _engine;
        public Transform? _player;
        public Transform? _found;
        public float _nextSearch;
        public ItemCollection? _inventory;
        public LootWindowView? _lootWindow;
        public int _resolvedFrame = -1;
        public Key ActionKey = Key.E;
        public Action<WorldInteractable>? Interacted;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string ActionButton = "Action";
    public const float PlayerSearchInterval = 0.5f;

    internal static ActiveSet<WorldInteractable> Active => S.Active;

    private static ref GameEngine? _engine => ref S._engine;
    private static ref Transform? _player => ref S._player;
    private static ref Transform? _found => ref S._found;
    private static ref float _nextSearch => ref S._nextSearch;
    private static ref ItemCollection? _inventory => ref S._inventory;
    private static ref LootWindowView? _lootWindow => ref S._lootWindow;
    private static ref int _resolvedFrame => ref S._resolvedFrame;

    public static Key ActionKey { get => S.ActionKey; set => S.ActionKey = value; }

    /// <summary>The player's transform; when null the scene's character is found and used.</summary>
    public static Transform? Player
    {
        get { Sync(); return _player; }
        set { Sync(); _player = value; }
    }

    /// <summary>The player's bag: where pick-ups and loot go.</summary>
    public static ItemCollection? Inventory
    {
        get { Sync(); return _inventory; }
        set { Sync(); _inventory = value; }
    }

    /// <summary>The window chests open.</summary>
    public static LootWindowView? LootWindow
    {
        get { Sync(); return _lootWindow is not null && EngineObject.Exists(_lootWindow) ? _lootWindow : null; }
        set { Sync(); _lootWindow = value; }
    }

    /// <summary>After an object answered the player's press.</summary>
    public static event Action<WorldInteractable>? Interacted { add => S.Interacted += value; remove => S.Interacted -= value; }

    /// <summary>The action was pressed this frame.</summary>
    public static bool ActionPressed => Input.GetButtonDown(ActionButton) || Input.GetKeyDown(ActionKey);

    /// <summary>The player's transform now, or null.</summary>
    public static Transform? FindPlayer()
    {
        Sync();
        if (_player is not null && EngineObject.Exists(_player)) return _player;
        if (_found is not null && EngineObject.Exists(_found) && _found.GameObject.ActiveInHierarchy) return _found;
        _found = null;
        if (!GameEngine.HasCurrent) return null;
        float now = GameTime.UnscaledTime;
        if (now < _nextSearch) return null;
        _nextSearch = now + PlayerSearchInterval;
        var engine = GameEngine.Current;
        var handler = engine.FindFirstOfType<CharacterControllerHandler>(false);
        _found = handler is not null ? handler.Transform : engine.FindWithTag(CharacterBuilder.PlayerTag)?.Transform;
        return _found;
    }

    /// <summary>The enabled interactable nearest to <paramref name="point"/> whose reach holds it, or null.</summary>
    public static WorldInteractable? Nearest(Vector3 point)
    {
        WorldInteractable? best = null;
        float bestD = float.MaxValue;
        var items = Active.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var w = items[i];
            if (!EngineObject.Exists(w) || !w.CanInteract || !PlayerInputLimit.Allows(w.GameObject)) continue;
            float d = Vector3.DistanceSquared(w.InteractionPoint, point);
            if (d > w.Reach * w.Reach || d >= bestD) continue;
            best = w;
            bestD = d;
        }
        return best;
    }

    /// <summary>The nearest object the player could use now, or null (for a prompt).</summary>
    public static WorldInteractable? InReach()
    {
        var player = FindPlayer();
        return player is null ? null : Nearest(player.Position);
    }

    /// <summary>Once per frame, from the first interactable that updates: answers the player's press.</summary>
    internal static void ResolveFrame()
    {
        if (!GameEngine.HasCurrent) return;
        Sync();
        int frame = GameEngine.Current.Time.FrameCount;
        if (frame == _resolvedFrame) return;
        _resolvedFrame = frame;
        if (!ActionPressed) return;
        var player = FindPlayer();
        if (player is null || !PlayerInputLimit.Allows(player.GameObject)) return;
        var target = Nearest(player.Position);
        if (target is null) return;
        try
        {
            target.Interact(player);
            S.Interacted?.Invoke(target);
        }
        catch (Exception e)
        {
            Log.Error($"'{target.Name}': using it failed: {e}");
        }
    }

    private static void Sync()
    {
        var e = GameEngine.HasCurrent ? GameEngine.Current : null;
        if (ReferenceEquals(e, _engine)) return;
        _engine = e;
        _player = _found = null;
        _inventory = null;
        _lootWindow = null;
        _nextSearch = 0f;
        _resolvedFrame = -1;
    }
}

/// <summary>
/// A world object the player uses with the action button from within <see cref="Reach"/> metres of its
/// <see cref="InteractionPoint"/>. Enabled ones are listed, so a press never searches the scene.
/// </summary>
public abstract class WorldInteractable : Component
{
    public float Reach { get; set; } = 2.5f;

    public virtual Vector3 InteractionPoint => Transform.Position;

    /// <summary>Whether the object answers a press now.</summary>
    public virtual bool CanInteract => true;

    /// <summary>The player pressed the action within reach.</summary>
    public abstract void Interact(Transform player);

    protected override void OnEnable() => WorldInteraction.Active.Add(this);

    protected override void OnDisable() => WorldInteraction.Active.Remove(this);

    protected sealed override void Update()
    {
        WorldInteraction.ResolveFrame();
        if (IsAlive) OnUpdate();
    }

    /// <summary>The object's own per-frame work, after the press was answered.</summary>
    protected virtual void OnUpdate() { }
}
