using System.Numerics;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Character;

/// <summary>
/// The player's rigid-body capsule controller. Each physics step it probes the ground under the capsule,
/// lets its abilities sense, start and stop, then sets the body's velocity: along the ground plane when
/// grounded (gravity cancelled, so slopes neither slide nor jitter), with little control in the air.
/// Steps up to <see cref="StepHeight"/> (one voxel) are climbed, small drops are followed down instead of
/// fallen. Movement is a world direction from the input handler; the body rotates to face it.
/// </summary>
public class RigidbodyCharacterController : Component
{
    /// <summary>Layers the character stands on and bumps into (everything but the ignore-raycast and water layers).</summary>
    public const int DefaultGroundMask = Physics.DefaultRaycastLayers & ~(1 << 4);

    public float WalkSpeed = 4f;
    public float GroundAcceleration = 40f;
    public float AirAcceleration = 8f;
    /// <summary>Degrees per second the body turns toward the movement.</summary>
    public float TurnSpeed = 720f;
    public bool RotateToMovement = true;
    /// <summary>Steepest walkable ground in degrees.</summary>
    public float SlopeLimit = 50f;
    /// <summary>Highest ledge climbed without a jump (a voxel is one unit).</summary>
    public float StepHeight = 1.1f;
    /// <summary>Metres per second the body rises while climbing a step.</summary>
    public float ClimbSpeed = 6f;
    /// <summary>Fastest downward speed used to follow the ground down a step or slope.</summary>
    public float StepDownSpeed = 10f;
    /// <summary>Gap under the feet still counted as standing.</summary>
    public float GroundTolerance = 0.08f;
    public int GroundMask = DefaultGroundMask;

    private Rigidbody? _body;
    private CapsuleCollider? _capsule;
    private readonly List<CharacterAbility> _abilities = new(8);
    private int _abilitySource = -1;

    private Vector3 _moveDirection;
    private bool _grounded, _wasGrounded, _snapping;
    private Vector3 _groundNormal = Vector3.UnitY;
    private float _groundGap;
    private Collider? _groundCollider;
    private float _lastGroundedTime;
    private float _ignoreGroundUntil;
    private float _climbRemaining;
    private float _climbHoldUntil;

    /// <summary>The body under control; null until one is on the object.</summary>
    public Rigidbody? Body
    {
        get
        {
            if (_body is null || !_body.IsAlive) _body = GameObject.GetComponent<Rigidbody>();
            return _body;
        }
    }

    public CapsuleCollider? Capsule
    {
        get
        {
            if (_capsule is null || !_capsule.IsAlive) _capsule = GameObject.GetComponent<CapsuleCollider>();
            return _capsule;
        }
    }

    /// <summary>Movement input is ignored and the body held in place horizontally (while dead).</summary>
    public bool MovementLocked { get; set; }

    /// <summary>The wanted movement: a world direction on the ground plane, length 0..1.</summary>
    public Vector3 MoveDirection => _moveDirection;

    /// <summary>The character is asked to move.</summary>
    public bool Moving => !MovementLocked && _moveDirection.LengthSquared() > 1e-4f && !IsSuspended;

    /// <summary>Standing on walkable ground (also while following the ground down a small drop or climbing a step).</summary>
    public bool Grounded => _grounded;

    public Vector3 GroundNormal => _groundNormal;
    public Collider? GroundCollider => _groundCollider;
    public bool IsClimbing => _climbRemaining > 0f || GameTime.Time < _climbHoldUntil;

    /// <summary>Seconds since the character last stood on the ground.</summary>
    public float AirTime => _grounded ? 0f : GameTime.Time - _lastGroundedTime;

    public Vector3 Velocity => Body is { } b ? b.Velocity : Vector3.Zero;
    public float PlanarSpeed { get { var v = Velocity; return MathF.Sqrt(v.X * v.X + v.Z * v.Z); } }

    /// <summary>The product of the running abilities' speed multipliers.</summary>
    public float SpeedMultiplier
    {
        get
        {
            float m = 1f;
            for (int i = 0; i < _abilities.Count; i++) if (_abilities[i].IsActive) m *= _abilities[i].SpeedMultiplier;
            return m;
        }
    }

    /// <summary>An active ability carries the character (driving): the body is left alone.</summary>
    public bool IsSuspended
    {
        get
        {
            for (int i = 0; i < _abilities.Count; i++) if (_abilities[i].IsActive && _abilities[i].SuspendsMovement) return true;
            return false;
        }
    }

    public float Radius { get { var c = Capsule; return c == null ? 0.4f : c.Radius * MathF.Max(Transform.LossyScale.X, Transform.LossyScale.Z); } }
    public float Height { get { var c = Capsule; return c == null ? 1.8f : MathF.Max(c.Height, 2f * c.Radius) * Transform.LossyScale.Y; } }

    /// <summary>The lowest point of the capsule in world space.</summary>
    public Vector3 FeetPosition
    {
        get
        {
            var c = Capsule;
            if (c == null) return Transform.Position;
            var centre = Transform.TransformPoint(c.Center);
            return centre - Vector3.UnitY * (Height * 0.5f);
        }
    }

    /// <summary>The abilities on the character, in component order.</summary>
    public IReadOnlyList<CharacterAbility> Abilities { get { EnsureAbilities(); return _abilities; } }

    protected override void Awake()
    {
        EnsureAbilities();
        if (Body is { } b) b.Constraints |= RigidbodyConstraints.FreezeRotation;
        _lastGroundedTime = GameTime.Time;
    }

    // ================= input side =================

    /// <summary>Sets the wanted movement as a world direction (its height is dropped, its length clamped to 1).</summary>
    public void SetMoveDirection(Vector3 direction)
    {
        direction.Y = 0f;
        float len = direction.Length();
        if (float.IsNaN(len) || len < 1e-4f) { _moveDirection = Vector3.Zero; return; }
        _moveDirection = len > 1f ? direction / len : direction;
    }

    /// <summary>
    /// Sets the movement from stick axes relative to a view (the camera): vertical is the view's forward
    /// on the ground, horizontal its right. Without a view the axes are world x and z.
    /// </summary>
    public void SetMoveInput(Vector2 axes, Transform? view)
    {
        Vector3 forward = MathX.Forward;
        if (view is not null && view.IsAlive)
        {
            var f = view.Forward;
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f) { f = view.Up; f.Y = 0f; } // looking straight down
            if (f.LengthSquared() > 1e-6f) forward = Vector3.Normalize(f);
        }
        var right = new Vector3(forward.Z, 0f, -forward.X);
        SetMoveDirection(right * axes.X + forward * axes.Y);
    }

    /// <summary>Stops walking at once: no wanted movement, no horizontal speed, no step climb.</summary>
    public void StopMovement()
    {
        _moveDirection = Vector3.Zero;
        _climbRemaining = 0f;
        var b = Body;
        if (b != null && !b.IsKinematic)
        {
            var v = b.Velocity;
            b.Velocity = new Vector3(0f, _grounded ? 0f : v.Y, 0f);
        }
    }

    /// <summary>Ignores the ground for a moment (a jump leaving it).</summary>
    public void LeaveGround(float seconds)
    {
        _ignoreGroundUntil = GameTime.Time + MathF.Max(0f, seconds);
        _grounded = _wasGrounded = false;
        _climbRemaining = 0f;
        _climbHoldUntil = 0f;
    }

    // ================= abilities =================

    public T? GetAbility<T>() where T : CharacterAbility
    {
        EnsureAbilities();
        foreach (var a in _abilities) if (a is T t) return t;
        return null;
    }

    public CharacterAbility? GetAbility(string abilityName)
    {
        EnsureAbilities();
        foreach (var a in _abilities) if (string.Equals(a.AbilityName, abilityName, StringComparison.Ordinal)) return a;
        return null;
    }

    public bool IsAbilityActive(string abilityName) => GetAbility(abilityName) is { IsActive: true };

    /// <summary>
    /// Starts an ability when it is enabled, idle and agrees. An exclusive ability replaces a running
    /// exclusive one of no higher priority.
    /// </summary>
    public bool TryStartAbility(CharacterAbility? ability)
    {
        EnsureAbilities();
        if (ability is null || !ability.IsAlive || ability.IsActive || !ability.IsActiveAndEnabled) return false;
        if (!ReferenceEquals(ability.GameObject, GameObject)) return false;
        if (!ability.CanStart()) return false;
        if (!ability.Concurrent)
        {
            for (int i = 0; i < _abilities.Count; i++)
            {
                var other = _abilities[i];
                if (other.IsActive && !other.Concurrent && other.Priority > ability.Priority) return false;
            }
            for (int i = 0; i < _abilities.Count; i++)
            {
                var other = _abilities[i];
                if (other.IsActive && !other.Concurrent && !ReferenceEquals(other, ability)) TryStopAbility(other, force: true);
            }
        }
        ability.BeginStart();
        EventHub.Execute<CharacterAbility>(GameObject, CharacterEvents.AbilityStart, ability);
        RaisePictureChange();
        if (ability.TakeStopAfterStart()) TryStopAbility(ability, force: true);
        return true;
    }

    /// <summary>Stops a running ability; unless forced it may refuse.</summary>
    public bool TryStopAbility(CharacterAbility? ability, bool force = false)
    {
        if (ability is null || !ability.IsActive) return false;
        if (!force && !ability.CanStop()) return false;
        ability.EndStop();
        EventHub.Execute<CharacterAbility>(GameObject, CharacterEvents.AbilityStop, ability);
        RaisePictureChange();
        return true;
    }

    /// <summary>Stops every running ability (optionally all but one).</summary>
    public void StopAllAbilities(CharacterAbility? except = null)
    {
        EnsureAbilities();
        for (int i = _abilities.Count - 1; i >= 0; i--)
        {
            var a = _abilities[i];
            if (a.IsActive && !ReferenceEquals(a, except)) TryStopAbility(a, force: true);
        }
    }

    /// <summary>The picture of the running ability with the highest priority that has one, or null.</summary>
    public Sprite? CurrentAbilityIcon
    {
        get
        {
            CharacterAbility? best = null;
            for (int i = 0; i < _abilities.Count; i++)
            {
                var a = _abilities[i];
                if (!a.IsActive || a.Icon is null) continue;
                if (best == null || a.Priority > best.Priority || (a.Priority == best.Priority && a.StartTime >= best.StartTime)) best = a;
            }
            return best?.Icon;
        }
    }

    private void RaisePictureChange() =>
        EventHub.Execute<Sprite?>(GameObject, CharacterEvents.ControllerAbilityChange, CurrentAbilityIcon);

    private void EnsureAbilities()
    {
        // Rebuilt only when components were added or removed, so the step never allocates.
        int count = GameObject.ComponentCount;
        if (count == _abilitySource) return;
        _abilitySource = count;
        _abilities.Clear();
        GameObject.GetComponents(_abilities);
    }

    // ================= physics step =================

    protected override void FixedUpdate()
    {
        EnsureAbilities();
        var body = Body;
        if (body == null) return;
        float dt = GameTime.DeltaTime;
        if (dt <= 0f) return;

        if (!IsSuspended && !body.IsKinematic) ProbeGround(body);

        for (int i = 0; i < _abilities.Count; i++)
            if (_abilities[i].IsActiveAndEnabled) _abilities[i].Sense(dt);
        if (!MovementLocked) UpdateAutomaticAbilities(); // a dead body neither falls nor swims

        if (IsSuspended || body.IsKinematic) return;

        Vector3 desired = MovementLocked ? Vector3.Zero : _moveDirection * (WalkSpeed * SpeedMultiplier);
        var velocity = body.Velocity;

        float stepHeight = StepHeight;
        bool abilityClimb = false;
        for (int i = 0; i < _abilities.Count; i++)
        {
            var a = _abilities[i];
            if (a.IsActive && a.StepHeightOverride >= 0f) { stepHeight = a.StepHeightOverride; abilityClimb = true; }
        }
        if (_climbRemaining <= 0f && (_grounded || abilityClimb) && desired.LengthSquared() > 1e-4f)
            TryBeginClimb(desired, stepHeight, dt);

        if (_climbRemaining > 0f || GameTime.Time < _climbHoldUntil)
        {
            MoveClimbing(body, ref velocity, desired, dt);
        }
        else
        {
            bool handled = false;
            for (int i = 0; i < _abilities.Count && !handled; i++)
                if (_abilities[i].IsActive) handled = _abilities[i].Move(ref velocity, desired, dt);
            if (!handled)
            {
                if (_grounded) MoveGrounded(body, ref velocity, desired, dt);
                else MoveAirborne(ref velocity, desired, dt);
            }
        }
        if (MovementLocked) { velocity.X = 0f; velocity.Z = 0f; }
        body.Velocity = velocity;

        if (RotateToMovement && desired.LengthSquared() > 1e-4f) FaceTowards(desired, dt);
    }

    private void UpdateAutomaticAbilities()
    {
        // Stops first, so an ability ending this step (a jump at its top) lets the next one (the fall) start.
        for (int i = 0; i < _abilities.Count; i++)
        {
            var a = _abilities[i];
            if (a.IsActive && a.StopType == AbilityStopType.Automatic && a.ShouldStop()) TryStopAbility(a, force: true);
        }
        for (int i = 0; i < _abilities.Count; i++)
        {
            var a = _abilities[i];
            if (!a.IsActive && a.StartType == AbilityStartType.Automatic) TryStartAbility(a);
        }
    }

    private void ProbeGround(Rigidbody body)
    {
        _wasGrounded = _grounded;
        _grounded = false;
        _snapping = false;
        _groundGap = float.PositiveInfinity;
        _groundCollider = null;
        float now = GameTime.Time;
        float r = Radius;
        float probeRadius = r * 0.9f;
        const float lift = 0.25f;
        var feet = FeetPosition;
        var origin = feet + Vector3.UnitY * (r + lift);
        float reach = lift + (r - probeRadius) + MathF.Max(StepHeight, 0f) + 0.1f;

        bool climbing = _climbRemaining > 0f || now < _climbHoldUntil;
        if (now >= _ignoreGroundUntil &&
            Physics.Backend.SphereCast(origin, probeRadius, -Vector3.UnitY, reach, GroundMask, QueryTriggerInteraction.Ignore, GameObject, out var hit))
        {
            float gap = hit.Distance - lift - (r - probeRadius);
            var normal = hit.Normal;
            // A sphere resting on an edge reports the edge's slanted normal. The face it rests on lies
            // beyond the contact, away from the body's axis, whether the body overhangs a ledge or is
            // stepping onto one.
            var outward = new Vector3(hit.Point.X - feet.X, 0f, hit.Point.Z - feet.Z);
            float outLen = outward.Length();
            var faceOrigin = hit.Point + Vector3.UnitY * 0.05f + (outLen > 1e-4f ? outward * (0.03f / outLen) : Vector3.Zero);
            if (Physics.RaycastIgnoring(GameObject, faceOrigin, -Vector3.UnitY, out var face, 0.15f, GroundMask, QueryTriggerInteraction.Ignore)
                && Walkable(face.Normal))
                normal = face.Normal;
            var ground = hit.Collider;
            // Rolling over an edge: what lies straight under the body decides (the ledge or the ground below it).
            if (!Walkable(normal) &&
                Physics.RaycastIgnoring(GameObject, feet + Vector3.UnitY * lift, -Vector3.UnitY, out var below, lift + MathF.Max(StepHeight, 0f) + 0.1f, GroundMask, QueryTriggerInteraction.Ignore)
                && Walkable(below.Normal))
            {
                normal = below.Normal;
                gap = MathF.Max(0f, below.Distance - lift);
                ground = below.Collider;
            }
            else if (Walkable(normal))
            {
                // The probe sphere is smaller than the capsule; on a slope that difference stands taller.
                gap = hit.Distance - lift - (r - probeRadius) / MathF.Max(normal.Y, 0.1f);
            }
            bool walkable = Walkable(normal);
            _groundGap = gap;
            if (walkable && gap <= GroundTolerance)
            {
                _grounded = true;
            }
            else if (walkable && _wasGrounded && gap <= StepHeight && body.Velocity.Y <= 0.5f && !climbing)
            {
                // A small drop: follow the ground down rather than fall.
                _grounded = true;
                _snapping = true;
            }
            if (_grounded)
            {
                _groundNormal = normal;
                _groundCollider = ground;
            }
        }
        if (climbing && !_grounded)
        {
            _grounded = true; // standing on the step being climbed
            _groundNormal = Vector3.UnitY;
        }
        else if (climbing && _climbRemaining <= 0f &&
                 Physics.RaycastIgnoring(GameObject, feet + Vector3.UnitY * 0.05f, -Vector3.UnitY, out _, 0.05f + GroundTolerance, GroundMask, QueryTriggerInteraction.Ignore))
        {
            // Landed: the body's axis is over the step, so the rounded bottom no longer rides its edge.
            _climbHoldUntil = 0f;
            _grounded = true;
        }
        if (_grounded) _lastGroundedTime = now;
        else _groundNormal = Vector3.UnitY;
    }

    private bool Walkable(Vector3 normal) => normal.Y > 0f && MathX.Angle(normal, Vector3.UnitY) <= SlopeLimit + 0.01f;

    private void TryBeginClimb(Vector3 desired, float stepHeight, float dt)
    {
        if (stepHeight <= 0.05f) return;
        var dir = Vector3.Normalize(desired);
        var feet = FeetPosition;
        float r = Radius;
        float reach = r + 0.15f + desired.Length() * dt;
        const QueryTriggerInteraction qti = QueryTriggerInteraction.Ignore;
        if (!Physics.RaycastIgnoring(GameObject, feet + Vector3.UnitY * 0.1f, dir, out var wall, reach, GroundMask, qti))
            return;
        if (Walkable(wall.Normal)) return; // a slope, walked normally
        var above = feet + Vector3.UnitY * (stepHeight + 0.05f) + dir * (wall.Distance + 0.15f);
        if (!Physics.RaycastIgnoring(GameObject, above, -Vector3.UnitY, out var top, stepHeight + 0.05f, GroundMask, qti))
            return;
        float h = top.Point.Y - feet.Y;
        if (h <= 0.05f || h > stepHeight || !Walkable(top.Normal)) return;
        // Room on the step for the whole body, and above the head on the way up.
        float height = Height;
        if (Physics.RaycastIgnoring(GameObject, feet + Vector3.UnitY * (h + 0.1f), dir, out _, reach + 0.1f, GroundMask, qti)) return;
        if (Physics.RaycastIgnoring(GameObject, feet + Vector3.UnitY * (h + height * 0.9f), dir, out _, reach + 0.1f, GroundMask, qti)) return;
        if (Physics.RaycastIgnoring(GameObject, feet + Vector3.UnitY * (height * 0.9f), Vector3.UnitY, out _, h + 0.05f, GroundMask, qti)) return;
        _climbRemaining = h + 0.004f;
    }

    private void MoveClimbing(Rigidbody body, ref Vector3 velocity, Vector3 desired, float dt)
    {
        var planar = new Vector3(velocity.X, 0f, velocity.Z);
        planar = MathX.MoveTowards(planar, desired, GroundAcceleration * dt);
        if (_climbRemaining > 0f)
        {
            float d = MathF.Min(_climbRemaining, ClimbSpeed * dt);
            Transform.Position += Vector3.UnitY * d;
            _climbRemaining -= d;
            // Hold on the step edge until the feet are over it, or give up after a moment.
            if (_climbRemaining <= 0f) _climbHoldUntil = GameTime.Time + 0.3f;
        }
        velocity = planar;
        if (body.UseGravity) body.AddForce(-Physics.Gravity, ForceMode.Acceleration);
    }

    private void MoveGrounded(Rigidbody body, ref Vector3 velocity, Vector3 desired, float dt)
    {
        var planar = new Vector3(velocity.X, 0f, velocity.Z);
        planar = MathX.MoveTowards(planar, desired, GroundAcceleration * dt);
        float speed = planar.Length();
        var along = planar;
        if (speed > 1e-4f)
        {
            along = MathX.ProjectOnPlane(planar, _groundNormal);
            float l = along.Length();
            along = l > 1e-6f ? along * (speed / l) : Vector3.Zero;
        }
        if (_groundGap > 0.005f && float.IsFinite(_groundGap))
            along.Y -= MathF.Min(_groundGap / dt, _snapping ? StepDownSpeed : _groundGap / dt);
        velocity = along;
        if (body.UseGravity) body.AddForce(-Physics.Gravity, ForceMode.Acceleration);
    }

    private void MoveAirborne(ref Vector3 velocity, Vector3 desired, float dt)
    {
        var planar = new Vector3(velocity.X, 0f, velocity.Z);
        planar = MathX.MoveTowards(planar, desired, AirAcceleration * dt);
        velocity = new Vector3(planar.X, velocity.Y, planar.Z);
    }

    private void FaceTowards(Vector3 direction, float dt)
    {
        var target = Rotation.Euler(0f, MathX.Yaw(direction), 0f);
        Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, target, TurnSpeed * dt);
    }
}
