/*
 * Checks that a shape supplying only bounds and triangles works with the world's ray, sphere and
 * closest-point queries and can carry a resting body. GridFloor builds its triangles on demand
 * from a single height, so the expected answers can be worked out by hand. One test compares query
 * results with those positions and triangle numbers. The other lets a box fall asleep on the
 * floor, then changes Height and follows the box down.
 */
using System.Numerics;
using Island.Simulation;
using static Island.Simulation.Tests.PhysicsFixtures;

namespace Island.Simulation.Tests;

public class CustomShapeTests
{
    /// <summary>A flat floor of 1 m cells at a settable height, answered only through its triangles.</summary>
    private sealed class GridFloor : CustomShape
    {
        private readonly int _size;
        private float _height;
        public int Collected;

        /// <summary>
        /// Both fields are set before Refresh because ComputeBounds reads them.
        /// </summary>
        public GridFloor(int size, float height) { _size = size; _height = height; Refresh(); }

        public float Height { get => _height; set { _height = value; Refresh(); } }

        /// <summary>
        /// The floor is flat, so the 0.01 m margin on either side keeps its box from having zero
        /// thickness.
        /// </summary>
        protected override Aabb ComputeBounds() =>
            Aabb.FromMinMax(new Vector3(0, _height - 0.01f, 0), new Vector3(_size, _height + 0.01f, _size));

        public override void CollectTriangles(Aabb region, TriangleBuffer into)
        {
            Collected++;
            if (region.Min.Y > _height || region.Max.Y < _height) return;
            // Clamping makes a region that misses the grid yield an empty range: with size 20,
            // Min.X = 25 gives x0 = 25 and x1 = 19, so the loops add nothing.
            int x0 = Math.Max(0, (int)MathF.Floor(region.Min.X)), x1 = Math.Min(_size - 1, (int)MathF.Floor(region.Max.X));
            int z0 = Math.Max(0, (int)MathF.Floor(region.Min.Z)), z1 = Math.Min(_size - 1, (int)MathF.Floor(region.Max.Z));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var a = new Vector3(x, _height, z);
                    // Two numbers per cell, row by row along x. The corners are ordered so that
                    // both normals point to +Y, which makes the floor one-sided.
                    int face = (z * _size + x) * 2;
                    into.Add(a, a + Vector3.UnitZ, a + new Vector3(1, 0, 1), face);
                    into.Add(a, a + new Vector3(1, 0, 1), a + Vector3.UnitX, face + 1);
                }
        }
    }

    [Fact]
    public void Default_queries_answer_from_the_collected_triangles()
    {
        var world = new PhysicsWorld();
        var floor = new GridFloor(200, 3f) { Layer = 24 };
        world.Add(floor);
        // A long slanted ray crosses many stretches before it meets the floor at x = 150.
        Vector3 o = new(10.5f, 3f + 14f, 20.3f);
        // Falling 14 over a run of 140 puts the hit at x = 10.5 + 140 = 150.5, where the x
        // fraction 0.5 exceeds the z fraction 0.3.
        Vector3 d = Vector3.Normalize(new Vector3(140, -14, 0));
        Assert.True(world.Raycast(o, d, out var h, 500f));
        Assert.Same(floor, h.Collider);
        Assert.Equal(150.5f, h.Point.X, 2);
        Assert.Equal(((20 * 200) + 150) * 2 + 1, h.TriangleIndex); // cell (150, 20), lower-right half
        Assert.False(world.Raycast(new Vector3(5, 1, 5), Vector3.UnitY, out _, 10f)); // from below: back faces
        Assert.True(world.SphereCast(new Vector3(50.5f, 10, 50.5f), 0.5f, -Vector3.UnitY, out h, 20f));
        // The sphere's underside starts at 9.5, which leaves 6.5 to the floor at 3.
        Assert.Equal(6.5f, h.Distance, 3);
        Assert.True(world.CheckSphere(new Vector3(50, 3.4f, 50), 0.5f));
        Assert.False(world.CheckSphere(new Vector3(50, 3.6f, 50), 0.5f));
        Assert.True(Vector3.Distance(new Vector3(80.3f, 3f, 90.2f), floor.ClosestPoint(new Vector3(80.3f, 7f, 90.2f))) < 1e-4f);
    }

    [Fact]
    public void Bodies_rest_on_a_custom_shape_sleep_and_wake_when_it_changes()
    {
        var world = new PhysicsWorld();
        var floor = new GridFloor(20, 0f);
        world.Add(floor);
        var body = world.Body(new BoxShape(Vector3.Zero, Vector3.One), new Vector3(10.3f, 1.5f, 10.6f));
        world.Run(3f);
        Assert.InRange(body.Position.Y, 0.48f, 0.51f);
        Assert.True(body.IsSleeping);
        // The owner writes the same poses back every frame: the body stays asleep.
        for (int i = 0; i < 20; i++)
        {
            body.Position = body.Position;
            body.Colliders[0].SetPose(body.Colliders[0].Position, body.Colliders[0].Rotation);
            floor.SetPose(Vector3.Zero, Quaternion.Identity);
            world.Step(Dt);
        }
        Assert.True(body.IsSleeping);
        // Digging the floor down wakes the body and it falls onto the new level.
        floor.Height = -2f;
        // No step has run since the height changed, so the setter itself must wake the body.
        Assert.False(body.IsSleeping);
        world.Run(2f);
        Assert.InRange(body.Position.Y, -1.52f, -1.49f);
    }
}
