using System.Numerics;

namespace Island.App.Window;

/// <summary>
/// The one place where the engine's left-handed space (z forward) becomes Raylib's right-handed
/// space: z is negated. Mirroring turns clockwise front faces counter-clockwise as seen, which is
/// what the mesh upload's reversed index order restores.
/// </summary>
public static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// An engine model matrix (row vectors) as the column-major matrix Raylib takes: conjugated by the
    /// z flip, then transposed.
    /// </summary>
    public static Matrix4x4 Model(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(Flip * engineLocalToWorld * Flip);

    /// <summary>Triangle (a, b, c) of an engine mesh as Raylib wants it.</summary>
    public static (int A, int B, int C) Triangle(int a, int b, int c) => (a, c, b);
}
