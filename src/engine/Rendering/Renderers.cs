using System.Numerics;
using Island.Engine.Colliders;

namespace Island.Engine.Rendering;

public enum ShadowCastingMode { Off, On }

/// <summary>
/// Something the window draws. Its materials are shared; <see cref="Material"/> gives this renderer
/// its own copy on first use (so tinting one object leaves the others alone), <see cref="SharedMaterial"/> does not.
/// Disabled renderers and renderers on inactive objects are not drawn.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ActiveSet<Renderer> Registry = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ActiveSet<Renderer> Registry => S.Registry;

    private Material[] _materials = [DefaultMaterial];
    [NotCopied] private bool _ownsMaterials;

    /// <summary>The grey material of renderers that were given none.</summary>
    public static readonly Material DefaultMaterial = new(new Color(0.8f, 0.8f, 0.8f), "Default-Material");

    /// <summary>Every enabled renderer on an active object (do not keep the list).</summary>
    public static IReadOnlyList<Renderer> AllEnabled => Registry.Items;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the window drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Set by the window each frame it draws this renderer.</summary>
    public void MarkVisible(bool visible) => IsVisible = visible;

    public Material SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : DefaultMaterial;
        set
        {
            if (_materials.Length == 0) _materials = new Material[1];
            else if (_ownsMaterials) _materials = (Material[])_materials.Clone();
            _materials[0] = value ?? DefaultMaterial;
            _ownsMaterials = false;
        }
    }

    public Material[] SharedMaterials
    {
        get => _materials;
        set { _materials = value is { Length: > 0 } ? (Material[])value.Clone() : [DefaultMaterial]; _ownsMaterials = false; }
    }

    /// <summary>This renderer's own material (copied from the shared one the first time).</summary>
    public Material Material
    {
        get { OwnMaterials(); return _materials[0]; }
        set => SharedMaterial = value;
    }

    public Material[] Materials
    {
        get { OwnMaterials(); return _materials; }
        set => SharedMaterials = value;
    }

    private void OwnMaterials()
    {
        if (_ownsMaterials) return;
        var copy = new Material[_materials.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = new Material(_materials[i] ?? DefaultMaterial) { Name = (_materials[i]?.Name ?? "Default") + " (Instance)" };
        _materials = copy;
        _ownsMaterials = true;
    }

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnable() => Registry.Add(this);
    protected override void OnDisable() => Registry.Remove(this);

    /// <summary>The world box of a local box under a pose.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // |M| applied to the extents gives the world box of a rotated box
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}

/// <summary>Draws a mesh at its object's pose with its materials (one per sub-mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>Marks geometry that never moves, so the window may batch it with its neighbours.</summary>
    public bool IsStatic { get; set; }

    public override Bounds Bounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : TransformBounds(Mesh.Bounds, Transform.LocalToWorld);

    /// <summary>Adds a renderer with a mesh and a material to an object.</summary>
    public static MeshRenderer Add(SceneObject o, Mesh mesh, Material? material = null)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        if (material != null) r.SharedMaterial = material;
        return r;
    }
}

/// <summary>
/// A polyline of points drawn as a flat band, its width and colour blended from start to end. The
/// point store keeps its capacity, so a line whose point count changes every frame allocates nothing
/// once it has been as long as it gets.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];
    private int _count = 2;

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Loop { get; set; }

    public float WidthMultiplier
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _points.Length) Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
            // Points past a shortened end read as zero when the line grows again.
            if (n < _count) Array.Clear(_points, n, _count - n);
            _count = n;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index < (uint)_count) _points[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_points);
    }

    /// <summary>A point in world space (local points follow the object).</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = GetWorldPosition(0); var max = min;
            for (int i = 1; i < _count; i++) { var p = GetWorldPosition(i); min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            float w = MathF.Max(StartWidth, EndWidth) * 0.5f;
            return Bounds.FromMinMax(min - new Vector3(w), max + new Vector3(w));
        }
    }
}

/// <summary>
/// Text shown in the world at its object's position, facing the screen; its size is in world units
/// (a character about <see cref="CharacterSize"/> high at scale 1), so it shrinks with distance.
/// </summary>
public sealed class TextMesh : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ActiveSet<TextMesh> Registry = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ActiveSet<TextMesh> Registry => S.Registry;

    public string Text { get; set; } = "";
    public float CharacterSize { get; set; } = 0.25f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Which point of the text sits on the object (horizontal 0 left .. 1 right, vertical 0 top .. 1 bottom).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public static IReadOnlyList<TextMesh> AllEnabled => Registry.Items;

    protected override void OnEnable() => Registry.Add(this);
    protected override void OnDisable() => Registry.Remove(this);
}
