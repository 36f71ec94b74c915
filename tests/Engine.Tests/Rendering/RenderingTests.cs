/*
 * Checks the rendering classes by their numbers, without drawing anything: camera projection and
 * culling, primitive shapes, mesh filtering, static batching, materials, fog and particles. Tests
 * that need scene objects create a GameEngine first, even where the result is discarded. Screen
 * and RenderSettings are static state, so the code that depends on them resets them beforehand.
 * Particle tests move time by calling Advance in steps of 0.05 seconds, which makes the counts
 * predictable.
 */
using System.Numerics;
using Island.Engine.Rendering;
using Island.Engine.Colliders;

namespace Island.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Resets the screen so that pixel results refer to 1280 by 720, then creates the engine before
    /// the object that lives in it. The tag is what lets Camera.Main find this camera.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 forward)
    {
        Screen.Reset();
        _ = new GameEngine();
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.Forward = forward;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void World_points_project_to_pixels_from_the_bottom_left_with_depth()
    {
        var cam = MakeCamera(Vector3.Zero, MathX.Forward);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The screen's middle is (640, 360). Z is the distance in world units, 10 here, not a
        // depth squeezed into 0 to 1.
        Assert.Equal(640f, centre.X, 2); Assert.Equal(360f, centre.Y, 2); Assert.Equal(10f, centre.Z, 3);
        // a point up and to the right at 60 degrees vertical view: tan(30) * 10 is the top edge
        var topRight = cam.WorldToScreenPoint(new Vector3(MathF.Tan(MathX.Deg2Rad * 30f) * 10f * 16f / 9f, MathF.Tan(MathX.Deg2Rad * 30f) * 10f, 10f));
        Assert.Equal(1280f, topRight.X, 1); Assert.Equal(720f, topRight.Y, 1);
        // A point behind the camera still gets a result, so callers have to look at the sign of Z
        // before using X and Y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f);
        Assert.Same(cam, Camera.Main);
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(100f, 650f)]
    [InlineData(1200f, 20f)]
    public void A_screen_ray_passes_back_through_the_point_it_came_from(float x, float y)
    {
        // An off-origin, tilted camera with a forward vector that is not unit length, so errors
        // that cancel out in a straight view show up.
        var cam = MakeCamera(new Vector3(3, 5, -7), new Vector3(0.3f, -0.4f, 1f));
        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
        // Points along the ray share one pixel, so the distance of 25 is free to choose.
        var back = cam.WorldToScreenPoint(ray.GetPoint(25f));
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        // the pointer counts from the top: the same point is y flipped
        var pr = cam.PointerRay(new Vector2(x, 720 - y));
        Assert.True(Vector3.Distance(ray.Direction, pr.Direction) < 1e-4f);
    }

    [Fact]
    public void The_view_volume_keeps_what_is_in_front_and_drops_what_is_behind_or_aside()
    {
        var cam = MakeCamera(Vector3.Zero, MathX.Forward);
        Span<Vector4> planes = stackalloc Vector4[6];
        // The second argument limits the depth to 100, which is why the box at z = 150 is dropped.
        // At depth 20 the view reaches about 11.5 up and 20.5 sideways, so y = 50 and x = 200 lie
        // well outside.
        cam.GetFrustumPlanes(planes, 100f);
        Assert.True(Camera.BoxInPlanes(planes, new Bounds(new Vector3(0, 0, 20), Vector3.One)));
        Assert.False(Camera.BoxInPlanes(planes, new Bounds(new Vector3(0, 0, -20), Vector3.One)));
        Assert.False(Camera.BoxInPlanes(planes, new Bounds(new Vector3(200, 0, 20), Vector3.One)));
        Assert.False(Camera.BoxInPlanes(planes, new Bounds(new Vector3(0, 50, 20), Vector3.One)));
        Assert.False(Camera.BoxInPlanes(planes, new Bounds(new Vector3(0, 0, 150), Vector3.One)));
        Assert.True(Camera.BoxInPlanes(planes, new Bounds(new Vector3(15, 0, 20), new Vector3(10, 1, 1)))); // straddles the edge
    }

    [Fact]
    public void Layer_cull_distances_fall_back_to_the_far_plane()
    {
        var cam = MakeCamera(Vector3.Zero, MathX.Forward);
        cam.FarClipPlane = 500f;
        cam.LayerCullDistances[16] = 60f;
        cam.LayerCullDistances[18] = 900f;
        // Layer 16 is nearer than the far plane and keeps its 60; layer 18 asks for 900 and is cut
        // to 500. Layers 0 and 40 were given no distance and get the far plane, and the lookup for
        // 40 must not throw.
        Assert.Equal(60f, cam.CullDistance(16));
        Assert.Equal(500f, cam.CullDistance(18));
        Assert.Equal(500f, cam.CullDistance(0));
        Assert.Equal(500f, cam.CullDistance(40));
    }
}

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "cylinder", "cone", "plane" };

    /// <summary>
    /// The last arm takes any other name, so a new shape needs an arm here as well as an entry in
    /// Shapes, or it is tested as a plane.
    /// </summary>
    private static Mesh Make(string s) => s switch
    {
        "box" => Primitives.Box(Vector3.One),
        "sphere" => Primitives.Sphere(0.5f),
        "capsule" => Primitives.Capsule(0.5f, 2f),
        "cylinder" => Primitives.Cylinder(0.5f, 2f),
        "cone" => Primitives.Cone(0.5f, 1f),
        _ => Primitives.Plane(10f, 10f, 4),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_wind_clockwise_seen_from_outside(string shape)
    {
        var m = Make(shape);
        var v = m.Vertices; var idx = m.Triangles;
        Assert.True(m.TriangleCount > 0);
        // A plane's own centre lies within its surface, where the outward direction would be at
        // right angles to the normal and the dot product zero. A point below it gives a clear
        // sign.
        var centre = shape == "plane" ? new Vector3(0, -1, 0) : m.Bounds.Center;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            // For corners (0,0,0), (0,0,1), (1,0,0), clockwise seen from above, this gives
            // (0,1,0), towards the viewer.
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;   // pole slivers
            // From the centre to the triangle's middle. This counts as outward because the shapes
            // are convex; a shape with hollows would need another test.
            var outward = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(n, outward) > 0f, $"{shape} triangle {i / 3} faces inwards");
        }
        Assert.Equal(v.Length, m.Normals.Length);
    }

    [Theory]
    [InlineData("box", 1f, 1f, 1f)]
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("capsule", 1f, 2f, 1f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("cone", 1f, 1f, 1f)]
    [InlineData("plane", 10f, 0f, 10f)]
    public void Primitives_have_the_usual_sizes(string shape, float x, float y, float z)
    {
        // The capsule is made with radius 0.5 and height 2 and must measure 2 tall, so its height
        // includes the round caps.
        var s = Make(shape).Bounds.Size;
        Assert.Equal(x, s.X, 2); Assert.Equal(y, s.Y, 2); Assert.Equal(z, s.Z, 2);
    }

    [Fact]
    public void Changing_a_mesh_bumps_its_version_and_bad_indices_are_dropped()
    {
        var m = new Mesh("chunk");
        int v0 = m.Version;
        m.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2, 0, 2, 9, 1]);
        Assert.True(m.Version > v0);
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles);   // the triangle naming vertex 9 and the trailing index go
        // Accepts a mesh without colours as well as one colour per vertex.
        Assert.Equal(3, m.Colors.Length == 0 ? 3 : m.Colors.Length);
        // Vertex 1 is 0.1 away and vertex 0 is 0.9 away.
        Assert.Equal(1, m.NearestVertexIndex(new Vector3(0.9f, 0, 0)));
    }

    [Fact]
    public void Static_batching_merges_renderers_per_material()
    {
        _ = new GameEngine();
        var root = new SceneObject("Cluster");
        var bark = new Material(new Color(0.4f, 0.25f, 0.1f), "Bark");
        var leaves = new Material(Color.Green, "Leaves");
        // Five trees with a trunk and a top each give ten static renderers over two materials.
        for (int i = 0; i < 5; i++)
        {
            var t = new SceneObject("Tree" + i);
            t.Transform.SetParent(root.Transform, false);
            t.Transform.LocalPosition = new Vector3(i * 3, 0, 0);
            MeshRenderer.Add(t, Primitives.UnitCylinder, bark).IsStatic = true;
            var top = new SceneObject("Top");
            top.Transform.SetParent(t.Transform, false);
            MeshRenderer.Add(top, Primitives.UnitCone, leaves).IsStatic = true;
        }
        // Shares the leaves material but is not static, so merging by material alone would wrongly
        // take it in.
        var moving = MeshRenderer.Add(new SceneObject("Bird"), Primitives.UnitSphere, leaves);
        moving.Transform.SetParent(root.Transform, false);

        // The result counts the renderers merged, not the batches made.
        Assert.Equal(10, StaticBatching.Combine(root));
        // The batches must be found under the root, while the merged renderers may no longer be
        // enabled, or the trees would be drawn twice.
        var enabled = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        Assert.Equal(3, enabled.Count);   // two batches and the bird
        // Bark has one enabled user; asking for leaves would match both the batch and the bird,
        // and Single would throw.
        var barkBatch = enabled.Single(r => ReferenceEquals(r.SharedMaterial, bark));
        Assert.Equal(5 * Primitives.UnitCylinder.VertexCount, barkBatch.Mesh!.VertexCount);
        // The middle is 6, doubled to 12. Vertices merged without their tree's position would
        // centre on 0.
        Assert.Equal(12f, barkBatch.Bounds.Center.X * 2f, 2);   // spans x = -0.5 .. 12.5
    }
}

public class MaterialAndRendererTests
{
    [Fact]
    public void A_renderer_makes_its_own_material_on_first_use_and_shares_otherwise()
    {
        _ = new GameEngine();
        var shared = new Material(Color.White, "Suit");
        var a = MeshRenderer.Add(new SceneObject("a"), Primitives.Cube, shared);
        var b = MeshRenderer.Add(new SceneObject("b"), Primitives.Cube, shared);
        // Reading Material gives this renderer its own copy, so the colour change stays away from
        // the shared one. SharedMaterial on this renderer then returns the copy too.
        a.Material.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        // Repeated reads must return the same copy, or changes made through one read would be lost
        // to the next.
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Materials_answer_named_properties_their_shader_offers()
    {
        var sky = new Material(Shader.Sky, "Sky");
        Assert.True(sky.HasProperty("SunColor"));
        Assert.False(new Material().HasProperty("SunColor"));
        sky.SetColor("SunColor", Color.Red);
        sky.SetFloat("SunBlend", 66f);
        sky.SetVector("_SunDirection", new Vector4(0, 1, 0, 0));
        Assert.Equal(Color.Red, sky.GetColor("SunColor"));
        Assert.Equal(66f, sky.GetFloat("SunBlend"));
        var water = new Material(Shader.Water);
        // Offset and scale are stored by texture name and separately: setting the offset leaves
        // the scale at one.
        water.SetTextureOffset("_Texture1", new Vector2(0.25f, 0f));
        Assert.Equal(new Vector2(0.25f, 0f), water.GetTextureOffset("_Texture1"));
        Assert.Equal(Vector2.One, water.GetTextureScale("_Texture1"));
        Assert.Same(Shader.ParticlesAdditive, Shader.Find("Legacy Shaders/Particles/Additive"));
        // The copy takes over shader and values but has its own storage, so the original keeps 66.
        var copy = new Material(sky);
        copy.SetFloat("SunBlend", 21f);
        Assert.Equal(66f, sky.GetFloat("SunBlend"));
        var glass = new Material();
        glass.MakeTransparent();
        // Transparency shows in the effective settings: a later queue, no depth writes and
        // premultiplied blending.
        Assert.Equal(3000, glass.RenderQueue);
        Assert.False(glass.EffectiveZWrite);
        Assert.Equal(BlendMode.Premultiplied, glass.EffectiveBlend);
    }

    /// <summary>
    /// Exponential fog is e^-(density × distance), and the squared mode squares that product first.
    /// At a product of 1 both give 0.36788, so the 50-unit row tells them apart: e^-0.25 = 0.77880.
    /// The linear row depends on the range set by Reset, in which 150 lies halfway.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Exponential, 0.01f, 100f, 0.36788f)]
    [InlineData(FogMode.ExponentialSquared, 0.01f, 100f, 0.36788f)]
    [InlineData(FogMode.ExponentialSquared, 0.01f, 50f, 0.77880f)]
    [InlineData(FogMode.Linear, 0f, 150f, 0.5f)]
    public void Fog_thins_the_colour_with_distance(FogMode mode, float density, float distance, float factor)
    {
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogDensity = density;
        Assert.Equal(factor, RenderSettings.FogFactor(distance), 4);
        RenderSettings.Fog = false;
        // A factor of 1 leaves the colour unfogged, whatever mode and density are still set.
        Assert.Equal(1f, RenderSettings.FogFactor(distance));
    }
}

public class ParticleTests
{
    /// <summary>
    /// Rate times lifetime gives 20 live particles once emission is steady; the counts expected
    /// below follow from these two values.
    /// </summary>
    private static ParticleEmitter Make(GameEngine engine)
    {
        var e = new SceneObject("Jet").AddComponent<ParticleEmitter>();
        e.Rate = 20f;
        e.Lifetime = 1f;
        return e;
    }

    [Fact]
    public void An_emitter_reaches_rate_times_lifetime_live_particles()
    {
        var engine = new GameEngine();
        var e = Make(engine);
        // Half a second at 20 per second gives 10, and none is yet old enough to die.
        engine.Advance(0.5f, 0.05f);
        Assert.Equal(10, e.ParticleCount);
        engine.Advance(3f, 0.05f);
        Assert.InRange(e.ParticleCount, 19, 20);   // steady state: 20 a second living 1 s
        // Switching emission off is not stopping: the particles die within their 1 second, but the
        // emitter still counts as playing.
        e.EmissionEnabled = false;
        engine.Advance(1.05f, 0.05f);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void Stop_lets_particles_play_out_and_restart_begins_again()
    {
        var engine = new GameEngine();
        var e = Make(engine);
        engine.Advance(0.5f, 0.05f);
        // After Stop, IsPlaying is false at once, while IsRunning stays true as long as particles
        // are left.
        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.True(e.IsRunning);
        engine.Advance(1.1f, 0.05f);
        Assert.Equal(0, e.ParticleCount);
        e.Restart();
        // A quarter second at 20 per second gives 5, so the restart carries nothing over from the
        // earlier run.
        engine.Advance(0.25f, 0.05f);
        Assert.Equal(5, e.ParticleCount);
        engine.Time.TimeScale = 0f;
        engine.Advance(1f, 0.05f);
        Assert.Equal(5, e.ParticleCount);     // scaled time: frozen
    }

    [Fact]
    public void A_one_shot_emitter_stops_after_its_duration()
    {
        var engine = new GameEngine();
        var e = Make(engine);
        e.Loop = false;
        e.Duration = 0.5f;
        // Emission ends at 0.5 s and the last particles die by about 1.5 s, so 2 s leaves none.
        engine.Advance(2f, 0.05f);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
        // Emit works on a stopped emitter and adds its particles at once, without time passing.
        e.Emit(3);
        Assert.Equal(3, e.ParticleCount);
        e.MaxParticles = 4;
        // Three are alive and the limit is 4, so one of the ten requested is added and the rest
        // are dropped.
        e.Emit(10);
        Assert.Equal(4, e.ParticleCount);
    }
}
