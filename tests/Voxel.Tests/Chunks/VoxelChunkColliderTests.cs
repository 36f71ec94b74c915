/*
 * Checks the collision shapes of terrain chunks and the way a hit is turned back into the voxel
 * face it struck. Each test builds a terrain around a point, takes the sand collider (layer 20)
 * and the ground collider (layer 24) of the visible chunks, and queries their shapes directly with
 * rays, spheres, capsules and boxes. A shape reports a triangle index, and the chunk's face table
 * maps triangles 2f and 2f + 1 to face f. Shape and table must therefore come from the same build,
 * and the digging test follows what happens between an edit and the next BuildAround.
 */
using System.Numerics;
using Island.Voxel;
using Island.Voxel.Chunks;
using Island.Engine.Colliders;

namespace Island.Voxel.Tests.Chunks;

public class VoxelChunkColliderTests : VoxelSceneTest
{
    /// <summary>
    /// The shared scene, built around the corner where all four chunks meet. The numbers in the
    /// tests rest on its shape where they probe it: sand in voxels y = 6 to 9, so its surface is
    /// the plane y = 10, rock from y = 5 down, and a pillar at x = 119, z = 35 with its top at y =
    /// 20.
    /// </summary>
    private VoxelTerrain BuiltPillarWorld()
    {
        var terrain = NewTerrain(SceneWorlds.WithBorderPillar(), viewDistance: 2f);
        terrain.BuildAround(new Vector3(120, 20, 120));
        Assert.Equal(4, terrain.VisibleChunks.Count);
        return terrain;
    }

    /// <summary>
    /// Yields two colliders for each visible chunk, so eight in the pillar scene. The chunk comes
    /// along because only its own tables can name a hit on them.
    /// </summary>
    private static IEnumerable<(VoxelChunk Chunk, CustomCollider Collider)> AllColliders(VoxelTerrain terrain)
    {
        foreach (var c in terrain.VisibleChunks)
        {
            yield return (c, c.SandCollider!);
            yield return (c, c.GroundCollider!);
        }
    }

    /// <summary>
    /// The distances follow from the planes: from y = 50 down to the sand at 10 is 40, down to the
    /// pillar top at 20 is 30, and from x = 125.5 to the pillar's side at 120 is 5.5. The last row
    /// uses chunk -1,-1, which matches no collider, so each of them is expected to miss.
    /// </summary>
    [Theory]
    // origin, direction, the one collider expected to answer (chunk x, z, layer) and the voxel face it names
    [InlineData(10.5f, 50f, 20.5f, 0f, -1f, 0f, 0, 0, 20, 10, 9, 20, FaceDirection.Up, 40f)]
    [InlineData(130.5f, 50f, 20.5f, 0f, -1f, 0f, 1, 0, 20, 130, 9, 20, FaceDirection.Up, 40f)]
    [InlineData(119.5f, 50f, 35.5f, 0f, -1f, 0f, 0, 0, 24, 119, 19, 35, FaceDirection.Up, 30f)]
    // from chunk 1,0 across the border: the pillar's +x face on the plane x = 120 belongs to chunk 0,0
    [InlineData(125.5f, 15.5f, 35.5f, -1f, 0f, 0f, 0, 0, 24, 119, 15, 35, FaceDirection.Right, 5.5f)]
    [InlineData(0.5f, 12.5f, 35.5f, 1f, 0f, 0f, 0, 0, 24, 119, 12, 35, FaceDirection.Left, 118.5f)]
    // inside the rock going up: passes out through sand and air without a hit anywhere
    [InlineData(10.5f, 3f, 20.5f, 0f, 1f, 0f, -1, -1, 0, 0, 0, 0, FaceDirection.None, 0f)]
    public void A_ray_is_answered_by_the_one_chunk_part_that_shows_the_face(
        float ox, float oy, float oz, float dx, float dy, float dz,
        int chunkX, int chunkZ, int layer, int vx, int vy, int vz, FaceDirection face, float distance)
    {
        var terrain = BuiltPillarWorld();
        var origin = new Vector3(ox, oy, oz);
        var direction = new Vector3(dx, dy, dz);
        int hits = 0;
        foreach (var (chunk, collider) in AllColliders(terrain))
        {
            // Each shape is asked on its own. A query for the nearest hit would hide a second
            // chunk or layer that answers for the same face.
            bool hit = collider.Shape!.Raycast(origin, direction, 200f, out var point, out var normal, out float d, out int triangle);
            bool expected = chunk.Id == new ChunkId(chunkX, chunkZ) && collider.GameObject.Layer == layer;
            Assert.True(expected == hit, $"{chunk.Name} layer {collider.GameObject.Layer}: hit {hit}");
            if (!hit) continue;
            hits++;
            var voxel = new VoxelCoordinate(vx, vy, vz, face);
            Assert.Equal(distance, d, 3);
            Assert.True(Vector3.Distance(origin + direction * distance, point) < 1e-3f, $"point {point}");
            Assert.Equal(Faces.Normal(face), normal);
            var table = chunk.FaceTableFor(collider)!;
            // The shape reports the first triangle of the pair, so the index is exactly twice the
            // face's place in the table, even where the drawn mesh has merged the face into a
            // larger quad.
            Assert.Equal(2 * table.IndexOf(voxel), triangle);
            Assert.Equal(voxel, table[triangle / 2]);
            // The static lookup gets no chunk and has to find the owner from the collider in the
            // hit.
            Assert.Equal(voxel, VoxelChunk.CoordinateFromHit(new RaycastHit { Collider = collider, TriangleIndex = triangle }));
        }
        Assert.Equal(face == FaceDirection.None ? 0 : 1, hits);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(13)]
    public void A_ray_at_any_face_of_a_merged_mesh_names_that_voxel_face(int seed)
    {
        // Every land type, overhangs and caves, straddling the corner where four chunks meet.
        var terrain = NewTerrain(VoxelTestWorlds.Rough(seed, 110, 110, 20), viewDistance: 2f);
        terrain.BuildAround(new Vector3(120, 20, 120));
        Assert.Equal(4, terrain.VisibleChunks.Count);
        var seen = new HashSet<(FaceDirection, int)>();
        int onBorders = 0;
        foreach (var (chunk, collider) in AllColliders(terrain))
        {
            var table = chunk.FaceTableFor(collider)!;
            foreach (var face in table.Entries)
            {
                // From just outside the face's centre, straight at it.
                var n = Faces.Normal(face.Face);
                // 0.8 from the voxel's centre is 0.3 outside its face and still inside the open
                // voxel in front, so no other face can be in the way. For the top of a voxel at y
                // = 9 the ray starts at 10.3 and meets the plane 10.
                var origin = new Vector3(face.X + 0.5f, face.Y + 0.5f, face.Z + 0.5f) + n * 0.8f;
                Assert.True(collider.Shape!.Raycast(origin, -n, 2f, out _, out var normal, out _, out int triangle), $"no hit at {face}");
                Assert.Equal(n, normal);
                Assert.Equal(face, chunk.CoordinateFor(collider, triangle));
                // Adding one gives the second triangle of the same face, which has to lead to the
                // same table entry.
                Assert.Equal(face, VoxelChunk.CoordinateFromHit(new RaycastHit { Collider = collider, TriangleIndex = triangle + 1 }));
                seen.Add((face.Face, collider.GameObject.Layer));
                // Remainders 119 and 0 are the voxels on either side of a chunk border, such as x
                // = 119 and x = 120. The total checked below makes sure that enough of them took
                // part.
                if (face.X % 120 is 0 or 119 || face.Z % 120 is 0 or 119) onBorders++;
            }
        }
        Assert.Equal(12, seen.Count); // six sides on both the sand and the ground layer
        Assert.True(onBorders > 100, $"{onBorders} faces at chunk borders");
    }

    [Fact]
    public void The_face_table_names_the_dug_face_under_the_ray_after_each_rebuild()
    {
        var terrain = BuiltPillarWorld();
        var log = ChunkEventLog.WatchAll(terrain);
        var chunk = terrain.GetChunk(0, 0)!;
        var sand = chunk.SandCollider!;
        var ground = chunk.GroundCollider!;
        var origin = new Vector3(10.5f, 50f, 20.5f);

        // Digs the four sand voxels of one column from the top. Each pass needs the rebuild at its
        // end, because the next one names its target through the face table.
        for (int y = 9; y >= 6; y--)
        {
            Assert.True(sand.Shape!.Raycast(origin, -Vector3.UnitY, 100f, out _, out _, out float d, out int tri));
            // The top of voxel y is the plane y + 1, so the first pass measures 50 - 10 = 40.
            Assert.Equal(50f - (y + 1), d, 4);
            var coordinate = chunk.CoordinateFor(sand, tri);
            Assert.Equal(new VoxelCoordinate(10, y, 20, FaceDirection.Up), coordinate);
            Assert.False(ground.Shape!.Raycast(origin, -Vector3.UnitY, 100f, out _, out _, out _, out _)); // sand lies on the rock

            Assert.Equal(1, terrain.Alter(coordinate, dig: true));
            // At once the shape feels the hole, but the table cannot name its floor until the rebuild.
            var hitNow = sand.Shape.Raycast(origin, -Vector3.UnitY, 100f, out _, out _, out float dNow, out int triNow) ? dNow : -1f;
            // Under the last sand voxel lies rock, which belongs to the ground part, so the sand
            // shape has no floor left to hit and the ray goes unanswered.
            if (y > 6)
            {
                // With voxel y gone the floor is the top of voxel y - 1, on the plane y: after the
                // first dig the ray travels 41.
                Assert.Equal(50f - y, hitNow, 4);
                Assert.Equal(-1, triNow);
                Assert.Equal(VoxelCoordinate.Empty, chunk.CoordinateFor(sand, triNow));
            }

            terrain.BuildAround(new Vector3(120, 20, 120));
            // The view centre has not moved, so the dug chunk is the only one that reports a
            // change. Taking the log in each pass leaves it empty for the next.
            Assert.Equal(new[] { "Changed 0,0" }, log.Take());
        }

        // Down to the rock: the sand part has only the hole's walls, the ground part shows its floor.
        Assert.False(sand.Shape!.Raycast(origin, -Vector3.UnitY, 100f, out _, out _, out _, out _));
        Assert.True(ground.Shape!.Raycast(origin, -Vector3.UnitY, 100f, out _, out _, out float floor, out int floorTri));
        // The topmost rock voxel is y = 5 with its top at 6, and 50 - 6 = 44.
        Assert.Equal(44f, floor, 4);
        Assert.Equal(new VoxelCoordinate(10, 5, 20, FaceDirection.Up), chunk.CoordinateFor(ground, floorTri));
    }

    [Fact]
    public void Missing_empty_or_foreign_tables_give_the_empty_coordinate()
    {
        var terrain = BuiltPillarWorld();
        var chunk = terrain.GetChunk(0, 0)!;
        var other = terrain.GetChunk(1, 0)!;

        Assert.Equal(VoxelCoordinate.Empty, chunk.CoordinateFor(other.SandCollider, 0));        // not this chunk's collider
        Assert.Equal(VoxelCoordinate.Empty, chunk.CoordinateFor(chunk.SandCollider, -1));      // a hit with no triangle
        Assert.Equal(VoxelCoordinate.Empty, chunk.CoordinateFor(chunk.SandCollider, 1 << 30)); // past the table
        Assert.Equal(VoxelCoordinate.Empty, chunk.CoordinateFor(null, 0));
        // A default hit carries no collider, so there is no chunk to ask.
        Assert.Equal(VoxelCoordinate.Empty, VoxelChunk.CoordinateFromHit(default));

        // An all-air chunk has tables, but empty ones.
        var air = NewTerrain(VoxelData.Empty(1, 1), viewDistance: 0.4f);
        air.BuildAround(new Vector3(60, 0, 60));
        var airChunk = air.GetChunk(0, 0)!;
        Assert.Equal(0, airChunk.SandFaces!.Count);
        Assert.Equal(VoxelCoordinate.Empty, airChunk.CoordinateFor(airChunk.SandCollider, 0));

        // Hidden chunks have none.
        terrain.BuildAround(new Vector3(2000, 20, 2000));
        // The chunk reference was taken while the chunk was visible. Code that holds on to one
        // after it is hidden gets no table and the empty coordinate, not an exception.
        Assert.Null(chunk.FaceTableFor(chunk.SandCollider));
        Assert.Equal(VoxelCoordinate.Empty, chunk.CoordinateFor(chunk.SandCollider, 0));
    }

    /// <summary>
    /// Collects the triangles that a shape hands out, in order of arrival, so that they can be
    /// counted and checked afterwards.
    /// </summary>
    private sealed class TriangleList : ITriangleSink
    {
        public readonly List<(Vector3 A, Vector3 B, Vector3 C, int Index)> Items = new();
        public void Add(Vector3 a, Vector3 b, Vector3 c, int triangleIndex) => Items.Add((a, b, c, triangleIndex));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(24)]
    public void Collected_triangles_are_the_face_tables_faces_two_each_with_their_indices(int layer)
    {
        var terrain = BuiltPillarWorld();
        var chunk = terrain.GetChunk(0, 0)!;
        var table = chunk.FaceTableForLayer(layer)!;
        var sink = new TriangleList();

        // The region reaches one voxel past the chunk on its sides and above the pillar's top at
        // 20, so nothing of the part is left out.
        chunk.ShapeForLayer(layer)!.CollectTriangles(Bounds.FromMinMax(new Vector3(-1, -1, -1), new Vector3(121, 40, 121)), sink);

        Assert.Equal(2 * table.Count, sink.Items.Count);
        foreach (var (a, b, c, t) in sink.Items)
        {
            // Triangle t lies on the unit square of face t / 2, wound clockwise seen from outside.
            var face = table.ForTriangle(t);
            var min = new Vector3(face.X, face.Y, face.Z);
            foreach (var p in new[] { a, b, c })
            {
                Assert.True(p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= min.X + 1 && p.Y <= min.Y + 1 && p.Z <= min.Z + 1, $"{p} off {face}");
                var n = Faces.Normal(face.Face);
                // Compares positions along the normal only, which puts the corner on the face's
                // plane. For the top of voxel (10, 9, 20) the reference point is (10.5, 10, 20.5),
                // so p.Y must be 10.
                Assert.Equal(Vector3.Dot(n, min + new Vector3(0.5f) + n * 0.5f), Vector3.Dot(n, p));
            }
            Assert.Equal(Faces.Normal(face.Face), Vector3.Normalize(Vector3.Cross(b - a, c - a)));
        }
        // Sorted, the indices must be 0, 1, 2 and so on without a gap or a repeat. The order in
        // which they arrive does not matter.
        Assert.Equal(Enumerable.Range(0, 2 * table.Count), sink.Items.Select(i => i.Index).Order());

        // A small region gives only what is near it.
        sink.Items.Clear();
        // The box sits on the sand surface within the single column x = 50, z = 50. That is one
        // top face, so two triangles, while the rock is too far below to give any.
        chunk.ShapeForLayer(layer)!.CollectTriangles(new Bounds(new Vector3(50.5f, 10f, 50.5f), new Vector3(0.5f, 0.5f, 0.5f)), sink);
        Assert.Equal(layer == LandTypes.SandLayer ? 2 : 0, sink.Items.Count);
    }

    /// <summary>
    /// The depth is how far the shape reaches past the plane. A sphere at y = 10.4 with radius 0.5
    /// ends at 9.9, which is 0.1 below the sand's 10; at 9.8 it ends at 9.3 and the depth is 0.7.
    /// The box size is a half size, so a centre at 10.9 puts its bottom at 9.9.
    /// </summary>
    [Theory]
    // kind, centre (or capsule start), capsule end, radius or box half size, expected normal, deepest depth, least contacts
    [InlineData("sphere", 10.5f, 10.4f, 20.5f, 0f, 0f, 0f, 0.5f, 0f, 1f, 0f, 0.1f, 1)]
    [InlineData("sphere", 10.5f, 9.8f, 20.5f, 0f, 0f, 0f, 0.5f, 0f, 1f, 0f, 0.7f, 1)]    // centre sunk into the sand
    [InlineData("sphere", 10f, 10.3f, 20f, 0f, 0f, 0f, 0.5f, 0f, 1f, 0f, 0.2f, 1)]       // over a corner shared by four faces: one contact
    [InlineData("sphere", 118.6f, 15.5f, 35.5f, 0f, 0f, 0f, 0.5f, -1f, 0f, 0f, 0.1f, 1)] // against the pillar's side
    [InlineData("sphere", 10.5f, 10.6f, 20.5f, 0f, 0f, 0f, 0.5f, 0f, 0f, 0f, 0f, 0)]     // just above: none
    [InlineData("capsule", 5.5f, 10.4f, 20.5f, 8.5f, 10.4f, 20.5f, 0.5f, 0f, 1f, 0f, 0.1f, 3)]
    [InlineData("box", 10.5f, 10.9f, 20.5f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, 0.1f, 4)]
    [InlineData("box", 10.5f, 12f, 20.5f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 0)]
    public void Contacts_push_shapes_out_of_the_ground(string kind, float x, float y, float z, float ex, float ey, float ez,
        float size, float nx, float ny, float nz, float depth, int leastContacts)
    {
        var terrain = BuiltPillarWorld();
        // The sphere pushed sideways is the one that touches the pillar, so it is tested against
        // the ground layer; the other rows use the sand.
        var shape = terrain.GetChunk(0, 0)!.ShapeForLayer(kind == "sphere" && nx != 0 ? 24 : 20)!;
        Span<ShapeContact> contacts = stackalloc ShapeContact[8];
        var p = new Vector3(x, y, z);
        int n = kind switch
        {
            "sphere" => shape.ContactSphere(p, size, contacts),
            "capsule" => shape.ContactCapsule(p, new Vector3(ex, ey, ez), size, contacts),
            _ => shape.ContactBox(p, new Vector3(size), Quaternion.Identity, contacts),
        };

        if (leastContacts == 0) { Assert.Equal(0, n); return; }
        // A sphere must give exactly one contact even over a corner shared by four faces. The
        // other shapes may give up to 8, the size of the buffer.
        Assert.InRange(n, leastContacts, kind == "sphere" ? 1 : 8);
        // The first contact has to be the deepest one. The loop below holds the rest to that
        // order.
        Assert.Equal(depth, contacts[0].Depth, 3);
        var table = terrain.GetChunk(0, 0)!.FaceTableForLayer(shape.Layer)!;
        for (int i = 0; i < n; i++)
        {
            Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), contacts[i].Normal) < 1e-4f, $"normal {contacts[i].Normal}");
            Assert.True(contacts[i].Depth <= contacts[0].Depth);
            // The contact's triangle goes through the same table as a ray hit, so its normal must
            // be that of the face it names.
            Assert.Equal(contacts[i].Normal, Faces.Normal(table[contacts[i].TriangleIndex / 2].Face));
        }
    }

    [Fact]
    public void Closest_points_overlaps_and_bounds_follow_the_faces_of_the_part()
    {
        var terrain = BuiltPillarWorld();
        // Moved after the build, so the expected values below are the chunk's own coordinates plus
        // 1000 in x, with no rebuild in between.
        terrain.Transform.Position = new Vector3(1000, 0, 0); // the root may move; the shapes follow it
        var chunk = terrain.GetChunk(0, 0)!;
        var sand = chunk.ShapeForLayer(20)!;
        var ground = chunk.ShapeForLayer(24)!;

        Assert.Equal(new Vector3(1010.5f, 10f, 20.5f), sand.ClosestPoint(new Vector3(1010.5f, 12f, 20.5f)));
        Assert.Equal(new Vector3(1010.5f, 10f, 20.5f), sand.ClosestPoint(new Vector3(1010.5f, 200f, 20.5f)));
        // From x = 1110 the pillar's near side at 1119 is the closest rock face. The rock under
        // the sand is covered and has no faces to measure to.
        Assert.Equal(new Vector3(1119f, 15.5f, 35.5f), ground.ClosestPoint(new Vector3(1110f, 15.5f, 35.5f)));
        // The sand is 12 - 10 = 2 below the centre, so a radius of 2.1 reaches it and 1.9 does
        // not. The ground part misses even at 2.1, since its nearest shown faces are much further
        // away.
        Assert.True(sand.OverlapsSphere(new Vector3(1010.5f, 12f, 20.5f), 2.1f));
        Assert.False(sand.OverlapsSphere(new Vector3(1010.5f, 12f, 20.5f), 1.9f));
        Assert.False(ground.OverlapsSphere(new Vector3(1010.5f, 12f, 20.5f), 2.1f));
        Assert.True(sand.Raycast(new Vector3(1010.5f, 50f, 20.5f), -Vector3.UnitY, 100f, out var point, out _, out _, out _));
        Assert.True(Vector3.Distance(new Vector3(1010.5f, 10f, 20.5f), point) < 1e-3f, $"point {point}");

        var b = ground.WorldBounds;
        // Rock shows in the island's outer sides (from y = 0) and the pillar (up to its top at 20).
        Assert.Equal(new Vector3(1000f, 0f, 0f), b.Min);
        // The chunk is 120 voxels wide, so x runs from 1000 to 1120.
        Assert.Equal(new Vector3(1120f, 20f, 120f), b.Max);
    }
}
