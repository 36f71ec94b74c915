using System.Numerics;
using Island.Engine.Colliders;
using Ray = Island.Simulation.Ray;

namespace Island.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective view of the scene from its object, looking along the object's forward (+z).
/// Screen points count pixels from the bottom-left corner with z the depth along the view
/// (negative behind the camera), as the game's maths expects; the pointer counts from the top left,
/// so use <see cref="PointerRay"/> for it. The main camera is the first enabled one tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ActiveSet<Camera> Registry = new();
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string MainCameraTag = "MainCamera";
    public const int LayerCount = 32;

    private static ActiveSet<Camera> Registry => S.Registry;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Cameras draw in depth order, the highest last.</summary>
    public float Depth { get; set; }

    /// <summary>Per-layer far distances; 0 means the far plane.</summary>
    public float[] LayerCullDistances { get; set; } = new float[LayerCount];
    /// <summary>Cull per layer by the distance from the camera rather than by depth along the view.</summary>
    public bool LayerCullSpherical { get; set; }

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => (float)Screen.Width / Screen.Height;

    /// <summary>The main camera, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Registry.Items)
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled (do not keep the list).</summary>
    public static IReadOnlyList<Camera> AllCameras => Registry.Items;

    public static Camera? FindByName(string name)
    {
        foreach (var c in Registry.Items) if (c.Name == name) return c;
        return null;
    }

    protected override void OnEnable() => Registry.Add(this);
    protected override void OnDisable() => Registry.Remove(this);

    /// <summary>The far distance for objects on <paramref name="layer"/>.</summary>
    public float CullDistance(int layer)
    {
        var d = LayerCullDistances;
        float v = d != null && (uint)layer < (uint)d.Length ? d[layer] : 0f;
        return v > 0f ? MathF.Min(v, FarClipPlane) : FarClipPlane;
    }

    private float TanHalfFov => MathF.Tan(MathX.Clamp(FieldOfView, 1e-3f, 179f) * 0.5f * MathX.Deg2Rad);

    /// <summary>World point to camera space: x right, y up, z forward (depth).</summary>
    public Vector3 WorldToCameraPoint(Vector3 p) =>
        Vector3.Transform(p - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>World point to viewport: x, y 0..1 from the bottom left, z depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var v = WorldToCameraPoint(p);
        float z = v.Z;
        float t = TanHalfFov;
        // points on the camera plane project to infinity; keep them finite
        float dz = MathF.Abs(z) < 1e-6f ? (z < 0f ? -1e-6f : 1e-6f) : z;
        float x = v.X / (dz * t * Aspect);
        float y = v.Y / (dz * t);
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, z);
    }

    /// <summary>World point to screen pixels from the bottom left, z depth (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    /// <summary>A screen point (bottom-left origin) at depth z back to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        float t = TanHalfFov;
        var local = new Vector3((vp.X * 2f - 1f) * t * Aspect * vp.Z, (vp.Y * 2f - 1f) * t * vp.Z, vp.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray through a viewport point (0..1 from the bottom left), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector3 vp)
    {
        float t = TanHalfFov;
        var dirLocal = Vector3.Normalize(new Vector3((vp.X * 2f - 1f) * t * Aspect, (vp.Y * 2f - 1f) * t, 1f));
        var dir = Vector3.Transform(dirLocal, Transform.Rotation);
        float near = NearClipPlane / dirLocal.Z;
        return new Ray(Transform.Position + dir * near, dir);
    }

    /// <summary>The ray through a screen point in pixels from the bottom left.</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, 0f));

    /// <summary>The ray under the pointer (pixels from the top left, as <see cref="Input.PointerPosition"/>).</summary>
    public Ray PointerRay(Vector2 pointer) => ScreenPointToRay(new Vector3(pointer.X, Screen.Height - pointer.Y, 0f));

    /// <summary>Screen pixels covered by one world unit at depth <paramref name="depth"/>.</summary>
    public float PixelsPerWorldUnitAt(float depth) =>
        depth <= 1e-6f ? 0f : Screen.Height / (2f * TanHalfFov * depth);

    /// <summary>
    /// The six planes of the view volume (normals inward, as (normal, distance) with dot(n, p) + d ≥ 0 inside)
    /// out to <paramref name="far"/> (the far plane when not positive).
    /// </summary>
    public void GetFrustumPlanes(Span<Vector4> planes, float far = 0f)
    {
        if (planes.Length < 6) return;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var fwd = Vector3.Transform(MathX.Forward, rot);
        var right = Vector3.Transform(MathX.Right, rot);
        var up = Vector3.Transform(MathX.Up, rot);
        float t = TanHalfFov, ta = t * Aspect;
        if (far <= 0f) far = FarClipPlane;
        Vector4 Plane(Vector3 n, Vector3 through) { n = Vector3.Normalize(n); return new Vector4(n, -Vector3.Dot(n, through)); }
        planes[0] = Plane(fwd, pos + fwd * NearClipPlane);
        planes[1] = Plane(-fwd, pos + fwd * far);
        planes[2] = Plane(Vector3.Cross(fwd + right * ta, up), pos);   // right side
        planes[3] = Plane(Vector3.Cross(up, fwd - right * ta), pos);   // left side
        planes[4] = Plane(Vector3.Cross(right, fwd + up * t), pos);    // top
        planes[5] = Plane(Vector3.Cross(fwd - up * t, right), pos);    // bottom
    }

    /// <summary>True when a world box may be seen (inside or crossing every plane).</summary>
    public static bool BoxInPlanes(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + p.W < -r) return false;
        }
        return true;
    }
}
