using System.Numerics;
using System.Runtime.Intrinsics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>
/// The geometry of a creature's locomotion: where each special move type goes, how a raw target
/// position is cut into a leg and pushed sideways, the ground level under the creature or any
/// position, the creature's orientation on the ground and the name of the ground texture under it.
/// </summary>
public class LocomotionObject : LocomotionMovesObject
{
    public const string MissingTargetLog = "mist";

    public LocomotionObject() { }
    public LocomotionObject(TovikWorldBehaviour? component) : base(component) { }
    public LocomotionObject(LocomotionObject? source) : base(source) { }

    private Transform? OwnerTransform => Owner?.Transform;

    // ---- move positions by type ----

    /// <summary>Away from the target to its selection range plus the escape distance, at a random angle round the line from it.</summary>
    public Vector3 GetEscapePosition()
    {
        var t = OwnerTransform;
        var target = m_CurrentTarget;
        var targetTransform = target?.TargetTransform;
        if (t is null || target is null) return t?.Position ?? Vector3.Zero;
        if (targetTransform is null)
        {
            TovikDebug.Log(MissingTargetLog);
            // Nothing to flee from: stay put.
            return t.Position;
        }
        m_HasEscapePosition = true;
        m_TargetRelatedDirectionAngle = PositionTools.GetSignedDirectionAngle(targetTransform, t.Position);
        var escape = CurrentMove.Escape;
        m_EscapeAngle = PositionTools.GetNormalizedVectorAngle(t.Position - targetTransform.Position)
            + Rng.Range(-escape.RandomEscapeAngle, escape.RandomEscapeAngle);
        float range = target.Selectors.SelectionRange;
        m_EscapeMovePosition = PositionTools.GetPositionByAngleAndRadius(targetTransform.Position, m_EscapeAngle, range + escape.EscapeDistance);
        return m_EscapeMovePosition;
    }

    /// <summary>Aside of the target's path: to its right, or to its left when it lies on the creature's left.</summary>
    public Vector3 GetAvoidPosition()
    {
        var c = OwnerTransform;
        var tt = m_CurrentTarget?.TargetSceneObject?.Transform;
        if (c is null || tt is null) return c?.Position ?? Vector3.Zero;
        m_TargetRelatedDirectionAngle = PositionTools.GetSignedDirectionAngle(tt, c.Position);
        m_CreatureRelatedDirectionAngle = PositionTools.GetSignedDirectionAngle(c, tt.Position);
        m_HasAvoidPosition = true;
        float d = CurrentMove.Avoid.AvoidDistance;
        if (m_CreatureRelatedDirectionAngle < 0f) d = -d;
        var right = Vector3.Cross(tt.Up, tt.Forward);
        m_AvoidMovePosition = tt.Position + right * d;
        return m_AvoidMovePosition;
    }

    /// <summary>One orbit step round the target move position; the orbit starts at the creature's bearing in a random direction.</summary>
    public Vector3 GetOrbitPosition()
    {
        var t = OwnerTransform;
        var target = m_CurrentTarget;
        if (t is null || target is null) return t?.Position ?? Vector3.Zero;
        var m = target.TargetMovePosition;
        var move = CurrentMove;
        var orbit = move.Orbit;
        if (move.OrbitRadius == 0f)
        {
            move.OrbitRadius = orbit.Radius;
            move.OrbitAngle = PositionTools.GetNormalizedVectorAngle(t.Position - m);
            if (Rng.Coin) move.OrbitDegrees = -move.OrbitDegrees;
        }
        if ((orbit.RadiusShift > 0f && move.OrbitRadius < orbit.MaxDistance) || (orbit.RadiusShift < 0f && orbit.MinDistance < move.OrbitRadius))
        {
            move.OrbitRadius += orbit.RadiusShift * GameTime.DeltaTime;
            move.SetOrbitComplete(false);
            if (move.OrbitRadius < orbit.MinDistance) move.OrbitRadius = orbit.MinDistance;
            else if (orbit.MaxDistance > 0f && move.OrbitRadius > orbit.MaxDistance) move.OrbitRadius = orbit.MaxDistance;
        }
        else move.SetOrbitComplete(true);
        move.OrbitAngle = WrapOrbitAngle(move.OrbitAngle + move.OrbitDegrees);
        float a = move.OrbitAngle * MathX.Deg2Rad;
        return m + new Vector3(MathF.Sin(a) * move.OrbitRadius, 0f, MathF.Cos(a) * move.OrbitRadius);
    }

    /// <summary>Keeps the orbit angle in 0..360 whichever way the creature circles.</summary>
    public static float WrapOrbitAngle(float angle)
    {
        if (!float.IsFinite(angle)) return 0f;
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }

    public Vector3 GetDetourPosition()
    {
        var target = m_CurrentTarget;
        var fallback = target?.TargetMovePosition ?? OwnerTransform?.Position ?? Vector3.Zero;
        if (DetourPositionReached)
        {
            m_DetourComplete = true;
            return fallback;
        }
        return !m_DetourComplete ? CurrentMove.Detour.Position : fallback;
    }

    public Vector3 GetRandomPosition()
    {
        var t = OwnerTransform;
        if (t is null) return Vector3.Zero;
        return PositionTools.GetRandomPosition(t.Position, CurrentMove.GetMoveSegmentLength());
    }

    /// <summary>A point behind an obstacle as seen from the target move position; the target move position when none is found.</summary>
    public Vector3 GetCoverPosition()
    {
        var t = OwnerTransform;
        var target = m_CurrentTarget;
        if (t is null || target is null) return t?.Position ?? Vector3.Zero;
        var cover = CurrentMove.Cover;
        float step = MathX.Clamp(cover.StepAngle, 1f, 36f);
        var origin = target.TargetMovePosition;
        var direction = t.Forward;
        float yaw = t.EulerAngles.Y;
        int mask = ObstacleLayerMask;
        var qti = WorldManager.TriggerInteraction;
        for (float sum = 0f; sum < 360f;)
        {
            if (Physics.Raycast(origin, direction, out var hit, cover.MaxDistance, mask, qti) && hit.Collider is { } collider)
            {
                var start = hit.Point - hit.Normal * cover.MaxDistance;
                if (collider.Raycast(start, hit.Normal, float.PositiveInfinity, out var back))
                    return m_CoverMovePosition = back.Point + back.Normal * cover.HorizontalOffset;
            }
            sum += step;
            float a = (yaw + sum) * MathX.Deg2Rad;
            direction = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
        return m_CoverMovePosition = origin;
    }

    // ---- legs ----

    /// <summary>Cuts a far target into a leg of the segment length, pushes its end sideways, and sets it on the ground.</summary>
    public Vector3 ModulateMovePosition(Vector3 ownerPosition, Vector3 desired)
    {
        var move = CurrentMove;
        var result = desired;
        if (move.SegmentLength > 0f)
        {
            float dist = Vector3.Distance(ownerPosition, desired);
            float seg = move.GetMoveSegmentLength();
            var p = desired;
            if (dist > 0f && dist > seg * 0.5f) p = Vector3.Lerp(ownerPosition, desired, MathX.Clamp01(MathF.Max(seg / dist, 0.1f)));
            if (move.DeviationLength > 0f)
            {
                var side = Vector3.Cross(Vector3.UnitY, p - ownerPosition);
                if (side.LengthSquared() > 1e-12f) side = Vector3.Normalize(side);
                float b = move.DeviationLength;
                if (move.DeviationVariance > 0f) b *= Rng.Range(-move.DeviationVariance, move.DeviationVariance);
                p += side * b;
            }
            result = p;
        }
        if (CurrentBody.Type != BodyOrientationType.GLIDER) result.Y = GetGroundLevelByPosition(result);
        return result;
    }

    // ---- ground ----

    /// <summary>The ground height under any position by the ground check; two missed rays mark the creature out of the area.</summary>
    public float GetGroundLevelByPosition(Vector3 position)
    {
        switch (GroundCheck)
        {
            case GroundCheckType.RAYCAST:
            {
                int mask = GroundLayerMask;
                if (CastDown(position, AutoVerticalRaycastOffset, mask, out var hit) || CastDown(position, VerticalRaycastOffsetMaximum, mask, out hit))
                {
                    m_OutOfArea = false;
                    return hit.Point.Y;
                }
                m_OutOfArea = true;
                RaiseAutoVerticalRaycastOffset();
                return position.Y;
            }
            case GroundCheckType.SAMPLEHEIGHT:
                return TerrainAccess.ActiveTerrain is { } terrain ? terrain.SampleHeight(position) + terrain.Position.Y : position.Y;
            case GroundCheckType.CUSTOM: return CustomGroundLevel;
            case GroundCheckType.ZERO: return 0f;
            default: return position.Y;
        }
    }

    /// <summary>The ground height under the creature at a position, stored as its ground level. Rays never hit the creature itself.</summary>
    public float GetCreatureGroundLevel(Vector3 position)
    {
        switch (GroundCheck)
        {
            case GroundCheckType.SAMPLEHEIGHT when TerrainAccess.ActiveTerrain is { } terrain:
                m_GroundLevel = terrain.SampleHeight(position) + terrain.Position.Y;
                break;
            case GroundCheckType.RAYCAST:
                if (CastDown(position, AutoVerticalRaycastOffset, GroundLayerMask, out var hit)) m_GroundLevel = hit.Point.Y;
                else RaiseAutoVerticalRaycastOffset();
                break;
            case GroundCheckType.ZERO: m_GroundLevel = 0f; break;
            case GroundCheckType.CUSTOM: m_GroundLevel = CustomGroundLevel; break;
            default: m_GroundLevel = position.Y - BaseOffset; break;
        }
        return m_GroundLevel;
    }

    public float GetCreatureGroundLevel() => Owner is { } o ? GetCreatureGroundLevel(o.Transform.Position) : m_GroundLevel;

    // A ray straight down from above the position that passes through the creature's own colliders.
    /// <summary>Only terrain and mesh surfaces tilt a body: a bare collider (a capsule, an invisible wall) leaves it upright.</summary>
    private static bool IsGroundSurface(in RaycastHit hit)
    {
        var o = hit.Collider?.GameObject;
        if (o is null) return false;
        return hit.Collider is MeshCollider || o.GetComponent<Island.Engine.Rendering.MeshRenderer>() is not null || o.GetComponent<GeneratedTerrain>() is not null;
    }

    private bool CastDown(Vector3 position, float offset, int mask, out RaycastHit hit)
    {
        var origin = new Vector3(position.X, position.Y + offset, position.Z);
        var qti = WorldManager.TriggerInteraction;
        if (Owner is { } owner) return Physics.RaycastIgnoring(owner, origin, MathX.Down, out hit, float.PositiveInfinity, mask, qti);
        return Physics.Raycast(origin, MathX.Down, out hit, float.PositiveInfinity, mask, qti);
    }

    /// <summary>The rotation set on the ground by the body type: upright bipeds, pitched and rolled quadrupeds, gliders pitched to their level.</summary>
    public Quaternion HandleGroundOrientation(Quaternion rotation)
    {
        var body = CurrentBody;
        if (body.Type == BodyOrientationType.DEFAULT) return rotation;
        var t = OwnerTransform;
        if (t is null) return rotation;
        float roll = 0f;
        if (body.UseRollAngle)
        {
            float dev = PositionTools.CourseDeviation(t, m_MovePosition);
            roll = MathX.Clamp(body.MaxRollAngle * dev * body.RollAngleMultiplier, -body.MaxRollAngle, body.MaxRollAngle);
            if (!float.IsFinite(roll)) roll = 0f;
            if (roll < 0f) roll += 360f;
        }
        switch (body.Type)
        {
            case BodyOrientationType.BIPED:
                return Rotation.Euler(0f, Rotation.ToEuler(rotation).Y, roll);
            case BodyOrientationType.GLIDER:
            {
                var euler = Rotation.ToEuler(rotation);
                float pitch = 0f;
                if (body.UsePitch)
                {
                    var altitude = CurrentMove.Altitude;
                    float level = altitude.UseTargetLevel && m_CurrentTarget is { } target ? target.TargetMovePosition.Y : 0f;
                    var point = new Vector3(m_MovePosition.X, level + altitude.DesiredAltitude, m_MovePosition.Z);
                    pitch = MathX.Clamp(body.MaxPitchAngle * PositionTools.LevelDeviation(t, point) * body.PitchAngleMultiplier, -body.MaxPitchAngle, body.MaxPitchAngle);
                    if (pitch < 0f) pitch += 360f;
                }
                float k = MathX.Clamp01(m_DesiredVelocity.Y * GameTime.DeltaTime);
                return Quaternion.Lerp(rotation, Rotation.Euler(pitch, euler.Y, roll), k);
            }
            default:
                return AlignToGround(rotation, body, t, roll);
        }
    }

    // The last ground tilt worked out (see AlignToGround).
    [NotCopied] private Quaternion m_AlignRotation, m_AlignResult;
    [NotCopied] private Vector3 m_AlignNormal;
    [NotCopied] private float m_AlignRoll;
    [NotCopied] private bool m_AlignQuadruped, m_AlignKept;

    private Quaternion AlignToGround(Quaternion rotation, BodyDataObject body, Transform t, float courseRoll)
    {
        // Only the footprint counts here; a body without height would otherwise be measured every frame.
        if (body.Width == 0f || body.Length == 0f) body.GetSize(Owner);
        var n = Vector3.Zero;
        float hw = body.Width / 2f, hl = body.Length / 2f;
        var scale = t.LossyScale;
        m_FrontLeftPosition = PositionTools.FixTransformPoint(t, scale, new Vector3(-hw + body.WidthOffset, 0f, hl + body.LengthOffset));
        m_FrontRightPosition = PositionTools.FixTransformPoint(t, scale, new Vector3(hw + body.WidthOffset, 0f, hl + body.LengthOffset));
        m_BackLeftPosition = PositionTools.FixTransformPoint(t, scale, new Vector3(-hw + body.WidthOffset, 0f, -hl + body.LengthOffset));
        m_BackRightPosition = PositionTools.FixTransformPoint(t, scale, new Vector3(hw + body.WidthOffset, 0f, -hl + body.LengthOffset));
        var terrain = TerrainAccess.ActiveTerrain;
        if (GroundCheck == GroundCheckType.RAYCAST)
        {
            int mask = GroundLayerMask;
            if (body.UseAdvanced)
            {
                Feeler(ref m_FrontLeftPositionGround, m_FrontLeftPosition, mask);
                Feeler(ref m_FrontRightPositionGround, m_FrontRightPosition, mask);
                Feeler(ref m_BackLeftPositionGround, m_BackLeftPosition, mask);
                Feeler(ref m_BackRightPositionGround, m_BackRightPosition, mask);
                n = QuadNormal();
            }
            // The second, raised ray serves a body whose position lies at or just under the ground's surface.
            else if ((CastDown(t.Position, 0f, mask, out var hit) || CastDown(t.Position, AutoVerticalRaycastOffset, mask, out hit)) && IsGroundSurface(hit))
                n = hit.Normal;
        }
        else if (terrain is not null)
        {
            if (body.UseAdvanced)
            {
                m_BackRightPositionGround = m_BackRightPosition with { Y = terrain.SampleHeight(m_BackRightPosition) };
                m_BackLeftPositionGround = m_BackLeftPosition with { Y = terrain.SampleHeight(m_BackLeftPosition) };
                m_FrontLeftPositionGround = m_FrontLeftPosition with { Y = terrain.SampleHeight(m_FrontLeftPosition) };
                m_FrontRightPositionGround = m_FrontRightPosition with { Y = terrain.SampleHeight(m_FrontRightPosition) };
                n = QuadNormal();
            }
            else if (terrain.Data is { } data && data.Size is var size && size.X != 0f && size.Z != 0f)
            {
                var p = t.Position - terrain.Position;
                n = data.GetInterpolatedNormal(p.X / size.X, p.Z / size.Z);
            }
        }
        // The same rotation, ground normal, roll and body as last frame (a creature standing or walking straight on
        // even ground) give the same answer: that one is kept, bit for bit, instead of turning the angles again.
        bool quadruped = body.Type == BodyOrientationType.QUADRUPED;
        if (m_AlignKept && m_AlignQuadruped == quadruped && SameBits(m_AlignRotation, rotation) && SameBits(m_AlignNormal, n)
            && BitConverter.SingleToInt32Bits(m_AlignRoll) == BitConverter.SingleToInt32Bits(courseRoll))
            return m_AlignResult;
        var result = TiltOntoGround(rotation, n, courseRoll, quadruped);
        m_AlignRotation = rotation;
        m_AlignNormal = n;
        m_AlignRoll = courseRoll;
        m_AlignQuadruped = quadruped;
        m_AlignResult = result;
        m_AlignKept = true;
        return result;
    }

    private static Quaternion TiltOntoGround(Quaternion rotation, Vector3 n, float courseRoll, bool quadruped)
    {
        var input = Rotation.ToEuler(rotation);
        if (!(n.LengthSquared() > 1e-8f) || !float.IsFinite(n.X + n.Y + n.Z))
            return quadruped ? Rotation.Euler(input.X, input.Y, courseRoll) : rotation;
        // The tilt goes onto the heading alone: put onto a rotation that already carries last frame's tilt it would pile up.
        var q = Rotation.FromToRotation(Vector3.UnitY, Vector3.Normalize(n)) * Rotation.Euler(0f, input.Y, 0f);
        var e = Rotation.ToEuler(q);
        return Rotation.Euler(e.X, input.Y, quadruped ? courseRoll : e.Z);
    }

    private static bool SameBits(Quaternion a, Quaternion b) => Vector128.AsInt32(Vector128.AsVector128(a)) == Vector128.AsInt32(Vector128.AsVector128(b));

    private static bool SameBits(Vector3 a, Vector3 b) => Vector128.AsInt32(Vector128.AsVector128(a)) == Vector128.AsInt32(Vector128.AsVector128(b));

    private void Feeler(ref Vector3 ground, Vector3 feeler, int mask)
    {
        if (CastDown(feeler, 1f, mask, out var hit)) ground = hit.Point;
    }

    // The upward normal of the quadrilateral under the four feet, over the loop back right, back left, front left, front right.
    private Vector3 QuadNormal()
    {
        var u = Vector3.UnitY;
        var br = m_BackRightPositionGround - u;
        var bl = m_BackLeftPositionGround - u;
        var fl = m_FrontLeftPositionGround - u;
        var fr = m_FrontRightPositionGround - u;
        var sum = Vector3.Cross(br, bl) + Vector3.Cross(bl, fl) + Vector3.Cross(fl, fr) + Vector3.Cross(fr, br);
        return sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : Vector3.Zero;
    }

    /// <summary>The texture name under the creature: the strongest terrain texture, or the hit object's main texture.</summary>
    public string UpdateGroundTextureName()
    {
        var t = OwnerTransform;
        if (t is null) return "";
        return SystemTools.GetGroundTextureName(t.Position, GroundLayerMask, ref m_SurfaceTerrain, ref m_SurfaceTerrainData, 2f, t.GameObject);
    }
}
