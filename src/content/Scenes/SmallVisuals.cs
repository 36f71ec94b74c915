using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Game.World;

namespace Island.Content.Scenes;

/// <summary>The scene's small animated looks: the sea's drifting ripples and the sparkles over dropped items.</summary>
internal static class SmallVisuals
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public Mesh? s_sparkle;
    }

    private static State S => EngineServices.Current.Get<State>();

    /// <summary>Metres one ripple tile spans; the sea sheet's 40 m steps are whole tiles, so the pattern never jumps.</summary>
    public const float RippleTile = 20f;

    private static readonly Material SparkleSurface = new(Shader.ParticlesAdditive, "Sparkle") { Color = new Color(1f, 0.95f, 0.7f, 0.9f) };
    private static ref Mesh? s_sparkle => ref S.s_sparkle;

    /// <summary>Gives the sea a ripple texture in both distortion maps and lets it drift.</summary>
    public static void Sea(SeaSurface sea, float size)
    {
        var renderer = sea.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        var ripples = new Texture2D("SeaRipples", 32, 32) { FilterMode = FilterMode.Bilinear };
        ripples.Fill((x, y) =>
        {
            float v = 0.88f + 0.06f * MathF.Sin(x * MathF.Tau / 16f) + 0.06f * MathF.Sin((x + 2 * y) * MathF.Tau / 32f);
            return new Color(v, v, v, 1f);
        });
        ripples.Apply();
        var m = renderer.SharedMaterial;
        m.MainTexture = ripples;
        m.MainTextureScale = new Vector2(size / RippleTile, size / RippleTile);
        m.SetTexture(AnimateUnderwater.DistortionMap1, ripples);
        m.SetTexture(AnimateUnderwater.DistortionMap2, ripples);
        var drift = sea.GameObject.AddComponent<AnimateUnderwater>();
        drift.distort1Speed = new Vector2(0.6f, 0.25f);
        drift.distort2Speed = new Vector2(-0.3f, 0.4f);
    }

    /// <summary>A small glint over a drop that always faces the camera.</summary>
    public static void Sparkle(SceneObject drop, float height)
    {
        var o = SceneObject.CreateTemplate("Sparkle");
        o.Transform.SetParent(drop.Transform, false);
        o.Transform.LocalPosition = new Vector3(0f, height, 0f);
        MeshRenderer.Add(o, s_sparkle ??= Star(), SparkleSurface).ShadowCastingMode = ShadowCastingMode.Off;
        o.AddComponent<Billboard>();
    }

    // A four-pointed star in the object's x-y plane, facing along z (as a billboard turns it).
    private static Mesh Star()
    {
        var b = new MeshBuilder { Color = Color.White };
        var n = -MathX.Forward;
        int c = b.AddVertex(Vector3.Zero, n, Color.White);
        Vector3[] tips = [new(0f, 0.18f, 0f), new(0.06f, 0f, 0f), new(0f, -0.18f, 0f), new(-0.06f, 0f, 0f)];
        Vector3[] arms = [new(0.18f, 0f, 0f), new(0f, 0.06f, 0f), new(-0.18f, 0f, 0f), new(0f, -0.06f, 0f)];
        for (int i = 0; i < 4; i++)
        {
            int a = b.AddVertex(tips[i], n, Color.White), d = b.AddVertex(arms[i], n, Color.White);
            b.AddTriangle(c, a, d);
            b.AddTriangle(c, d, a);
        }
        return b.ToMesh("Sparkle");
    }
}
