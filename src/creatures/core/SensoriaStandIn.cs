/*
 * Holds the settings of five senses as plain public fields: a base level and an age and fitness
 * multiplier for each, plus the shape and placement of the visual sensor. Copy carries these
 * values from one settings object to another. The sensor's position is not stored but worked out
 * from the owner's transform at each read, so it depends on an owner being set.
 */
using System.Numerics;
using Island.Framework.Core;

// A stand-in for the world-object senses settings, with the members the creature status reads;
// the full settings object replaces this file when it lands.
namespace Island.Framework.Components;

public class SensoriaObject : TovikOwnerObject
{
    public float FieldOfView = 80f;
    public float VisualRange;
    public float VisualSensorHorizontalOffset = 0.15f;
    public bool UseSphereCast;
    public float SphereCastRadius = 0.3f;
    public Vector3 VisualSensorOffset = new(0f, 1.6f, 0.15f);
    public int DefaultSenseVisual = 100;
    /// <summary>
    /// Both multipliers start at 0, as do the pairs below, while the base levels start at 100.
    /// </summary>
    public float SenseVisualAgeMultiplier, SenseVisualFitnessMultiplier;
    public int DefaultSenseAuditory = 100;
    public float SenseAuditoryAgeMultiplier, SenseAuditoryFitnessMultiplier;
    public int DefaultSenseOlfactory = 100;
    public float SenseOlfactoryAgeMultiplier, SenseOlfactoryFitnessMultiplier;
    public int DefaultSenseGustatory = 100;
    public float SenseGustatoryAgeMultiplier, SenseGustatoryFitnessMultiplier;
    public int DefaultSenseTactile = 100;
    public float SenseTouchAgeMultiplier, SenseTouchFitnessMultiplier;

    public SensoriaObject() { }
    public SensoriaObject(TovikWorldBehaviour? component) : base(component) { }

    public override void Copy(TovikInfoDataObject? source)
    {
        // A null source leaves the whole object as it was, base part included.
        if (source is null) return;
        base.Copy(source);
        // The base part is already copied here; a source of another type leaves the senses at
        // their present values.
        if (source is not SensoriaObject s) return;
        // Fields are copied by hand: a new one needs its own assignment here, or the target
        // silently keeps its old value.
        FieldOfView = s.FieldOfView; VisualRange = s.VisualRange; VisualSensorHorizontalOffset = s.VisualSensorHorizontalOffset;
        UseSphereCast = s.UseSphereCast; SphereCastRadius = s.SphereCastRadius; VisualSensorOffset = s.VisualSensorOffset;
        DefaultSenseVisual = s.DefaultSenseVisual; SenseVisualAgeMultiplier = s.SenseVisualAgeMultiplier; SenseVisualFitnessMultiplier = s.SenseVisualFitnessMultiplier;
        DefaultSenseAuditory = s.DefaultSenseAuditory; SenseAuditoryAgeMultiplier = s.SenseAuditoryAgeMultiplier; SenseAuditoryFitnessMultiplier = s.SenseAuditoryFitnessMultiplier;
        DefaultSenseOlfactory = s.DefaultSenseOlfactory; SenseOlfactoryAgeMultiplier = s.SenseOlfactoryAgeMultiplier; SenseOlfactoryFitnessMultiplier = s.SenseOlfactoryFitnessMultiplier;
        DefaultSenseGustatory = s.DefaultSenseGustatory; SenseGustatoryAgeMultiplier = s.SenseGustatoryAgeMultiplier; SenseGustatoryFitnessMultiplier = s.SenseGustatoryFitnessMultiplier;
        DefaultSenseTactile = s.DefaultSenseTactile; SenseTouchAgeMultiplier = s.SenseTouchAgeMultiplier; SenseTouchFitnessMultiplier = s.SenseTouchFitnessMultiplier;
    }

    /// <summary>
    /// Without an owner this gives the world origin, which a caller can't tell from a real position
    /// there.
    /// </summary>
    public Vector3 VisualSensorPosition => Owner is { } owner ? PositionTools.FixTransformPoint(owner.Transform, VisualSensorOffset) : Vector3.Zero;
}
