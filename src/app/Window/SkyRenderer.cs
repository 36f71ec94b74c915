using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Raylib_cs;
using EMaterial = Island.Engine.Rendering.Material;
using RShader = Raylib_cs.Shader;

namespace Island.App.Window;

/// <summary>
/// Draws a scattering sky material with the stars and the moon behind it in one full-screen pass: the
/// sky's coverage hides the stars wherever the sky is bright. The pass lies on the far plane and is
/// drawn after the opaque world with the depth test on, so a pixel the world covers costs nothing
/// (a software renderer pays for each pixel).
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    // Every float and vector property the sky shader reads, looked up once.
    private static readonly string[] Floats =
    [
        "fInnerRadius", "fOuterRadius", "fKrESun", "fKmESun", "fKr4PI", "fKm4PI", "fScale", "fScaleDepth",
        "fScaleOverScaleDepth", "fExposure", "g", "g2", "fSamples", "Horizon_adj", "HorizonY", "_Coloration",
        "SunBlend", "White_cutoff",
    ];
    private static readonly string[] Vec3s = ["v3LightDir", "v3InvWavelength", "v3CameraPos", "v3LightDirMoon"];
    private static readonly string[] Vec4s = ["GroundColor", "_TintColor", "_Obliqueness", "SunColor", "DualSunsFactors"];

    private RShader _sky;
    private int[] _floatLoc = [], _vec3Loc = [], _vec4Loc = [];
    private int _skyRes, _skyFwd, _skyRight, _skyUp, _skyTan;
    private int _starColor, _starLight, _starX, _starY, _starZ, _moonDir, _moonOn, _starsOn;

    public int DrawCalls { get; private set; }

    public void Load()
    {
        _sky = Raylib.LoadShaderFromMemory(SkyShaders.FarPlane, SkyShaders.Scattering);
        _floatLoc = Floats.Select(n => Raylib.GetShaderLocation(_sky, n)).ToArray();
        _vec3Loc = Vec3s.Select(n => Raylib.GetShaderLocation(_sky, n)).ToArray();
        _vec4Loc = Vec4s.Select(n => Raylib.GetShaderLocation(_sky, n)).ToArray();
        (_skyRes, _skyFwd, _skyRight, _skyUp, _skyTan) = ViewLocations(_sky);
        _starColor = Raylib.GetShaderLocation(_sky, "_Color");
        _starLight = Raylib.GetShaderLocation(_sky, "_Light");
        _starX = Raylib.GetShaderLocation(_sky, "uStarX");
        _starY = Raylib.GetShaderLocation(_sky, "uStarY");
        _starZ = Raylib.GetShaderLocation(_sky, "uStarZ");
        _moonDir = Raylib.GetShaderLocation(_sky, "uMoonDir");
        _moonOn = Raylib.GetShaderLocation(_sky, "uMoonOn");
        _starsOn = Raylib.GetShaderLocation(_sky, "uStarsOn");
    }

    private static (int, int, int, int, int) ViewLocations(RShader s) =>
        (Raylib.GetShaderLocation(s, "uResolution"), Raylib.GetShaderLocation(s, "uFwd"), Raylib.GetShaderLocation(s, "uRight"),
         Raylib.GetShaderLocation(s, "uUp"), Raylib.GetShaderLocation(s, "uTan"));

    public static bool Draws(EMaterial? sky) => sky != null && ReferenceEquals(sky.Shader, Island.Engine.Rendering.Shader.Scattering);

    /// <summary>
    /// Draws the sky for a camera with the given axes (engine space) and vertical field of view, behind
    /// what the depth buffer holds: call it inside the 3D pass after the opaque draws, on a black clear.
    /// </summary>
    public void Draw(EMaterial sky, Vector3 fwd, Vector3 up, Vector3 right, float fov)
    {
        DrawCalls = 0;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var res = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        float tanY = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        var tan = new Vector2(tanY * w / MathF.Max(1, h), tanY);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        var stars = RenderSettings.Stars;
        var moon = RenderSettings.Moon;
        bool moonUp = EngineObject.Exists(moon) && moon.GameObject.ActiveInHierarchy;
        bool starsOn = stars != null || moonUp;
        Raylib.SetShaderValue(_sky, _starsOn, starsOn ? 1f : 0f, ShaderUniformDataType.Float);
        if (starsOn)
        {
            var c = stars?.GetColor("_Color") ?? Island.Engine.Color.Clear;
            Raylib.SetShaderValue(_sky, _starColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_sky, _starLight, stars?.GetFloat("_Light") ?? 0f, ShaderUniformDataType.Float);
            var orientation = RenderSettings.StarsOrientation;
            var rot = EngineObject.Exists(orientation) ? orientation.Rotation : Quaternion.Identity;
            SetVec3(_sky, _starX, Vector3.Transform(MathX.Right, rot));
            SetVec3(_sky, _starY, Vector3.Transform(MathX.Up, rot));
            SetVec3(_sky, _starZ, Vector3.Transform(MathX.Forward, rot));
            SetVec3(_sky, _moonDir, moonUp ? -moon!.Direction : Vector3.UnitY);
            Raylib.SetShaderValue(_sky, _moonOn, moonUp ? 1f : 0f, ShaderUniformDataType.Float);
        }

        View(_sky, _skyRes, _skyFwd, _skyRight, _skyUp, _skyTan, res, fwd, right, up, tan);
        for (int i = 0; i < Floats.Length; i++) Raylib.SetShaderValue(_sky, _floatLoc[i], sky.GetFloat(Floats[i]), ShaderUniformDataType.Float);
        for (int i = 0; i < Vec3s.Length; i++)
        {
            var v = sky.GetVector(Vec3s[i]);
            SetVec3(_sky, _vec3Loc[i], new Vector3(v.X, v.Y, v.Z));
        }
        for (int i = 0; i < Vec4s.Length; i++) Raylib.SetShaderValue(_sky, _vec4Loc[i], sky.GetVector(Vec4s[i]), ShaderUniformDataType.Vec4);
        FullScreen(_sky);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void View(RShader s, int res, int fwd, int right, int up, int tan, Vector2 r, Vector3 f, Vector3 ri, Vector3 u, Vector2 t)
    {
        Raylib.SetShaderValue(s, res, r, ShaderUniformDataType.Vec2);
        SetVec3(s, fwd, f);
        SetVec3(s, right, ri);
        SetVec3(s, up, u);
        Raylib.SetShaderValue(s, tan, t, ShaderUniformDataType.Vec2);
    }

    /// <summary>One quad over the whole view in clip space (the far-plane vertex shader ignores the matrices).</summary>
    private void FullScreen(RShader s)
    {
        Raylib.BeginShaderMode(s);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f); Rlgl.Vertex3f(1f, -1f, 0f); Rlgl.Vertex3f(1f, 1f, 0f); Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Raylib.EndShaderMode();
        DrawCalls++;
    }

    private static void SetVec3(RShader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadShader(_sky);
    }
}
