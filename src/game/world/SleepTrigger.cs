/*
 * Turns colliders entering and leaving two kinds of volume into game reactions. The bed passes
 * contacts through IsPlayer before it touches the environment manager's sleep windows. The home
 * volume accepts any collider, but acts only while its night flag, fed by the NightTime hub event
 * between Awake and OnDestroy, is false.
 */
using Island.Engine;
using Island.Engine.Colliders;
using Island.Packages.Character;
using Island.Engine.UI;

namespace Island.Game.World;

/// <summary>The bed: the player stepping into its volume opens the sleep window, leaving it closes both sleep windows.</summary>
public sealed class SleepTrigger : Component, ITriggerListener
{
    public EnvironmentManager? environment;
    public string PlayerTag = CharacterBuilder.PlayerTag;

    public void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || !Exists(environment)) return;
        if (Exists(environment.sleepUI)) environment.sleepUI.Show();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other) || !Exists(environment)) return;
        environment.CloseSleepWindows();
    }

    /// <summary>
    /// The tag may sit on the rigidbody's object, on the collider's own object when it has no body,
    /// or on the hierarchy's root, so a child collider without the tag still counts as the player.
    /// </summary>
    private bool IsPlayer(Collider other)
    {
        if (other is null || !other.IsAlive) return false;
        var root = other.AttachedRigidbody is { } body ? body.GameObject : other.GameObject;
        return root.CompareTag(PlayerTag) || other.GameObject.Transform.Root.GameObject.CompareTag(PlayerTag);
    }
}

/// <summary>A volume at the player's home that brings the night spawn trigger home when anything enters it.</summary>
public sealed class HomeSpawnerTrigger : Component, ITriggerListener
{
    public SceneObject? spawnTrigger;
    public bool HomeNightTimeEvent;

    /// <summary>
    /// Held so that OnDestroy unregisters the same delegate Awake registered; null if Awake never
    /// ran.
    /// </summary>
    [NotCopied] private Action<bool>? _nightTime;

    protected override void Awake()
    {
        _nightTime = UpdateNightTimeState;
        Island.Engine.Events.EventHub.Register(Island.Game.Management.HubEvents.NightTime, _nightTime);
    }

    protected override void OnDestroy()
    {
        if (_nightTime != null) Island.Engine.Events.EventHub.Unregister(Island.Game.Management.HubEvents.NightTime, _nightTime);
    }

    public void UpdateNightTimeState(bool isNight) => HomeNightTimeEvent = isNight;

    public void OnTriggerEnter(Collider other)
    {
        // At night the spawn trigger stays where it is.
        if (HomeNightTimeEvent || !Exists(spawnTrigger)) return;
        spawnTrigger.Transform.Position = Transform.Position;
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
