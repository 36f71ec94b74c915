/*
 * Tests the Physics queries and the colliders' own queries: what they find, in which order and how
 * soon they see a change. Several tests share Lane, a row of four colliders along +z that differ
 * in layer, trigger flag and parent, so a filter can be checked by which name comes back. Changes
 * to a collider's shape are expected in the queries at once, whereas a moved transform or a
 * changed layer needs an engine step or SyncTransforms. Distances are worked out by hand from the
 * positions in Lane.
 */
using System.Numerics;
using Island.Engine.Colliders;
using Island.TestKit;

namespace Island.Engine.Tests.Colliders;

public class QueryTests
{
    /// <summary>
    /// Along +z from the origin: "SelfPart" (a child of the root "Self", z = 2), "Hidden" on the ignore-ray layer
    /// (z = 3), the trigger "Zone" (z = 5) and "Wall" on layer 9 (z = 10); each 1 m deep, so hits are 0.5 m short.
    /// </summary>
    private static SceneObject Lane(BackendWorld w)
    {
        var self = new SceneObject("Self");
        var part = new SceneObject("SelfPart");
        part.Transform.SetParent(self.Transform, false);
        part.Transform.LocalPosition = new Vector3(0, 0, 2);
        // With a radius of 0.5 the sphere's near side is at z = 1.5, the distance expected when
        // nothing is ignored.
        part.AddComponent<SphereCollider>();
        w.Block(new Vector3(-1, -1, 2.5f), new Vector3(1, 1, 3.5f), "Hidden", layer: Physics.IgnoreRaycastLayer);
        w.Block(new Vector3(-2, -2, 4.5f), new Vector3(2, 2, 5.5f), "Zone", trigger: true);
        w.Block(new Vector3(-2, -2, 9.5f), new Vector3(2, 2, 10.5f), "Wall", layer: 9);
        w.GameEngine.Tick(BackendWorld.Dt);
        return self;
    }

    /// <summary>
    /// The columns are mask, trigger mode, ignored object, global trigger setting, expected name
    /// and distance. In the second row, ignoring "Self" drops its child, the default mask drops
    /// "Hidden", and the global setting lets triggers count, so "Zone" is hit at 4.5. With the
    /// global setting off, the same ray goes on to "Wall" at 9.5.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "", true, "SelfPart", 1.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Self", true, "Zone", 4.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "SelfPart", true, "Zone", 4.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Self", false, "Wall", 9.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Self", true, "Wall", 9.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Self", false, "Zone", 4.5f)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, "Self", true, "Hidden", 2.5f)]
    [InlineData(1 << 9, QueryTriggerInteraction.Collide, "", true, "Wall", 9.5f)]
    [InlineData(1 << 4, QueryTriggerInteraction.Collide, "", true, null, 0f)]
    public void Raycast_reports_the_nearest_scene_collider_that_passes_mask_triggers_and_ignored_hierarchy(
        int mask, QueryTriggerInteraction qti, string ignore, bool globalTriggers, string? expected, float distance)
    {
        using var w = new BackendWorld();
        var self = Lane(w);
        // Set for each row because UseGlobal reads it. The row that passes Collide while this is
        // false shows that an explicit mode wins over it.
        Physics.QueriesHitTriggers = globalTriggers;
        // "SelfPart" is the only child of "Self", so it is reached by index; an empty string means
        // that the plain Raycast is used.
        var ignoreRoot = ignore == "" ? null : ignore == "Self" ? self : self.Transform.GetChild(0).GameObject;

        bool hit = ignoreRoot == null
            ? Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask, qti)
            : Physics.RaycastIgnoring(ignoreRoot, Vector3.Zero, Vector3.UnitZ, out h, 100f, mask, qti);

        Assert.Equal(expected != null, hit);
        // A miss must also leave the hit without a collider, so that callers do not see an old
        // one.
        if (expected == null) { Assert.Null(h.Collider); return; }
        Assert.Equal(expected, h.Collider!.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), h.Normal);
        // The colliders in the lane are boxes and a sphere, which have no triangles, and -1 stands
        // for that.
        Assert.Equal(-1, h.TriangleIndex);
    }

    /// <summary>An object moved to another layer after its collider joined the world is found on the new layer only.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_layer_change_reaches_the_queries_at_the_next_step_or_sync(bool step)
    {
        using var w = new BackendWorld();
        Lane(w);
        w.GameEngine.Tick(BackendWorld.Dt);
        // The collider is already registered on layer 9 at this point, so the backend has to
        // notice the change by itself.
        SceneObject.Find("Wall")!.Layer = 4;

        if (step) w.GameEngine.Tick(BackendWorld.Dt);
        else Physics.SyncTransforms();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, 1 << 4, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall", h.Collider!.Name);
        // The old layer must stop matching too, otherwise the wall would be found on both.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, 1 << 9, QueryTriggerInteraction.Ignore));
    }

    /// <summary>A pose written again unchanged leaves the shape alone; each real move, back to an earlier pose too, reaches it.</summary>
    [Fact]
    public void A_collider_rewritten_with_its_pose_stays_and_every_move_back_and_forth_reaches_the_queries()
    {
        using var w = new BackendWorld();
        var box = w.Block(new Vector3(-1, -1, 9), new Vector3(1, 1, 11), "Post");
        var t = box.Transform;
        // True only when the box is the nearest hit, so finding some other collider does not
        // count.
        bool HitAt(float x) => Physics.Raycast(new Vector3(x, 0, 0), Vector3.UnitZ, out var h, 100f) && h.Collider == box;
        // The pairs give a position and the number of ticks to hold it. The box goes 0, 5, 0,
        // stays at 0 and returns to 5, which covers a move back to an earlier pose as well as a
        // repeated one.
        foreach (var (x, steps) in new[] { (0f, 3), (5f, 1), (0f, 1), (0f, 2), (5f, 2) })
        {
            for (int i = 0; i < steps; i++)
            {
                t.Position = new Vector3(x, 0, 10); // written every frame, as a creature's mover does
                w.GameEngine.Tick(BackendWorld.Dt);
            }
            Assert.True(HitAt(x));
            // 5 - x is the other of the two positions. The box is only 2 m wide, so it can never
            // be hit at both.
            Assert.False(HitAt(5f - x));
        }
        var logged = new List<string>();
        Log.Sink = (_, text) => logged.Add(text);
        for (int i = 0; i < 3; i++)
        {
            // A pose with NaN must be refused and logged once per tick, while the shape keeps its
            // last good place at x = 5, as checked below.
            t.Position = new Vector3(float.NaN, 0, 10);
            w.GameEngine.Tick(BackendWorld.Dt);
        }
        Log.Sink = null;
        Assert.Equal(3, logged.Count(l => l.Contains("non-finite")));
        Assert.True(HitAt(5f));
    }

    [Fact]
    public void RaycastAll_lists_hits_nearest_first_with_triggers_and_casts_do_not_report_what_they_start_in()
    {
        using var w = new BackendWorld();
        Lane(w);
        var hits = new List<RaycastHit>();

        // Hits come back sorted by distance. The explicit mask and trigger mode let "Hidden" and
        // "Zone" through, so the whole lane is listed.
        Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "SelfPart", "Hidden", "Zone", "Wall" }, hits.Select(h => h.Collider!.Name));
        Assert.True(hits[2].Collider!.IsTrigger);

        // Starting inside the wall and the zone: neither is reported.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out _, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        // The same list is passed again and holds only the new hit afterwards, so the query clears
        // it before filling it.
        Physics.RaycastAll(new Vector3(0, 0, 5), Vector3.UnitZ, hits, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Wall" }, hits.Select(h => h.Collider!.Name));
        Assert.True(Physics.SphereCast(new Vector3(0, 0, 5), 0.25f, Vector3.UnitZ, out var cast, 100f, Physics.AllLayers));
        Assert.Equal("Wall", cast.Collider!.Name);
        // From z = 5 the wall's face is 4.5 m away, and the sphere touches it 0.25 m earlier, at
        // 4.25.
        Assert.Equal(4.25f, cast.Distance, 2);
    }

    [Fact]
    public void Overlaps_return_scene_colliders_in_a_stable_order_filtered_by_mask_and_triggers()
    {
        using var w = new BackendWorld();
        Lane(w);
        var found = new List<Collider>();

        // No mask is given, and "Hidden" is still found, so overlaps by default include the layer
        // that DefaultRaycastLayers leaves out.
        Physics.OverlapSphere(new Vector3(0, 0, 5), 10f, found);
        Assert.Equal(new[] { "SelfPart", "Hidden", "Zone", "Wall" }, found.Select(c => c.Name));
        // Repeating the call with the filled list must give the same names in the same order, with
        // nothing appended.
        Physics.OverlapSphere(new Vector3(0, 0, 5), 10f, found);
        Assert.Equal(new[] { "SelfPart", "Hidden", "Zone", "Wall" }, found.Select(c => c.Name));

        // The second argument holds half sizes: 6 along z spans -1 to 11 and so reaches the wall.
        // The mask then removes "Hidden" and the trigger mode removes "Zone".
        Physics.OverlapBox(new Vector3(0, 0, 5), new Vector3(3, 3, 6), Quaternion.Identity, found, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "SelfPart", "Wall" }, found.Select(c => c.Name));

        // The capsule touches both "Hidden" and "Zone", so the mask alone decides the result.
        Physics.OverlapCapsule(new Vector3(0, 0, 3), new Vector3(0, 0, 5), 0.1f, found, 1 << Physics.IgnoreRaycastLayer);
        Assert.Equal(new[] { "Hidden" }, found.Select(c => c.Name));
    }

    [Fact]
    public void A_hit_on_a_child_collider_of_a_body_names_the_collider_and_the_body_transform()
    {
        using var w = new BackendWorld();
        var root = new SceneObject("Truck") { Layer = 11 };
        root.Transform.Position = new Vector3(0, 0, 5);
        var wheel = new SceneObject("Wheel") { Layer = 12 };
        wheel.Transform.SetParent(root.Transform, false);
        wheel.AddComponent<SphereCollider>();
        var rb = root.AddComponent<Rigidbody>();
        // A kinematic body does not fall, so the wheel is still in the ray's path after the tick.
        rb.IsKinematic = true;
        w.GameEngine.Tick(BackendWorld.Dt);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wheel", hit.Collider!.Name);
        // The layer comes from the wheel's own object, not from the body's root on layer 11,
        // whereas the hit's Transform is the root's.
        Assert.Equal(12, hit.Collider.Layer);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(root.Transform, hit.Transform);
    }

    [Theory]
    [InlineData(-1f, 1f, 0)]   // over the first triangle of the quad
    [InlineData(1f, -1f, 1)]   // over the second
    public void A_mesh_collider_hit_reports_its_triangle(float x, float z, int triangle)
    {
        using var w = new BackendWorld();
        var o = new SceneObject("Chunk");
        o.Transform.Position = new Vector3(0, 2, 0);
        // The vertices are local, so the object's height of 2 puts the surface at y = 2. Each
        // group of three indices is one triangle: (-1, 1) lies over the first group and (1, -1)
        // over the second. No tick follows, so the mesh must be ready for queries at once.
        o.AddComponent<MeshCollider>().SetTriangles(
            new[] { new Vector3(-2, 0, -2), new Vector3(-2, 0, 2), new Vector3(2, 0, 2), new Vector3(2, 0, -2) },
            new[] { 0, 1, 2, 0, 2, 3 });

        Assert.True(Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit));
        Assert.Equal(triangle, hit.TriangleIndex);
        Assert.Equal(2f, hit.Point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void A_collider_answers_its_own_ray_bounds_and_closest_point_and_follows_shape_changes_at_once()
    {
        using var w = new BackendWorld();
        Lane(w);
        var zone = SceneObject.Find("Zone")!.GetComponent<BoxCollider>()!;
        var wall = SceneObject.Find("Wall")!.GetComponent<BoxCollider>()!;

        // Its own ray sees it behind nearer colliders, trigger or not.
        Assert.True(wall.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.True(zone.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit));
        // The zone's near face is 4.5 m away, beyond the limit of 4.
        Assert.False(zone.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, out _));

        // A rotated, scaled box: the world bounds cover it, the closest point is on its surface or the point itself inside.
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.Rotation = Rotation.Euler(0, 90, 0);
        o.Transform.LocalScale = new Vector3(2f);
        var box = o.AddComponent<BoxCollider>();
        // Scaled by 2, the size becomes (2, 4, 6), with half sizes (1, 2, 3). The quarter turn
        // about Y swaps x and z, giving extents of (3, 2, 1) and a face at x = 10 + 3 = 13.
        box.Size = new Vector3(1, 2, 3);
        var b = box.Bounds;
        Assert.True(Vector3.Distance(b.Center, new Vector3(10, 0, 0)) < 1e-4f);
        Assert.True(Vector3.Distance(b.Extents, new Vector3(3, 2, 1)) < 1e-4f);
        Assert.True(Vector3.Distance(box.ClosestPoint(new Vector3(20, 0, 0)), new Vector3(13, 0, 0)) < 1e-4f);
        Assert.True(Vector3.Distance(box.ClosestPoint(new Vector3(10.5f, 0.5f, 0f)), new Vector3(10.5f, 0.5f, 0f)) < 1e-5f);

        // Size and trigger changes reach the queries without waiting for a step.
        box.Size = new Vector3(1, 2, 5);
        // The local z size of 5, doubled by the scale and halved for the extent, gives 5 along
        // world x.
        Assert.True(Vector3.Distance(box.Bounds.Extents, new Vector3(5, 2, 1)) < 1e-4f);
        // Once it is a trigger, the ray that ignores triggers must miss it; switching back must
        // make it solid again, both without a tick in between.
        box.IsTrigger = true;
        Assert.False(Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out _, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        box.IsTrigger = false;
        Assert.True(Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(box, hit.Collider);

        // A moved transform is seen after the next step, or at once after SyncTransforms.
        o.Transform.Position = new Vector3(30, 0, 0);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(box, hit.Collider);
    }
}
