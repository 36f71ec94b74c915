/*
 * Carries a truck through parking, driving, sinking and replacement. Update catches key presses
 * and FixedUpdate turns the axes into controller inputs, both only while TakesInput holds; a
 * slower routine started in OnEnable checks for water, ground and a free exit side. A sink sets
 * needRespawn, ends that routine and starts the blink, which finishes in CloseSink and the
 * respawner. CheckDrivingIsLock has to run before the driving event, since UpdateDrivingState
 * ignores events until driving is allowed. OnSpawned and OnDespawned clear what a reused truck
 * would otherwise carry over.
 */
using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Game.Management;
using Island.Packages.Character;
using Island.Packages.Vehicles;

namespace Island.Game.World;

public enum ThrottleAndBrakeInput { SingleAxis = 0, SeparateAxes = 1 }

/// <summary>
/// The truck's game side: passes the driver's axes to the vehicle controller, gates driving by premium, probes
/// which side the driver can step out to, and notices when the truck sinks: the driver is put out, the truck
/// smokes and blinks, and its respawner parks a fresh one at home.
/// </summary>
public sealed class VehicleInput : Component, IVehicleDriverLink, IPoolable
{
    public const float BlinkWait = 3f;
    public const int Blinks = 7;
    public const float BlinkStep = 0.1f;
    public const float TriggerDelay = 2f;

    public SceneObject? vi_Character;
    public bool CheckUnderwater;
    /// <summary>
    /// Seconds between two runs of the check routine, not a depth; WaterLevel is the height
    /// compared with the truck's Y.
    /// </summary>
    public float CheckBelowWater = 2f;
    public float WaterLevel = 200f;
    public SceneObject? Smoke;
    public MeshRenderer[] TruckMeshes = [];
    public int vi_ObstacleLayer;
    public float LeftRightSideDistance = 6f, FrontSideDistance = 9f, BackSideDistance = 9f;
    public Transform? driverPosition;
    public SceneObject? truckStorageTrigger;
    public LevelLockUi? lockDriveComponent;
    public bool leftSideExit, rightSideExit, frontSideExit, backSideExit;
    public int timesBlink;
    /// <summary>
    /// Set by CheckSink and cleared by AssignDriver or OnSpawned; while set, no second sink can
    /// start and the storage trigger's delayed return is skipped.
    /// </summary>
    public bool needRespawn;
    public bool exitOnce;
    public Transform? SelfTransform;
    public VehicleController? target;
    public bool continuousForwardAndReverse = true;
    public ThrottleAndBrakeInput throttleAndBrakeInput = ThrottleAndBrakeInput.SingleAxis;
    public string steerAxis = "Horizontal";
    public string throttleAndBrakeAxis = "Vertical";
    public string throttleAxis = "Fire2";
    public string brakeAxis = "Fire3";
    public string handbrakeAxis = "Jump";
    public Key resetVehicleKey = Key.Enter;
    public string exitVehicleKey = "Action";
    public bool m_doReset;
    public bool characterIsDriving;
    public bool allowControl = true;
    public bool allowedByLevel;

    /// <summary>The respawner that parked this truck, told directly when it has sunk.</summary>
    [NotCopied] public TruckRespawner? respawner;
    /// <summary>Which of the respawner's spawns this truck is (a sink replaces only the current one).</summary>
    [NotCopied] public int spawnSerial;

    [NotCopied] private Action<bool>? _onDriving, _onStopPlayer;
    [NotCopied] private bool _started;
    [NotCopied] private int _drivingSinceFrame = -1;
    [NotCopied] private WaitSeconds? _checkWait;
    private static readonly WaitSeconds s_blinkWait = new(BlinkWait);
    private static readonly WaitSeconds s_blinkStep = new(BlinkStep);
    private static readonly WaitSeconds s_triggerWait = new(TriggerDelay);

    protected override void Awake()
    {
        _onDriving = UpdateDrivingState;
        _onStopPlayer = AllowGameplayInput;
    }

    protected override void Start() => FirstRun();

    private void FirstRun()
    {
        // Start and the check routine both call this, and whichever comes first does the set-up; a
        // second pass would pull the handbrake again on a truck already in use.
        if (_started) return;
        _started = true;
        if (Smoke is not null) Smoke.SetActive(false);
        if (!Exists(target)) target = GetComponent<VehicleController>();
        if (Exists(target))
        {
            target.HandbrakeInput = 1f;
            target.ThrottleInput = 0f;
        }
        SelfTransform = Transform;
    }

    protected override void OnEnable()
    {
        // A sink leaves this false, which ends the check loop, so it is raised again before the
        // routine starts.
        CheckUnderwater = true;
        StartRoutine(nameof(CheckIfTruckBelowWaterEnum), CheckIfTruckBelowWaterEnum());
    }

    /// <summary>
    /// This also cuts off a running blink before CloseSink, leaving needRespawn set and perhaps the
    /// meshes hidden until OnSpawned resets them.
    /// </summary>
    protected override void OnDisable() => StopAllRoutines();

    protected override void OnDestroy() => VehicleDetachCharacter();

    // ---- driving ability ----

    public void AssignDriver(SceneObject character)
    {
        needRespawn = false;
        vi_Character = character;
        VehicleAttachCharacter();
    }

    public bool CheckDrivingIsLock()
    {
        // True means driving is allowed. The answer is kept for UpdateDrivingState, and a truck
        // without a lock component counts as not allowed.
        allowedByLevel = Exists(lockDriveComponent) && lockDriveComponent.ActionIsAlowed();
        return allowedByLevel;
    }

    public void ShowDrivingIsLock()
    {
        if (Exists(lockDriveComponent)) lockDriveComponent.ShowLockByLevel();
    }

    public void VehicleAttachCharacter()
    {
        if (vi_Character is not null) EventHub.Register(vi_Character, HubEvents.OnCharacterDriving, _onDriving!);
        EventHub.Register(HubEvents.StopPlayer, _onStopPlayer!);
    }

    public void VehicleDetachCharacter()
    {
        // CloseSink, OnDespawned and OnDestroy all come here, so it can run more than once for one
        // driver, or with none. The delegates are made in Awake; before that nothing has been
        // registered.
        if (_onDriving is null) return;
        EventHub.Unregister(vi_Character, HubEvents.OnCharacterDriving, _onDriving);
        EventHub.Unregister(HubEvents.StopPlayer, _onStopPlayer!);
    }

    // ---- hub handlers ----

    public void UpdateDrivingState(bool isDriving)
    {
        if (!allowedByLevel) return;
        characterIsDriving = isDriving;
        // The storage trigger goes off on entering and on leaving; after leaving, it returns only
        // when TurnOnTriggerEnum has waited TriggerDelay.
        if (truckStorageTrigger is not null) truckStorageTrigger.SetActive(false);
        EventHub.Execute(HubEvents.OnShowUI, false);
        if (isDriving)
        {
            // The press that entered ("Drive" and "Action" share a key) must not leave at once.
            _drivingSinceFrame = GameTime.FrameCount;
            return;
        }
        EventHub.Execute(HubEvents.OnShowUI, true);
        exitOnce = false;
        StartRoutine(nameof(TurnOnTriggerEnum), TurnOnTriggerEnum());
    }

    public void AllowGameplayInput(bool stop)
    {
        // True takes control away. The handbrake and throttle are set here because FixedUpdate
        // stops writing the controller's inputs as soon as allowControl is false.
        if (stop)
        {
            allowControl = false;
            if (Exists(target))
            {
                target.HandbrakeInput = 1f;
                target.ThrottleInput = 0f;
            }
        }
        else allowControl = true;
    }

    // ---- input ----

    private bool TakesInput => characterIsDriving && allowControl && Exists(target);

    /// <summary>How far below a parked truck the ground is looked for before it is held in place.</summary>
    public const float GroundSearchDepth = 400f;

    /// <summary>Parked where no ground is loaded (far from the player): held still so it does not fall through the island.</summary>
    public bool HeldForGround { get; private set; }

    protected override void FixedUpdate()
    {
        // A parked truck is tested every physics step until it is held; letting go is left to the
        // slower check routine. Exists(target) must come before GroundBelow, which reads the
        // controller's ground mask.
        if (!characterIsDriving && !HeldForGround && Exists(target) && !GroundBelow()) Hold(true);
        if (!TakesInput) return;
        float steer = MathX.Clamp(Input.GetAxis(steerAxis), -1f, 1f);
        float handbrake = MathX.Clamp(Input.GetAxis(handbrakeAxis), 0f, 1f);
        float f, r;
        if (throttleAndBrakeInput == ThrottleAndBrakeInput.SeparateAxes)
        {
            f = MathX.Clamp(Input.GetAxis(throttleAxis), 0f, 1f);
            r = MathX.Clamp(Input.GetAxis(brakeAxis), 0f, 1f);
        }
        else
        {
            // One signed axis becomes two pedals: -0.4 gives f = 0 and r = 0.4.
            float a = Input.GetAxis(throttleAndBrakeAxis);
            f = MathX.Clamp(a, 0f, 1f);
            r = MathX.Clamp(-a, 0f, 1f);
        }
        // Without continuous mode, holding Ctrl turns the brake pedal into reverse throttle and
        // ignores the forward pedal: r = 1 gives throttle -1 and brake 0.
        var (throttle, brake) = continuousForwardAndReverse
            ? Pedals(f, r, target!.Speed)
            : Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl) ? (-r, 0f) : (f, r);
        target!.SteerInput = steer;
        target.ThrottleInput = throttle;
        target.BrakeInput = brake;
        target.HandbrakeInput = handbrake;
        // The key press is seen in a rendered frame, which may have no physics step, so Update
        // stores it and this step uses it up.
        if (m_doReset)
        {
            target.Reset();
            m_doReset = false;
        }
    }

    /// <summary>Throttle and brake from the two pedals at a forward speed: the brake reverses from a standstill, the throttle brakes while rolling back.</summary>
    public static (float Throttle, float Brake) Pedals(float forward, float reverse, float speed)
    {
        // Speeds from -0.1 to 0.1 count as standing. Full reverse at speed 5 gives (0, 1),
        // braking; at 0 it gives (-1, 0), backing up. Full forward at speed -3 gives (0, 1),
        // braking the roll. At or below 0.1, reverse wins when both pedals are pressed.
        if (speed > 0.1f) return (forward, reverse);
        if (reverse > 0.1f) return (-reverse, 0f);
        if (forward <= 0.1f) return (0f, 0f);
        return speed < -0.1f ? (0f, forward) : (forward, 0f);
    }

    protected override void Update()
    {
        if (!TakesInput) return;
        if (Input.GetKeyDown(resetVehicleKey)) m_doReset = true;
        // exitOnce lets one exit request through; it is cleared when the driving event reports
        // that the driver has left.
        if (Input.GetButtonDown(exitVehicleKey) && !exitOnce && GameTime.FrameCount != _drivingSinceFrame)
        {
            exitOnce = true;
            EventHub.Execute(vi_Character, HubEvents.OnExitVehicle);
        }
    }

    // ---- routines ----

    private IEnumerator TurnOnTriggerEnum()
    {
        yield return s_triggerWait;
        // A truck that sank during the wait keeps its trigger off; CloseSink turns it back on.
        if (!needRespawn && truckStorageTrigger is not null) truckStorageTrigger.SetActive(true);
    }

    private IEnumerator CheckIfTruckBelowWaterEnum()
    {
        FirstRun();
        // The interval is read once per start of the routine, so a changed CheckBelowWater counts
        // from the next enable.
        var wait = _checkWait is not null && _checkWait.Seconds == CheckBelowWater ? _checkWait : _checkWait = new WaitSeconds(CheckBelowWater);
        yield return wait;
        while (true)
        {
            if (HeldForGround && (characterIsDriving || GroundBelow())) Hold(false);
            CheckSink();
            ProbeExitSide();
            // CheckSink may just have cleared the flag; the loop then ends and the blink routine
            // takes over.
            if (!CheckUnderwater) yield break;
            yield return wait;
        }
    }

    /// <summary>One sink check: below the water level with no respawn pending starts the blink and respawn.</summary>
    public void CheckSink()
    {
        // With the default level of 200, a truck at Y 199.9 sinks and one at exactly 200 does not.
        if (needRespawn || Transform.Position.Y >= WaterLevel) return;
        if (characterIsDriving) EventHub.Execute(vi_Character, HubEvents.VehicleIsUnderWater);
        EventHub.Execute(vi_Character, HubEvents.OnBlockTruck, true);
        needRespawn = true;
        CheckUnderwater = false;
        StartRoutine(nameof(TruckRespawnEnum), TruckRespawnEnum());
    }

    /// <summary>Probes left, right, front and back from the driver's seat; the first free side is the exit, all blocked keeps the last.</summary>
    public void ProbeExitSide()
    {
        var from = driverPosition ?? Transform;
        var o = from.Position;
        if (!Physics.Raycast(o, -from.Right, LeftRightSideDistance, vi_ObstacleLayer, QueryTriggerInteraction.Ignore)) SetExit(0);
        else if (!Physics.Raycast(o, from.Right, LeftRightSideDistance, vi_ObstacleLayer, QueryTriggerInteraction.Ignore)) SetExit(1);
        else if (!Physics.Raycast(o, from.Forward, FrontSideDistance, vi_ObstacleLayer, QueryTriggerInteraction.Ignore)) SetExit(2);
        else if (!Physics.Raycast(o, -from.Forward, BackSideDistance, vi_ObstacleLayer, QueryTriggerInteraction.Ignore)) SetExit(3);
    }

    /// <summary>
    /// The ray starts 2 above the truck's origin, so ground level with the origin is still found;
    /// it reaches 398 below it.
    /// </summary>
    private bool GroundBelow() =>
        Physics.Raycast(Transform.Position + MathX.Up * 2f, -MathX.Up, GroundSearchDepth, target!.GroundMask, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// HeldForGround is set even without a rigidbody, which stops FixedUpdate from searching again
    /// each step. Speed is cleared only when the hold begins.
    /// </summary>
    private void Hold(bool hold)
    {
        HeldForGround = hold;
        if (GetComponent<Rigidbody>() is not { } body) return;
        if (hold) body.Velocity = Vector3.Zero;
        body.IsKinematic = hold;
    }

    private void SetExit(int side)
    {
        // Sides are numbered in probe order, and setting one clears the other three here and on
        // the controller.
        leftSideExit = side == 0;
        rightSideExit = side == 1;
        frontSideExit = side == 2;
        backSideExit = side == 3;
        if (!Exists(target)) return;
        target.ExitLeftFree = leftSideExit;
        target.ExitRightFree = rightSideExit;
        target.ExitFrontFree = frontSideExit;
        target.ExitBackFree = backSideExit;
    }

    private IEnumerator TruckRespawnEnum()
    {
        // From sink to CloseSink takes about 3 + 7 × (0.1 + 0.1) = 4.4 seconds.
        if (Smoke is not null) Smoke.SetActive(true);
        timesBlink = 0;
        yield return s_blinkWait;
        while (timesBlink < Blinks)
        {
            yield return s_blinkStep;
            SetMeshes(false);
            yield return s_blinkStep;
            SetMeshes(true);
            timesBlink++;
        }
        CloseSink();
    }

    /// <summary>Puts the truck back into its parked state at once (for scene set-up).</summary>
    public void UpdateStateOnSpawn()
    {
        SetMeshes(true);
        // This tells the respawner too: if this truck is its current spawn, a new one is parked.
        CloseSink();
    }

    private void CloseSink()
    {
        // Both are read before the events, because VehicleIsDestroyed can make the respawner
        // despawn this truck and park another. If truck 3 sinks and the event already parked
        // number 4, ReplaceSunk(3) does nothing; if nobody heard the event, 3 is still current and
        // is replaced.
        int serial = spawnSerial;
        var owner = respawner;
        // The driver is unblocked before VehicleIsDestroyed goes out, since a despawn caused by
        // that event clears vi_Character.
        EventHub.Execute(vi_Character, HubEvents.OnBlockTruck, false);
        VehicleDetachCharacter();
        if (Smoke is not null) Smoke.SetActive(false);
        if (_onDriving is not null) EventHub.Unregister(vi_Character, HubEvents.OnCharacterDriving, _onDriving);
        EventHub.Execute(vi_Character, HubEvents.VehicleIsDestroyed);
        if (truckStorageTrigger is not null) truckStorageTrigger.SetActive(true);
        // A truck nobody drove has no driver to carry the event: its respawner hears it here, once per sink.
        if (Exists(owner)) owner.ReplaceSunk(serial);
    }

    private void SetMeshes(bool on)
    {
        foreach (var r in TruckMeshes)
            if (Exists(r)) r.Enabled = on;
    }

    // ---- pool ----

    public void OnSpawned()
    {
        // A truck pooled while held is still kinematic, so it is released before its motion is
        // reset below.
        if (HeldForGround) Hold(false);
        needRespawn = false;
        leftSideExit = rightSideExit = frontSideExit = backSideExit = false;
        exitOnce = false;
        timesBlink = 0;
        characterIsDriving = false;
        if (Smoke is not null) Smoke.SetActive(false);
        SetMeshes(true);
        if (truckStorageTrigger is not null) truckStorageTrigger.SetActive(true);
        // On a first spawn the controller may not be looked up yet; FirstRun then applies the
        // handbrake itself.
        if (Exists(target))
        {
            target.ExitLeftFree = target.ExitRightFree = target.ExitFrontFree = target.ExitBackFree = false;
            target.HandbrakeInput = 1f;
            target.ThrottleInput = 0f;
            target.SteerInput = 0f;
            target.BrakeInput = 0f;
        }
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    public void OnDespawned()
    {
        // Detaching needs vi_Character to find the registration, so the field is cleared
        // afterwards.
        VehicleDetachCharacter();
        vi_Character = null;
    }
}
