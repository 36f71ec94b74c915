/*
 * Holds a 3x3 matrix as three rows and applies it to column vectors, so Transform takes one dot
 * product per row. FromQuaternion turns a rotation into this layout, and products, sums, PointMass
 * and Inverse then combine tensors as values without changing their operands. In a product a * b,
 * b acts on the vector first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Simulation;

/// <summary>Row-major 3x3 matrix for inertia tensors.</summary>
internal struct Mat3
{
    public Vector3 R0, R1, R2;

    public Mat3(Vector3 r0, Vector3 r1, Vector3 r2) { R0 = r0; R1 = r1; R2 = r2; }

    public static Mat3 Zero => default;
    public static Mat3 Identity => new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
    public static Mat3 Diagonal(Vector3 d) => new(new Vector3(d.X, 0, 0), new Vector3(0, d.Y, 0), new Vector3(0, 0, d.Z));

    public static Mat3 FromQuaternion(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // System.Numerics uses row vectors: v' = v * M, so the column-vector matrix is the transpose.
        return new Mat3(new Vector3(m.M11, m.M21, m.M31), new Vector3(m.M12, m.M22, m.M32), new Vector3(m.M13, m.M23, m.M33));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Transform(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));

    public readonly Mat3 Transposed() => new(new Vector3(R0.X, R1.X, R2.X), new Vector3(R0.Y, R1.Y, R2.Y), new Vector3(R0.Z, R1.Z, R2.Z));

    public static Mat3 operator *(in Mat3 a, in Mat3 b)
    {
        // Transposing b turns its columns into rows, so each entry of the product is a plain dot
        // of two stored vectors.
        var bt = b.Transposed();
        return new Mat3(
            new Vector3(Vector3.Dot(a.R0, bt.R0), Vector3.Dot(a.R0, bt.R1), Vector3.Dot(a.R0, bt.R2)),
            new Vector3(Vector3.Dot(a.R1, bt.R0), Vector3.Dot(a.R1, bt.R1), Vector3.Dot(a.R1, bt.R2)),
            new Vector3(Vector3.Dot(a.R2, bt.R0), Vector3.Dot(a.R2, bt.R1), Vector3.Dot(a.R2, bt.R2)));
    }

    public static Mat3 operator +(in Mat3 a, in Mat3 b) => new(a.R0 + b.R0, a.R1 + b.R1, a.R2 + b.R2);
    public static Mat3 operator *(in Mat3 a, float s) => new(a.R0 * s, a.R1 * s, a.R2 * s);

    public readonly Mat3 Inverse()
    {
        float a = R0.X, b = R0.Y, c = R0.Z, d = R1.X, e = R1.Y, f = R1.Z, g = R2.X, h = R2.Y, i = R2.Z;
        // A, B and C are the cofactors of the first row; they give the determinant and also the
        // first column of the inverse. For Diagonal(2, 4, 5), A is 20, det is 40 and the first
        // entry is 0.5.
        float A = e * i - f * h, B = -(d * i - f * g), C = d * h - e * g;
        float det = a * A + b * B + c * C;
        // A nearly singular matrix gives Zero instead of huge or infinite entries, so callers get
        // no exception.
        if (MathF.Abs(det) < 1e-20f) return Zero;
        float inv = 1f / det;
        return new Mat3(
            new Vector3(A, -(b * i - c * h), b * f - c * e) * inv,
            new Vector3(B, a * i - c * g, -(a * f - c * d)) * inv,
            new Vector3(C, -(a * h - b * g), a * e - b * d) * inv);
    }

    /// <summary>Inertia of a point mass at offset r (parallel-axis term).</summary>
    public static Mat3 PointMass(Vector3 r, float m)
    {
        // Mass 2 at (3, 0, 0) has rr 9 and gives the diagonal (0, 18, 18).
        float rr = r.LengthSquared();
        return new Mat3(
            new Vector3(rr - r.X * r.X, -r.X * r.Y, -r.X * r.Z),
            new Vector3(-r.Y * r.X, rr - r.Y * r.Y, -r.Y * r.Z),
            new Vector3(-r.Z * r.X, -r.Z * r.Y, rr - r.Z * r.Z)) * m;
    }
}
