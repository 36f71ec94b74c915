using Island.Engine;
using System.Numerics;
using Island.Creatures.Movement;
using Island.Framework.Core;

namespace Island.Creatures.Core;

/// <summary>
/// The move in force: the active rule's move settings copied into one object, plus the state of an
/// orbit round the target. Asked each react cycle for the creature's desired velocity and yaw speed.
/// </summary>
public class CurrentMoveDataObject : MoveDataObject
{
    public const float DefaultOrbitDegrees = 10f;

    protected bool m_HasOrbit;
    protected bool m_OrbitComplete;
    public float OrbitRadius;
    public float OrbitAngle;
    public float OrbitDegrees = DefaultOrbitDegrees;

    public CurrentMoveDataObject() { }
    public CurrentMoveDataObject(MoveDataObject? source) => Copy(source);

    public bool HasOrbit => Type == MoveType.ORBIT;
    public bool OrbitComplete => m_OrbitComplete;
    public void SetOrbitComplete(bool value) => m_OrbitComplete = value;

    /// <summary>Any type but ORBIT forgets the orbit, so the next orbit starts afresh; ORBIT to ORBIT keeps it.</summary>
    public override void SetType(MoveType type)
    {
        if (type == MoveType.ORBIT) m_HasOrbit = true;
        else
        {
            m_HasOrbit = false;
            m_OrbitComplete = false;
            OrbitRadius = 0f;
            OrbitAngle = 0f;
            OrbitDegrees = DefaultOrbitDegrees;
        }
        base.SetType(type);
    }

    /// <summary>
    /// The desired velocity in the creature's frame (x sideways, y vertical, z forward): forward from
    /// root motion, the target's speed or the configured velocity, with inertia only while speeding up;
    /// the sideways part of <paramref name="current"/> is kept.
    /// </summary>
    public Vector3 GetVelocity(TovikCreatureControl? control, Vector3 current)
    {
        var move = control is not null ? control.Creature.Move : null;
        var motion = Motion;
        float f;
        if (move is not null && !move.IgnoreRootMotion && move.RootMotionAvailable)
        {
            // No frame time, no speed: never a division by zero.
            float dt = GameTime.DeltaTime;
            var animator = move.AnimatorComponent;
            f = dt > 0f && animator is not null ? animator.DeltaPosition.Length() / dt : 0f;
        }
        else
        {
            float s = move?.CurrentTarget?.TargetSpeed ?? 0f;
            if (motion.UseTargetVelocity && s > 0f) f = s + s * motion.VelocityMultiplier + motion.Velocity.Z;
            else f = motion.Velocity.Z + motion.Velocity.Z * motion.VelocityMultiplier;
            float c = current.Z;
            if (motion.UseAdvancedVelocity && motion.Inertia > 0f && c < f) f = c + (f - c) * motion.Inertia;
        }
        float v = 0f;
        var altitude = Altitude;
        if (altitude.Enabled)
            v = !altitude.UseVerticalSpeedCurve ? motion.Velocity.Y
                : altitude.VerticalSpeedCurve.Evaluate(MathF.Abs(move?.CurrentOperatingLevelDifference ?? 0f));
        return new Vector3(current.X, Finite(v), Finite(f));
    }

    /// <summary>The yaw speed: fixed, or automatic (slower the faster the configured forward speed).</summary>
    public float GetYawSpeed(TovikCreatureControl? control)
    {
        var motion = Motion;
        if (!motion.UseAutomaticAngularVelocity) return motion.AngularVelocity.Y;
        // Without a forward maximum there is nothing to measure the speed against: it counts as none, full turning.
        if (!(motion.VelocityMaximum.Z > 0f)) return Finite(motion.AngularVelocityMaximum.Y);
        return Finite(MathTools.CalculateAngularVelocity(motion.Velocity, motion.VelocityMaximum, motion.AngularVelocityMaximum));
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
