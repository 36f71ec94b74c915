using System.Numerics;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Character;

/// <summary>How an ability gets started.</summary>
public enum AbilityStartType
{
    /// <summary>The controller starts it whenever <see cref="CharacterAbility.CanStart"/> allows.</summary>
    Automatic,
    /// <summary>The input handler starts it when its button or key goes down.</summary>
    ButtonDown,
    /// <summary>The input handler starts it while its button or key is held.</summary>
    ButtonHeld,
    /// <summary>Only code starts it.</summary>
    Manual,
}

/// <summary>How an ability gets stopped.</summary>
public enum AbilityStopType
{
    /// <summary>The controller stops it once <see cref="CharacterAbility.ShouldStop"/> says so.</summary>
    Automatic,
    /// <summary>The input handler stops it when its button and key are both up.</summary>
    ButtonUp,
    /// <summary>Only code stops it.</summary>
    Manual,
}

/// <summary>
/// Something the character does besides walking: sprint, jump, fall, swim, drive. Abilities sit on the
/// character next to its <see cref="RigidbodyCharacterController"/>, which starts and stops them and
/// raises "OnAbilityStart"/"OnAbilityStop" (with the ability) and "OnControllerAbilityChange" (with the
/// picture of the ability now shown) on the character.
/// </summary>
/// <remarks>
/// Exclusive abilities (the default) run one at a time: a new one replaces the running one unless that
/// one has a higher <see cref="Priority"/>. Concurrent abilities (the sprint) run beside anything.
/// </remarks>
public abstract class CharacterAbility : Component
{
    /// <summary>The name game code compares ("SpeedChange", "Jump", "Fall", "Swim").</summary>
    public string AbilityName = "";
    /// <summary>The picture the HUD shows while this ability is the current one; may be null.</summary>
    public Sprite? Icon;
    public int Priority;
    public bool Concurrent;
    public AbilityStartType StartType = AbilityStartType.Manual;
    public AbilityStopType StopType = AbilityStopType.Manual;
    /// <summary>Touch-control button that drives the ability (ButtonDown/ButtonHeld/ButtonUp types); "" for none.</summary>
    public string InputButton = "";

    private RigidbodyCharacterController? _controller;

    /// <summary>The controller on the same object (found on first use, so adding order does not matter).</summary>
    public RigidbodyCharacterController? Controller
    {
        get
        {
            if (_controller is null || !_controller.IsAlive) _controller = GameObject.GetComponent<RigidbodyCharacterController>();
            return _controller;
        }
    }

    // Running state belongs to this instance: a copy of a character starts with its abilities idle.
    [NotCopied] private bool _active;
    [NotCopied] private bool _starting;
    [NotCopied] private bool _stopAfterStart;

    public bool IsActive => _active;
    /// <summary>Game time of the last start.</summary>
    public float StartTime { get; private set; }
    public float ActiveTime => _active ? GameTime.Time - StartTime : 0f;

    protected override void OnDisable()
    {
        if (_active && Controller != null) Controller.TryStopAbility(this, force: true);
    }

    /// <summary>Whether the ability may start now (besides being enabled and not already running).</summary>
    public virtual bool CanStart() => true;

    /// <summary>Whether a request to stop is accepted (a forced stop ignores this).</summary>
    public virtual bool CanStop() => true;

    /// <summary>The automatic stop condition, asked every physics step while active.</summary>
    public virtual bool ShouldStop() => false;

    /// <summary>Multiplies the walking speed while active.</summary>
    public virtual float SpeedMultiplier => 1f;

    /// <summary>While active the controller leaves the body alone entirely (the character is carried).</summary>
    public virtual bool SuspendsMovement => false;

    /// <summary>
    /// Every physics step, active or not, before the controller decides on starts and stops
    /// (sensing such as water depth belongs here).
    /// </summary>
    public virtual void Sense(float dt) { }

    /// <summary>
    /// Lets an active ability take over the body's motion for this step. Return true when it set
    /// <paramref name="velocity"/> itself, so the controller skips its ground and air movement.
    /// </summary>
    /// <param name="velocity">The body's velocity, to be written back.</param>
    /// <param name="desired">The wanted planar velocity (direction times speed).</param>
    public virtual bool Move(ref Vector3 velocity, Vector3 desired, float dt) => false;

    /// <summary>Step height while active, or a negative value to keep the controller's own.</summary>
    public virtual float StepHeightOverride => -1f;

    protected virtual void AbilityStarted() { }
    protected virtual void AbilityStopped() { }

    /// <summary>Stops this ability; called from inside its own start, the stop follows the start's events.</summary>
    protected void StopAbility()
    {
        if (_starting) { _stopAfterStart = true; return; }
        if (_active && Controller != null) Controller.TryStopAbility(this, force: true);
    }

    // ---- driven by the controller ----

    internal void BeginStart()
    {
        _active = true;
        _starting = true;
        _stopAfterStart = false;
        StartTime = GameTime.Time;
        AbilityStarted();
        _starting = false;
    }

    internal bool TakeStopAfterStart()
    {
        bool s = _stopAfterStart;
        _stopAfterStart = false;
        return s;
    }

    internal void EndStop()
    {
        _active = false;
        AbilityStopped();
    }

    internal bool StartsByInput => StartType is AbilityStartType.ButtonDown or AbilityStartType.ButtonHeld;
}
