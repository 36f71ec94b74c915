using System.Numerics;
using Island.Engine.Colliders;

namespace Island.Engine.Rendering;

/// <summary>
/// Triangle geometry built in code: positions, normals, vertex colours, texture coordinates and
/// indices, optionally split into sub-meshes (one material each). Front faces wind clockwise seen
/// from outside, in the engine's left-handed space. The window uploads a mesh once and again
/// whenever <see cref="Version"/> changes. Shared, never copied, by scene copies.
/// </summary>
/// <remarks>
/// <see cref="SetData"/> refills the mesh's own storage when the new data fits (capacity grows by
/// doubling, with a quarter spare for dynamic meshes), so geometry rebuilt often (terrain chunks) makes no garbage. Readers that run often
/// use the span accessors, which cover only the used part. The array properties always have
/// exactly the used length: reading one hands that array out, and the mesh never writes into an
/// array it has handed out or been given, so a later <see cref="SetData"/> starts fresh storage.
/// </remarks>
public sealed class Mesh : ISharedAsset
{
    /// <summary>One attribute's storage: the used part is the first <see cref="Count"/> items.</summary>
    private struct Store<T>
    {
        public T[] Items;
        public int Count;
        // False once the array came from outside or was handed out: it must not be overwritten.
        public bool Owned;

        public Store() { Items = []; Count = 0; Owned = true; }

        public readonly ReadOnlySpan<T> Used => new(Items, 0, Count);

        /// <summary>Room for n items of our own, and <paramref name="spare"/> more when it must grow; the contents of the result are not defined.</summary>
        public Span<T> Reserve(int n, int spare = 0)
        {
            if (!Owned || Items.Length < n)
            {
                int cap = (int)Math.Min(Array.MaxLength, Math.Max((long)n + spare, (long)Items.Length * 2));
                Items = n == 0 ? [] : new T[cap];
                Owned = true;
            }
            Count = n;
            return new Span<T>(Items, 0, n);
        }

        public void Fill(ReadOnlySpan<T> data, int spare = 0) => data.CopyTo(Reserve(data.Length, spare));

        public void Adopt(T[]? array)
        {
            Items = array ?? [];
            Count = Items.Length;
            Owned = Items.Length == 0;
        }

        /// <summary>The used part as an array of exactly that length, handed out to the caller.</summary>
        public T[] Expose()
        {
            if (Items.Length != Count) Items = Count == 0 ? [] : Used.ToArray();
            Owned = Items.Length == 0;
            return Items;
        }

        /// <summary>Sets the used length, padding new items with <paramref name="pad"/>.</summary>
        public void Resize(int n, T pad)
        {
            if (n == Count) return;
            int old = Count;
            if (n < old && !Owned) { Items = Used[..n].ToArray(); Owned = true; Count = n; return; }
            if (n > Items.Length || !Owned)
            {
                var keep = Used;
                var fresh = new T[n];
                keep.CopyTo(fresh);
                Items = fresh;
                Owned = true;
            }
            Count = n;
            if (n > old) Array.Fill(Items, pad, old, n - old);
        }
    }

    private Store<Vector3> _vertices = new();
    private Store<Vector3> _normals = new();
    private Store<Color> _colors = new();
    private Store<Vector2> _uv = new();
    private Store<int> _indices = new();
    private readonly List<(int Start, int Count)> _subMeshes = new();

    public Mesh(string name = "Mesh") => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>Bumped on every change; the window re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Geometry that changes often (terrain chunks): the window keeps it in dynamic buffers.</summary>
    public bool IsDynamic { get; set; }

    public Bounds Bounds { get; private set; }

    /// <summary>Vertices in use.</summary>
    public int VertexCount => _vertices.Count;
    /// <summary>Indices in use (all sub-meshes).</summary>
    public int IndexCount => _indices.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>The vertices in use, without handing out storage; valid until the next change.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices.Used;
    /// <summary>Normals: <see cref="VertexCount"/> of them, or none.</summary>
    public ReadOnlySpan<Vector3> NormalSpan => _normals.Used;
    /// <summary>Vertex colours: <see cref="VertexCount"/> of them, or none (white).</summary>
    public ReadOnlySpan<Color> ColorSpan => _colors.Used;
    /// <summary>Texture coordinates: <see cref="VertexCount"/> of them, or none.</summary>
    public ReadOnlySpan<Vector2> UVSpan => _uv.Used;
    /// <summary>All indices in use; sub-meshes are ranges of it.</summary>
    public ReadOnlySpan<int> IndexSpan => _indices.Used;

    /// <summary>The arrays themselves: do not write into them without <see cref="MarkChanged"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices.Expose();
        set
        {
            _vertices.Adopt(value);
            DropInvalidIndices();
            FixLengths();
            RecalculateBounds();
            Changed();
        }
    }
    public Vector3[] Normals { get => _normals.Expose(); set { _normals.Adopt(value); Changed(); } }
    public Color[] Colors { get => _colors.Expose(); set { _colors.Adopt(value); Changed(); } }
    public Vector2[] UV { get => _uv.Expose(); set { _uv.Adopt(value); Changed(); } }

    /// <summary>All indices; setting them makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => _indices.Expose();
        set
        {
            _indices.Adopt(value);
            DropInvalidIndices();
            _subMeshes.Clear();
            _subMeshes.Add((0, _indices.Count));
            Changed();
        }
    }

    public int SubMeshCount => Math.Max(1, _subMeshes.Count);

    public (int Start, int Count) GetSubMesh(int i) =>
        _subMeshes.Count == 0 ? (0, _indices.Count) : (uint)i < (uint)_subMeshes.Count ? _subMeshes[i] : (0, 0);

    /// <summary>
    /// Replaces everything at once; missing normals are computed, missing colours are white.
    /// Reuses the mesh's storage when it fits, so a refill of the same size allocates nothing.
    /// </summary>
    public void SetData(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default,
        ReadOnlySpan<Color> colors = default, ReadOnlySpan<Vector2> uv = default)
    {
        int n = vertices.Length;
        // Dynamic geometry (a terrain chunk after a dig) usually comes back a little larger: leave a quarter spare.
        int spare = IsDynamic ? n / 4 : 0, spareIndices = IsDynamic ? indices.Length / 4 : 0;
        _vertices.Fill(vertices, spare);
        _indices.Count = Compact(_indices.Reserve(indices.Length, spareIndices), n, indices);
        _subMeshes.Clear();
        _subMeshes.Add((0, _indices.Count));
        if (normals.Length == n && n > 0) _normals.Fill(normals, spare); else _normals.Count = 0;
        if (colors.Length == n && n > 0) _colors.Fill(colors, spare); else _colors.Count = 0;
        if (uv.Length == n && n > 0) _uv.Fill(uv, spare); else _uv.Count = 0;
        if (_normals.Count == 0) RecalculateNormals();
        RecalculateBounds();
        Changed();
    }

    /// <summary>Sets several sub-meshes, each a list of indices into the vertices.</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> parts)
    {
        int total = 0;
        foreach (var p in parts) total += p?.Length ?? 0;
        var all = _indices.Reserve(total);
        int at = 0;
        _subMeshes.Clear();
        foreach (var p in parts)
        {
            if (p == null) { _subMeshes.Add((at, 0)); continue; }
            int kept = Compact(all.Slice(at, p.Length), _vertices.Count, p);
            _subMeshes.Add((at, kept));
            at += kept;
        }
        _indices.Count = at;
        Changed();
    }

    public void Clear()
    {
        _vertices.Count = 0; _normals.Count = 0; _colors.Count = 0; _uv.Count = 0; _indices.Count = 0;
        _subMeshes.Clear();
        Bounds = default;
        Changed();
    }

    /// <summary>Empties the mesh and lets its storage go: a mesh that waits long unused (a hidden terrain chunk) holds nothing.</summary>
    public void Release()
    {
        _vertices = new(); _normals = new(); _colors = new(); _uv = new(); _indices = new();
        _subMeshes.Clear();
        _subMeshes.TrimExcess();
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
    private void DropInvalidIndices()
    {
        var used = _indices.Used;
        int n = _vertices.Count;
        bool ok = used.Length % 3 == 0;
        for (int i = 0; i < used.Length && ok; i++) if ((uint)used[i] >= (uint)n) ok = false;
        if (ok) return;
        // Never filter an array someone else holds: work on a copy of our own.
        if (_indices.Owned) { _indices.Count = Compact(new Span<int>(_indices.Items, 0, used.Length), n, used); return; }
        var own = new int[used.Length];
        _indices.Items = own;
        _indices.Owned = true;
        _indices.Count = Compact(own, n, used);
    }

    /// <summary>
    /// Writes into <paramref name="dst"/> the whole triangles of <paramref name="src"/> that name only
    /// existing vertices; returns how many indices were kept. <paramref name="dst"/> may be <paramref name="src"/>.
    /// </summary>
    private static int Compact(Span<int> dst, int vertexCount, ReadOnlySpan<int> src)
    {
        int n = src.Length - src.Length % 3;
        int w = 0;
        for (int i = 0; i < n; i += 3)
        {
            int a = src[i], b = src[i + 1], c = src[i + 2];
            if ((uint)a < (uint)vertexCount && (uint)b < (uint)vertexCount && (uint)c < (uint)vertexCount)
            {
                dst[w] = a; dst[w + 1] = b; dst[w + 2] = c;
                w += 3;
            }
        }
        return w;
    }

    private void FixLengths()
    {
        int n = _vertices.Count;
        if (_normals.Count != 0) _normals.Resize(n, default);
        if (_colors.Count != 0) _colors.Resize(n, Color.White);
        if (_uv.Count != 0) _uv.Resize(n, default);
    }

    public void RecalculateBounds()
    {
        var v = _vertices.Used;
        if (v.Length == 0) { Bounds = default; return; }
        var min = v[0]; var max = min;
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var v = _vertices.Used;
        var idx = _indices.Used;
        var n = _normals.Reserve(v.Length);
        n.Clear();
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        Changed();
    }

    /// <summary>The mesh vertex nearest to a local point (-1 when empty).</summary>
    public int NearestVertexIndex(Vector3 local)
    {
        var v = _vertices.Used;
        int best = -1; float bd = float.PositiveInfinity;
        for (int i = 0; i < v.Length; i++)
        {
            float d = Vector3.DistanceSquared(v[i], local);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    public override string ToString() => Name;
}
