/*
 * Supplies stateless maths to the engine: scalar and angle functions, vector operations,
 * quaternion rotations and a colour value. The rotation code builds on the vector code, taking its
 * unit vectors, axes, clamping and degree conversion from there. Angles go in and come out in
 * degrees, with radians kept inside the calls to the platform's trigonometry. Degenerate input
 * such as a zero-length direction mostly yields a neutral result (zero, identity or the unchanged
 * vector) instead of NaN, so thresholds and guards are part of the contract.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Engine;

/// <summary>
/// Number and vector helpers in the engine's conventions: left-handed, y up, z forward,
/// angles in degrees, yaw of a vector = atan2(x, z).
/// </summary>
public static class MathX
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;
    /// <summary>
    /// The smallest positive float, not a tolerance: a squared length below it can only be exactly
    /// zero. Approximately takes eight times it as a floor, so its strict comparison still accepts
    /// 0 against 0.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    /// <summary>
    /// A NaN value fails both comparisons and comes back unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of dividing by zero. Reversed ends work: a = 10, b = 0, v = 7.5
    /// gives 0.25.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;

    /// <summary>Sign with Sign(0) = +1.</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;

    /// <summary>
    /// Floor, unlike the % operator, keeps negative input in range: -30 with length 360 gives 330.
    /// The clamp absorbs rounding at the ends. A length of 0 gives NaN.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>
    /// Triangle wave between 0 and length, with period twice the length: for length 3, t = 4 gives
    /// 3 - |4 - 3| = 2.
    /// </summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference between two angles, -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the difference -340 wraps to 20; from 10 to 350 it wraps to 340 and
        // becomes -20. Exactly opposite angles give +180.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// The result is not wrapped: from 350 to 10 at t = 1 it is 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Landing on the target once it is within reach prevents overshoot and jitter around it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + Sign(target - current) * maxDelta;

    /// <summary>Relative float comparison.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // Cubic 3t² - 2t³, flat at both ends: t = 0.25 becomes 0.15625, while 0.5 stays 0.5.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    // ---- vectors ----

    /// <summary>Unit vector, or zero when the squared length is below 1e-10.</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float sq = v.LengthSquared();
        return sq < 1e-10f ? Vector3.Zero : v / MathF.Sqrt(sq);
    }

    public static Vector2 Normalized(this Vector2 v)
    {
        float sq = v.LengthSquared();
        return sq < 1e-10f ? Vector2.Zero : v / MathF.Sqrt(sq);
    }

    /// <summary>GameEngine equality: squared difference below 1e-10.</summary>
    public static bool NearlyEquals(this Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>Unsigned angle in degrees, 0..180.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of nearly parallel vectors just past 1, where Acos would
        // return NaN, hence the clamp.
        return MathF.Acos(Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>; positive clockwise seen from above for axis up.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // The axis decides only the sign; the angle is not measured in the plane across it. A zero
        // product counts as positive, so opposite vectors give +180.
        float s = Vector3.Dot(axis, Vector3.Cross(from, to));
        return s < 0f ? -a : a;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        if (sq < Epsilon) return v;
        // Dividing by the squared length lets the normal have any non-zero length.
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        // Zero here pairs with ProjectOnPlane returning v for a zero normal, so the two parts
        // still add up to v.
        if (sq < Epsilon) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // The zero-length test matters when maxDelta is negative: without it, coinciding points
        // would divide zero by zero.
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    /// <summary>Yaw of a direction in degrees: 0 along +z, 90 along +x.</summary>
    public static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * Rad2Deg;

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}

/// <summary>Rotation helpers in the engine's conventions (System.Numerics storage).</summary>
public static class Rotation
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/>; +90 about y turns +z into +x.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        // The axis may have any length; CreateFromAxisAngle needs a unit one.
        var n = axis.Normalized();
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * MathX.Deg2Rad);
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y (q = qy * qx * qz).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(MathX.Right, x * MathX.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(MathX.Up, y * MathX.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(MathX.Forward, z * MathX.Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles of a rotation, each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The rotated axes expose the angles for the order Euler uses: f.Y is -sin(x), f.X and f.Z
        // carry y, and r.Y and u.Y carry z. Changing that order means changing this too. Asin
        // limits pitch to -90..90, so Euler(100, 0, 0) reads back as (80, 180, 180), the same
        // rotation.
        var f = Vector3.Transform(MathX.Forward, q);
        var r = Vector3.Transform(MathX.Right, q);
        var u = Vector3.Transform(MathX.Up, q);
        float sx = MathX.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) > 0.99999f)
        {
            // Within about 0.26 degrees of straight up or down, y and z turn about nearly the same
            // axis and cannot be told apart, so the whole turn goes to y.
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap360(x * MathX.Rad2Deg), Wrap360(y * MathX.Rad2Deg), Wrap360(z * MathX.Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // A tiny negative such as -0.00001 rounds to 360 after the addition; values this close to
        // a full turn become 0.
        return a >= 359.9999f && a - 360f > -1e-4f ? 0f : a;
    }

    /// <summary>Rotation whose +z is <paramref name="forward"/> and whose +y is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = forward.Normalized();
        if (z == Vector3.Zero) return Quaternion.Identity;
        var x = Vector3.Cross(up, z).Normalized();
        // A zero up vector also lands here, since its cross product is zero.
        if (x == Vector3.Zero)
        {
            // forward parallel to up: pick any perpendicular right vector
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? MathX.Up : MathX.Forward, z).Normalized();
        }
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the rows are the images of +x, +y and +z.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, MathX.Up);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.Normalized();
        var b = to.Normalized();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite directions make both the cross product and 1 + d vanish, so the general formula
        // fails. Any perpendicular axis serves for the half turn; the second choice covers a lying
        // along x.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(MathX.Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(MathX.Up, a);
            return Quaternion.CreateFromAxisAngle(axis.Normalized(), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin and w is 1 + cos, whose ratio is the tangent of the
        // half angle, so normalising gives the rotation without trigonometry. At 90 degrees both
        // are 1.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value. The dot product is the cosine
        // of half the angle, and angles under about 0.16 degrees read as 0.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * MathX.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, MathX.Clamp01(t));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, MathX.Clamp01(t)));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Angle's zero band makes the last small step snap to the target and avoids dividing by
        // zero. With 90 degrees left and a limit of 30, t is 1/3.
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}

/// <summary>An RGBA colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is scaled too, and nothing is clamped, so results can leave 0..1.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
