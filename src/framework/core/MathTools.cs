using System.Numerics;
using Island.Engine;

namespace Island.Framework.Core;

/// <summary>
/// Numeric helpers of the framework: mapping into 0..1 and back, percentages, angle normalising
/// and clamping, signed and unsigned Euler angles, rotation arithmetic and shapes. Rotations
/// compose right to left (a × b applies b first); Euler angles use the engine's order.
/// </summary>
public static class MathTools
{
    // ---- value mapping ----

    /// <summary>(clamp(value, min, max) − min) / (max − min); min must be below max.</summary>
    public static float Normalize(float value, float min, float max) => (MathX.Clamp(value, min, max) - min) / (max - min);

    public static float Denormalize(float normalized, float min, float max) => (max - min) * normalized + min;

    /// <summary>A triangle: 0 at min, 1 in the middle, 0 at max and outside.</summary>
    public static float NormalizePeak(float value, float min, float max)
    {
        float mid = (min + max) * 0.5f;
        float d;
        if (min <= value && value < mid) d = value - min;
        else if (mid < value && value <= max) d = max - value;
        else return value == mid ? 1f : 0f;
        return MathX.Clamp01(Normalize(d, 0f, mid - min));
    }

    public static float NormalizePeak(float value, float min, float max, float pow) => MathF.Pow(NormalizePeak(value, min, max), pow);

    /// <summary>A plateau of 1 between min and max with edges rising and falling over <paramref name="fade"/>; the rising edge wins where they overlap.</summary>
    public static float NormalizeRange(float value, float min, float max, float fade)
    {
        float r;
        if (min <= value && value < min + fade) r = Normalize(value - min, 0f, fade);
        else if (max - fade < value && value <= max) r = Normalize(max - value, 0f, fade);
        else r = min + fade <= value && value <= max - fade ? 1f : 0f;
        return MathX.Clamp01(r);
    }

    /// <summary>Clamped to 0..100 and rounded to two decimals, an exact half going to the even neighbour.</summary>
    public static float FixedPercent(float value) =>
        (float)Math.Round((double)MathX.Clamp(value, 0f, 100f), 2, MidpointRounding.ToEven);

    // ---- angles ----

    public static float DegreeToRadian(float angle) => angle * 3.1415927f / 180f;
    public static float RadianToDegree(float angle) => angle * 57.295776f;

    /// <summary>Into 0..360, both ends possible (720 gives 360).</summary>
    public static float NormalizeAngle(float angle)
    {
        if (!float.IsFinite(angle)) return angle;
        // Far-off angles are brought near first: stepping by 360 would never reach them in float.
        if (MathF.Abs(angle) > 3600f)
        {
            float r = angle % 360f;
            angle = r == 0f && angle > 0f ? 360f : r;
        }
        while (angle > 360f) angle -= 360f;
        while (angle < 0f) angle += 360f;
        return angle;
    }

    /// <summary>Into 0..below 360 (720 gives 0).</summary>
    public static float NormalizeAngleInDegree(float angle)
    {
        float r = angle % 360f;
        return r < 0f ? r + 360f : r;
    }

    public static float UnsignedAngle(float signedAngle) => signedAngle < 0f ? signedAngle + 360f : signedAngle;
    public static float SignedAngle(float unsignedAngle) => unsignedAngle > 180f ? unsignedAngle - 360f : unsignedAngle;

    public static Vector3 EulerToSigned(Vector3 euler) => new(SignedAngle(euler.X), SignedAngle(euler.Y), SignedAngle(euler.Z));
    public static Vector3 SignedToEuler(Vector3 signed) => new(UnsignedAngle(signed.X), UnsignedAngle(signed.Y), UnsignedAngle(signed.Z));

    public static Vector3 ClampSignedEuler(Vector3 angles, Vector3 min, Vector3 max) => new(
        ClampBetween(angles.X, min.X, max.X), ClampBetween(angles.Y, min.Y, max.Y), ClampBetween(angles.Z, min.Z, max.Z));

    private static float ClampBetween(float v, float a, float b) => MathX.Clamp(v, MathF.Min(a, b), MathF.Max(a, b));

    /// <summary>Each axis clamped in signed form between the two limits, returned in 0..360.</summary>
    public static Vector3 ClampEuler(Vector3 angles, Vector3 min, Vector3 max) =>
        SignedToEuler(ClampSignedEuler(EulerToSigned(angles), EulerToSigned(min), EulerToSigned(max)));

    public static float ClampAngle360(float angle, float min, float max) => MathX.Clamp(NormalizeAngle(angle), min, max);

    /// <summary>An unsigned angle clamped with limits that may cross 0 when it points into the forward half.</summary>
    public static float ClampAngle180(float angle, float min, float max)
    {
        if (angle < 90f || angle > 270f)
        {
            if (min > 180f) min -= 360f;
            if (max > 180f) max -= 360f;
            if (angle > 180f) angle -= 360f;
        }
        float c = MathX.Clamp(angle, min, max);
        return c < 0f ? c + 360f : c;
    }

    /// <summary>An angle clamped between two limits on the circle, compared through their half-turn folds.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle = Wrap(angle);
        min = Wrap(min);
        max = Wrap(max);
        float m = Passes(angle, min) ? angle : min;
        return Passes(max, m) ? m : max;

        static float Wrap(float a)
        {
            float r = a % 360f;
            return r < 0f ? r + 360f : r;
        }

        static float Fold(float a) => a > 180f ? a - 180f : a;

        // True when p lies beyond q in the sense the fold comparison gives.
        static bool Passes(float p, float q)
        {
            bool oneAbove = (p > 180f) != (q > 180f);
            return (Fold(p) < Fold(q) && oneAbove) || (Fold(p) > Fold(q) && !oneAbove);
        }
    }

    public static float SignedVectorAngle(Vector3 a, Vector3 b)
    {
        float angle = MathX.Angle(a, b);
        return Vector3.Cross(a, b).Y < 0f ? -angle : angle;
    }

    public static float SignedVectorAngle(Vector3 a, Vector3 b, Vector3 normal) =>
        MathX.Angle(a, b) * MathX.Sign(Vector3.Dot(normal, Vector3.Cross(a, b)));

    public static float VectorAngle(Vector3 a, Vector3 b, Vector3 normal) => (SignedVectorAngle(a, b, normal) + 360f) % 360f;

    // ---- vectors, rotations and shapes ----

    /// <summary>About the same length, and directions at most <paramref name="angleError"/> degrees apart.</summary>
    public static bool CompareVectors(Vector3 a, Vector3 b, float angleError)
    {
        if (!MathX.Approximately(a.Length(), b.Length())) return false;
        if (a == b) return true;
        var na = a.Normalized();
        var nb = b.Normalized();
        if (na == Vector3.Zero && nb == Vector3.Zero) return true;
        return Vector3.Dot(na, nb) >= MathF.Cos(angleError * MathX.Deg2Rad);
    }

    public static bool CompareVectors(Vector3 a, Vector3 b) => CompareVectors(a, b, 0f);

    public static Quaternion AddRotation(Quaternion rotation, Vector3 eulerAngles) => rotation * Rotation.Euler(eulerAngles);
    public static Quaternion AddRotation(Quaternion a, Quaternion b) => a * b;
    public static Quaternion SubtractRotation(Quaternion rotation, Vector3 eulerAngles) => Quaternion.Inverse(Rotation.Euler(eulerAngles)) * rotation;
    public static Quaternion SubtractRotation(Quaternion b, Quaternion a) => Quaternion.Inverse(a) * b;
    public static Vector3 TransformDirection(Quaternion rotation, Vector3 vector) => rotation.Rotate(vector);
    public static Vector3 InverseTransformDirection(Quaternion rotation, Vector3 vector) => Quaternion.Inverse(rotation).Rotate(vector);

    /// <summary>The vector turned by the rotation that leads from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Vector3 RotateVectorFromTo(Quaternion from, Quaternion to, Vector3 vector)
    {
        var inv = Quaternion.Inverse(from);
        return from.Rotate((inv * to).Rotate(inv.Rotate(vector)));
    }

    /// <summary>Even-odd test on the x-z plane; a point on a left or lower edge is inside, on a right or upper edge outside.</summary>
    public static bool ContainsPoint(Vector3[]? points, Vector3 point)
    {
        if (points is null || points.Length == 0) return false;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            if (Crosses(points[i].X, points[i].Z, points[j].X, points[j].Z, point.X, point.Z)) inside = !inside;
        return inside;
    }

    public static bool ContainsPoint(Vector2[]? points, Vector2 point)
    {
        if (points is null || points.Length == 0) return false;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            if (Crosses(points[i].X, points[i].Y, points[j].X, points[j].Y, point.X, point.Y)) inside = !inside;
        return inside;
    }

    private static bool Crosses(float xi, float pi, float xj, float pj, float x, float p) =>
        ((pi <= p && p < pj) || (pj <= p && p < pi)) && x < xi + (xj - xi) * (p - pi) / (pj - pi);

    public static Vector2 BezierCurve(float t, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float u = 1f - t;
        return u * u * u * p1 + 3f * u * u * t * p2 + 3f * u * t * t * p3 + t * t * t * p4;
    }

    /// <summary>The default turn speed (its y) scaled by k², k falling with forward speed from 1 to 0.1 at the maximum.</summary>
    public static float CalculateAngularVelocity(Vector3 velocity, Vector3 maximumVelocity, Vector3 defaultVelocity)
    {
        if (velocity.Z == 0f) return defaultVelocity.Y;
        // Without a forward maximum any forward speed counts as full speed (avoids 0 / 0).
        float n = maximumVelocity.Z > 0f ? Normalize(MathF.Abs(velocity.Z), 0f, maximumVelocity.Z) : 1f;
        float k = MathX.Clamp(1f - n, 0.1f, 1f);
        return defaultVelocity.Y * k * k;
    }
}

/// <summary>Temperature conversion and rotations as four-component vectors.</summary>
public static class Converter
{
    public static float FahrenheitToCelsius(float fahrenheit) => (fahrenheit - 32f) * 0.5555556f;
    public static float CelsiusToFahrenheit(float celsius) => celsius * 1.8f + 32f;
    public static Vector4 QuaternionToVector4(Quaternion rotation) => new(rotation.X, rotation.Y, rotation.Z, rotation.W);
    public static Quaternion Vector4ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
