using System.Numerics;
using System.Runtime.CompilerServices;
using Island.Engine.Rendering;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Voxel.Chunks;

/// <summary>
/// One chunk of the voxel terrain, on the terrain root's child "TerrainCell i,j". It exists from the
/// moment the terrain has data; its mesh, colliders and renderers exist only while it is visible.
/// Two child objects carry the parts: "Sand" on layer 20 and "Ground" on layer 24, each with a
/// <see cref="CustomCollider"/> and a <see cref="MeshRenderer"/>. The hub events "OnChunkGenerated",
/// "OnChunkChanged" and "OnChunkRemoved" are raised on this component's object.
/// </summary>
public sealed class VoxelChunk : Component
{
    public const string SandPartName = "Sand";
    public const string GroundPartName = "Ground";

    // Only the face tables stay with a shown chunk: the vertices live in the meshes, the build buffers go back to the pool.
    [NotCopied] private ChunkFaceTable? _sandFaces, _groundFaces;
    [NotCopied] private Part? _sand, _ground;
    [NotCopied] private bool _visible;

    /// <summary>The terrain this chunk belongs to.</summary>
    public VoxelTerrain? Terrain { get; internal set; }

    public ChunkId Id { get; internal set; }

    /// <summary>Its mesh is applied and it is shown.</summary>
    public bool IsVisible => _visible;

    /// <summary>Bumped every time a build is applied.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>The data revision the shown mesh was built from.</summary>
    public int BuiltRevision { get; private set; }

    // Streaming state, main thread only.
    [NotCopied] internal bool NeedsBuild;
    [NotCopied] internal ChunkBuildJob? Pending;
    [NotCopied] internal int VisibleIndex = -1;

    /// <summary>Face table of the sand part (layer 20), or null while the chunk has no mesh. Do not keep it: hidden chunks give it back.</summary>
    public ChunkFaceTable? SandFaces => _sandFaces;

    /// <summary>Face table of the ground part (layer 24), or null while the chunk has no mesh.</summary>
    public ChunkFaceTable? GroundFaces => _groundFaces;

    public CustomCollider? SandCollider => _sand?.Collider;
    public CustomCollider? GroundCollider => _ground?.Collider;
    public MeshRenderer? SandRenderer => _sand?.Renderer;
    public MeshRenderer? GroundRenderer => _ground?.Renderer;
    public Mesh? SandMesh => _sand?.Mesh;
    public Mesh? GroundMesh => _ground?.Mesh;

    /// <summary>The face table of the part on a collider layer (20 or 24); null otherwise or without a mesh.</summary>
    public ChunkFaceTable? FaceTableForLayer(int layer) =>
        layer == LandTypes.SandLayer ? _sandFaces : layer == LandTypes.GroundLayer ? _groundFaces : null;

    /// <summary>The face table behind one of this chunk's colliders; null for any other collider or without a mesh.</summary>
    public ChunkFaceTable? FaceTableFor(Collider? collider)
    {
        if (!EngineObject.Exists(collider)) return null;
        if (_sand != null && ReferenceEquals(collider, _sand.Collider)) return _sandFaces;
        if (_ground != null && ReferenceEquals(collider, _ground.Collider)) return _groundFaces;
        return null;
    }

    /// <summary>
    /// The voxel face a triangle of one of this chunk's colliders shows: entry triangle index / 2 of
    /// its face table. The empty coordinate when the table is missing or empty, or the index is out of range.
    /// </summary>
    public VoxelCoordinate CoordinateFor(Collider? collider, int triangleIndex)
    {
        var table = FaceTableFor(collider);
        return table == null || table.Count == 0 ? VoxelCoordinate.Empty : table.ForTriangle(triangleIndex);
    }

    /// <summary>The chunk a collider belongs to (the collider sits on a part child of the chunk object), or null.</summary>
    public static VoxelChunk? FromCollider(Collider? collider) =>
        EngineObject.Exists(collider) ? collider.GameObject.GetComponentInParent<VoxelChunk>(includeInactive: true) : null;

    /// <summary>The voxel face a physics hit on a chunk collider names; the empty coordinate for any other hit.</summary>
    public static VoxelCoordinate CoordinateFromHit(in RaycastHit hit)
    {
        var chunk = FromCollider(hit.Collider);
        return chunk == null ? VoxelCoordinate.Empty : chunk.CoordinateFor(hit.Collider, hit.TriangleIndex);
    }

    /// <summary>The collider shape of a part (20 sand, 24 ground), or null before the first build.</summary>
    public VoxelChunkShape? ShapeForLayer(int layer) =>
        layer == LandTypes.SandLayer ? _sand?.Shape : layer == LandTypes.GroundLayer ? _ground?.Shape : null;

    // ---- applied by the terrain (main thread) ----

    /// <summary>
    /// Installs a finished build: uploads its quads into the meshes and keeps its face tables, handing
    /// the buffers the tables it held before (or spare ones from <paramref name="tables"/>), so the
    /// buffers can go back to the pool at once.
    /// </summary>
    internal void Apply(ChunkBuildJob job, Material material, ref Color[] colourScratch, Stack<ChunkFaceTable> tables)
    {
        _sand ??= CreatePart(SandPartName, LandTypes.SandLayer, material);
        _ground ??= CreatePart(GroundPartName, LandTypes.GroundLayer, material);
        var buffers = job.Buffers!;
        _sandFaces = buffers.Sand.ExchangeFaces(_sandFaces ?? Spare(tables, buffers.Sand.Faces));
        _groundFaces = buffers.Ground.ExchangeFaces(_groundFaces ?? Spare(tables, buffers.Ground.Faces));
        _sand.Upload(buffers.Sand, job.SandMinY, job.SandMaxY, ref colourScratch);
        _ground.Upload(buffers.Ground, job.GroundMinY, job.GroundMaxY, ref colourScratch);
        BuiltRevision = job.Revision;
        MeshVersion++;
    }

    // A new table as large as the one the chunk takes, so the next build into it does not grow it face by face.
    private static ChunkFaceTable Spare(Stack<ChunkFaceTable> tables, ChunkFaceTable like) =>
        tables.Count > 0 ? tables.Pop() : new ChunkFaceTable(like.Capacity);

    internal void Show()
    {
        _visible = true;
        _sand?.Object.SetActive(true);
        _ground?.Object.SetActive(true);
    }

    /// <summary>Hides the chunk and lets its mesh's storage go (showing it again rebuilds it); its face tables go to <paramref name="tables"/>.</summary>
    internal void Hide(Stack<ChunkFaceTable> tables)
    {
        _visible = false;
        _sand?.Clear();
        _ground?.Clear();
        if (_sandFaces != null) tables.Push(_sandFaces);
        if (_groundFaces != null) tables.Push(_groundFaces);
        _sandFaces = _groundFaces = null;
    }

    /// <summary>Widens both parts' bounds after an edit around a voxel, before the rebuild lands.</summary>
    internal void WidenBounds(float minY, float maxY)
    {
        _sand?.Widen(minY, maxY);
        _ground?.Widen(minY, maxY);
    }

    private Part CreatePart(string name, int layer, Material material)
    {
        // A part object left from a copied chunk has nothing behind it any more.
        var stale = Transform.Find(name);
        if (stale != null) SceneObject.DestroyImmediate(stale.GameObject);
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.SetParent(Transform, worldPositionStays: false);
        o.Layer = layer;
        var part = new Part(o, new VoxelChunkShape(this, layer));
        part.Collider = o.AddComponent<CustomCollider>();
        part.Collider.Shape = part.Shape;
        part.Mesh = new Mesh(GameObject.Name + " " + name) { IsDynamic = true };
        part.Renderer = MeshRenderer.Add(o, part.Mesh, material);
        return part;
    }

    private sealed class Part
    {
        public readonly SceneObject Object;
        public readonly VoxelChunkShape Shape;
        public CustomCollider Collider = null!;
        public MeshRenderer Renderer = null!;
        public Mesh Mesh = null!;

        public Part(SceneObject o, VoxelChunkShape shape)
        {
            Object = o;
            Shape = shape;
        }

        // A loop over every vertex of the chunk on the main thread: compiled optimised ahead, not replaced halfway.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Upload(ChunkMeshPart part, float minY, float maxY, ref Color[] scratch)
        {
            int n = part.VertexCount;
            if (scratch.Length < n) scratch = new Color[Math.Max(n, scratch.Length * 2)];
            // The four vertices of a face share one colour: convert once per face.
            var colours = part.ColourArray;
            const float k = 1f / 255f;
            for (int i = 0; i + 3 < n; i += 4)
            {
                var c = colours[i];
                var colour = new Color(c.R * k, c.G * k, c.B * k, c.A * k);
                scratch[i] = colour;
                scratch[i + 1] = colour;
                scratch[i + 2] = colour;
                scratch[i + 3] = colour;
            }
            Mesh.SetData(part.Positions, part.Indices, part.Normals, new ReadOnlySpan<Color>(scratch, 0, n));
            Shape.SetHeightRange(minY, maxY);
            Collider.ShapeChanged();
        }

        public void Widen(float minY, float maxY)
        {
            Shape.Widen(minY, maxY);
            Collider.ShapeChanged();
        }

        public void Clear()
        {
            Object.SetActive(false);
            Mesh.Release();
            Shape.SetHeightRange(0f, -1f);
            Collider.ShapeChanged();
        }
    }
}
