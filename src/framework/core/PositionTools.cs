using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Core;

/// <summary>
/// The ground-level checks: NONE the position's own height, RAYCAST ray casts on a layer mask then
/// the terrain, SAMPLEHEIGHT, CUSTOM and ZERO the terrain height.
/// </summary>
public enum GroundCheckType { NONE = 0, RAYCAST = 1, SAMPLEHEIGHT = 2, CUSTOM = 3, ZERO = 4 }

/// <summary>
/// Positions, headings and angles in the engine's conventions (y up, yaw measured from +z toward
/// +x, so the yaw of a vector is atan2(x, z)), random positions and the ground level.
/// </summary>
public static class PositionTools
{
    // ---- distances and headings ----

    public static float Distance(Vector3 pos1, Vector3 pos2) => Vector3.Distance(pos1, pos2);

    public static float GetDistance(Vector3 pos1, Vector3 pos2, bool ignoreLevel)
    {
        if (ignoreLevel) { pos1.Y = 0f; pos2.Y = 0f; }
        return Vector3.Distance(pos1, pos2);
    }

    public static float GetOverGroundDistance(Vector3 pos1, Vector3 pos2) => GetDistance(pos1, pos2, true);
    public static float GetVerticalDistance(Vector3 pos1, Vector3 pos2) => pos1.Y - pos2.Y;

    public static bool PositionReached(Vector3 pos1, Vector3 pos2, float distance, bool ignoreLevel = false) =>
        distance >= GetDistance(pos1, pos2, ignoreLevel);

    public static Vector3 Heading(Vector3 origin, Vector3 target) => target - origin;

    public static Vector3 OverGroundHeading(Vector3 origin, Vector3 target)
    {
        var h = target - origin;
        h.Y = 0f;
        return h;
    }

    /// <summary>The heading divided by its length; zero for a zero heading.</summary>
    public static Vector3 Direction(Vector3 heading) => heading.Normalized();

    public static float Speed(Vector3 direction) => MathX.Clamp(direction.Length(), 0f, 1f);

    /// <summary>Speed 1 toward any target not straight above or below; direction -1..1, positive to the right.</summary>
    public static void ComputeSpeedDirection(Transform? root, Vector3 target, out float speed, out float direction)
    {
        speed = 0f;
        direction = 0f;
        if (!EngineObject.Exists(root)) return;
        var to = Direction(OverGroundHeading(root.Position, target));
        speed = Speed(to);
        if (speed > 0.01f) direction = DirectionAngle(root.Forward, to);
    }

    // ---- angles ----

    /// <summary>atan2(x, z) in degrees, -180..180: 0 along +z, 90 along +x.</summary>
    public static float GetVectorAngleInDegree(Vector3 vector) => MathF.Atan2(vector.X, vector.Z) * MathX.Rad2Deg;

    public static float GetNormalizedVectorAngle(Vector3 vector) => MathTools.NormalizeAngle(GetVectorAngleInDegree(vector));

    /// <summary>The angle of a position from the transform's forward, -180..180, positive to the right.</summary>
    public static float GetSignedDirectionAngle(Transform? transform, Vector3 position)
    {
        if (!EngineObject.Exists(transform)) return 0f;
        float angle = MathTools.NormalizeAngle(GetNormalizedVectorAngle(position - transform.Position) - transform.EulerAngles.Y);
        return angle > 180f ? angle - 360f : angle;
    }

    public static float GetPositionAngle(Transform? transform, Vector3 position) =>
        GetNormalizedVectorAngle(GetRelativePosition(transform, position));

    /// <summary>The unsigned angle between the two divided by 180, negative to the left: -1..1.</summary>
    public static float DirectionAngle(Vector3 forward, Vector3 direction)
    {
        float a = MathX.Angle(forward, direction) / 180f;
        return Vector3.Cross(forward, direction).Y < 0f ? -a : a;
    }

    public static float DirectionAngle(Vector3 forward, Vector3 up, Vector3 heading) =>
        Vector3.Dot(Vector3.Cross(forward, heading), up);

    /// <summary>The three-vector <see cref="DirectionAngle(Vector3, Vector3, Vector3)"/> as a sign with a dead band of -1..1.</summary>
    public static float DirectionAngleExt(Vector3 forward, Vector3 up, Vector3 heading)
    {
        float d = DirectionAngle(forward, up, heading);
        return d > 1f ? 1f : d < -1f ? -1f : 0f;
    }

    public static float GetDirectionAngleByPosition(Transform? transform, Vector3 target) =>
        EngineObject.Exists(transform) ? DirectionAngle(transform.Forward, Direction(OverGroundHeading(transform.Position, target))) : 0f;

    /// <summary>The transform's height minus the position's: positive when the position lies lower.</summary>
    public static float LevelDeviation(Transform? transform, Vector3 position) =>
        EngineObject.Exists(transform) ? transform.Position.Y - position.Y : 0f;

    /// <summary>The absolute signed yaw (0..180) of the turn from one rotation to the other.</summary>
    public static float CourseDeviation(Quaternion origin, Quaternion target) =>
        MathF.Abs(MathTools.EulerToSigned(Rotation.ToEuler(Quaternion.Inverse(origin) * target)).Y);

    /// <summary>-1..1, negative when the position lies to the right, 0 straight ahead or behind.</summary>
    public static float CourseDeviation(Transform? transform, Vector3 position)
    {
        if (!EngineObject.Exists(transform)) return 0f;
        var forward = transform.Forward;
        var h = forward - (position - transform.Position).Normalized();
        return Vector3.Dot(Vector3.Cross(forward, h), transform.Up);
    }

    // ---- positions from angles and pivots ----

    public static Vector3 GetPositionByAngleAndRadius(Vector3 origin, float angle, float radius)
    {
        float a = angle * MathX.Deg2Rad;
        return origin + new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
    }

    /// <summary>The point at the direction's yaw and the radius; the direction's own height is added unscaled.</summary>
    public static Vector3 GetPositionByDirectionAndRadius(Vector3 origin, Vector3 direction, float radius)
    {
        float a = GetVectorAngleInDegree(direction) * MathX.Deg2Rad;
        return origin + new Vector3(MathF.Sin(a) * radius, direction.Y, MathF.Cos(a) * radius);
    }

    public static Vector3 GetDirectionPosition(Transform? transform, float angle, float distance) =>
        EngineObject.Exists(transform)
            ? GetPositionByAngleAndRadius(transform.Position, transform.EulerAngles.Y + angle, distance)
            : Vector3.Zero;

    public static Vector3 RotatePointAroundPivot(Vector3 pivot, Vector3 point, Vector3 angles) =>
        pivot + Rotation.Euler(angles).Rotate(point - pivot);

    public static Vector3 RotatePointAroundPivot(Vector3 pivot, Vector3 point, float angle) =>
        RotatePointAroundPivot(pivot, point, new Vector3(0f, angle, 0f));

    /// <summary>Rotates every point of the array about the vertical axis through the pivot, in place.</summary>
    public static Vector3[]? RotatePointAroundPivot(Vector3 pivot, Vector3[]? points, float angle)
    {
        if (points is null) return null;
        var q = Rotation.Euler(0f, angle, 0f);
        for (int i = 0; i < points.Length; i++) points[i] = pivot + q.Rotate(points[i] - pivot);
        return points;
    }

    /// <summary>The end position snapped to the nearest heading in steps of <paramref name="stepAngle"/> (ties to even), keeping the distance, at height <paramref name="level"/>.</summary>
    public static Vector3 GetClampedPosition(Vector3 start, Vector3 end, float level, float stepAngle = 45f)
    {
        float d = Distance(start, end);
        var v = end - start;
        // The heading of end - start turned from +x (the y Euler angle of that turn), 0..360.
        double yaw = Math.Atan2(-v.Z, v.X) * (180.0 / Math.PI);
        if (yaw < 0) yaw += 360.0;
        double k = Math.Round(yaw / stepAngle, MidpointRounding.ToEven);
        double a = k * stepAngle * (Math.PI / 180.0);
        return new Vector3(start.X + d * (float)Math.Cos(a), level, start.Z + d * (float)Math.Sin(-a));
    }

    // ---- random positions ----

    public static Vector3 GetRandomCirclePosition(Vector3 origin, float radius)
    {
        var c = Rng.InsideUnitCircle;
        return origin + new Vector3(c.X * radius, 0f, c.Y * radius);
    }

    /// <summary>A radius drawn in [min, max], then a whole-degree angle in [0, 360).</summary>
    public static Vector3 GetRandomCirclePosition(Vector3 origin, float min, float max)
    {
        float radius = Rng.Range(min, max);
        int angle = Rng.Range(0, 360);
        return GetPositionByAngleAndRadius(origin, angle, radius);
    }

    /// <summary>A random point of the box of <paramref name="size"/> from the origin (or around it when centred); axes without size stay put.</summary>
    public static Vector3 GetRandomRectPosition(Vector3 origin, Vector3 size, bool centred = false)
    {
        if (MathX.Approximately(size.Length(), 0f)) return origin;
        float x = Draw(size.X, centred), z = Draw(size.Z, centred), y = Draw(size.Y, centred);
        return origin + new Vector3(x, y, z);

        static float Draw(float s, bool centred)
        {
            float lo = centred ? -s * 0.5f : 0f, hi = centred ? s * 0.5f : s;
            return hi > 0f ? Rng.Range(lo, hi) : 0f;
        }
    }

    public static Vector3 GetRandomRectPosition(Vector3 origin, float x = 10f, float z = 10f, bool centred = false) =>
        GetRandomRectPosition(origin, new Vector3(x, 0f, z), centred);

    public static Vector3 GetRandomRectPosition(float x = 10f, float z = 10f, bool centred = false) =>
        GetRandomRectPosition(Vector3.Zero, new Vector3(x, 0f, z), centred);

    public static Vector3 GetRandomRectPosition(Transform? transform, Vector3 size) =>
        FixTransformPoint(transform, GetRandomRectPosition(Vector3.Zero, size, true));

    /// <summary>A random point of the disc; its height is the ground under the given centre.</summary>
    public static Vector3 GetRandomPosition(Vector3 position, float radius)
    {
        if (radius == 0f) return position;
        var c = Rng.InsideUnitCircle;
        return new Vector3(position.X + c.X * radius, GetGroundLevel(position), position.Z + c.Y * radius);
    }

    // ---- ground level ----

    /// <summary>Rays straight down against every layer but 2 from two heights, then the active terrain, then the position's own height.</summary>
    public static float GetGroundLevel(Vector3 position, float minOffset = 0.5f, float maxOffset = 1000f, float baseOffset = 0f)
    {
        if (CastDown(position, minOffset, maxOffset, baseOffset, WorldManager.DefaultLayerMask, out float y)) return y;
        return TerrainOrOwnHeight(position);
    }

    public static float GetGroundLevel(Vector3 position, GroundCheckType type, int layerMask, float minOffset = 0.5f, float maxOffset = 1000f, float baseOffset = 0f)
    {
        if (type == GroundCheckType.NONE) return position.Y;
        if (type == GroundCheckType.RAYCAST && CastDown(position, minOffset, maxOffset, baseOffset, layerMask, out float y)) return y;
        return TerrainOrOwnHeight(position);
    }

    private static bool CastDown(Vector3 p, float minOffset, float maxOffset, float baseOffset, int mask, out float y)
    {
        var qti = WorldManager.TriggerInteraction;
        if (Physics.Raycast(new Vector3(p.X, p.Y + minOffset - baseOffset, p.Z), MathX.Down, out var hit, float.PositiveInfinity, mask, qti)
            || Physics.Raycast(new Vector3(p.X, p.Y + maxOffset - baseOffset, p.Z), MathX.Down, out hit, float.PositiveInfinity, mask, qti))
        {
            y = hit.Point.Y;
            return true;
        }
        y = 0f;
        return false;
    }

    private static float TerrainOrOwnHeight(Vector3 position)
    {
        var terrain = TerrainAccess.ActiveTerrain;
        return terrain is not null ? terrain.SampleHeight(position) + terrain.Position.Y : position.Y;
    }

    // ---- scale-free transform conversions ----

    /// <summary>A local offset in world units along the transform's axes, as a world position.</summary>
    public static Vector3 FixTransformPoint(Transform? transform, Vector3 point) =>
        EngineObject.Exists(transform) ? transform.TransformPoint(SafeDivide(point, transform.LossyScale)) : point;

    /// <summary>The same with the transform's <see cref="Transform.LossyScale"/> already at hand (several points of one transform).</summary>
    public static Vector3 FixTransformPoint(Transform? transform, Vector3 lossyScale, Vector3 point) =>
        EngineObject.Exists(transform) ? transform.TransformPoint(SafeDivide(point, lossyScale)) : point;

    /// <summary>A world position as a local offset in world units.</summary>
    public static Vector3 FixInverseTransformPoint(Transform? transform, Vector3 point) =>
        EngineObject.Exists(transform) ? transform.InverseTransformPoint(point) * transform.LossyScale : point;

    public static Vector3 FixTransformDirection(Transform? transform, Vector3 direction) => FixTransformPoint(transform, direction);
    public static Vector3 FixInverseTransformDirection(Transform? transform, Vector3 direction) => FixInverseTransformPoint(transform, direction);
    public static Vector3 GetWorldPosition(Transform? transform, Vector3 offset) => FixTransformPoint(transform, offset);
    public static Vector3 GetRelativePosition(Transform? transform, Vector3 position) => FixInverseTransformPoint(transform, position);

    internal static Vector3 SafeDivide(Vector3 v, Vector3 by) =>
        new(by.X == 0f ? 0f : v.X / by.X, by.Y == 0f ? 0f : v.Y / by.Y, by.Z == 0f ? 0f : v.Z / by.Z);
}
