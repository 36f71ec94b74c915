/*
 * Holds a creature's sensing settings and works out the world position of its visual sensor. The
 * settings are plain public fields that Copy carries from one object to another; the age and
 * fitness multipliers are stored here, not applied. Reading the sensor position starts from the
 * owner bound through the base class, then uses either a child transform found by name or a fixed
 * offset. Within this class only that read changes the cached transform and its retry time, so a
 * switch of UseDynamicVisualSensorPosition takes effect at the next read.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Components;

/// <summary>
/// The numbers a creature senses with: field of view, visual range, where its eyes sit, and the
/// default strength of each sense with its age and fitness multipliers.
/// </summary>
public class SensoriaObject : TovikOwnerObject
{
    /// <summary>How long a named sensor that is missing is trusted to stay missing.</summary>
    private const float MissingSensorRetry = 1f;

    public float FieldOfView = 80f;
    public float VisualRange;
    public float VisualRangeMaximum = 100f;
    public bool UseDynamicVisualSensorPosition;
    public string VisualSensorName = "";
    public float VisualSensorHorizontalOffset = 0.15f;
    public bool UseSphereCast;
    public float SphereCastRadius = 0.3f;
    public float SphereCastRadiusMaximum = 1f;

    public int DefaultSenseVisual = 100;
    public float SenseVisualAgeMultiplier;
    public float SenseVisualFitnessMultiplier;
    public int DefaultSenseAuditory = 100;
    public float SenseAuditoryAgeMultiplier;
    public float SenseAuditoryFitnessMultiplier;
    public int DefaultSenseOlfactory = 100;
    public float SenseOlfactoryAgeMultiplier;
    public float SenseOlfactoryFitnessMultiplier;
    public int DefaultSenseGustatory = 100;
    public float SenseGustatoryAgeMultiplier;
    public float SenseGustatoryFitnessMultiplier;
    public int DefaultSenseTactile = 100;
    public float SenseTouchAgeMultiplier;
    public float SenseTouchFitnessMultiplier;

    /// <summary>
    /// Copy leaves this out, so a copy searches below its own owner instead of holding a transform
    /// from the source's hierarchy.
    /// </summary>
    [NotCopied] protected Transform? m_VisualSensorTransform;
    /// <summary>
    /// Negative infinity lets the first search through whatever the clock reads.
    /// </summary>
    [NotCopied] private float m_NextSensorLookup = float.NegativeInfinity;
    /// <summary>
    /// Used in fixed mode and also while a named sensor is missing. For an unrotated owner at (10,
    /// 0, 5) the default gives (10, 1.6, 5.15).
    /// </summary>
    public Vector3 VisualSensorOffset = new(0f, 1.6f, 0.15f);

    public SensoriaObject() { }

    public SensoriaObject(TovikWorldBehaviour? component) : base(component) { }

    /// <summary>
    /// The base constructor takes over the source's owner; Copy then adds the settings and does not
    /// touch that binding.
    /// </summary>
    public SensoriaObject(SensoriaObject? source) : base(source) => Copy(source);

    /// <summary>Every setting; not the sphere-cast editor limit or the cached sensor.</summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        // A source of another type has already given its base settings here, and the sensing
        // fields keep their values.
        if (source is not SensoriaObject s) return;
        FieldOfView = s.FieldOfView;
        VisualRange = s.VisualRange;
        VisualRangeMaximum = s.VisualRangeMaximum;
        UseDynamicVisualSensorPosition = s.UseDynamicVisualSensorPosition;
        VisualSensorName = s.VisualSensorName ?? "";
        VisualSensorOffset = s.VisualSensorOffset;
        VisualSensorHorizontalOffset = s.VisualSensorHorizontalOffset;
        UseSphereCast = s.UseSphereCast;
        SphereCastRadius = s.SphereCastRadius;
        DefaultSenseVisual = s.DefaultSenseVisual;
        SenseVisualAgeMultiplier = s.SenseVisualAgeMultiplier;
        SenseVisualFitnessMultiplier = s.SenseVisualFitnessMultiplier;
        DefaultSenseAuditory = s.DefaultSenseAuditory;
        SenseAuditoryAgeMultiplier = s.SenseAuditoryAgeMultiplier;
        SenseAuditoryFitnessMultiplier = s.SenseAuditoryFitnessMultiplier;
        DefaultSenseOlfactory = s.DefaultSenseOlfactory;
        SenseOlfactoryAgeMultiplier = s.SenseOlfactoryAgeMultiplier;
        SenseOlfactoryFitnessMultiplier = s.SenseOlfactoryFitnessMultiplier;
        DefaultSenseGustatory = s.DefaultSenseGustatory;
        SenseGustatoryAgeMultiplier = s.SenseGustatoryAgeMultiplier;
        SenseGustatoryFitnessMultiplier = s.SenseGustatoryFitnessMultiplier;
        DefaultSenseTactile = s.DefaultSenseTactile;
        SenseTouchAgeMultiplier = s.SenseTouchAgeMultiplier;
        SenseTouchFitnessMultiplier = s.SenseTouchFitnessMultiplier;
    }

    public Vector3 VisualSensorPosition => GetVisualSensorPosition();

    /// <summary>The named sensor's world position, else the offset in metres in the owner's frame whatever its scale.</summary>
    public Vector3 GetVisualSensorPosition()
    {
        var owner = Owner;
        // Without a live owner there is no frame to place the offset in, so the result is the
        // world origin, which callers can't tell from a real position there.
        if (owner is null) return Vector3.Zero;
        if (UseDynamicVisualSensorPosition)
        {
            // True for a sensor not found yet and for one that has since been destroyed, so both
            // lead to a new search.
            if (!EngineObject.Exists(m_VisualSensorTransform))
            {
                m_VisualSensorTransform = null;
                float now = FrameClock.Time;
                if (now >= m_NextSensorLookup)
                {
                    m_VisualSensorTransform = SystemTools.FindChildByName(VisualSensorName, owner.Transform);
                    // Only a failed search sets the delay: a miss at time 12.0 blocks searching
                    // until 13.0, and reads in between use the offset. This spares a walk through
                    // the children on each read.
                    if (m_VisualSensorTransform is null) m_NextSensorLookup = now + MissingSensorRetry;
                }
            }
            if (m_VisualSensorTransform is not null) return m_VisualSensorTransform.Position;
        }
        else
        {
            m_VisualSensorTransform = null;
            // Clearing the delay as well lets dynamic mode search at once when it is switched on
            // again.
            m_NextSensorLookup = float.NegativeInfinity;
        }
        return PositionTools.FixTransformPoint(owner.Transform, VisualSensorOffset);
    }
}
