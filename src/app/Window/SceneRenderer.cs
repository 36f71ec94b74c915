/*
 * Renders one frame per call of Draw, after Load has built the shader and looked up its uniforms.
 * Draw picks a view, sends the frame's light and fog values, lets Collect cull and sort the
 * renderers into two lists, and passes those to DrawEntry. DrawEntry gets GPU buffers from Gpu,
 * which runs Upload, FlushPart and Flush when a mesh is new or its version has changed, and
 * ShowDirections then trims split parts to the faces the camera can see. The last material and
 * blend mode are remembered to save uniform calls, so code that changes that state must reset
 * them. The upload scratch arrays are shared too, and their contents last only until the next use.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Voxel.Chunks;
using Raylib_cs;
using EColor = Island.Engine.Color;
using EMaterial = Island.Engine.Rendering.Material;
using EMesh = Island.Engine.Rendering.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using Camera = Island.Engine.Rendering.Camera;

namespace Island.App.Window;

/// <summary>
/// Draws the scene through the main camera: the sky (gradient and sun) or a solid background, every
/// enabled mesh renderer within its layer's distance and the view volume (opaque ones grouped by
/// material, transparent ones back to front; the scattering sky between the two, behind the opaque
/// world), then particles and lines. Meshes are uploaded once and
/// again when their version changes. With no camera in the scene a default view of a test ground
/// plane is drawn.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>One Raylib mesh: its GPU buffers hold up to the capacities; the counts say how much is drawn.</summary>
    private sealed class GpuPart
    {
        /// <summary>
        /// A struct held in a class field, so its counts have to be changed in place and not on a
        /// copy. Of the CPU arrays only Indices survives the upload.
        /// </summary>
        public RMesh Mesh;
        /// <summary>
        /// Sizes the buffers were allocated with; Flush refills in place only when the new vertices
        /// and the new triangles both fit.
        /// </summary>
        public int VertexCapacity, TriangleCapacity;
        /// <summary>
        /// Split by face direction: its triangles are kept (in its CPU index copy) grouped by the axis
        /// direction they face (+x, -x, +y, -y, +z, -z in Raylib's space, then any other), each with
        /// the plane nearest the side it faces away from: from beyond it they are all back faces.
        /// </summary>
        public bool Split;
        /// <summary>
        /// Starts and counts are in triangles, so they are multiplied by 3 to address the index
        /// copy. The last slot is for triangles along no axis.
        /// </summary>
        public readonly int[] DirStart = new int[FaceDirections.Other + 1], DirCount = new int[FaceDirections.Other + 1];
        /// <summary>
        /// Six entries only: the group that faces along no axis has no plane and so cannot be
        /// skipped.
        /// </summary>
        public readonly float[] Planes = new float[FaceDirections.Other];
        /// <summary>
        /// The number uploaded. Mesh.TriangleCount can be lower, because ShowDirections sets it to
        /// what the next draw takes.
        /// </summary>
        public int Triangles;
        /// <summary>The directions the GPU's index buffer holds, in front and in order (all of them as uploaded).</summary>
        public int Shown = AllDirections;
    }

    /// <summary>
    /// One bit per direction plus one for the remaining faces: (1 &lt;&lt; 7) - 1 = 127, or seven
    /// set bits.
    /// </summary>
    private const int AllDirections = (1 << (FaceDirections.Other + 1)) - 1;

    private sealed class GpuMesh
    {
        /// <summary>
        /// One list per sub-mesh. A list has several parts when the sub-mesh needs more vertices
        /// than 16-bit indices can address, and is empty when it has no triangles.
        /// </summary>
        public readonly List<GpuPart>[] Parts;
        /// <summary>
        /// The mesh version the buffers were filled from; a difference from the mesh's own makes
        /// Gpu upload again.
        /// </summary>
        public int Version;
        /// <summary>
        /// Frame number of the last request, which Sweep compares with the current frame.
        /// </summary>
        public int LastUsed;
        public GpuMesh(int subMeshes) { Parts = new List<GpuPart>[subMeshes]; for (int i = 0; i < subMeshes; i++) Parts[i] = new(); }
    }

    /// <summary>
    /// One sub-mesh of one visible renderer, to be drawn with one material. Collect takes the
    /// matrix and the distance to the bounds' centre once, and all sub-meshes of a renderer share
    /// them.
    /// </summary>
    private struct Entry
    {
        public MeshRenderer Renderer;
        public EMaterial Material;
        public int SubMesh;
        public float Distance;
        public Matrix4x4 Model;
    }

    private RShader _shader;
    private int _locGrain, _locTint, _locLit, _locAmbient, _locTex, _locCamera, _locFog, _locFogParams;
    private readonly int[] _locLightDir = new int[2], _locLightColor = new int[2], _locPointPos = new int[4], _locPointColor = new int[4];
    /// <summary>
    /// Keyed by GPU texture id, with 0 for no texture. Colour, tiling and lighting are sent as
    /// uniforms, so engine materials with the same texture can share an entry.
    /// </summary>
    private readonly Dictionary<uint, RMaterial> _materials = new();
    /// <summary>
    /// Compared by reference, so two mesh objects have separate buffers even if their contents are
    /// equal.
    /// </summary>
    private readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _opaque = new(), _transparent = new();
    private readonly TextureCache _textures;
    private readonly EMesh _testGround = Primitives.Plane(400f, 400f, 40, new EColor(0.36f, 0.55f, 0.27f));
    private readonly EMaterial _testGroundMaterial = new(EColor.White, "Test ground");
    private readonly Matrix4x4 _identity = Matrix4x4.Identity;
    private int _frame;
    /// <summary>
    /// Camera position in engine space, kept by Draw so that DrawEntry can bring it into each
    /// mesh's own space.
    /// </summary>
    private Vector3 _camPos;
    private Vector4[] _planes = new Vector4[6];

    public SceneRenderer(TextureCache textures) => _textures = textures;

    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent by the scene's mesh draws this frame.</summary>
    public int Triangles { get; private set; }
    /// <summary>
    /// Counts renderers that passed culling, not their sub-meshes or draws.
    /// </summary>
    public int RenderersDrawn { get; private set; }
    /// <summary>
    /// Counts those rejected by distance or view volume; a renderer whose layer the camera masks
    /// out is in neither count.
    /// </summary>
    public int RenderersCulled { get; private set; }

    private readonly SkyRenderer _sky = new();

    /// <summary>
    /// Needs an open window, since compiling a shader takes a graphics context, and has to run
    /// before the first Draw.
    /// </summary>
    public void Load()
    {
        _sky.Load();
        _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        _locTint = Raylib.GetShaderLocation(_shader, "uTint");
        _locGrain = Raylib.GetShaderLocation(_shader, "uGrain");
        _locLit = Raylib.GetShaderLocation(_shader, "uLit");
        _locAmbient = Raylib.GetShaderLocation(_shader, "uAmbient");
        _locTex = Raylib.GetShaderLocation(_shader, "uTexTransform");
        _locCamera = Raylib.GetShaderLocation(_shader, "uCameraPos");
        _locFog = Raylib.GetShaderLocation(_shader, "uFog");
        _locFogParams = Raylib.GetShaderLocation(_shader, "uFogParams");
        for (int i = 0; i < 2; i++)
        {
            _locLightDir[i] = Raylib.GetShaderLocation(_shader, "uLightDir" + i);
            _locLightColor[i] = Raylib.GetShaderLocation(_shader, "uLightColor" + i);
        }
        for (int i = 0; i < 4; i++)
        {
            _locPointPos[i] = Raylib.GetShaderLocation(_shader, "uPointPos" + i);
            _locPointColor[i] = Raylib.GetShaderLocation(_shader, "uPointColor" + i);
        }
    }

    private RMaterial MaterialFor(Island.Engine.Rendering.Texture2D? tex)
    {
        uint id = 0;
        Raylib_cs.Texture2D rt = default;
        // A texture the cache has no GPU copy of leaves the id at 0, so the mesh is drawn with the
        // untextured material.
        if (tex != null && _textures.Get(tex) is Raylib_cs.Texture2D t) { rt = t; id = t.Id; }
        if (_materials.TryGetValue(id, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        m.Shader = _shader;
        if (id != 0) Raylib.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, rt);
        _materials[id] = m;
        return m;
    }

    /// <summary>The camera the window draws with: the main camera, else the enabled one of lowest depth.</summary>
    public static Camera? ViewCamera()
    {
        var main = Camera.Main;
        if (main != null) return main;
        Camera? best = null;
        // Equal depths keep the camera met first, because only a strictly lower depth replaces it.
        foreach (var c in Camera.AllCameras)
            if (c.IsActiveAndEnabled && (best == null || c.Depth < best.Depth)) best = c;
        return best;
    }

    public void Draw()
    {
        _frame++;
        DrawCalls = 0; Triangles = 0; RenderersDrawn = 0; RenderersCulled = 0;
        var cam = ViewCamera();
        Vector3 camPos; Quaternion camRot; float fov, near, far;
        EColor background; CameraClearFlags clear;
        if (cam != null)
        {
            camPos = cam.Transform.Position; camRot = cam.Transform.Rotation;
            fov = cam.FieldOfView; near = cam.NearClipPlane; far = cam.FarClipPlane;
            background = cam.BackgroundColor; clear = cam.ClearFlags;
        }
        else
        {
            // Without a camera the view stands at (0, 9, -18) and looks along -camPos, so the
            // origin is in the centre of the screen.
            camPos = new Vector3(0f, 9f, -18f);
            camRot = Island.Engine.Rotation.LookRotation(-camPos);
            fov = 60f; near = 0.3f; far = 1000f;
            background = RenderSettings.SkyHorizonColor; clear = CameraClearFlags.Skybox;
        }
        _camPos = camPos;
        var fwd = Vector3.Transform(MathX.Forward, camRot);
        var up = Vector3.Transform(MathX.Up, camRot);
        var right = Vector3.Transform(MathX.Right, camRot);

        // The scattering sky is drawn behind the opaque world, once that has filled the depth buffer.
        bool scatteringSky = clear == CameraClearFlags.Skybox && SkyRenderer.Draws(RenderSettings.Skybox);
        if (scatteringSky) Raylib.ClearBackground(Raylib_cs.Color.Black);
        else if (clear == CameraClearFlags.Skybox) DrawSky(camPos, fwd, up, right, fov);
        else Raylib.ClearBackground(UIRenderer.ToRaylib(background with { A = 1f }));

        // Camera3D wants a point to look at and not a direction, so the forward vector is added to
        // the position before the z flip.
        var rcam = new Camera3D(Handedness.Point(camPos), Handedness.Point(camPos + fwd), Handedness.Direction(up), fov, CameraProjection.Perspective);
        // Has to come before BeginMode3D, which builds its projection from these distances.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rcam);
        SetFrameUniforms(camPos);
        Collect(cam, camPos, fwd, fov, near, far);
        Rlgl.EnableBackfaceCulling();
        // Forgetting the last material makes the first entry send its uniforms again, so property
        // changes made since the previous frame reach the shader.
        _lastMaterial = null;
        _blend = null;
        foreach (var e in _opaque) DrawEntry(e);
        // The ground appears only when there is neither a camera nor any enabled renderer; a
        // camera looking at an empty scene shows just the background.
        if (cam == null && Renderer.AllEnabled.Count == 0) DrawTestGround();
        if (scatteringSky)
        {
            _sky.Draw(RenderSettings.Skybox!, fwd, up, right, fov);
            DrawCalls += _sky.DrawCalls;
        }
        if (_transparent.Count > 0)
        {
            // Transparent surfaces are still tested against the opaque depth but write none, so a
            // near one does not block others drawn after it.
            Rlgl.DisableDepthMask();
            _lastMaterial = null;
            foreach (var e in _transparent) DrawEntry(e);
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
            _blend = null;
        }
        // Particles and lines come after the meshes so that they blend over them and are hidden by
        // opaque surfaces in front.
        DrawParticles(cam, camPos, up, right);
        DrawLines(camPos);
        Raylib.EndMode3D();
        if (_frame % 300 == 0) Sweep();
    }

    private void SetFrameUniforms(Vector3 camPos)
    {
        var amb = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(_locCamera, Handedness.Point(camPos));
        // Fog mode as a number for the shader: 0 is off, 1 linear, 2 exponential and 3 any other
        // mode. The density travels in the fog colour's fourth component.
        int mode = !RenderSettings.Fog ? 0 : RenderSettings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        var fc = RenderSettings.FogColor;
        Raylib.SetShaderValue(_shader, _locFog, new Vector4(fc.R, fc.G, fc.B, RenderSettings.FogDensity), ShaderUniformDataType.Vec4);
        SetVec3(_locFogParams, new Vector3(mode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));

        // the two brightest directional lights, the four brightest point lights
        Light? d0 = null, d1 = null;
        // Indices into the light list, brightest first, with -1 for an empty slot. Empty slots
        // stay at the end, because a light takes the first slot that is empty or dimmer.
        Span<int> best = stackalloc int[4];
        best.Fill(-1);
        var lights = Light.AllEnabled;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional)
            {
                // A brighter light pushes the old first into second place: intensities 0.5, 1 and
                // 0.8 in turn leave 1 in d0 and 0.8 in d1. Ties keep the earlier light first.
                if (d0 == null || l.Intensity > d0.Intensity) { d1 = d0; d0 = l; }
                else if (d1 == null || l.Intensity > d1.Intensity) d1 = l;
            }
            else
            {
                // Any light that is not directional is ranked here as a point light.
                for (int k = 0; k < 4; k++)
                {
                    if (best[k] < 0 || lights[best[k]].Intensity < l.Intensity)
                    {
                        // Moves the dimmer ones down from the back so none is overwritten before
                        // it is copied: with intensities 3 and 1 held, a light of 2 takes slot 1
                        // and the 1 moves to slot 2. What was in slot 3 drops out.
                        for (int j = 3; j > k; j--) best[j] = best[j - 1];
                        best[k] = i;
                        break;
                    }
                }
            }
        }
        if (d0 == null && lights.Count == 0)
        {
            // no light at all: a plain sun, so an unlit scene still reads
            SetVec3(_locLightDir[0], Handedness.Direction(Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f))));
            SetVec3(_locLightColor[0], new Vector3(0.9f, 0.88f, 0.8f));
        }
        else SetDirectional(0, d0);
        SetDirectional(1, d1);
        for (int k = 0; k < 4; k++)
        {
            // An empty slot has 0 in w, the place of the range, which a used slot cannot have
            // because its range is at least 0.01. Its colour uniform keeps the earlier value.
            if (best[k] < 0) { Raylib.SetShaderValue(_shader, _locPointPos[k], Vector4.Zero, ShaderUniformDataType.Vec4); continue; }
            var l = lights[best[k]];
            var p = Handedness.Point(l.Transform.Position);
            Raylib.SetShaderValue(_shader, _locPointPos[k], new Vector4(p, MathF.Max(0.01f, l.Range)), ShaderUniformDataType.Vec4);
            SetVec3(_locPointColor[k], new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity);
        }
    }

    private void SetDirectional(int slot, Light? l)
    {
        // Black switches the slot off, so the direction left over from an earlier frame adds
        // nothing.
        if (l == null) { SetVec3(_locLightColor[slot], Vector3.Zero); return; }
        SetVec3(_locLightDir[slot], Handedness.Direction(l.Direction));
        // A sun or moon below the horizon shines up through the ground: it fades out as it sets.
        float above = MathX.Clamp01((0.05f - l.Direction.Y) / 0.1f);
        // Full strength down to a direction Y of -0.05, half at 0 (light exactly level: 0.05 /
        // 0.1) and none from 0.05 up.
        SetVec3(_locLightColor[slot], new Vector3(l.Color.R, l.Color.G, l.Color.B) * (l.Intensity * above));
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Rebuilds both draw lists from scratch and tells the renderers whether they are visible. The
    /// planes are filled only when there is a camera, so the box test below is skipped without one.
    /// </summary>
    private void Collect(Camera? cam, Vector3 camPos, Vector3 fwd, float fov, float near, float far)
    {
        _opaque.Clear();
        _transparent.Clear();
        if (cam != null) cam.GetFrustumPlanes(_planes, far);
        var all = Renderer.AllEnabled;
        // With no camera the mask is -1, which has all bits set and lets all layers through.
        int mask = cam?.CullingMask ?? -1;
        for (int i = 0; i < all.Count; i++)
        {
            // Other renderer kinds and empty or inactive meshes are passed over without a
            // visibility mark and without being counted.
            if (all[i] is not MeshRenderer r || r.Mesh == null || r.Mesh.VertexCount == 0 || !r.IsActiveAndEnabled) continue;
            int layer = r.GameObject.Layer;
            if ((mask & (1 << layer)) == 0) { r.MarkVisible(false); continue; }
            var model = r.Transform.LocalToWorld;
            var b = Renderer.TransformBounds(r.Mesh.Bounds, model);
            // The length of the extents is the radius of a sphere around the whole box: extents of
            // (3, 4, 0) give 5.
            float radius = b.Extents.Length();
            float dist = Vector3.Distance(camPos, b.Center);
            float limit = cam?.CullDistance(layer) ?? far;
            // Distance is measured along the view direction unless the camera culls spherically. A
            // centre 80 ahead and 60 to the side counts as 80 or as 100; with a limit of 90 and a
            // radius of 5 only the first passes.
            float along = cam != null && !cam.LayerCullSpherical ? Vector3.Dot(b.Center - camPos, fwd) : dist;
            bool visible = along - radius <= limit && (cam == null || Camera.BoxInPlanes(_planes, b));
            r.MarkVisible(visible);
            if (!visible) { RenderersCulled++; continue; }
            RenderersDrawn++;
            var mats = r.SharedMaterials;
            int subs = r.Mesh.SubMeshCount;
            for (int s = 0; s < subs; s++)
            {
                // When there are fewer materials than sub-meshes the last one serves the rest:
                // three sub-meshes with two materials use 0, 1, 1.
                var mat = mats.Length == 0 ? Renderer.DefaultMaterial : mats[Math.Min(s, mats.Length - 1)];
                var e = new Entry { Renderer = r, Material = mat, SubMesh = s, Distance = dist, Model = model };
                if (mat.IsTransparent) _transparent.Add(e); else _opaque.Add(e);
            }
        }
        // Sorts by queue, then groups by material to save uniform changes, then nearest first so
        // that the depth test can reject hidden pixels. Two materials with the same hash may
        // interleave, which costs extra uniform calls but draws correctly, since DrawEntry
        // compares references.
        _opaque.Sort(static (a, b) =>
        {
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            if (q != 0) return q;
            int m = a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
            return m != 0 ? m : a.Distance.CompareTo(b.Distance);
        });
        // Within a queue the farthest comes first, as blending needs. The distance is to the
        // centre of the whole renderer's bounds, so triangles inside one entry are not sorted.
        _transparent.Sort(static (a, b) =>
        {
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            return q != 0 ? q : b.Distance.CompareTo(a.Distance);
        });
    }

    /// <summary>
    /// The material whose uniforms the shader holds now. Set it to null after sending those
    /// uniforms by another route, as DrawTestGround does.
    /// </summary>
    private EMaterial? _lastMaterial;
    /// <summary>
    /// The blend mode DrawEntry has begun, or null when it has begun none.
    /// </summary>
    private Raylib_cs.BlendMode? _blend;

    /// <summary>
    /// Draws one list entry: fetches or uploads the buffers, sends the material's uniforms if it
    /// differs from the last, then draws the sub-mesh's parts with the faces turned away left out.
    /// </summary>
    private void DrawEntry(in Entry e)
    {
        var gpu = Gpu(e.Renderer.Mesh!);
        if (gpu == null) return;
        var mat = e.Material;
        var rmat = MaterialFor(mat.MainTexture);
        if (!ReferenceEquals(mat, _lastMaterial))
        {
            _lastMaterial = mat;
            // The tint property counts only for a material that has no main colour property;
            // otherwise the main colour is used.
            var tint = mat.HasProperty("_TintColor") && !mat.HasProperty("_Color") ? mat.GetColor("_TintColor") : mat.Color;
            Raylib.SetShaderValue(_shader, _locTint, new Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _locLit, mat.Shader.Lit ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _locGrain, mat.GetFloat(VoxelTerrain.VoxelGrainProperty), ShaderUniformDataType.Float);
            var sc = mat.MainTextureScale; var of = mat.MainTextureOffset;
            // Water drifts by its first distortion map's offset (the shader has no second texture pass).
            if (ReferenceEquals(mat.Shader, Island.Engine.Rendering.Shader.Water)) of += mat.GetTextureOffset("_DistortionMap1");
            Raylib.SetShaderValue(_shader, _locTex, new Vector4(sc.X, sc.Y, of.X, of.Y), ShaderUniformDataType.Vec4);
            if (mat.IsTransparent)
            {
                var blend = mat.EffectiveBlend switch
                {
                    Island.Engine.Rendering.BlendMode.Additive => Raylib_cs.BlendMode.Additive,
                    Island.Engine.Rendering.BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
                    _ => Raylib_cs.BlendMode.Alpha,
                };
                // Switching modes costs a state change, so runs of materials with the same blend
                // share one begin. Draw ends the last one after the transparent list.
                if (_blend != blend) { Raylib.EndBlendMode(); Raylib.BeginBlendMode(blend); _blend = blend; }
            }
        }
        // Culling is global state: it is turned back on after the parts, or the entries that
        // follow would show their back faces.
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        var model = Handedness.Model(e.Model);
        var parts = gpu.Parts[Math.Min(e.SubMesh, gpu.Parts.Length - 1)];
        // The camera in the mesh's own space: a part whose faces all turn away from it would be culled
        // face by face after every vertex was processed, so it is not sent. A mirroring model matrix
        // turns the winding, and double-sided materials draw back faces: neither skips.
        Matrix4x4 inv = default;
        bool skipBack = !mat.DoubleSided && e.Model.GetDeterminant() > 0f && Matrix4x4.Invert(e.Model, out inv);
        // Inverting the model matrix gives the camera in the mesh's engine space; the z flip is
        // then needed because the planes were measured on flipped vertices.
        var localCam = skipBack ? Handedness.Point(Vector3.Transform(_camPos, inv)) : default;
        foreach (var part in parts)
        {
            int triangles = part.Triangles;
            if (part.Split)
            {
                // Faces along no axis start out included, since no single plane tells when they
                // are all turned away.
                int shown = 1 << FaceDirections.Other;
                // Take a camera at local height 50 over ground between 0 and 10: the +y plane is
                // the lowest, 0, so those faces stay; the -y plane is the highest, 10, and 50 is
                // beyond it, so they go. Empty directions leave their bit clear, so the camera
                // crossing their side does not change the set.
                for (int d = 0; d < FaceDirections.Other; d++)
                    if (part.DirCount[d] > 0 && !(skipBack && FaceDirections.FacesAway(d, part.Planes[d], localCam))) shown |= 1 << d;
                triangles = ShowDirections(part, shown);
                // All groups face away, so the part costs no draw call.
                if (triangles == 0) continue;
            }
            Raylib.DrawMesh(part.Mesh, rmat, model);
            DrawCalls++;
            Triangles += triangles;
        }
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Puts the triangles of the directions in <paramref name="shown"/> at the front of a split part's
    /// index buffer, in their own order, when it holds others, and has the draw take only those; returns how many.
    /// The buffer changes only when the set does (the camera crossing one of the part's planes).
    /// </summary>
    private unsafe int ShowDirections(GpuPart part, int shown)
    {
        // The count comes from the mask alone, so it is right whether or not the buffer has to be
        // rewritten.
        int total = 0;
        for (int d = 0; d <= FaceDirections.Other; d++) if ((shown & (1 << d)) != 0) total += part.DirCount[d];
        // With nothing to show the buffer is left alone, and Shown goes on describing what it
        // really holds.
        if (shown != part.Shown && total > 0)
        {
            if (_si.Length < total * 3) _si = new ushort[Math.Max(total * 3, _si.Length * 2)];
            // Reads the CPU copy, which keeps the uploaded order. DirStart refers to that order
            // and not to the rearranged GPU buffer.
            var source = new ReadOnlySpan<ushort>(part.Mesh.Indices, part.Triangles * 3);
            int at = 0;
            for (int d = 0; d <= FaceDirections.Other; d++)
            {
                if ((shown & (1 << d)) == 0) continue;
                source.Slice(part.DirStart[d] * 3, part.DirCount[d] * 3).CopyTo(_si.AsSpan(at));
                at += part.DirCount[d] * 3;
            }
            // Only the front of the buffer is overwritten. The indices behind it are stale, but
            // the triangle count set below keeps the draw from reaching them.
            Raylib.UpdateMeshBuffer(part.Mesh, IndexBuffer, new ReadOnlySpan<ushort>(_si, 0, at), 0);
            part.Shown = shown;
        }
        part.Mesh.TriangleCount = total;
        return total;
    }

    private void DrawTestGround()
    {
        var gpu = Gpu(_testGround);
        if (gpu == null) return;
        // The uniforms below replace those of the last material, so the memory of it is dropped.
        _lastMaterial = null;
        Raylib.SetShaderValue(_shader, _locTint, Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locLit, 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locGrain, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locTex, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        var m = MaterialFor(null);
        foreach (var part in gpu.Parts[0]) { Raylib.DrawMesh(part.Mesh, m, Handedness.Model(_identity)); DrawCalls++; }
    }

    /// <summary>
    /// Returns the mesh's buffers, uploading them first when there are none or the mesh has
    /// changed, and marks them as used in this frame.
    /// </summary>
    private GpuMesh? Gpu(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var g) && g.Version == mesh.Version) { g.LastUsed = _frame; return g; }
        // The part lists are sized by sub-mesh count, so a different count means starting over.
        // Otherwise the old object is kept, and Upload can refill its buffers.
        if (g != null && g.Parts.Length != mesh.SubMeshCount) { Free(g); _meshes.Remove(mesh); g = null; }
        g ??= new GpuMesh(mesh.SubMeshCount);
        Upload(mesh, g);
        g.Version = mesh.Version;
        g.LastUsed = _frame;
        _meshes[mesh] = g;
        return g;
    }

    /// <summary>
    /// Releases the GPU buffers and the index copies; the caller has to take the entry out of the
    /// dictionary, as its parts can no longer be drawn.
    /// </summary>
    private static void Free(GpuMesh g)
    {
        foreach (var list in g.Parts) foreach (var p in list) Raylib.UnloadMesh(p.Mesh);
    }

    /// <summary>
    /// Frees buffers not asked for in more than 600 frames. As it runs every 300, a mesh last used
    /// in frame 100 survives frame 600 (500 frames idle) and goes in frame 900. If drawn again
    /// later it is uploaded anew.
    /// </summary>
    private void Sweep()
    {
        List<EMesh>? stale = null;
        foreach (var (mesh, g) in _meshes) if (_frame - g.LastUsed > 600) (stale ??= new()).Add(mesh);
        if (stale == null) return;
        foreach (var m in stale) { Free(_meshes[m]); _meshes.Remove(m); }
    }

    /// <summary>GPU meshes created, and refilled in place because the new data fitted, since the start.</summary>
    public int BuffersCreated { get; private set; }
    public int BuffersRefilled { get; private set; }

    // Scratch for uploads, kept between them so re-uploading a rebuilt chunk makes no garbage.
    private int[] _remap = [];
    /// <summary>
    /// Source vertex of each vertex in the part being built; _remap is the inverse, with -1 for
    /// vertices not in the part yet.
    /// </summary>
    private readonly List<int> _used = new();
    /// <summary>
    /// The part's triangles, three indices each, already numbered within the part and in Raylib's
    /// winding.
    /// </summary>
    private readonly List<ushort> _tris = new();
    private Vector3[] _sv = [], _sn = [];
    private Raylib_cs.Color[] _sc = [];
    private Vector2[] _st = [];
    /// <summary>
    /// Shared by Flush and ShowDirections, each of which fills it before reading.
    /// </summary>
    private ushort[] _si = [];

    /// <summary>Sub-meshes this large, nearly all of axis-aligned faces (voxel ground), are split by the way their faces look.</summary>
    private const int FacingMinTriangles = 1024;
    /// <summary>
    /// Direction of each triangle of the sub-mesh being uploaded, valid only where Classify has
    /// just written.
    /// </summary>
    private byte[] _facing = [];
    private readonly float[] _planes6 = new float[6];

    /// <summary>
    /// Copies a mesh into Raylib meshes, one list per sub-mesh, split to keep 16-bit indices, reusing the
    /// buffers it has where the data fits. A large sub-mesh of axis-aligned faces gets a part per face
    /// direction, so the draw can leave out the directions that all face away from the camera.
    /// </summary>
    private void Upload(EMesh mesh, GpuMesh g)
    {
        int vertexCount = mesh.VertexCount;
        var idx = mesh.IndexSpan;
        var verts = mesh.VertexSpan;
        if (_remap.Length < vertexCount) _remap = new int[Math.Max(vertexCount, _remap.Length * 2)];
        // Flush relies on a clean map when it starts and restores the entries it used, so one fill
        // serves all the sub-meshes.
        Array.Fill(_remap, -1, 0, vertexCount);
        _used.Clear();
        _tris.Clear();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var (start, count) = mesh.GetSubMesh(s);
            // The range is cut at the end of the index list: start 90 and count 30 in a list of
            // 100 leaves 10 indices, or 3 whole triangles. A start past the end gives none.
            int end = Math.Min(start + count, idx.Length);
            int triCount = Math.Max(0, (end - start) / 3);
            bool split = false;
            if (triCount >= FacingMinTriangles)
            {
                if (_facing.Length < triCount) _facing = new byte[Math.Max(triCount, _facing.Length * 2)];
                split = FaceDirections.Classify(idx, verts, start, triCount, _facing, _planes6);
            }
            int part = 0;
            var parts = g.Parts[s];
            // One part for all directions (a second only past 16-bit indices), grouped by direction, so
            // those the camera faces can be moved in front and drawn as one range.
            Array.Clear(_rangeCount);
            // A split mesh is walked seven times, once per group, which puts the triangles of a
            // group side by side and keeps their order. An unsplit one takes a single pass under
            // the last group.
            for (int bucket = split ? 0 : FaceDirections.Other; bucket <= FaceDirections.Other; bucket++)
            {
                _rangeStart[bucket] = _tris.Count / 3;
                for (int t = 0; t < triCount; t++)
                {
                    if (split && _facing[t] != bucket) continue;
                    int i = start + t * 3;
                    int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                    // Counts the vertices this triangle would add. A vertex repeated within the
                    // triangle may be counted twice, which at worst closes the part a little
                    // early.
                    int fresh = (_remap[a] < 0 ? 1 : 0) + (_remap[b] < 0 ? 1 : 0) + (_remap[c] < 0 ? 1 : 0);
                    // A part holds at most 65535 vertices, so its highest index is 65534. The test
                    // comes before mapping, so no triangle is divided between two parts.
                    if (_used.Count + fresh > ushort.MaxValue)
                    {
                        // The group's range ends with the part being closed, and the rest of the
                        // group starts at triangle 0 of the next part.
                        _rangeCount[bucket] = _tris.Count / 3 - _rangeStart[bucket];
                        if (FlushPart(mesh, parts, part, split)) part++;
                        _rangeStart[bucket] = 0;
                    }
                    // Mapping happens after any flush, because flushing clears the numbering and
                    // the vertices then need new numbers in the new part.
                    var (ra, rb, rc) = Handedness.Triangle(Map(a), Map(b), Map(c));
                    _tris.Add((ushort)ra); _tris.Add((ushort)rb); _tris.Add((ushort)rc);
                }
                _rangeCount[bucket] = _tris.Count / 3 - _rangeStart[bucket];
            }
            if (FlushPart(mesh, parts, part, split)) part++;
            // Parts left from a larger earlier version are released, from the back so the
            // remaining positions hold. A sub-mesh without triangles loses all of its parts here.
            for (int k = parts.Count - 1; k >= part; k--) { Raylib.UnloadMesh(parts[k].Mesh); parts.RemoveAt(k); }
        }

        // Gives a vertex its number within the current part, handing out the next free one when it
        // is first seen, so triangles share vertices.
        int Map(int v)
        {
            if (_remap[v] < 0) { _remap[v] = _used.Count; _used.Add(v); }
            return _remap[v];
        }
    }

    /// <summary>
    /// Triangle ranges of the groups in the part being built; FlushPart copies them into the part
    /// and clears them.
    /// </summary>
    private readonly int[] _rangeStart = new int[FaceDirections.Other + 1], _rangeCount = new int[FaceDirections.Other + 1];

    /// <summary>
    /// Flushes the gathered geometry as part k, then records how its triangles are grouped. The
    /// index buffer has just been written in full, so Shown is set back to all directions.
    /// </summary>
    private bool FlushPart(EMesh mesh, List<GpuPart> parts, int k, bool split)
    {
        if (!Flush(mesh, parts, k)) return false;
        var part = parts[k];
        part.Split = split;
        part.Shown = AllDirections;
        for (int d = 0; d <= FaceDirections.Other; d++)
        {
            part.DirStart[d] = _rangeStart[d];
            part.DirCount[d] = _rangeCount[d];
            _rangeStart[d] = _rangeCount[d] = 0;
        }
        // The planes are the extremes over the whole sub-mesh, so a camera behind them is also
        // behind the faces of any one part, even when the sub-mesh fills several.
        Array.Copy(_planes6, part.Planes, FaceDirections.Other);
        return true;
    }

    /// <summary>
    /// Turns the gathered vertices and triangles into part <paramref name="k"/> of a sub-mesh: refilled in
    /// place when its buffers are large enough, else uploaded afresh (with room to grow for dynamic
    /// meshes). No CPU copy is kept. False when there was nothing to flush.
    /// </summary>
    private unsafe bool Flush(EMesh mesh, List<GpuPart> parts, int k)
    {
        if (_tris.Count == 0) return false;
        int nv = _used.Count, nt = _tris.Count / 3;
        // Only the used part of the mesh's storage is read.
        var verts = mesh.VertexSpan; var norms = mesh.NormalSpan; var cols = mesh.ColorSpan; var uvs = mesh.UVSpan;
        // The four arrays grow together, so the length of one stands for all. At least doubling
        // keeps a slowly growing mesh from reallocating at each upload.
        if (_sv.Length < nv)
        {
            int cap = Math.Max(nv, _sv.Length * 2);
            _sv = new Vector3[cap]; _sn = new Vector3[cap]; _sc = new Raylib_cs.Color[cap]; _st = new Vector2[cap];
        }
        if (_si.Length < _tris.Count) _si = new ushort[Math.Max(_tris.Count, _si.Length * 2)];
        for (int i = 0; i < nv; i++)
        {
            int v = _used[i];
            _sv[i] = Handedness.Point(verts[v]);
            // Attributes the mesh lacks get defaults: a normal pointing up, white, and texture
            // coordinate zero.
            _sn[i] = v < norms.Length ? Handedness.Direction(norms[v]) : Vector3.UnitY;
            _sc[i] = v < cols.Length ? UIRenderer.ToRaylib(cols[v]) : Raylib_cs.Color.White;
            _st[i] = v < uvs.Length ? uvs[v] : Vector2.Zero;
            // Clears only the entries this part used, which is cheaper than refilling the map and
            // leaves it ready for the next part.
            _remap[v] = -1;
        }
        for (int i = 0; i < _tris.Count; i++) _si[i] = _tris[i];
        _used.Clear();
        _tris.Clear();

        var existing = k < parts.Count ? parts[k] : null;
        if (existing != null && nv <= existing.VertexCapacity && nt <= existing.TriangleCapacity)
        {
            // Taken by reference because the Raylib mesh is a struct: the counts set below must
            // reach the stored one.
            ref var rm = ref existing.Mesh;
            Raylib.UpdateMeshBuffer(rm, VertexBuffer, new ReadOnlySpan<Vector3>(_sv, 0, nv), 0);
            Raylib.UpdateMeshBuffer(rm, TexCoordBuffer, new ReadOnlySpan<Vector2>(_st, 0, nv), 0);
            Raylib.UpdateMeshBuffer(rm, NormalBuffer, new ReadOnlySpan<Vector3>(_sn, 0, nv), 0);
            Raylib.UpdateMeshBuffer(rm, ColorBuffer, new ReadOnlySpan<Raylib_cs.Color>(_sc, 0, nv), 0);
            Raylib.UpdateMeshBuffer(rm, IndexBuffer, new ReadOnlySpan<ushort>(_si, 0, nt * 3), 0);
            // The CPU copy stays in the uploaded order: the camera-facing directions are taken from it.
            new ReadOnlySpan<ushort>(_si, 0, nt * 3).CopyTo(new Span<ushort>(rm.Indices, existing.TriangleCapacity * 3));
            rm.VertexCount = nv;
            rm.TriangleCount = nt;
            existing.Triangles = nt;
            BuffersRefilled++;
            return true;
        }
        if (existing != null) Raylib.UnloadMesh(existing.Mesh);

        // Rebuilt geometry (terrain chunks after a dig) usually grows a little: leave a quarter spare.
        int vcap = mesh.IsDynamic ? Math.Min(ushort.MaxValue, nv + nv / 4 + 16) : nv;
        // For 1000 vertices and 500 triangles a dynamic mesh gets room for 1266 and 641. Vertices
        // are capped by the 16-bit index; triangles need no cap, since only index values are
        // limited and not their number.
        int tcap = mesh.IsDynamic ? nt + nt / 4 + 16 : nt;
        // Created with the capacities as its counts, so that the allocation and the upload reserve
        // the spare room as well.
        var fresh = new RMesh(vcap, tcap);
        fresh.AllocVertices(); fresh.AllocNormals(); fresh.AllocColors(); fresh.AllocTexCoords(); fresh.AllocIndices();
        new ReadOnlySpan<Vector3>(_sv, 0, nv).CopyTo(fresh.VerticesAs<Vector3>());
        new ReadOnlySpan<Vector3>(_sn, 0, nv).CopyTo(fresh.NormalsAs<Vector3>());
        new ReadOnlySpan<Raylib_cs.Color>(_sc, 0, nv).CopyTo(fresh.ColorsAs<Raylib_cs.Color>());
        new ReadOnlySpan<Vector2>(_st, 0, nv).CopyTo(fresh.TexCoordsAs<Vector2>());
        new ReadOnlySpan<ushort>(_si, 0, nt * 3).CopyTo(fresh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref fresh, mesh.IsDynamic);
        // The GPU has the data: the CPU copies would only double the memory. The index array stays
        // (two bytes an index), since Raylib draws a mesh without one as unindexed.
        Raylib.MemFree(fresh.Vertices); fresh.Vertices = null;
        // The pointers are cleared after freeing because UnloadMesh frees them again later, and
        // freeing null does nothing.
        Raylib.MemFree(fresh.Normals); fresh.Normals = null;
        Raylib.MemFree(fresh.Colors); fresh.Colors = null;
        Raylib.MemFree(fresh.TexCoords); fresh.TexCoords = null;
        // Lowers the counts from the capacities to what was filled, so the spare room is not
        // drawn.
        fresh.VertexCount = nv;
        fresh.TriangleCount = nt;
        // An outgrown part keeps its object and its place in the list; only the mesh inside is
        // replaced.
        var gp = existing ?? new GpuPart();
        gp.Mesh = fresh;
        gp.Triangles = nt;
        gp.VertexCapacity = vcap;
        gp.TriangleCapacity = tcap;
        // Parts are built in order, so a missing part k is the next one and Add puts it where
        // FlushPart looks for it.
        if (existing == null) parts.Add(gp);
        BuffersCreated++;
        return true;
    }

    // Raylib's vertex buffer slots of a mesh.
    private const int VertexBuffer = 0, TexCoordBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;

    /// <summary>
    /// Paints the simple sky in screen pixels, before 3-D mode begins, so the whole world is drawn
    /// over it.
    /// </summary>
    private void DrawSky(Vector3 camPos, Vector3 fwd, Vector3 up, Vector3 right, float fov)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (top, horizon, ground) = RenderSettings.SkyColors();
        // elevation of the view's centre and of the screen's top and bottom edges
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * MathX.Rad2Deg;
        float half = fov * 0.5f;
        // Screen y grows downwards, so looking up lowers the horizon. With a 60 degree view, pitch
        // 0 puts it at half the height and pitch 30 at the bottom edge, since tan 30 / tan 30 = 1.
        float horizonY = h * 0.5f + MathF.Tan(pitch * MathX.Deg2Rad) / MathF.Tan(half * MathX.Deg2Rad) * h * 0.5f;
        // Colour at an elevation in degrees: the horizon colour at 0, the full top colour from 70
        // up and the full ground colour from -20 down. The power below 1 makes the change quickest
        // near the horizon.
        EColor At(float elevation) => elevation >= 0f
            ? EColor.Lerp(horizon, top, MathF.Pow(MathX.Clamp01(elevation / 70f), 0.7f))
            : EColor.Lerp(horizon, ground, MathX.Clamp01(-elevation / 20f));
        var cTop = At(pitch + half);
        var cBottom = At(pitch - half);
        // Held within the screen, so a horizon above it leaves only the ground gradient and one
        // below it only the sky.
        int hy = (int)Math.Clamp(horizonY, 0f, h);
        Raylib.ClearBackground(UIRenderer.ToRaylib(horizon));
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, w, hy, UIRenderer.ToRaylib(cTop), UIRenderer.ToRaylib(horizon));
        if (hy < h) Raylib.DrawRectangleGradientV(0, hy, w, h - hy, UIRenderer.ToRaylib(horizon), UIRenderer.ToRaylib(cBottom));
        DrawCalls += 2;

        var sun = RenderSettings.Sun;
        // Without a sun set in the render settings, the brightest active directional light takes
        // its place.
        if (sun == null)
            foreach (var l in Light.AllEnabled)
                if (l.Type == LightType.Directional && l.IsActiveAndEnabled && (sun == null || l.Intensity > sun.Intensity)) sun = l;
        if (sun == null) return;
        var toSun = -sun.Direction;
        float z = Vector3.Dot(toSun, fwd);
        // The projection below divides by z, so a sun behind the camera or almost at right angles
        // to the view is not drawn.
        if (z <= 0.05f) return;
        float t = MathF.Tan(half * MathX.Deg2Rad);
        float sx = w * 0.5f + Vector3.Dot(toSun, right) / (z * t * ((float)w / h)) * h * 0.5f;
        // The upward offset is divided by depth and by the half-view tangent: 0 lands at
        // mid-height, and an offset equal to z * t lands on the top edge, y = 0.
        float sy = h * 0.5f - Vector3.Dot(toSun, up) / (z * t) * h * 0.5f;
        var sunColor = sun.Color;
        if (RenderSettings.Skybox != null && RenderSettings.Skybox.TryGetColor("SunColor", out var sc)) sunColor = sc;
        float r = h * 0.035f;
        // The faint discs go first and the bright one on top: at a height of 1000 the radii are
        // 105, 56 and 35.
        Raylib.DrawCircleV(new Vector2(sx, sy), r * 3f, UIRenderer.ToRaylib(sunColor with { A = 0.12f }));
        Raylib.DrawCircleV(new Vector2(sx, sy), r * 1.6f, UIRenderer.ToRaylib(sunColor with { A = 0.25f }));
        Raylib.DrawCircleV(new Vector2(sx, sy), r, UIRenderer.ToRaylib(EColor.Lerp(sunColor, EColor.White, 0.6f)));
        DrawCalls++;
    }

    /// <summary>
    /// Draws particles as flat coloured squares turned to the camera, one batch of quads per
    /// emitter.
    /// </summary>
    private void DrawParticles(Camera? cam, Vector3 camPos, Vector3 up, Vector3 right)
    {
        var emitters = ParticleEmitter.AllEnabled;
        if (emitters.Count == 0) return;
        // Sends what is already batched, which would otherwise be drawn later with the culling and
        // depth settings changed below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var rr = Handedness.Direction(right); var ru = Handedness.Direction(up);
        foreach (var e in emitters)
        {
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0) continue;
            if (cam != null && (cam.CullingMask & (1 << e.GameObject.Layer)) == 0) continue;
            // An emitter without a material is additive, and any blend other than additive is
            // drawn as plain alpha.
            bool additive = e.Material == null || e.Material.EffectiveBlend == Island.Engine.Rendering.BlendMode.Additive;
            Raylib.BeginBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            bool local = e.SimulationSpace == SimulationSpace.Local;
            var tint = e.Material?.Color ?? EColor.White;
            foreach (ref readonly var p in e.Particles)
            {
                // Particles simulated in local space follow the emitter's transform; the others
                // already have world positions.
                var pos = local ? e.Transform.TransformPoint(p.Position) : p.Position;
                var c = UIRenderer.ToRaylib(e.ColorOf(p) * tint);
                float s = e.SizeOf(p) * 0.5f;
                var q = Handedness.Point(pos);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // The corners are half a size from the centre along the camera's right and up
                // axes, in order around the square, as a quad needs.
                var a = q - rr * s - ru * s; var b = q + rr * s - ru * s; var d = q + rr * s + ru * s; var f = q - rr * s + ru * s;
                Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z); Rlgl.Vertex3f(f.X, f.Y, f.Z);
            }
            Rlgl.End();
            Raylib.EndBlendMode();
            DrawCalls++;
        }
        // The quads must be sent while depth writing and culling are still off, so the batch is
        // flushed before both are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws line renderers as ribbons facing the camera, one quad per segment. The culling state
    /// is touched only once a drawable line turns up.
    /// </summary>
    private void DrawLines(Vector3 camPos)
    {
        bool any = false;
        foreach (var r in Renderer.AllEnabled)
        {
            if (r is not LineRenderer line || line.PositionCount < 2 || !line.IsActiveAndEnabled) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); any = true; }
            bool additive = line.SharedMaterial.EffectiveBlend == Island.Engine.Rendering.BlendMode.Additive;
            if (additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            int n = line.PositionCount;
            // Four points make three segments, or four when looped; the remainder in the end
            // point's index then leads the last segment back to point 0.
            int segs = line.Loop ? n : n - 1;
            var tint = line.SharedMaterial.Color;
            for (int i = 0; i < segs; i++)
            {
                var p0 = line.GetWorldPosition(i);
                var p1 = line.GetWorldPosition((i + 1) % n);
                // Width and colour follow the segment number and not the length. Widths 2 to 1
                // over two segments give half-widths of 1, 0.75 and 0.5.
                float t0 = (float)i / segs, t1 = (float)(i + 1) / segs;
                float w0 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t0) * 0.5f;
                float w1 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t1) * 0.5f;
                var dir = p1 - p0;
                // At right angles to both the segment and the line of sight from its middle, so
                // the ribbon shows its full width to the camera.
                var side = Vector3.Cross(dir, camPos - (p0 + p1) * 0.5f).Normalized();
                var c0 = UIRenderer.ToRaylib(EColor.Lerp(line.StartColor, line.EndColor, t0) * tint);
                var c1 = UIRenderer.ToRaylib(EColor.Lerp(line.StartColor, line.EndColor, t1) * tint);
                var a = Handedness.Point(p0 - side * w0); var b = Handedness.Point(p0 + side * w0);
                var c = Handedness.Point(p1 + side * w1); var d = Handedness.Point(p1 - side * w1);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex3f(c.X, c.Y, c.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            Rlgl.End();
            // The additive quads are sent before the mode ends, so that they are not blended as
            // the next ones are.
            if (additive) { Rlgl.DrawRenderBatchActive(); Raylib.EndBlendMode(); }
            DrawCalls++;
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    /// <summary>
    /// Has to run while the window is still open, because releasing meshes and shaders needs the
    /// graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        _meshes.Clear();
        Raylib.UnloadShader(_shader);
        _sky.Dispose();
    }
}
