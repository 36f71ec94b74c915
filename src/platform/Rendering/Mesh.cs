using System.Numerics;

namespace Island.Platform.Rendering;

/// <summary>
/// Triangle geometry built in code: positions, normals, vertex colours, texture coordinates and
/// indices, optionally split into sub-meshes (one material each). Front faces wind clockwise seen
/// from outside, in the engine's left-handed space. The window uploads a mesh once and again
/// whenever <see cref="Version"/> changes. Shared, never copied, by scene copies.
/// </summary>
public sealed class Mesh : ISharedAsset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private int[] _indices = [];
    private readonly List<(int Start, int Count)> _subMeshes = new();

    public Mesh(string name = "Mesh") => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>Bumped on every change; the window re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Geometry that changes often (terrain chunks): the window keeps it in dynamic buffers.</summary>
    public bool IsDynamic { get; set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;
    public int IndexCount => _indices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The arrays themselves: do not write into them without <see cref="MarkChanged"/>.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; _indices = Valid(_indices, _vertices.Length); FixLengths(); RecalculateBounds(); Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Changed(); } }
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Changed(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? []; Changed(); } }

    /// <summary>All indices; setting them makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => _indices;
        set
        {
            _indices = Valid(value ?? [], _vertices.Length);
            _subMeshes.Clear();
            _subMeshes.Add((0, _indices.Length));
            Changed();
        }
    }

    public int SubMeshCount => Math.Max(1, _subMeshes.Count);

    public (int Start, int Count) GetSubMesh(int i) =>
        _subMeshes.Count == 0 ? (0, _indices.Length) : (uint)i < (uint)_subMeshes.Count ? _subMeshes[i] : (0, 0);

    /// <summary>Replaces everything at once; missing normals are computed, missing colours are white.</summary>
    public void SetData(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default,
        ReadOnlySpan<Color> colors = default, ReadOnlySpan<Vector2> uv = default)
    {
        _vertices = vertices.ToArray();
        _indices = Valid(indices.ToArray(), _vertices.Length);
        _subMeshes.Clear();
        _subMeshes.Add((0, _indices.Length));
        _normals = normals.Length == vertices.Length ? normals.ToArray() : [];
        _colors = colors.Length == vertices.Length ? colors.ToArray() : [];
        _uv = uv.Length == vertices.Length ? uv.ToArray() : [];
        if (_normals.Length == 0) RecalculateNormals();
        FixLengths();
        RecalculateBounds();
        Changed();
    }

    /// <summary>Sets several sub-meshes, each a list of indices into the vertices.</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> parts)
    {
        var all = new List<int>();
        _subMeshes.Clear();
        foreach (var p in parts)
        {
            var valid = Valid(p ?? [], _vertices.Length);
            _subMeshes.Add((all.Count, valid.Length));
            all.AddRange(valid);
        }
        _indices = all.ToArray();
        Changed();
    }

    public void Clear()
    {
        _vertices = []; _normals = []; _colors = []; _uv = []; _indices = [];
        _subMeshes.Clear();
        Bounds = default;
        Changed();
    }

    /// <summary>Call after writing into the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Changed();
    }

    private void Changed() => Version++;

    // Indices outside the vertices would crash the upload; a trailing partial triangle is dropped.
    private static int[] Valid(int[] idx, int vertexCount)
    {
        int n = idx.Length - idx.Length % 3;
        bool ok = n == idx.Length;
        for (int i = 0; i < n && ok; i++) if ((uint)idx[i] >= (uint)vertexCount) ok = false;
        if (ok) return idx;
        var list = new List<int>(n);
        for (int i = 0; i < n; i += 3)
        {
            if ((uint)idx[i] < (uint)vertexCount && (uint)idx[i + 1] < (uint)vertexCount && (uint)idx[i + 2] < (uint)vertexCount)
            {
                list.Add(idx[i]); list.Add(idx[i + 1]); list.Add(idx[i + 2]);
            }
        }
        return list.ToArray();
    }

    private void FixLengths()
    {
        int n = _vertices.Length;
        if (_normals.Length != n && _normals.Length != 0) Array.Resize(ref _normals, n);
        if (_colors.Length != n && _colors.Length != 0)
        {
            int old = _colors.Length;
            Array.Resize(ref _colors, n);
            for (int i = old; i < n; i++) _colors[i] = Color.White;
        }
        if (_uv.Length != n && _uv.Length != 0) Array.Resize(ref _uv, n);
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0]; var max = min;
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        _normals = n;
        Changed();
    }

    /// <summary>The mesh vertex nearest to a local point (-1 when empty).</summary>
    public int NearestVertexIndex(Vector3 local)
    {
        int best = -1; float bd = float.PositiveInfinity;
        for (int i = 0; i < _vertices.Length; i++)
        {
            float d = Vector3.DistanceSquared(_vertices[i], local);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    public override string ToString() => Name;
}
