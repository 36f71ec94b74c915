using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Game.World;

/// <summary>The truck's boost: a push along its forward axis while the key is held (or per press), up to a speed.</summary>
public sealed class VehicleNitro : Component
{
    public enum Mode { Acceleration = 0, Impulse = 1 }

    public Mode mode = Mode.Acceleration;
    public float value = 10f;
    public float maxVelocity = 50f;
    public Key key = Key.N;
    [NotCopied] public Rigidbody? m_rigidbody;

    protected override void OnEnable() => m_rigidbody = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (mode == Mode.Impulse && Input.GetKeyDown(key) && BelowLimit())
            m_rigidbody!.AddForce(Transform.Forward * value, ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (mode == Mode.Acceleration && Input.GetKey(key) && BelowLimit())
            m_rigidbody!.AddForce(Transform.Forward * value, ForceMode.Acceleration);
    }

    private bool BelowLimit() => Exists(m_rigidbody) && m_rigidbody.Velocity.Length() < maxVelocity;
}
