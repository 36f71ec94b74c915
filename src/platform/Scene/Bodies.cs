using System.Numerics;

namespace Island.Platform;

/// <summary>A rigid body: the physics world moves its object each fixed step unless it is kinematic.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    public Vector3 CenterOfMass { get; set; }

    [NotCopied] public object? BackendHandle;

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
