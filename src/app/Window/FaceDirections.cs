using System.Numerics;

namespace Island.App.Window;

/// <summary>
/// Sorts a mesh's triangles by the axis direction they face in Raylib's space, so that the faces of a
/// direction can be left out when the camera is behind all of their planes: there every one of them is
/// a back face, which the GPU would cull only after processing its vertices.
/// </summary>
public static class FaceDirections
{
    /// <summary>Directions 0-5 are +x, -x, +y, -y, +z, -z; this one is any other.</summary>
    public const byte Other = 6;

    /// <summary>
    /// Writes each triangle's direction into <paramref name="facing"/> and, per direction, the plane
    /// nearest its back side into <paramref name="planes"/> (the lowest for +, the highest for -).
    /// False when more than a tenth of the triangles face along no axis (the mesh is not worth splitting).
    /// </summary>
    public static bool Classify(ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> vertices, int start, int triangles, Span<byte> facing, Span<float> planes)
    {
        for (int k = 0; k < 6; k++) planes[k] = (k & 1) == 0 ? float.MaxValue : float.MinValue;
        int other = 0;
        for (int t = 0; t < triangles; t++)
        {
            int i = start + t * 3;
            var (ia, ib, ic) = Handedness.Triangle(indices[i], indices[i + 1], indices[i + 2]);
            byte f = Other;
            if ((uint)ia < (uint)vertices.Length && (uint)ib < (uint)vertices.Length && (uint)ic < (uint)vertices.Length)
            {
                var a = Handedness.Point(vertices[ia]);
                // counter-clockwise front faces: the front is the cross product's side
                var n = Vector3.Cross(Handedness.Point(vertices[ib]) - a, Handedness.Point(vertices[ic]) - a);
                int axis = n.Y == 0f && n.Z == 0f && n.X != 0f ? 0 : n.X == 0f && n.Z == 0f && n.Y != 0f ? 1 : n.X == 0f && n.Y == 0f && n.Z != 0f ? 2 : -1;
                if (axis >= 0)
                {
                    float along = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
                    float plane = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
                    f = (byte)(axis * 2 + (along > 0f ? 0 : 1));
                    planes[f] = (f & 1) == 0 ? MathF.Min(planes[f], plane) : MathF.Max(planes[f], plane);
                }
            }
            if (f == Other) other++;
            facing[t] = f;
        }
        return other * 10 <= triangles;
    }

    /// <summary>True when a camera at <paramref name="camera"/> (the mesh's own Raylib space) is clearly behind every face of the direction.</summary>
    public static bool FacesAway(int direction, float plane, Vector3 camera)
    {
        const float Margin = 1e-3f;
        float c = (direction >> 1) switch { 0 => camera.X, 1 => camera.Y, _ => camera.Z };
        return (direction & 1) == 0 ? c < plane - Margin : c > plane + Margin;
    }
}
