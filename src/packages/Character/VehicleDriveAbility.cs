using System.Numerics;
using Island.Engine.Events;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Character;

/// <summary>
/// What the driving ability needs of a vehicle: implemented by a component on the vehicle (its controller).
/// </summary>
public interface IDrivableVehicle
{
    SceneObject GameObject { get; }
    Transform Transform { get; }
    /// <summary>Switched on while a character drives; may be null.</summary>
    Component? VehicleAudio { get; }
    float HandbrakeInput { get; set; }
    float ThrottleInput { get; set; }
    /// <summary>The vehicle's exit probes: which sides are free to step out to.</summary>
    bool ExitLeftFree { get; }
    bool ExitRightFree { get; }
    bool ExitFrontFree { get; }
    bool ExitBackFree { get; }
}

/// <summary>
/// The game's side of a vehicle, a component on its root: gates driving and hears who drives. The default hooks
/// of <see cref="VehicleDriveAbility"/> use it when the vehicle has one.
/// </summary>
public interface IVehicleDriverLink
{
    /// <summary>The character was assigned to the vehicle (the first accepted start check since the last exit).</summary>
    void AssignDriver(SceneObject character);
    /// <summary>Asked when the ability starts: is driving allowed now?</summary>
    bool CheckDrivingIsLock();
    /// <summary>Driving was refused: show why.</summary>
    void ShowDrivingIsLock();
    /// <summary>The driver left.</summary>
    void VehicleDetachCharacter();
}

/// <summary>A camera that can follow a vehicle (the vehicle camera).</summary>
public interface IVehicleCamera
{
    void Follow(Transform? target);
}

/// <summary>
/// Driving: starts when a vehicle stands right ahead of the grounded character and switches the character
/// into its seat (camera, input and capsule off, children hidden, carried by the vehicle as a kinematic
/// body); stopping switches it out beside the vehicle. On its character it hears "OnExitVehicle" and
/// "VehicleIsUnderWater" (stop) and "OnBlockTruck"(bool) (entering refused while blocked). After every stop,
/// starting is refused for <see cref="RestartDelay"/> seconds. The hooks let a game ask the vehicle for
/// permission and attach or detach the driver.
/// </summary>
public class VehicleDriveAbility : CharacterAbility
{
    public const string DefaultName = "Drive";
    /// <summary>Layer 11 carries the truck.</summary>
    public const int DefaultVehicleMask = 1 << 11;

    public float EnterDistance = 0.75f;
    public int VehicleMask = DefaultVehicleMask;
    public Vector3 SeatOffset = new(0f, 3.4f, 0f);
    public Vector3 ExitLeftOffset = new(-5.8f, 4f, 5.8f);
    public Vector3 ExitRightOffset = new(5.8f, 4f, 5.8f);
    public Vector3 ExitFrontOffset = new(0f, 4f, 9.3f);
    public Vector3 ExitBackOffset = new(0f, 4f, -9.5f);
    public float RestartDelay = 1f;
    /// <summary>The camera that follows the vehicle while driving (a component on its own object); may be null.</summary>
    public Component? VehicleCamera;

    private Action? _onStop;
    private Action<bool>? _onBlock;
    private bool _registered;
    private float _startAllowedAt = float.NegativeInfinity;
    private bool _switchedIn;
    private CameraController? _camera;

    public VehicleDriveAbility()
    {
        AbilityName = DefaultName;
        Priority = 100;
        StartType = AbilityStartType.ButtonDown;
        StopType = AbilityStopType.Manual;
        InputButton = "Drive";
    }

    /// <summary>Entering is refused ("OnBlockTruck").</summary>
    public bool Blocked { get; set; }
    /// <summary>The vehicle found by the last accepted start check.</summary>
    public IDrivableVehicle? Vehicle { get; private set; }
    /// <summary>A character has been assigned to the vehicle since the last exit.</summary>
    public bool Assigned { get; private set; }
    public bool StartAllowed => GameTime.Time >= _startAllowedAt;
    public bool IsDriving => _switchedIn;

    public override bool SuspendsMovement => _switchedIn;

    protected override void Awake()
    {
        _onStop = StopDriving;
        _onBlock = SetBlocked;
        EventHub.Register(GameObject, CharacterEvents.VehicleIsUnderWater, _onStop);
        EventHub.Register(GameObject, CharacterEvents.ExitVehicle, _onStop);
        EventHub.Register(GameObject, CharacterEvents.BlockTruck, _onBlock);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (!_registered) return;
        EventHub.Unregister(GameObject, CharacterEvents.VehicleIsUnderWater, _onStop!);
        EventHub.Unregister(GameObject, CharacterEvents.ExitVehicle, _onStop!);
        EventHub.Unregister(GameObject, CharacterEvents.BlockTruck, _onBlock!);
        _registered = false;
    }

    private void SetBlocked(bool blocked) => Blocked = blocked;

    /// <summary>Stops driving (the events' handler); nothing when not driving.</summary>
    public void StopDriving()
    {
        if (IsActive) StopAbility();
    }

    public override bool CanStart()
    {
        var c = Controller;
        if (Blocked || !StartAllowed || c == null || !c.Grounded) return false;
        var capsule = c.Capsule;
        var origin = Transform.Position + (capsule != null ? Transform.TransformVector(capsule.Center) : Vector3.Zero);
        if (!Physics.RaycastIgnoring(GameObject, origin, Transform.Forward, out var hit, EnterDistance, VehicleMask, QueryTriggerInteraction.Ignore))
            return false;
        var vehicle = FindVehicle(hit);
        if (vehicle == null) return false;
        Vehicle = vehicle;
        if (!Assigned)
        {
            OnVehicleAssigned(vehicle);
            Assigned = true;
        }
        return true;
    }

    protected override void AbilityStarted()
    {
        var v = Vehicle;
        if (v == null || !v.GameObject.IsAlive) { StopAbility(); return; }
        if (!IsDrivingAllowed(v))
        {
            StopAbility();
            DisallowStart();
            OnDrivingRefused(v);
            return;
        }
        if (!StartAllowed) { StopAbility(); return; }
        SwitchIn(v);
    }

    protected override void AbilityStopped()
    {
        if (_switchedIn) SwitchOut();
        DisallowStart();
    }

    private void DisallowStart() => _startAllowedAt = GameTime.Time + MathF.Max(0f, RestartDelay);

    // ---- hooks for the game ----

    /// <summary>The vehicle carried by the hit object, or null (then starting is refused).</summary>
    protected virtual IDrivableVehicle? FindVehicle(in RaycastHit hit) =>
        hit.Collider?.GameObject.GetComponentInParent<IDrivableVehicle>();

    /// <summary>The first accepted check since the last exit: the character is assigned to the vehicle.</summary>
    protected virtual void OnVehicleAssigned(IDrivableVehicle vehicle) => Link(vehicle)?.AssignDriver(GameObject);

    /// <summary>Asked when the ability starts: may this character drive now?</summary>
    protected virtual bool IsDrivingAllowed(IDrivableVehicle vehicle) => Link(vehicle)?.CheckDrivingIsLock() ?? true;

    /// <summary>Driving was refused at start (tell the player why).</summary>
    protected virtual void OnDrivingRefused(IDrivableVehicle vehicle) => Link(vehicle)?.ShowDrivingIsLock();

    /// <summary>The driver left: undo <see cref="OnVehicleAssigned"/>.</summary>
    protected virtual void OnVehicleReleased(IDrivableVehicle vehicle) => Link(vehicle)?.VehicleDetachCharacter();

    private static IVehicleDriverLink? Link(IDrivableVehicle vehicle) =>
        vehicle.GameObject.IsAlive ? vehicle.GameObject.GetComponent<IVehicleDriverLink>() : null;

    /// <summary>Where the driver steps out, in the vehicle's space: the last free side of left, right, front, back; else the seat.</summary>
    protected virtual Vector3 ExitOffset(IDrivableVehicle vehicle)
    {
        var offset = SeatOffset;
        if (vehicle.ExitLeftFree) offset = ExitLeftOffset;
        if (vehicle.ExitRightFree) offset = ExitRightOffset;
        if (vehicle.ExitFrontFree) offset = ExitFrontOffset;
        if (vehicle.ExitBackFree) offset = ExitBackOffset;
        return offset;
    }

    // ---- switching ----

    private void SwitchIn(IDrivableVehicle v)
    {
        var c = Controller;
        _camera = CameraController.ForCharacter(GameObject);
        if (_camera != null)
        {
            _camera.Enabled = false;
            if (_camera.GetComponent<CameraHandler>() is { } handler) handler.Enabled = false;
        }
        if (c?.Capsule is { } capsule) capsule.Enabled = false;
        if (GameObject.GetComponent<CharacterControllerHandler>() is { } input) input.Enabled = false;
        c?.StopMovement();
        c?.StopAllAbilities(this);
        _switchedIn = true;
        EventHub.Execute(GameObject, CharacterEvents.CharacterDriving, true);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(false);
        t.SetParent(v.Transform, false);
        t.LocalPosition = SeatOffset;
        t.LocalRotation = Quaternion.Identity;
        if (VehicleCamera is IVehicleCamera follow) follow.Follow(v.Transform);
        if (c?.Body is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        if (VehicleCamera is not null && VehicleCamera.IsAlive) VehicleCamera.Enabled = true;
        if (v.VehicleAudio is { } audio && audio.IsAlive) audio.Enabled = true;
    }

    private void SwitchOut()
    {
        _switchedIn = false;
        var c = Controller;
        var v = Vehicle;
        var camera = _camera is not null && _camera.IsAlive ? _camera : CameraController.ForCharacter(GameObject);
        if (camera != null)
        {
            camera.Enabled = true;
            if (camera.GetComponent<CameraHandler>() is { } handler) handler.Enabled = true;
        }
        var t = Transform;
        bool vehicleAlive = v != null && v.GameObject.IsAlive;
        if (vehicleAlive && t.Parent is not null && ReferenceEquals(t.Parent, v!.Transform)) t.LocalPosition = ExitOffset(v);
        t.SetParent(null, true);
        EventHub.Execute(GameObject, CharacterEvents.CharacterDriving, false);
        if (c?.Capsule is { } capsule) capsule.Enabled = true;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(true);
        if (vehicleAlive)
        {
            v!.HandbrakeInput = 1f;
            v.ThrottleInput = 0f;
        }
        t.Rotation = Rotation.Euler(0f, MathX.Yaw(t.Forward), 0f);
        if (VehicleCamera is not null && VehicleCamera.IsAlive)
            VehicleCamera.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        camera?.ImmediatePosition();
        if (v != null) OnVehicleReleased(v);
        if (GameObject.GetComponent<CharacterControllerHandler>() is { } input) input.Enabled = true;
        Assigned = false;
        if (c?.Body is { } body) body.IsKinematic = false;
        if (VehicleCamera is not null && VehicleCamera.IsAlive) VehicleCamera.Enabled = false;
        if (vehicleAlive && v!.VehicleAudio is { } audio && audio.IsAlive) audio.Enabled = false;
        _camera = null;
    }
}
