/*
 * Checks what the physics world answers to rays, sphere casts and overlap queries, and that its
 * broad phase stays right while colliders change. Each test builds its own world, places shapes
 * with the shared fixtures, queries it and compares the answer with values worked out by hand or,
 * in the random test, by a plain scan. The early tests cover hits, filters and result order for
 * still colliders. The later ones move, resize, relayer and remove colliders between queries,
 * which exercises the bookkeeping behind the answers.
 */
using System.Numerics;
using Island.Simulation;
using static Island.Simulation.Tests.PhysicsFixtures;

namespace Island.Simulation.Tests;

public class PhysicsQueryTests
{
    /// <summary>
    /// Shapes are built around their local origin and positioned by the caller. The capsule's
    /// height of 4 includes its caps, so with radius 1 the cap centres lie 1 from the middle; the
    /// last argument picks the long axis, 0 for x and 1 for y. The mesh is a square at local y = 1,
    /// so a ray going down from y = 20 travels 19.
    /// </summary>
    private static PhysicsCollider MakeShape(string kind) => kind switch
    {
        "box" => new BoxShape(Vector3.Zero, new Vector3(2, 2, 2)),
        "sphere" => new SphereShape(Vector3.Zero, 1f),
        "capsuleY" => new CapsuleShape(Vector3.Zero, 1f, 4f, 1),
        "capsuleX" => new CapsuleShape(Vector3.Zero, 1f, 4f, 0),
        "mesh" => new MeshShape(new MeshData(
            new[] { new Vector3(-1, 1, -1), new Vector3(-1, 1, 1), new Vector3(1, 1, 1), new Vector3(1, 1, -1) },
            new[] { 0, 1, 2, 0, 2, 3 })),
        _ => throw new ArgumentException(kind),
    };

    // Shapes centred on (0, 0, 10); a mesh is the unit quad at y = 11 facing up.
    [Theory]
    [InlineData("box", 0, 0, 0, 0, 0, 1, 9f, 0, 0, -1)]
    [InlineData("box", 0, 5, 10, 0, -1, 0, 4f, 0, 1, 0)]
    [InlineData("box", 1.5f, 0, 0, 0, 0, 1, -1f, 0, 0, 0)]        // passes beside
    [InlineData("sphere", 0, 0, 0, 0, 0, 1, 9f, 0, 0, -1)]
    [InlineData("sphere", 0.99f, 0, 0, 0, 0, 1, 9.86f, 0.99f, 0, -0.14f)]
    [InlineData("sphere", 1.01f, 0, 0, 0, 0, 1, -1f, 0, 0, 0)]
    [InlineData("capsuleY", 0, 0.9f, 0, 0, 0, 1, 9f, 0, 0, -1)]   // side of the cylinder
    [InlineData("capsuleY", 0, 1.9f, 0, 0, 0, 1, 9.564f, 0, 0.9f, -0.436f)] // cap
    [InlineData("capsuleY", 0, 0, 10, 0, -1, 0, -1f, 0, 0, 0)]    // starts inside
    [InlineData("capsuleY", 0, 10, 10, 0, -1, 0, 8f, 0, 1, 0)]    // top cap
    [InlineData("capsuleX", 0, 10, 12.5f, 0, -1, 0, -1f, 0, 0, 0)] // beyond the end cap
    [InlineData("capsuleX", 2.5f, 10, 10, 0, -1, 0, -1f, 0, 0, 0)]  // past the end
    [InlineData("capsuleX", 1.5f, 10, 10, 0, -1, 0, 9.134f, 0.5f, 0.866f, 0)]
    [InlineData("mesh", 0.5f, 20, 10.5f, 0, -1, 0, 19f, 0, 1, 0)]
    [InlineData("mesh", 0.5f, 0, 10.5f, 0, 1, 0, -1f, 0, 0, 0)]   // back face
    [InlineData("mesh", 1.5f, 20, 10, 0, -1, 0, -1f, 0, 0, 0)]
    public void Raycast_hits_and_misses_per_shape(string kind, float ox, float oy, float oz, float dx, float dy, float dz,
        float expectDistance, float nx, float ny, float nz)
    {
        var world = new PhysicsWorld();
        var shape = world.Place(MakeShape(kind), new Vector3(0, 0, 10));
        bool hit = world.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h, 100f);
        Assert.Equal(expectDistance >= 0, hit);
        // A negative expected distance marks a row that must miss; its normal is only filler, so
        // the checks stop here.
        if (!hit) return;
        Assert.Same(shape, h.Collider);
        // Two decimals, because the table is rounded. For the sphere at offset 0.99 the ray meets
        // the surface at 10 - sqrt(1 - 0.9801) = 9.859, written as 9.86.
        Assert.Equal(expectDistance, h.Distance, 2);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.Normal) < 0.01f, $"normal {h.Normal}");
        // The hit point must lie on the ray at the reported distance. The direction is normalised
        // first because distance is measured in world units, not in multiples of the direction
        // given.
        Assert.True(Vector3.Distance(new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * h.Distance, h.Point) < 1e-3f);
        // Only meshes report a triangle; other shapes give -1. The mesh ray lands on the diagonal
        // shared by both triangles, so either index is accepted.
        Assert.Equal(kind == "mesh" ? 1 : -1, kind == "mesh" ? (h.TriangleIndex is 0 or 1 ? 1 : 0) : h.TriangleIndex);
        // The same ray against the collider alone agrees.
        Assert.True(shape.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), 100f, out var single));
        Assert.Equal(h.Distance, single.Distance, 4);
    }

    [Fact]
    public void Raycast_obeys_max_distance_rotation_and_scale()
    {
        var world = new PhysicsWorld();
        var box = world.Place(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(0, 0, 10), AxisAngle(Vector3.UnitY, 45));
        // Scale is changed after the box was placed, so the world has to follow the change. The
        // half side grows from 0.5 to 1, which puts the corner sqrt(2) = 1.414 from the centre and
        // 8.586 from the ray's start.
        box.Scale = new Vector3(2, 2, 2);
        // Rotated 45 degrees and doubled: the corner faces the ray at distance 10 - sqrt(2).
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        Assert.Equal(10f - MathF.Sqrt(2f), h.Distance, 3);
        // 8.5 ends just short of the corner at 8.586. The two casts after it show that a zero
        // direction or a negative length gives no hit rather than an exception.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 8.5f));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, out _, 20f));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
    }

    /// <summary>
    /// A collider is seen when the bit 1 &lt;&lt; layer is set in the mask, so -1 selects every
    /// layer and 0 none. int.MinValue has only bit 31 set, which proves that the sign bit works as
    /// an ordinary layer bit. The default mask leaves out layer 2 but keeps layer 24.
    /// </summary>
    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(2, -1, true)]
    [InlineData(2, PhysicsWorld.DefaultRaycastLayers, false)]
    [InlineData(24, PhysicsWorld.DefaultRaycastLayers, true)]
    [InlineData(24, 1 << 20 | 1 << 24, true)]
    [InlineData(20, 1 << 24, false)]
    [InlineData(31, int.MinValue, true)]
    [InlineData(9, 0, false)]
    public void Layer_masks_select_colliders(int layer, int mask, bool expectHit)
    {
        var world = new PhysicsWorld();
        world.Place(new SphereShape(Vector3.Zero, 1f), new Vector3(0, 0, 5), layer: layer);
        Assert.Equal(expectHit, world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, mask));
        var list = new List<PhysicsCollider>();
        // Overlap queries must filter by the same mask rule as rays. The query sphere sits at the
        // collider's centre, so only the mask can make the count 0.
        Assert.Equal(expectHit ? 1 : 0, world.OverlapSphere(new Vector3(0, 0, 5), 0.5f, list, mask));
    }

    /// <summary>
    /// UseGlobal defers to the world's QueriesHitTriggers, while Ignore and Collide override it;
    /// the last two rows set the world the opposite way to show that.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, false)]
    [InlineData(QueryTriggerInteraction.Ignore, true, false)]
    [InlineData(QueryTriggerInteraction.Collide, false, true)]
    public void Trigger_interaction_follows_the_setting(QueryTriggerInteraction qti, bool queriesHitTriggers, bool expectTrigger)
    {
        var world = new PhysicsWorld { QueriesHitTriggers = queriesHitTriggers };
        // The trigger stands in front of the solid box, so the nearest hit tells at once whether
        // triggers were counted.
        var trigger = world.Place(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(0, 0, 3), trigger: true);
        var solid = world.Place(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(0, 0, 6));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f, -1, qti));
        Assert.Same(expectTrigger ? trigger : solid, h.Collider);
        var hits = new List<RaycastHit>();
        Assert.Equal(expectTrigger ? 2 : 1, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 10f, -1, qti));
        Assert.Equal(expectTrigger, hits.Exists(x => x.Collider!.IsTrigger));
        // The cast also returns true when it passes the trigger and meets the solid box, so the
        // collider has to be compared as well.
        Assert.Equal(expectTrigger, world.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var s, 10f, -1, qti) && s.Collider == trigger);
        var list = new List<PhysicsCollider>();
        // The box is given by half extents: z runs from 2.5 to 6.5 and covers both colliders.
        Assert.Equal(expectTrigger ? 2 : 1, world.OverlapBox(new Vector3(0, 0, 4.5f), new Vector3(0.5f, 0.5f, 2f), Quaternion.Identity, list, -1, qti));
        Assert.True(new PhysicsWorld().QueriesHitTriggers);
    }

    /// <summary>
    /// A cast that begins inside a collider must pass through it and report what lies beyond, so a
    /// character can cast from its own centre without hitting itself.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsuleY")]
    public void Casts_starting_inside_a_collider_skip_it(string kind)
    {
        var world = new PhysicsWorld();
        var own = world.Place(MakeShape(kind), Vector3.Zero);
        var wall = world.Place(new BoxShape(Vector3.Zero, new Vector3(10, 10, 1)), new Vector3(0, 0, 8));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        Assert.Same(wall, h.Collider);
        // The wall is 1 thick and centred at z = 8, so its near face is at 7.5. The sphere cast
        // below stops 0.25 earlier, at 7.25, because its distance is how far the centre travels.
        Assert.Equal(7.5f, h.Distance, 3);
        Assert.True(world.Linecast(Vector3.Zero, new Vector3(0, 0, 20), out h));
        Assert.Same(wall, h.Collider);
        Assert.True(world.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out h, 20f));
        Assert.Same(wall, h.Collider);
        Assert.Equal(7.25f, h.Distance, 3);
        var hits = new List<RaycastHit>();
        world.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f);
        Assert.DoesNotContain(hits, x => x.Collider == own);
        // Overlaps do report the collider they start in.
        var list = new List<PhysicsCollider>();
        world.OverlapSphere(Vector3.Zero, 0.1f, list);
        Assert.Equal(new[] { own }, list);
    }

    /// <summary>
    /// Ignoring works either by hierarchy, which compares the collider's Root with the given
    /// object, or by a predicate. In both cases the ignored collider must not block the ones behind
    /// it.
    /// </summary>
    [Fact]
    public void Ignore_skips_the_callers_hierarchy_or_what_a_predicate_rejects()
    {
        var world = new PhysicsWorld();
        var self = new object();
        var mine = world.Place(new SphereShape(Vector3.Zero, 0.5f), new Vector3(0, 0, 2));
        mine.Root = self;
        var other = world.Place(new SphereShape(Vector3.Zero, 0.5f), new Vector3(0, 0, 5));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f, ignore: QueryIgnore.Hierarchy(self)));
        Assert.Same(other, h.Collider);
        // The predicate returns true for colliders to leave out. Rejecting the far sphere leaves
        // the near one, the reverse of the hierarchy case above.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 10f, ignore: new Predicate<PhysicsCollider>(c => c == other)));
        Assert.Same(mine, h.Collider);
        var list = new List<PhysicsCollider>();
        // The capsule runs through both spheres, so a count of 1 shows that the ignore also
        // applies to overlaps.
        Assert.Equal(1, world.OverlapCapsule(new Vector3(0, 0, 2), new Vector3(0, 0, 5), 0.1f, list, ignore: QueryIgnore.Hierarchy(self)));
        Assert.Same(other, list[0]);
    }

    [Fact]
    public void RaycastAll_reports_every_hit_nearest_first_and_fills_caller_buffers()
    {
        var world = new PhysicsWorld();
        float[] zs = { 9, 3, 15, 6, 12 };
        foreach (float z in zs) world.Place(new SphereShape(Vector3.Zero, 0.5f), new Vector3(0, 0, z));
        world.Place(new SphereShape(Vector3.Zero, 0.5f), new Vector3(0, 0, 30)); // beyond the length
        // The list starts with a stale entry. Exactly five results below prove that the query
        // clears the list before filling it.
        var hits = new List<RaycastHit> { default };
        Assert.Equal(5, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f));
        // Each distance is the sphere's z less its radius of 0.5, in ascending order although the
        // spheres were added as 9, 3, 15, 6, 12.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f, 11.5f, 14.5f }, hits.Select(x => MathF.Round(x.Distance, 3)));
        // A buffer too small for the five hits must receive the nearest two, not the first two
        // found; the sphere at z = 9 was added first and must not appear.
        var two = new RaycastHit[2];
        Assert.Equal(2, world.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, 20f));
        Assert.Equal(2.5f, two[0].Distance, 3);
        Assert.Equal(5.5f, two[1].Distance, 3);

        // A small collider near the start and a large one farther on: the broad phase meets the large one first.
        var mixed = new PhysicsWorld();
        // The large box's near face is at 60 - 40 = 20 and the small sphere's at 4 - 0.25 = 3.75,
        // so the results have to be sorted by distance whatever order they were met in.
        mixed.Place(new BoxShape(Vector3.Zero, new Vector3(80f, 80f, 80f)), new Vector3(0, 0, 60));
        mixed.Place(new SphereShape(Vector3.Zero, 0.25f), new Vector3(0, 0, 4));
        Assert.Equal(2, mixed.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f));
        Assert.Equal(new[] { 3.75f, 20f }, hits.Select(x => MathF.Round(x.Distance, 3)));
    }

    /// <summary>
    /// A stable order by Id makes results independent of insertion order and of the cells colliders
    /// fall in, so callers that act on them in turn behave the same from run to run.
    /// </summary>
    [Fact]
    public void Overlaps_return_colliders_in_id_order_whatever_their_place()
    {
        var world = new PhysicsWorld();
        var made = new List<PhysicsCollider>();
        for (int i = 0; i < 12; i++) made.Add(new SphereShape(Vector3.Zero, 0.3f));
        // Add in a scrambled order at scrambled places (some in other broad-phase cells).
        int[] order = { 7, 2, 11, 0, 5, 9, 1, 4, 10, 3, 8, 6 };
        for (int k = 0; k < order.Length; k++)
            world.Place(made[order[k]], new Vector3(MathF.Cos(k) * 3f, (k % 3) - 1, MathF.Sin(k) * 3f));
        // The spheres lie on a circle of radius 3 with y from -1 to 1, at most about 3.16 from the
        // origin, so both the sphere of radius 5 and the rotated box contain all twelve centres.
        var list = new List<PhysicsCollider>();
        Assert.Equal(12, world.OverlapSphere(Vector3.Zero, 5f, list));
        Assert.Equal(made.OrderBy(c => c.Id), list);
        Assert.Equal(12, world.OverlapBox(Vector3.Zero, new Vector3(4, 2, 4), AxisAngle(Vector3.UnitY, 30), list));
        Assert.Equal(made.OrderBy(c => c.Id), list);
        var buffer = new PhysicsCollider[3];
        // With room for three, the buffer must hold the three lowest ids, so the query cannot just
        // stop at the first three colliders it meets.
        Assert.Equal(3, world.OverlapSphereNonAlloc(Vector3.Zero, 5f, buffer));
        Assert.Equal(made.OrderBy(c => c.Id).Take(3), buffer);
    }

    /// <summary>
    /// The size is a radius for sphere and capsule queries and a half extent for boxes. In the row
    /// where box size 2.3 finds the capsule, the query's corner is at (0.2, 4.8) in x and z, 0.28
    /// from the capsule's axis and inside its radius of 0.5. The capsule query ending at z = 4 is 1
    /// from that axis, exactly the two radii together, so touching counts as overlap.
    /// </summary>
    [Theory]
    // query kind, position, expected hits among: box at (0,0,0) 2x2x2 rotated 45 about y, sphere r1 at (5,0,0), capsule y at (0,0,5) r0.5 h3
    [InlineData("sphere", 1.9f, 0, 0, 0.5f, "box")]                 // rotated corner reaches x = 1.414
    [InlineData("sphere", 2.3f, 0, 0, 0.5f, "")]
    [InlineData("sphere", 3.6f, 0, 0, 0.5f, "sphere")]
    [InlineData("sphere", 0, 1.9f, 5f, 0.45f, "capsule")]           // near the top cap
    [InlineData("box", 5, 0, 0, 0.2f, "sphere")]                     // inside the sphere
    [InlineData("box", 2.6f, 0, 2.6f, 0.5f, "")]
    [InlineData("box", 2.5f, 0, 2.5f, 2.0f, "box sphere")]       // the capsule is 0.71 from its corner
    [InlineData("box", 2.5f, 0, 2.5f, 2.3f, "box sphere capsule")]
    [InlineData("capsule", 0, 0, 2.5f, 0.5f, "box capsule")]        // from z = 1 to z = 4
    [InlineData("capsule", 3.5f, 0, 0, 0.2f, "")]                    // from x = 3.5, z -1.5..1.5 : between box and sphere
    public void Overlap_shapes_against_each_collider_kind(string query, float x, float y, float z, float size, string expected)
    {
        var world = new PhysicsWorld();
        var box = world.Place(new BoxShape(Vector3.Zero, new Vector3(2, 2, 2)), Vector3.Zero, AxisAngle(Vector3.UnitY, 45));
        var sphere = world.Place(new SphereShape(Vector3.Zero, 1f), new Vector3(5, 0, 0));
        var capsule = world.Place(new CapsuleShape(Vector3.Zero, 0.5f, 3f), new Vector3(0, 0, 5));
        // Names are joined in the order the query returns them, so the expected strings check the
        // order, here box, sphere, capsule, as well as the set.
        var names = new Dictionary<PhysicsCollider, string> { [box] = "box", [sphere] = "sphere", [capsule] = "capsule" };
        var list = new List<PhysicsCollider>();
        var p = new Vector3(x, y, z);
        switch (query)
        {
            case "sphere": world.OverlapSphere(p, size, list); break;
            case "box": world.OverlapBox(p, new Vector3(size), Quaternion.Identity, list); break;
            default: world.OverlapCapsule(p - new Vector3(0, 0, 1.5f), p + new Vector3(0, 0, 1.5f), size, list); break;
        }
        Assert.Equal(expected, string.Join(" ", list.Select(c => names[c])));
    }

    /// <summary>
    /// The expected distance is the travel of the sphere's centre. At x = 1.3 the centre passes 0.3
    /// beside the box edge at x = 1, so contact comes sqrt(0.25 - 0.09) = 0.4 before the face at z
    /// = 9, at 8.6. The normal points from the edge to the centre: (0.3, 0, -0.4) / 0.5 = (0.6, 0,
    /// -0.8). At 1.6 the gap of 0.6 exceeds the radius.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, 0.5f, 8.5f, 0, 0, -1)]         // face
    [InlineData(1.3f, 0, 0, 0, 0, 1, 0.5f, 8.6f, 0.6f, 0, -0.8f)] // edge of the box: rounded by the sphere
    [InlineData(1.6f, 0, 0, 0, 0, 1, 0.5f, -1f, 0, 0, 0)]         // passes beside
    [InlineData(0, 0, 9.2f, 0, 0, 1, 0.5f, -1f, 0, 0, 0)]         // starts touching: skipped
    public void SphereCast_hits_faces_and_rounded_edges(float ox, float oy, float oz, float dx, float dy, float dz, float r, float expect, float nx, float ny, float nz)
    {
        var world = new PhysicsWorld();
        world.Place(new BoxShape(Vector3.Zero, new Vector3(2, 2, 2)), new Vector3(0, 0, 10));
        bool hit = world.SphereCast(new Vector3(ox, oy, oz), r, new Vector3(dx, dy, dz), out var h, 50f);
        Assert.Equal(expect >= 0, hit);
        if (!hit) return;
        Assert.Equal(expect, h.Distance, 2);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.Normal) < 0.02f, $"normal {h.Normal}");
    }

    /// <summary>
    /// Near 2399 neighbouring floats are about 0.00024 apart, so edge and face tests worked out in
    /// world coordinates lose precision. The last row repeats the first row's place within the face
    /// close to the origin, for comparison.
    /// </summary>
    [Theory]
    [InlineData(2399.6272f, 1978.2328f)] // where a character's ground probe found only the face's edge and pressed her into the ground
    [InlineData(2399.5f, 1978.5f)]
    [InlineData(2399.1f, 1978.9f)]
    [InlineData(0.6272f, 0.2328f)]
    public void SphereCast_onto_a_face_far_from_the_origin_meets_the_face_not_its_edges(float x, float z)
    {
        // One voxel's top face, 1 m square, in world coordinates as the terrain's faces are.
        var world = new PhysicsWorld();
        // Rounding down gives the voxel that contains the point, so the centre comes down within
        // the face. The sphere still overhangs the border in some rows, for example 0.1 from two
        // sides with a radius of 0.297.
        float x0 = MathF.Floor(x), z0 = MathF.Floor(z);
        var face = new MeshData(
            [new Vector3(x0, 140f, z0), new Vector3(x0, 140f, z0 + 1f), new Vector3(x0 + 1f, 140f, z0 + 1f), new Vector3(x0 + 1f, 140f, z0)],
            [0, 1, 2, 0, 2, 3]);
        world.Place(new MeshShape(face), Vector3.Zero);
        Assert.True(world.SphereCast(new Vector3(x, 140.58f, z), 0.297f, -Vector3.UnitY, out var h, 1.5f));
        // The centre falls 140.58 - 0.297 - 140 = 0.283 before contact. The normal must be
        // straight up, since contact with an edge would tilt it.
        Assert.Equal(0.283f, h.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, h.Normal) < 1e-3f, $"normal {h.Normal} at {h.Point}");
    }

    [Fact]
    public void SphereCast_against_a_mesh_reports_the_triangle_and_spans_long_casts()
    {
        var world = new PhysicsWorld();
        var mesh = world.Place(new MeshShape(Quad(50f)), new Vector3(0, 0, 0));
        // No length is passed, so the default one has to reach the floor 39.5 away. The point (20,
        // 20) is on the quad's diagonal, which is why either triangle index is allowed below.
        Assert.True(world.SphereCast(new Vector3(20, 40, 20), 0.5f, -Vector3.UnitY, out var h));
        Assert.Same(mesh, h.Collider);
        Assert.Equal(39.5f, h.Distance, 3);
        Assert.InRange(h.TriangleIndex, 0, 1);
        Assert.True(Vector3.Distance(new Vector3(20, 0, 20), h.Point) < 1e-3f);
        // A cast from below meets only back faces.
        Assert.False(world.SphereCast(new Vector3(20, -5, 20), 0.5f, Vector3.UnitY, out _, 10f));
        // Set on a mesh already in the world, and the very next cast must honour it: the same cast
        // that missed now hits.
        mesh.DoubleSided = true;
        Assert.True(world.SphereCast(new Vector3(20, -5, 20), 0.5f, Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void Mesh_reports_source_triangle_index_with_pose_and_bad_triangles_dropped()
    {
        // Triangle 1 has an out-of-range index and is left out; triangle 2 is the one hit.
        var verts = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(5, 0, 5), new Vector3(5, 0, 6), new Vector3(6, 0, 6) };
        // The count covers only the triangles kept, here 2, while a hit reports the position in
        // the source index list. The last triangle is therefore 2, not 1, and callers can still
        // match it to their own data.
        var data = new MeshData(verts, new[] { 0, 1, 2, 0, 1, 99, 3, 4, 5 });
        Assert.Equal(2, data.TriangleCount);
        var world = new PhysicsWorld();
        var mesh = world.Place(new MeshShape(data), new Vector3(100, 0, 0), AxisAngle(Vector3.UnitY, 90));
        // Rotated 90 degrees about y: local (5.2, 0, 5.8) lands at (100 + 5.8, 0, -5.2).
        Assert.True(world.Raycast(new Vector3(105.8f, 5, -5.2f), -Vector3.UnitY, out var h, 10f));
        Assert.Equal(2, h.TriangleIndex);
        Assert.Equal(5f, h.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, h.Normal) < 1e-3f);
        Assert.Equal(1f, h.Barycentric.X + h.Barycentric.Y + h.Barycentric.Z, 4);
        // ClosestPoint takes and returns world coordinates, so the mesh's pose must be undone and
        // reapplied; a point 3 above the face drops straight onto it.
        Assert.True(Vector3.Distance(new Vector3(105.8f, 0, -5.2f), mesh.ClosestPoint(new Vector3(105.8f, 3, -5.2f))) < 1e-3f);
    }

    [Fact]
    public void Moved_and_disabled_colliders_update_the_broad_phase()
    {
        var world = new PhysicsWorld();
        // Many colliders far away in every level of the hash.
        for (int i = 0; i < 200; i++)
            world.Place(new BoxShape(Vector3.Zero, new Vector3(1 + i % 7 * 20)), new Vector3(1000 + i * 37, (i % 5) * 50, -800 - i * 11));
        // From here the collider is changed only through its own properties, and no call tells the
        // world. Each query after a change checks that the setter itself updated the broad phase.
        var ball = world.Place(new SphereShape(Vector3.Zero, 0.5f), new Vector3(0, 0, 5));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f));
        Assert.Same(ball, h.Collider);
        ball.Position = new Vector3(40, 0, 5);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Assert.True(world.Raycast(new Vector3(40, 0, 0), Vector3.UnitZ, out h, 10f));
        ball.Enabled = false;
        Assert.False(world.Raycast(new Vector3(40, 0, 0), Vector3.UnitZ, out _, 10f));
        ball.Enabled = true;
        // Centred at z = 5, the ball now reaches z = 65. At its old radius it ended at 5.5, so the
        // check at z = 60 succeeds only if the new size was registered.
        ball.Radius = 60f; // grows into a coarser level
        Assert.True(world.CheckSphere(new Vector3(40, 0, 60), 1f));
        world.Remove(ball);
        Assert.False(world.CheckSphere(new Vector3(40, 0, 60), 1f));
        Assert.Null(ball.World);
    }

    [Fact]
    public void Bounds_and_closest_points_of_primitives()
    {
        var world = new PhysicsWorld();
        // The shape's local centre is added to its position, giving a world centre of (10, 1, 0).
        // The values are exact in floats, so these checks need no tolerance.
        var box = world.Place(new BoxShape(new Vector3(0, 1, 0), new Vector3(2, 2, 2)), new Vector3(10, 0, 0));
        Assert.Equal(new Vector3(10, 1, 0), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), box.Bounds.Size);
        Assert.Equal(new Vector3(9, 0, -1), box.Bounds.Min);
        Assert.Equal(new Vector3(11, 2, 1), box.Bounds.Max);
        Assert.Equal(new Vector3(11, 1, 0), box.Bounds.ClosestPoint(new Vector3(20, 1, 0)));
        Assert.True(box.Bounds.Contains(new Vector3(10, 1.5f, 0)));
        Assert.Equal(new Vector3(11, 2, 0), box.ClosestPoint(new Vector3(14, 5, 0)));
        Assert.Equal(new Vector3(10, 1, 0.5f), box.ClosestPoint(new Vector3(10, 1, 0.5f))); // inside
        var sphere = world.Place(new SphereShape(Vector3.Zero, 2f), Vector3.Zero);
        Assert.Equal(new Vector3(0, 2, 0), sphere.ClosestPoint(new Vector3(0, 7, 0)));
        // Axis 2 is z. The height of 3 includes the caps, so the capsule ends 1.5 from its centre,
        // and its bounds are 1 by 1 by 3.
        var capsule = world.Place(new CapsuleShape(Vector3.Zero, 0.5f, 3f, 2), new Vector3(0, 10, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 10, 1.5f), capsule.ClosestPoint(new Vector3(0, 10, 5))) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 10, 0.3f), capsule.ClosestPoint(new Vector3(3, 10, 0.3f))) < 1e-5f);
        Assert.Equal(new Vector3(1, 1, 3), capsule.Bounds.Size);
        // Aabb is built from centre and full size, so unit boxes reach 0.5 each way and meet at a
        // centre distance of 0.9 but not 1.1.
        Assert.True(new Aabb(Vector3.Zero, Vector3.One).Intersects(new Aabb(new Vector3(0.9f, 0, 0), Vector3.One)));
        Assert.False(new Aabb(Vector3.Zero, Vector3.One).Intersects(new Aabb(new Vector3(1.1f, 0, 0), Vector3.One)));
    }

    /// <summary>
    /// The two boxes differ enough in size to test layer filtering across size classes. A layer
    /// change, move, resize or removal must leave the layer bookkeeping right, or a masked ray
    /// would pass over a collider it should hit.
    /// </summary>
    [Fact]
    public void A_ray_kept_to_some_layers_sees_colliders_by_their_layer_now_in_every_size_class()
    {
        var world = new PhysicsWorld();
        var small = world.Place(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(0f, 0f, 10f), layer: 3);
        var big = world.Place(new BoxShape(Vector3.Zero, new Vector3(40f, 40f, 1f)), new Vector3(0f, 0f, 30f), layer: 24);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, 1 << 5));
        Assert.Same(big, Hit(1 << 24));
        Assert.Same(small, Hit(1 << 3 | 1 << 24));

        // After the change, the old layer's bit must no longer find the box and the new one must,
        // though it has not moved.
        small.Layer = 5;
        Assert.Same(big, Hit(1 << 3 | 1 << 24));
        Assert.Same(small, Hit(1 << 5));
        // moved into other cells, and grown into a coarser class, it is still counted under its layer
        small.SetPose(new Vector3(0f, 0f, 20f), Quaternion.Identity);
        Assert.Same(small, Hit(1 << 5));
        small.Size = new Vector3(30f, 30f, 1f);
        Assert.Same(small, Hit(1 << 5));
        world.Remove(small);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, 1 << 5));
        Assert.Same(big, Hit(-1));

        // Gives the nearest collider for the mask, or null on a miss, so each check also shows
        // which box won.
        PhysicsCollider? Hit(int mask) => world.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask) ? h.Collider : null;
    }

    [Fact]
    public void Colliders_drifting_over_new_ground_are_found_where_they_are_and_grow_no_table()
    {
        // A crowd of a fixed size that keeps entering cells no one stood in: the cells it leaves must make room
        // for the ones it enters, and a cell taken out must not hide the others on its probe run.
        var world = new PhysicsWorld();
        var crowd = new SphereShape[96];
        // Each body in the middle of a 4 m cell of its own, moving a cell a step: the crowd always fills 96 cells.
        for (int i = 0; i < crowd.Length; i++) crowd[i] = world.Place(new SphereShape(Vector3.Zero, 0.3f), new Vector3(i % 12 * 8f + 2f, 2f, i / 12 * 8f + 2f));
        var step = new Vector3(4f, 0f, 0f);
        void Drift(int steps)
        {
            for (int s = 0; s < steps; s++)
                foreach (var c in crowd) c.Position += step;
        }
        // One step is taken before measuring, so that one-off allocations of the first moves are
        // not counted.
        Drift(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drift(3000);
        // A table that grew as the crowd entered new cells would allocate, so zero bytes over 3000
        // steps shows that the space of left cells is reused.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var found = new List<PhysicsCollider>();
        foreach (var c in crowd)
        {
            world.OverlapSphere(c.Position, 0.1f, found);
            Assert.Equal([c], found);
            // The place just left is 4 m from this body and 4 m from the one behind it, so nothing
            // may be found there.
            world.OverlapSphere(c.Position - step, 0.1f, found);
            Assert.Empty(found);
        }
    }

    [Fact]
    public void Boxes_of_every_size_moving_at_random_are_found_by_box_queries_as_a_scan_of_all_finds_them()
    {
        // Small ones share cells, large ones span several; moves both within a cell and across many take keys
        // out of the tables and put them back in all orders.
        var world = new PhysicsWorld();
        // The fixed seed makes each run use the same moves, so a failing round can be repeated.
        var rng = new Random(7);
        // x and z fall within half the spread either side of zero, and y between zero and a tenth
        // of it. With 120 that is a flat area of 120 by 120, up to 12 high.
        Vector3 Point(float spread) => new(spread * (rng.NextSingle() - 0.5f), spread * 0.1f * rng.NextSingle(), spread * (rng.NextSingle() - 0.5f));
        var boxes = new BoxShape[150];
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = world.Place(new BoxShape(Vector3.Zero, new Vector3(0.2f + 12f * rng.NextSingle() * rng.NextSingle())), Point(120f));
        var found = new List<PhysicsCollider>();
        for (int round = 0; round < 200; round++)
        {
            for (int i = 0; i < 20; i++)
            {
                var b = boxes[rng.Next(boxes.Length)];
                // About one move in three jumps anywhere in the area; the others shift by up to 3
                // m in x and z, so a box often stays in the same cells.
                b.Position = rng.Next(3) == 0 ? Point(120f) : b.Position + Point(6f);
            }
            var centre = Point(120f);
            var half = new Vector3(1f + 10f * rng.NextSingle());
            world.OverlapBox(centre, half, Quaternion.Identity, found);
            // The query takes half extents and Aabb a full size, hence the doubling. Nothing is
            // rotated, so each box equals its bounds and this plain scan is an exact reference.
            var expected = boxes.Where(b => b.Bounds.Intersects(new Aabb(centre, half * 2f))).ToHashSet<PhysicsCollider>();
            Assert.True(expected.SetEquals(found), $"round {round}: {found.Count} found, {expected.Count} meet the box");
        }
    }
}
