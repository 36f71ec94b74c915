using System.Numerics;

namespace Island.Engine.Colliders;

/// <summary>A rigid body: the physics world moves its object each fixed step unless it is kinematic.</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _useGravity = true, _isKinematic, _hasCenterOfMass;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;

    public float Mass { get => _mass; set { _mass = value; SettingsChanged(); } }
    public float Drag { get => _drag; set { _drag = value; SettingsChanged(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = value; SettingsChanged(); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; SettingsChanged(); } }
    public bool IsKinematic { get => _isKinematic; set { _isKinematic = value; SettingsChanged(); } }
    public RigidbodyConstraints Constraints { get => _constraints; set { _constraints = value; SettingsChanged(); } }

    /// <summary>In the body's local space: the value set, or the one the world computes from the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => _hasCenterOfMass ? _centerOfMass : Physics.Backend.GetCenterOfMass(this);
        set { _centerOfMass = value; _hasCenterOfMass = true; SettingsChanged(); }
    }

    /// <summary>Whether <see cref="CenterOfMass"/> was set rather than computed.</summary>
    public bool HasCustomCenterOfMass => _hasCenterOfMass;

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _hasCenterOfMass = false;
        _centerOfMass = default;
        SettingsChanged();
    }

    [NotCopied] public object? BackendHandle;

    private void SettingsChanged()
    {
        if (BackendHandle != null) Physics.Backend.BodyChanged(this);
    }

    public Vector3 Velocity { get => Physics.Backend.GetVelocity(this); set => Physics.Backend.SetVelocity(this, value); }
    public Vector3 AngularVelocity { get => Physics.Backend.GetAngularVelocity(this); set => Physics.Backend.SetAngularVelocity(this, value); }
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    public bool IsSleeping => Physics.Backend.IsSleeping(this);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Physics.Backend.AddForce(this, force, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => Physics.Backend.AddForceAtPosition(this, force, position, mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Physics.Backend.AddTorque(this, torque, mode);

    /// <summary>Pushes away from <paramref name="position"/> (lowered by <paramref name="upwardsModifier"/>), falling off linearly to 0 at the radius.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        Physics.Backend.AddExplosionForce(this, force, position, radius, upwardsModifier, mode);

    /// <summary>Moves a kinematic body to a pose during the next fixed step.</summary>
    public void MovePosition(Vector3 position) => Physics.Backend.MovePosition(this, position);
    public void MoveRotation(Quaternion rotation) => Physics.Backend.MoveRotation(this, rotation);
    public void Sleep() => Physics.Backend.Sleep(this);
    public void WakeUp() => Physics.Backend.WakeUp(this);

    protected override void OnEnable() => Physics.Backend.BodyEnabled(this);
    protected override void OnDisable() => Physics.Backend.BodyDisabled(this);
}

/// <summary>The engine's capsule character controller: moves with collision, steps and slopes, no forces.</summary>
public sealed class CharacterController : Component
{
    public float Radius { get; set; } = 0.4f;
    public float Height { get; set; } = 1.8f;
    public Vector3 Center { get; set; } = new(0, 0.9f, 0);
    public float StepOffset { get; set; } = 0.3f;
    public float SlopeLimit { get; set; } = 45f;
    public float SkinWidth { get; set; } = 0.02f;

    public bool IsGrounded { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public CollisionFlags LastFlags { get; internal set; }
    internal float FallSpeed;

    [NotCopied] public object? BackendHandle;

    /// <summary>Moves by <paramref name="motion"/> with collide-and-slide.</summary>
    public CollisionFlags Move(Vector3 motion) => Physics.Backend.MoveController(this, motion);

    /// <summary>Moves at <paramref name="speed"/> m/s horizontally with the controller's own gravity; returns grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = GameTime.DeltaTime;
        if (IsGrounded && FallSpeed < 0f) FallSpeed = -1f;
        FallSpeed += Physics.Gravity.Y * dt;
        var motion = new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, FallSpeed * dt, 0f);
        Move(motion);
        if (IsGrounded) FallSpeed = 0f;
        return IsGrounded;
    }

    protected override void OnEnable() => Physics.Backend.ControllerEnabled(this);
    protected override void OnDisable() => Physics.Backend.ControllerDisabled(this);
}
