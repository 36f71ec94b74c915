using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Rendering;

namespace Island.Content.Creatures;

/// <summary>
/// Plays a creature's clips only within <see cref="Range"/> of the main camera: farther off a limb's
/// swing is too small to see, and sampling the clips of every animal on the island would cost more
/// than its senses and movement together. Checked twice a second, each creature at its own phase.
/// </summary>
public sealed class AnimationRange : Component
{
    public const float DefaultRange = 80f;
    public const float CheckInterval = 0.5f;

    public float Range = DefaultRange;
    [NotCopied] private float m_Wait = -1f;
    [NotCopied] private LegacyAnimation? m_Animation;

    protected override void OnEnable() => m_Wait = -1f;

    protected override void Update()
    {
        // Spread over the interval by instance, without drawing from the shared random generator.
        if (m_Wait < 0f)
        {
            m_Wait = (GameObject.InstanceId & 15) / 16f * CheckInterval;
            m_Wait -= GameTime.DeltaTime;
            if (m_Wait > 0f) { SleepUpdate(m_Wait); return; }
        }
        // The engine counts the wait down until the next look, passing over this step meanwhile.
        m_Wait = CheckInterval;
        SleepUpdate(m_Wait);
        m_Animation ??= GetComponent<LegacyAnimation>();
        if (m_Animation is null || Camera.Main is not { } camera) return;
        bool near = Vector3.DistanceSquared(camera.Transform.Position, Transform.Position) <= Range * Range;
        if (m_Animation.Enabled != near) m_Animation.Enabled = near;
    }
}
