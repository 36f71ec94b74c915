using System.Numerics;
using Island.Packages.Character;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Vehicles;

/// <summary>
/// A wheeled vehicle on ray-cast suspension. Every physics step each wheel sweeps its round down from above
/// the top of its travel against the ground layers (a ray under its centre where the sweep cannot tell); a
/// grounded wheel pushes the body up with a spring and damper (plus an anti-roll bar per axle, and a bump stop
/// past full compression) and grips the ground with a tyre force: the side force cancels sliding across the
/// tyre, the forward force drives, brakes and rolls, and both together stay inside the tyre's friction ellipse.
/// Game code sets <see cref="SteerInput"/>, <see cref="ThrottleInput"/>, <see cref="BrakeInput"/> and
/// <see cref="HandbrakeInput"/>; they hold until set again. In deep water (below <see cref="SeaLevel"/> or
/// inside a water-layer volume at <see cref="WaterProbe"/>) the vehicle loses its drive and sinks.
/// </summary>
/// <remarks>
/// The suspension is tuned by frequency and damping ratio rather than raw rates so that it behaves the same
/// whatever the body's mass. The body (a <see cref="Rigidbody"/> on this object, layer 11) carries the colliders
/// that catch what the wheels miss; the wheels themselves have no colliders. Inputs set in another component's
/// physics step act in this one's next step at the latest.
/// </remarks>
public sealed class VehicleController : Component, IDrivableVehicle
{
    public const int TruckLayer = 11;
    public const int WheelLayer = 12;
    public const int WaterLayer = 4;
    /// <summary>What the wheels stand on: buildings (9), sand (20) and ground (24).</summary>
    public const int DefaultGroundMask = (1 << 9) | (1 << 20) | (1 << 24);
    public const float DefaultSeaLevel = 128.5f;

    public VehicleWheel[] Wheels = [];

    // ---- steering ----
    private float _maxSteeringAngle = 35f;
    /// <summary>Steer angle at full input, degrees, at a standstill (the bicycle-model angle of the front axle).</summary>
    public float MaxSteeringAngle
    {
        get => _maxSteeringAngle;
        set => _maxSteeringAngle = float.IsFinite(value) ? MathX.Clamp(value, 0f, 60f) : _maxSteeringAngle;
    }
    /// <summary>Steer angle at full input at <see cref="MaxSpeed"/> (0 or more than the maximum: no reduction).</summary>
    public float HighSpeedSteeringAngle = 15f;
    /// <summary>How fast the wheels follow the steer input, input units per second (0: at once).</summary>
    public float SteerRate = 3f;
    /// <summary>Inner front wheel turned more than the outer, so both roll around one centre.</summary>
    public bool Ackermann = true;

    // ---- drive and brakes ----
    /// <summary>Total driving force at full throttle, newtons, shared by the driven wheels.</summary>
    public float MotorForce = 8000f;
    /// <summary>Forward and reverse speeds (m/s) at which the motor stops pushing.</summary>
    public float MaxSpeed = 22f;
    public float MaxReverseSpeed = 7f;
    /// <summary>Total braking force at full brake, newtons, shared by all wheels.</summary>
    public float BrakeForce = 16000f;
    /// <summary>Total braking force of the handbrake, shared by the handbrake wheels.</summary>
    public float HandbrakeForce = 10000f;
    /// <summary>Motor drag while coasting, as a share of <see cref="MotorForce"/>.</summary>
    public float EngineBraking = 0.06f;
    /// <summary>Rolling resistance as a share of the tyre's load.</summary>
    public float RollingResistance = 0.015f;

    // ---- tyres ----
    /// <summary>Tyre friction coefficient.</summary>
    public float Grip = 1f;
    /// <summary>Share of the sideways sliding cancelled per step (0..1): higher is stiffer.</summary>
    public float SideGripResponse = 0.5f;
    /// <summary>Side grip of a wheel whose handbrake is fully on, as a share of <see cref="Grip"/>.</summary>
    public float HandbrakeSideGrip = 0.55f;

    // ---- suspension ----
    /// <summary>Natural frequency of each corner's spring, hertz.</summary>
    public float SpringFrequency = 1.6f;
    public float DampingRatio = 0.55f;
    /// <summary>Anti-roll bar stiffness, as a multiple of the spring rate.</summary>
    public float AntiRoll = 1.5f;
    /// <summary>Fastest speed (m/s) at which the bump stop pushes a wheel back out of the ground past full compression.</summary>
    public float BumpStopSpeed = 2.5f;
    public int GroundMask = DefaultGroundMask;
    /// <summary>Wheels feel the ground with their whole round (climbing steps); off: with a ray under the centre only.</summary>
    public bool UseSphereCast = true;

    // ---- water ----
    /// <summary>The sea surface: the vehicle is in deep water when <see cref="WaterProbe"/> is below it.</summary>
    public float SeaLevel = DefaultSeaLevel;
    /// <summary>Volumes on these layers count as deep water too.</summary>
    public int WaterMask = 1 << WaterLayer;
    /// <summary>In the vehicle's space: the point tested for water (about where the engine sits).</summary>
    public Vector3 WaterProbe = new(0f, 1.2f, 0f);
    /// <summary>Linear and angular damping in water, per second.</summary>
    public float WaterDrag = 1.2f;
    public float WaterAngularDrag = 1.5f;

    // ---- reset ----
    /// <summary>How far above and below its origin a reset looks for the ground to stand on.</summary>
    public float ResetProbeUp = 1.5f;
    public float ResetProbeDown = 8f;

    /// <summary>The body moved by the wheels (found on this object when empty).</summary>
    public Rigidbody? Body;
    /// <summary>Switched on by the driving ability while a character drives (found in the hierarchy when empty).</summary>
    public VehicleAudio? Audio;

    private float _steerInput, _throttleInput, _brakeInput, _handbrakeInput;
    [NotCopied] private float _steer;
    [NotCopied] private Vector3 _lastCom;
    [NotCopied] private bool _hasLastCom;
    [NotCopied] private bool _warnedNoBody;
    [NotCopied] private bool _audioSearched;
    [NotCopied] private bool _objectWasInactive;

    // Geometry derived from the wheels, rebuilt when the wheel array changes.
    [NotCopied] private VehicleWheel[]? _geometryOf;
    [NotCopied] private int _geometryCount;
    [NotCopied] private int[] _partner = [];
    [NotCopied] private float[] _force = [];
    [NotCopied] private Tyre[] _tyres = [];
    [NotCopied] private float _rearAxleZ;
    [NotCopied] private int _drivenCount, _handbrakeCount;
    [NotCopied] private List<Collider>? _overlap;

    private struct Tyre
    {
        public Vector3 Wf, Ws;
        public float Load, Fl, Fs, Drive, Cap;
        public bool Active;
    }

    // ---- inputs (each holds until set again) ----

    /// <summary>-1 full left .. 1 full right.</summary>
    public float SteerInput { get => _steerInput; set => _steerInput = Clean(value, -1f, 1f); }
    /// <summary>-1 full reverse .. 1 full forward.</summary>
    public float ThrottleInput { get => _throttleInput; set => _throttleInput = Clean(value, -1f, 1f); }
    /// <summary>0..1.</summary>
    public float BrakeInput { get => _brakeInput; set => _brakeInput = Clean(value, 0f, 1f); }
    /// <summary>0..1.</summary>
    public float HandbrakeInput { get => _handbrakeInput; set => _handbrakeInput = Clean(value, 0f, 1f); }

    private static float Clean(float v, float min, float max) => float.IsNaN(v) ? 0f : MathX.Clamp(v, min, max);

    // ---- state ----

    /// <summary>Forward speed in m/s: positive forwards, negative backwards.</summary>
    public float Speed => Exists(Body) ? Vector3.Dot(Body.Velocity, Transform.Forward) : 0f;
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>The steer actually applied (-1..1), following the input at <see cref="SteerRate"/>.</summary>
    public float Steer => _steer;
    /// <summary>The front axle's steer angle now, degrees.</summary>
    public float SteerAngle { get; private set; }
    public int GroundedWheelCount { get; private set; }
    public bool IsGrounded => GroundedWheelCount > 0;
    public bool IsInDeepWater { get; private set; }

    /// <summary>Distance between the rear (non-steering) and the front (steering) axles.</summary>
    public float Wheelbase { get { EnsureGeometry(); return _wheelbase; } }
    [NotCopied] private float _wheelbase;
    /// <summary>Height of the vehicle's origin above flat ground when it rests on its springs.</summary>
    public float RestHeight { get { EnsureGeometry(); return _restHeight; } }
    [NotCopied] private float _restHeight;

    /// <summary>Radius of the circle the rear axle's middle follows at full lock and low speed.</summary>
    public float TurningRadius
    {
        get
        {
            float tan = MathF.Tan(MaxSteeringAngle * MathX.Deg2Rad);
            return tan > 1e-4f ? Wheelbase / tan : float.PositiveInfinity;
        }
    }

    // ---- exits (the game's probes set them; the driving ability reads them) ----
    public bool ExitLeftFree { get; set; }
    public bool ExitRightFree { get; set; }
    public bool ExitFrontFree { get; set; }
    public bool ExitBackFree { get; set; }

    Component? IDrivableVehicle.VehicleAudio => FindAudio();

    private VehicleAudio? FindAudio()
    {
        if (Exists(Audio)) return Audio;
        if (_audioSearched) return null;
        _audioSearched = true;
        var found = GameObject.GetComponentInChildren<VehicleAudio>(includeInactive: true);
        if (Exists(found)) Audio = found;
        return found;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        FindBody();
        EnsureGeometry();
    }

    protected override void OnEnable()
    {
        _hasLastCom = false;
        // Taken out of a pool (or otherwise switched off with its object): it starts still, wherever it was put.
        if (FindBody() && _objectWasInactive)
        {
            Body!.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        _objectWasInactive = false;
    }

    protected override void OnDisable()
    {
        _hasLastCom = false;
        _objectWasInactive = !GameObject.ActiveInHierarchy;
        ClearWheels();
    }

    private bool FindBody()
    {
        if (Exists(Body)) return true;
        Body = GameObject.GetComponent<Rigidbody>();
        if (Exists(Body)) return true;
        if (!_warnedNoBody)
        {
            _warnedNoBody = true;
            Log.Warning($"VehicleController on '{Name}' has no Rigidbody; it does nothing.");
        }
        return false;
    }

    /// <summary>Puts the vehicle upright at its position, heading kept, standing on the ground found there, and stops it.</summary>
    public void Reset()
    {
        EnsureGeometry();
        var t = Transform;
        var f = t.Forward;
        // Nose straight up or down: the roof or the floor points along the heading.
        if (f.X * f.X + f.Z * f.Z < 1e-6f) f = f.Y > 0f ? -t.Up : t.Up;
        var rot = Rotation.Euler(0f, MathX.Yaw(f), 0f);
        var pos = t.Position;
        float up = MathF.Max(0f, ResetProbeUp), down = MathF.Max(0f, ResetProbeDown);
        if (up + down > 0f && Physics.RaycastIgnoring(GameObject, pos + MathX.Up * up, MathX.Down, out var hit, up + down, GroundMask, QueryTriggerInteraction.Ignore))
            pos.Y = hit.Point.Y + _restHeight;
        t.SetPositionAndRotation(pos, rot);
        if (Exists(Body))
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
            Body.WakeUp();
        }
        _steer = 0f;
        SteerAngle = 0f;
        _hasLastCom = false;
        ClearWheels();
    }

    private void ClearWheels()
    {
        GroundedWheelCount = 0;
        var wheels = Wheels;
        if (wheels == null) return;
        for (int i = 0; i < wheels.Length; i++) wheels[i]?.ClearState(MathF.Max(0f, wheels[i].SuspensionTravel));
    }

    /// <summary>Rebuilds what is derived from the wheels (axles, wheelbase, rest height) after they were edited in place.</summary>
    public void RefreshGeometry()
    {
        _geometryOf = null;
        EnsureGeometry();
    }

    private void EnsureGeometry()
    {
        var wheels = Wheels ?? [];
        if (ReferenceEquals(_geometryOf, wheels) && _geometryCount == wheels.Length) return;
        _geometryOf = wheels;
        _geometryCount = wheels.Length;
        int n = wheels.Length;
        _partner = new int[n];
        _force = new float[n];
        _tyres = new Tyre[n];
        _drivenCount = _handbrakeCount = 0;
        float frontZ = 0f, rearZ = 0f, restSum = 0f;
        int fronts = 0, rears = 0, valid = 0;
        float sag = Sag();
        for (int i = 0; i < n; i++)
        {
            _partner[i] = -1;
            var w = wheels[i];
            if (w == null) continue;
            valid++;
            if (w.Driven) _drivenCount++;
            if (w.Handbrake) _handbrakeCount++;
            if (w.Steers) { frontZ += w.MountPoint.Z; fronts++; }
            else { rearZ += w.MountPoint.Z; rears++; }
            float travel = MathF.Max(0f, w.SuspensionTravel);
            restSum += w.MountPoint.Y - (travel - MathF.Min(sag, travel)) - MathF.Max(w.Radius, 0.01f);
        }
        _rearAxleZ = rears > 0 ? rearZ / rears : 0f;
        _wheelbase = fronts > 0 ? MathF.Abs(frontZ / fronts - _rearAxleZ) : 0f;
        _restHeight = valid > 0 ? -restSum / valid : 0f;
        // Axles: each left wheel pairs with the nearest free right wheel along the length.
        for (int i = 0; i < n; i++)
        {
            var a = wheels[i];
            if (a == null || a.MountPoint.X >= 0f || _partner[i] >= 0) continue;
            int best = -1;
            float bestDz = float.MaxValue;
            for (int j = 0; j < n; j++)
            {
                var b = wheels[j];
                if (b == null || b.MountPoint.X <= 0f || _partner[j] >= 0) continue;
                float dz = MathF.Abs(b.MountPoint.Z - a.MountPoint.Z);
                if (dz < bestDz) { bestDz = dz; best = j; }
            }
            if (best >= 0) { _partner[i] = best; _partner[best] = i; }
        }
    }

    /// <summary>How far a corner's spring settles under its share of the weight.</summary>
    private float Sag()
    {
        float omega = MathF.Tau * MathF.Max(SpringFrequency, 0.05f);
        return Physics.Gravity.Length() / (omega * omega);
    }

    // ---- physics step ----

    protected override void FixedUpdate()
    {
        if (!FindBody()) return;
        var body = Body!;
        float dt = GameTime.DeltaTime;
        if (!(dt > 0f)) return;
        EnsureGeometry();
        var wheels = _geometryOf!;
        var t = Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        if (body.IsKinematic)
        {
            _hasLastCom = false;
            ClearWheels();
            UpdateVisuals(t);
            return;
        }

        Vector3 up = rot.Rotate(MathX.Up), fwd = rot.Rotate(MathX.Forward), right = rot.Rotate(MathX.Right);
        Vector3 com = pos + rot.Rotate(body.CenterOfMass);
        Vector3 v = body.Velocity, w = body.AngularVelocity;
        GuardTunnelling(t, body, ref pos, ref com, ref v);
        _lastCom = com;
        _hasLastCom = true;

        IsInDeepWater = CheckWater(pos, rot);
        float speed = Vector3.Dot(v, fwd);
        UpdateSteering(dt, speed, wheels);

        int n = wheels.Length;
        float mass = MathF.Max(body.Mass, 1e-3f);
        float corner = mass / MathF.Max(1, n);
        float omega = MathF.Tau * MathF.Max(SpringFrequency, 0.05f);
        float k = corner * omega * omega;
        float c = 2f * MathF.Max(0f, DampingRatio) * MathF.Sqrt(k * corner);
        float gravity = MathF.Max(0f, -Vector3.Dot(Physics.Gravity, up));

        // Suspension: rays, springs, dampers.
        int grounded = 0;
        for (int i = 0; i < n; i++)
        {
            _force[i] = 0f;
            var wh = wheels[i];
            if (wh == null) continue;
            float r = MathF.Max(wh.Radius, 0.01f), travel = MathF.Max(0f, wh.SuspensionTravel);
            Vector3 mount = pos + rot.Rotate(wh.MountPoint);
            if (!CastWheel(wh, mount, up, right, r, travel, out var hit, out float x))
            {
                wh.IsGrounded = false;
                wh.Extension = travel;
                wh.Load = 0f;
                wh.ForwardSlip = wh.SideSlip = 0f;
                continue;
            }
            // x: compression; past the travel the bump stop works.
            Vector3 pv = v + Vector3.Cross(w, mount - com) - GroundVelocity(hit);
            float xdot = -Vector3.Dot(pv, up);
            float f = k * MathF.Min(x, travel) + c * xdot;
            if (x > travel)
            {
                // The bump stop acts like a contact: it stops the compression at once and pushes back out at a
                // bounded speed, so a hard landing is absorbed instead of thrown back.
                float outSpeed = MathF.Min((x - travel) * 0.2f / dt, MathF.Max(0f, BumpStopSpeed));
                f = MathF.Max(f, corner * ((xdot + outSpeed) / dt + gravity));
            }
            _force[i] = f;
            wh.IsGrounded = true;
            wh.GroundHit = hit;
            wh.Extension = MathX.Clamp(travel - x, 0f, travel);
            grounded++;
        }
        GroundedWheelCount = grounded;

        // Anti-roll bars: the more compressed side of an axle is pushed up, the other pulled down.
        float bar = k * MathF.Max(0f, AntiRoll);
        for (int i = 0; i < n; i++)
        {
            int j = _partner[i];
            if (j <= i || wheels[i] == null || wheels[j] == null) continue;
            var a = wheels[i];
            var b = wheels[j];
            if (!a.IsGrounded && !b.IsGrounded) continue;
            float diff = (a.SuspensionTravel - a.Extension) - (b.SuspensionTravel - b.Extension);
            float fb = diff * bar;
            if (a.IsGrounded) _force[i] += fb;
            if (b.IsGrounded) _force[j] -= fb;
        }

        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var wh = wheels[i];
            if (wh == null || !wh.IsGrounded) continue;
            if (_force[i] < 0f) _force[i] = 0f;
            total += _force[i];
            var hit = wh.GroundHit;
            body.AddForceAtPosition(up * _force[i], hit.Point);
            PushGround(hit, -up * _force[i]);
        }

        // Tyres. Besides the slide itself they cancel their share of what pushes the body along the ground (its
        // weight on a slope, the springs of a tilted body), so a held vehicle stands still instead of creeping.
        Vector3 push = up * total + Physics.Gravity * mass;
        float driveShare = 0f;
        if (_drivenCount > 0 && !IsInDeepWater)
        {
            float thr = _throttleInput;
            float limit = thr >= 0f
                ? MathX.Clamp01((MaxSpeed - speed) / MathF.Max(0.2f * MaxSpeed, 0.1f))
                : MathX.Clamp01((MaxReverseSpeed + speed) / MathF.Max(0.2f * MaxReverseSpeed, 0.1f));
            driveShare = thr * MathF.Max(0f, MotorForce) * limit / _drivenCount;
        }
        bool coasting = MathF.Abs(_throttleInput) < 0.01f;
        float unmet = 0f;
        for (int i = 0; i < n; i++)
        {
            ref var ty = ref _tyres[i];
            ty = default;
            var wh = wheels[i];
            if (wh == null) continue;
            float r = MathF.Max(wh.Radius, 0.01f);
            bool locked = wh.Handbrake && _handbrakeInput > 0.5f;
            if (!wh.IsGrounded || total <= 0f)
            {
                SpinFree(wh, dt, r, locked);
                continue;
            }
            var hit = wh.GroundHit;
            Vector3 nrm = hit.Normal;
            float load = _force[i] * MathF.Max(0f, Vector3.Dot(up, nrm));
            float part = _force[i] / total, share = mass * part;
            Vector3 pushed = push * part;
            Vector3 dir = rot.Rotate(Rotation.Euler(0f, wh.SteerAngle, 0f).Rotate(MathX.Forward));
            Vector3 wf = (dir - nrm * Vector3.Dot(dir, nrm)).Normalized();
            if (wf == Vector3.Zero || load <= 0f) { SpinFree(wh, dt, r, locked); continue; }
            Vector3 ws = Vector3.Cross(nrm, wf);
            Vector3 pv = v + Vector3.Cross(w, hit.Point - com) - GroundVelocity(hit);
            float vl = Vector3.Dot(pv, wf), vs = Vector3.Dot(pv, ws);

            // Sideways: cancel a share of the slide.
            ty.Fs = -share * vs * MathX.Clamp01(SideGripResponse) / dt - Vector3.Dot(pushed, ws);

            // Along: drive, then brakes and rolling resistance up to what stops the wheel this step.
            ty.Drive = wh.Driven ? driveShare : 0f;
            ty.Cap = _brakeInput * MathF.Max(0f, BrakeForce) / n
                + (wh.Handbrake && _handbrakeCount > 0 ? _handbrakeInput * MathF.Max(0f, HandbrakeForce) / _handbrakeCount : 0f)
                + MathF.Max(0f, RollingResistance) * load
                + (wh.Driven && coasting && _drivenCount > 0 ? MathF.Max(0f, EngineBraking) * MathF.Max(0f, MotorForce) / _drivenCount : 0f);
            float hold = -share * vl / dt - Vector3.Dot(pushed, wf);
            ty.Fl = ty.Drive + MathX.Clamp(hold - ty.Drive, -ty.Cap, ty.Cap);
            unmet += hold - ty.Fl;
            ty.Wf = wf;
            ty.Ws = ws;
            ty.Load = load;
            ty.Active = true;

            wh.Load = load;
            wh.ForwardSlip = locked ? vl : 0f;
            wh.SideSlip = vs;
            wh.SpinRate = locked ? 0f : vl / r;
            wh.SpinAngle = Rotation.Wrap360(wh.SpinAngle + wh.SpinRate * dt * MathX.Rad2Deg);
        }

        // What free-rolling wheels cannot hold, the braked ones take up to their limit: a handbrake on one axle
        // holds the whole vehicle, as the rigid frame passes the load on.
        if (MathF.Abs(unmet) > 1e-3f)
        {
            float sign = MathF.Sign(unmet), room = 0f;
            for (int i = 0; i < n; i++)
                if (_tyres[i].Active) room += MathF.Max(0f, _tyres[i].Cap - sign * (_tyres[i].Fl - _tyres[i].Drive));
            if (room > 1e-3f)
            {
                float take = MathF.Min(1f, MathF.Abs(unmet) / room);
                for (int i = 0; i < n; i++)
                {
                    ref var ty = ref _tyres[i];
                    if (ty.Active) ty.Fl += sign * take * MathF.Max(0f, ty.Cap - sign * (ty.Fl - ty.Drive));
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            ref var ty = ref _tyres[i];
            if (!ty.Active) continue;
            var wh = wheels[i];
            float fl = ty.Fl, fs = ty.Fs;
            // Friction ellipse.
            float muL = MathF.Max(0f, Grip) * ty.Load;
            float muS = muL * (wh.Handbrake ? MathX.Lerp(1f, MathX.Clamp01(HandbrakeSideGrip), _handbrakeInput) : 1f);
            float el = muL > 0f ? fl / muL : 0f, es = muS > 0f ? fs / muS : 0f;
            if (muL <= 0f) fl = 0f;
            if (muS <= 0f) fs = 0f;
            float e2 = el * el + es * es;
            if (e2 > 1f)
            {
                float sc = 1f / MathF.Sqrt(e2);
                fl *= sc;
                fs *= sc;
            }
            var force = ty.Wf * fl + ty.Ws * fs;
            var hit = wh.GroundHit;
            body.AddForceAtPosition(force, hit.Point);
            PushGround(hit, -force);
        }

        if (IsInDeepWater)
        {
            body.AddForce(-v * MathF.Max(0f, WaterDrag), ForceMode.Acceleration);
            body.AddTorque(-w * MathF.Max(0f, WaterAngularDrag), ForceMode.Acceleration);
        }
        UpdateVisuals(t);
    }

    /// <summary>
    /// Finds the ground under a wheel. The wheel's sphere is swept down from one radius above the top of its travel,
    /// so it meets a step or a kerb before the wheel centre is over it and climbs it; where the sphere starts inside
    /// the ground or only grazes something beside the tyre, a ray under the centre decides.
    /// </summary>
    private bool CastWheel(VehicleWheel wh, Vector3 mount, Vector3 up, Vector3 right, float r, float travel, out RaycastHit hit, out float compression)
    {
        var start = mount + up * r;
        if (UseSphereCast && Physics.Backend.SphereCast(start, r, -up, r + travel, GroundMask, QueryTriggerInteraction.Ignore, GameObject, out hit))
        {
            var centre = start - up * hit.Distance;
            if (MathF.Abs(Vector3.Dot(hit.Point - centre, right)) <= MathF.Max(0.01f, wh.Width * 0.5f))
            {
                compression = travel + r - hit.Distance;
                return true;
            }
        }
        if (Physics.RaycastIgnoring(GameObject, start, -up, out hit, 2f * r + travel, GroundMask, QueryTriggerInteraction.Ignore))
        {
            compression = travel + 2f * r - hit.Distance;
            return true;
        }
        compression = 0f;
        return false;
    }

    private void SpinFree(VehicleWheel wh, float dt, float r, bool locked)
    {
        wh.Load = 0f;
        if (locked || _brakeInput > 0.5f) wh.SpinRate = 0f;
        else if (wh.Driven && !IsInDeepWater && MathF.Abs(_throttleInput) > 0.01f)
            wh.SpinRate = MathX.MoveTowards(wh.SpinRate, _throttleInput * MaxSpeed / r, 40f * dt);
        else wh.SpinRate *= 1f / (1f + dt);
        wh.SpinAngle = Rotation.Wrap360(wh.SpinAngle + wh.SpinRate * dt * MathX.Rad2Deg);
    }

    private void UpdateSteering(float dt, float speed, VehicleWheel[] wheels)
    {
        _steer = SteerRate > 0f ? MathX.MoveTowards(_steer, _steerInput, SteerRate * dt) : _steerInput;
        float max = MaxSteeringAngle;
        if (HighSpeedSteeringAngle > 0f && HighSpeedSteeringAngle < max && MaxSpeed > 0f)
            max = MathX.Lerp(max, HighSpeedSteeringAngle, MathF.Abs(speed) / MaxSpeed);
        float delta = _steer * max;
        SteerAngle = delta;
        float tan = MathF.Tan(delta * MathX.Deg2Rad);
        for (int i = 0; i < wheels.Length; i++)
        {
            var wh = wheels[i];
            if (wh == null) continue;
            if (!wh.Steers) { wh.SteerAngle = 0f; continue; }
            float angle = delta;
            if (Ackermann && _wheelbase > 1e-3f && MathF.Abs(tan) > 1e-6f)
            {
                // Turn centre on the rear axle line at L / tan(delta) to the side: each wheel points square to it.
                float li = wh.MountPoint.Z - _rearAxleZ;
                float den = _wheelbase - wh.MountPoint.X * tan;
                if (den > 1e-3f) angle = MathF.Atan(li * tan / den) * MathX.Rad2Deg;
            }
            wh.SteerAngle = angle;
        }
    }

    private bool CheckWater(Vector3 pos, Quaternion rot)
    {
        var probe = pos + rot.Rotate(WaterProbe);
        if (probe.Y < SeaLevel) return true;
        if (WaterMask == 0) return false;
        _overlap ??= new List<Collider>(4);
        return Physics.OverlapSphere(probe, 0.05f, _overlap, WaterMask, QueryTriggerInteraction.Collide) > 0;
    }

    /// <summary>
    /// When the centre of mass crossed a ground surface since the last step (a thin part, a fast drop) the body is
    /// put back where it was and loses its speed into that surface.
    /// </summary>
    private void GuardTunnelling(Transform t, Rigidbody body, ref Vector3 pos, ref Vector3 com, ref Vector3 v)
    {
        if (!_hasLastCom) return;
        var d = com - _lastCom;
        float len = d.Length();
        // Larger jumps than the speed explains are teleports (a reset, a respawn), not motion.
        if (len < 1e-4f || len > v.Length() * GameTime.DeltaTime * 2f + 0.5f) return;
        if (!Physics.RaycastIgnoring(GameObject, _lastCom, d / len, out var hit, len, GroundMask, QueryTriggerInteraction.Ignore)) return;
        var n = hit.Normal;
        if (Vector3.Dot(n, d) >= 0f) return;
        var back = _lastCom - com;
        pos += back;
        com = _lastCom;
        t.Position = pos;
        float vn = Vector3.Dot(v, n);
        if (vn < 0f)
        {
            v -= n * vn;
            body.Velocity = v;
        }
    }

    private static Vector3 GroundVelocity(in RaycastHit hit)
    {
        var rb = hit.Rigidbody;
        if (!Exists(rb)) return Vector3.Zero;
        var com = rb.Transform.Position + rb.Transform.Rotation.Rotate(rb.CenterOfMass);
        return rb.Velocity + Vector3.Cross(rb.AngularVelocity, hit.Point - com);
    }

    // Newton's third law for wheels standing on a loose body.
    private void PushGround(in RaycastHit hit, Vector3 force)
    {
        var rb = hit.Rigidbody;
        if (!Exists(rb) || rb.IsKinematic || ReferenceEquals(rb, Body)) return;
        rb.AddForceAtPosition(force, hit.Point);
    }

    private void UpdateVisuals(Transform t)
    {
        var wheels = Wheels;
        if (wheels == null) return;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wh = wheels[i];
            if (wh == null || !Exists(wh.Visual)) continue;
            var local = wh.MountPoint - MathX.Up * wh.Extension;
            var turn = Rotation.Euler(wh.SpinAngle, wh.SteerAngle, 0f);
            var vis = wh.Visual;
            if (ReferenceEquals(vis.Parent, t))
            {
                vis.LocalPosition = local;
                vis.LocalRotation = turn;
            }
            else vis.SetPositionAndRotation(t.TransformPoint(local), t.Rotation * turn);
        }
    }
}
