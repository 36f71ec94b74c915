/*
 * Turns vertices and index triples gathered in lists into finished meshes, and builds the basic
 * solids on top of that. A shape method adds vertices first, keeps the indices it gets back and
 * then lists triangles by those indices, since winding is decided from positions and normals
 * already stored. Several shapes can go into one builder because each offsets its indices by the
 * vertex count at its start. ToMesh ends the path by handing all lists to Mesh.SetData, which
 * copies them. The unit shapes are built on first read and then shared by all callers.
 */
using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles into a <see cref="Mesh"/>. Triangles are turned to face the way
/// their vertices' normals point, so shapes can be listed in any order. Whole shapes can be added
/// at a pose with a colour, so a model made of many primitives becomes one mesh (one draw).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists grow together: entry k of each describes vertex k. SetData ignores
    /// normals, colours or texture coordinates whose count differs from the vertices, so an add
    /// that skips one list would lose that attribute for the whole mesh.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<Vector2> _uv = new();
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists.
    /// </summary>
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;

    /// <summary>Colour given to vertices added without one.</summary>
    public Color Color { get; set; } = Color.White;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default) => AddVertex(position, normal, Color, uv);

    /// <summary>
    /// Returns the index to pass to AddTriangle or AddQuad. The normal need not have unit length,
    /// which lets the shape methods pass unscaled directions.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        _v.Add(position); _n.Add(normal.Normalized()); _c.Add(color); _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle, wound clockwise about the side its vertex normals face.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        // The cross product points out of the front of a clockwise triangle in left-handed space.
        // For (0,0,0), (1,0,0), (0,0,1) it is (0,-1,0); with normals facing up the dot product is
        // negative, so b and c swap. Only the sign matters, so the normals are summed, not
        // averaged. A dot product of zero, as with zero normals, keeps the given order.
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        var normals = _n[a] + _n[b] + _n[c];
        if (Vector3.Dot(face, normals) < 0f) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>Two triangles over four corners given around the quad.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        // Both triangles share the diagonal from a to c, so the corners must follow the outline;
        // crossed corners would make the halves overlap.
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat quad: four corners around it, one normal.</summary>
    public void AddFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        // Four new vertices for each face keep its normal apart from those of neighbouring faces,
        // which gives hard edges.
        int i0 = AddVertex(a, normal, color, new Vector2(0, 0));
        int i1 = AddVertex(b, normal, color, new Vector2(1, 0));
        int i2 = AddVertex(c, normal, color, new Vector2(1, 1));
        int i3 = AddVertex(d, normal, color, new Vector2(0, 1));
        AddQuad(i0, i1, i2, i3);
    }

    /// <summary>Copies a mesh's triangles transformed by <paramref name="pose"/>, tinted by <paramref name="tint"/> (vertex colours multiply).</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 pose, Color tint)
    {
        // Source indices count from 0, so they are shifted by the vertices already present.
        int baseIndex = _v.Count;
        var verts = mesh.VertexSpan; var norms = mesh.NormalSpan; var cols = mesh.ColorSpan; var uvs = mesh.UVSpan;
        // A pose that mirrors, such as scale (-1,1,1), reverses winding. These triangles bypass
        // AddTriangle and keep their source order, so the last two indices are swapped here: 0,1,2
        // at base 24 becomes 24,26,25.
        bool mirrored = pose.GetDeterminant() < 0f;
        for (int k = 0; k < verts.Length; k++)
        {
            var p = Vector3.Transform(verts[k], pose);
            var n = k < norms.Length ? Vector3.TransformNormal(norms[k], pose).Normalized() : Vector3.Zero;
            var col = k < cols.Length ? cols[k] * tint : tint;
            _v.Add(p); _n.Add(n); _c.Add(col); _uv.Add(k < uvs.Length ? uvs[k] : default);
        }
        var idx = mesh.IndexSpan;
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            if (mirrored) { _i.Add(baseIndex + idx[k]); _i.Add(baseIndex + idx[k + 2]); _i.Add(baseIndex + idx[k + 1]); }
            else { _i.Add(baseIndex + idx[k]); _i.Add(baseIndex + idx[k + 1]); _i.Add(baseIndex + idx[k + 2]); }
        }
    }

    /// <summary>
    /// The leftmost matrix applies first: scale, then rotation, then translation. With scale 2 and
    /// position (5,0,0), the point (1,0,0) lands on (7,0,0).
    /// </summary>
    public void AddMesh(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color tint) =>
        AddMesh(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    public void AddMesh(Mesh mesh, Vector3 position, Vector3 scale, Color tint) => AddMesh(mesh, position, Quaternion.Identity, scale, tint);

    /// <summary>
    /// Leaves the builder filled, so later additions followed by another call give a larger,
    /// separate mesh.
    /// </summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        m.SetData(_v.ToArray(), _i.ToArray(), _n.ToArray(), _c.ToArray(), _uv.ToArray());
        return m;
    }

    /// <summary>
    /// Color keeps its value; only the collected geometry goes.
    /// </summary>
    public void Clear() { _v.Clear(); _n.Clear(); _c.Clear(); _uv.Clear(); _i.Clear(); }
}

/// <summary>
/// Meshes of simple shapes, centred on the origin: box 1x1x1, sphere 1 across, capsule and
/// cylinder 2 high and 1 across (along y), cone 1 high and 1 across (base at y = 0), plane 10x10 facing up.
/// The shared instances must not be changed; build a new one to change it.
/// </summary>
public static class Primitives
{
    public static Mesh Cube => _cube ??= Box(Vector3.One);
    public static Mesh UnitSphere => _sphere ??= Sphere(0.5f);
    public static Mesh UnitCapsule => _capsule ??= Capsule(0.5f, 2f);
    public static Mesh UnitCylinder => _cylinder ??= Cylinder(0.5f, 2f);
    public static Mesh UnitCone => _cone ??= Cone(0.5f, 1f);
    public static Mesh UnitPlane => _plane ??= Plane(10f, 10f, 10);
    /// <summary>
    /// A single plane cell, so it lies flat on y = 0 facing up and needs a rotated pose to stand
    /// upright.
    /// </summary>
    public static Mesh UnitQuad => _quad ??= Plane(1f, 1f, 1);

    private static Mesh? _cube, _sphere, _capsule, _cylinder, _cone, _plane, _quad;

    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder();
        AddBox(b, Vector3.Zero, size, color ?? Color.White);
        return b.ToMesh("Box");
    }

    /// <summary>A box with flat faces (four vertices each).</summary>
    public static void AddBox(MeshBuilder b, Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        // Maps signs to a corner: with size (2,4,6), P(1,-1,1) is the centre plus (1,-2,3).
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.AddFace(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), MathX.Forward, color);
        b.AddFace(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), MathX.Back, color);
        b.AddFace(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), MathX.Right, color);
        b.AddFace(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), MathX.Left, color);
        b.AddFace(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), MathX.Up, color);
        b.AddFace(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), MathX.Down, color);
    }

    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, Color? color = null)
    {
        var b = new MeshBuilder { Color = color ?? Color.White };
        AddEllipsoid(b, Vector3.Zero, new Vector3(radius), segments, rings);
        return b.ToMesh("Sphere");
    }

    /// <summary>A sphere stretched by <paramref name="radii"/> (smooth normals).</summary>
    public static void AddEllipsoid(MeshBuilder b, Vector3 center, Vector3 radii, int segments = 12, int rings = 8)
    {
        // Fewer than three segments or two rings would enclose no volume.
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        int start = b.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The extra column repeats the first position with u = 1, so the texture closes
            // without running backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                // Dividing by the radii gives the true surface direction of a stretched sphere:
                // radii (2,1,1) turn a diagonal (0.71,0.71,0) into about (0.45,0.89,0) once
                // normalised. The floor avoids division by zero for a flat radius.
                var n = new Vector3(unit.X / MathF.Max(radii.X, 1e-6f), unit.Y / MathF.Max(radii.Y, 1e-6f), unit.Z / MathF.Max(radii.Z, 1e-6f));
                b.AddVertex(center + unit * radii, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, c = a + row;
                // At the poles a whole row shares one point, so the triangle with two corners
                // there has no area and is left out.
                if (r > 0) b.AddTriangle(a, a + 1, c);
                if (r < rings - 1) b.AddTriangle(a + 1, c + 1, c);
            }
    }

    public static Mesh Capsule(float radius, float height, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder { Color = color ?? Color.White };
        // Height includes both caps: height 2 and radius 0.5 leave half = 0.5. A height below
        // twice the radius gives a plain sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rings = 8; // per half
        int start = b.VertexCount;
        int row = segments + 1;
        // top hemisphere, then bottom, sharing the seam rows at +half and -half
        for (int r = 0; r <= rings * 2 + 1; r++)
        {
            bool top = r <= rings;
            // Rows 8 and 9 both lie on the equator, one at +half and one at -half, and the band
            // between them forms the straight wall.
            float phi = top ? MathF.PI * 0.5f * r / rings : MathF.PI * 0.5f + MathF.PI * 0.5f * (r - rings - 1) / rings;
            float yOff = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(unit * radius + new Vector3(0, yOff, 0), unit, new Vector2((float)s / segments, (float)r / (rings * 2 + 1)));
            }
        }
        for (int r = 0; r < rings * 2 + 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, c = a + row;
                if (r > 0) b.AddTriangle(a, a + 1, c);
                if (r < rings * 2) b.AddTriangle(a + 1, c + 1, c);
            }
        return b.ToMesh("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder { Color = color ?? Color.White };
        AddFrustum(b, new Vector3(0, -height * 0.5f, 0), height, radius, radius, segments);
        return b.ToMesh("Cylinder");
    }

    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder { Color = color ?? Color.White };
        AddFrustum(b, Vector3.Zero, height, radius, 0f, segments);
        return b.ToMesh("Cone");
    }

    /// <summary>A capped truncated cone along y from <paramref name="bottom"/> up <paramref name="height"/> (a cylinder when the radii match, a cone when the top is 0).</summary>
    public static void AddFrustum(MeshBuilder b, Vector3 bottom, float height, float bottomRadius, float topRadius, int segments = 12)
    {
        segments = Math.Max(3, segments);
        // Upward tilt of the side normal: 0 for a cylinder, 0.5 for a cone of radius 0.5 and
        // height 1.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        int side = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(th), 0f, MathF.Cos(th));
            var n = new Vector3(dir.X, slope, dir.Z);
            b.AddVertex(bottom + dir * bottomRadius, n, new Vector2((float)s / segments, 0f));
            b.AddVertex(bottom + dir * topRadius + new Vector3(0, height, 0), n, new Vector2((float)s / segments, 1f));
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices alternate bottom and top, so a and a + 1 form one edge and a + 2 and a + 3
            // the next. An end with radius 0 drops the triangle that would collapse there.
            int a = side + s * 2;
            if (bottomRadius > 0f) b.AddTriangle(a, a + 2, a + 1);
            if (topRadius > 0f) b.AddTriangle(a + 1, a + 2, a + 3);
        }
        // Caps get their own vertices, because the side normals would round off the rim.
        if (bottomRadius > 0f) AddDisc(b, bottom, bottomRadius, MathX.Down, segments);
        if (topRadius > 0f) AddDisc(b, bottom + new Vector3(0, height, 0), topRadius, MathX.Up, segments);
    }

    private static void AddDisc(MeshBuilder b, Vector3 center, float radius, Vector3 normal, int segments)
    {
        int c = b.AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(th), 0f, MathF.Cos(th));
            b.AddVertex(center + dir * radius, normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
        }
        // The fan is listed alike for both caps; AddTriangle turns it to match the normal.
        for (int s = 0; s < segments; s++) b.AddTriangle(c, first + s, first + s + 1);
    }

    /// <summary>A flat grid on y = 0 facing up, <paramref name="width"/> along x and <paramref name="depth"/> along z.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, Color? color = null)
    {
        var b = new MeshBuilder { Color = color ?? Color.White };
        int n = Math.Max(1, subdivisions);
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                b.AddVertex(new Vector3((x / (float)n - 0.5f) * width, 0f, (z / (float)n - 0.5f) * depth), MathX.Up, new Vector2(x / (float)n, z / (float)n));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Rows hold n + 1 vertices: for n = 10, x = 3, z = 2 the cell's corners are 25,
                // 26, 37, 36.
                int a = z * (n + 1) + x;
                b.AddQuad(a, a + 1, a + n + 2, a + n + 1);
            }
        return b.ToMesh("Plane");
    }
}
