using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Game.World;

/// <summary>
/// The sea: a water sheet at sea level that stays under the main camera, so the sea reaches the horizon
/// wherever the player goes, seen from above and from below. It moves in whole steps so the surface
/// does not crawl with the camera.
/// </summary>
public sealed class SeaSurface : Component
{
    /// <summary>Height of the surface in world space.</summary>
    public float SeaLevel;
    /// <summary>The sheet moves in steps of this many metres.</summary>
    public float Step = 40f;
    /// <summary>Followed when set; otherwise the main camera.</summary>
    public Transform? Follow;

    [NotCopied] private Camera? _camera;

    protected override void LateUpdate()
    {
        var target = Follow;
        if (target is null || !target.IsAlive)
        {
            if (_camera is null || !_camera.IsActiveAndEnabled) _camera = Camera.Main;
            target = _camera?.Transform;
        }
        if (target is null) return;
        var p = target.Position;
        float step = Step > 0f ? Step : 1f;
        Transform.Position = new Vector3(MathF.Round(p.X / step) * step, SeaLevel, MathF.Round(p.Z / step) * step);
    }

    /// <summary>Makes the sea object: a double-sided, see-through sheet of <paramref name="size"/> metres.</summary>
    public static SeaSurface Create(float seaLevel, float size, Color color)
    {
        var o = new SceneObject("Sea");
        o.Layer = 4;
        o.Transform.Position = new Vector3(0f, seaLevel, 0f);
        var material = new Material(Shader.Water, "Sea") { Color = color, DoubleSided = true };
        var renderer = MeshRenderer.Add(o, Primitives.Plane(size, size, 16), material);
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        var sea = o.AddComponent<SeaSurface>();
        sea.SeaLevel = seaLevel;
        return sea;
    }
}
