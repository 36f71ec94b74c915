using Island.Engine;

namespace Island.Creatures.Perception;

/// <summary>
/// The frame time for a run of after-frame steps: read from the engine at most once, and only when a step
/// needs it (each read looks the running engine up).
/// </summary>
internal struct FrameDelta
{
    private float m_Value;
    private bool m_Read;

    public float Value
    {
        get
        {
            if (!m_Read) { m_Value = GameTime.DeltaTime; m_Read = true; }
            return m_Value;
        }
    }
}
