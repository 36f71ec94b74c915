/*
 * Tests colliders whose geometry is answered by code instead of a built-in shape. FlatFloor
 * implements ICustomShape as a flat square and Floor() wraps it in a CustomCollider on layer 24.
 * Rays, overlaps and closest points are answered by its methods, while resting bodies are held by
 * the triangles it hands to a sink. Both descriptions must agree, and after a change to the
 * shape's data ShapeChanged has to be called.
 */
using System.Numerics;
using Island.Engine.Colliders;
using Island.TestKit;

namespace Island.Engine.Tests.Colliders;

public class CustomColliderTests
{
    /// <summary>A square floor of two triangles at a height, answering in world space like the voxel chunks do.</summary>
    private sealed class FlatFloor : ICustomShape
    {
        public float Half = 10f;
        public float Height;
        /// <summary>
        /// Counts the requests for triangles, so a test can show that the simulation really used
        /// this shape to hold a body.
        /// </summary>
        public int TriangleCalls;

        public Bounds WorldBounds => Bounds.FromMinMax(new Vector3(-Half, Height, -Half), new Vector3(Half, Height, Half));

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance, out int triangleIndex)
        {
            point = normal = default;
            distance = 0f;
            triangleIndex = -1;
            // The floor is hit only from above. Refusing level rays here also keeps the division
            // below from dividing by zero.
            if (direction.Y >= 0f || origin.Y < Height) return false;
            // This is a distance in metres only for a unit direction: from y = 5 straight down to
            // height 0 it gives (0 - 5) / -1 = 5.
            float t = (Height - origin.Y) / direction.Y;
            var p = origin + direction * t;
            if (t > maxDistance || MathF.Abs(p.X) > Half || MathF.Abs(p.Z) > Half) return false;
            point = p;
            normal = Vector3.UnitY;
            distance = t;
            // The diagonal x = z splits the square the same way as CollectTriangles: (-3, 3) lies
            // in triangle 0 and (3, -3) in triangle 1.
            triangleIndex = p.Z > p.X ? 0 : 1;
            return true;
        }

        public bool OverlapsSphere(Vector3 center, float radius) => Vector3.Distance(ClosestPoint(center), center) <= radius;

        /// <summary>
        /// Y is the floor's height whatever the input, so (12, 3, 0) becomes (10, 0, 0) when the
        /// height is 0.
        /// </summary>
        public Vector3 ClosestPoint(Vector3 p) => new(Math.Clamp(p.X, -Half, Half), Height, Math.Clamp(p.Z, -Half, Half));

        public void CollectTriangles(Bounds region, ITriangleSink sink)
        {
            TriangleCalls++;
            var a = new Vector3(-Half, Height, -Half);
            var b = new Vector3(-Half, Height, Half);
            var c = new Vector3(Half, Height, Half);
            var d = new Vector3(Half, Height, -Half);
            // Both triangles are wound so that their normals point up, and their last argument is
            // the index that Raycast reports. The region is not used, since two triangles need no
            // filtering.
            sink.Add(a, b, c, 0);
            sink.Add(a, c, d, 1);
        }
    }

    private static (CustomCollider Collider, FlatFloor Floor) Floor()
    {
        var o = new SceneObject("Terrain") { Layer = 24 };
        var floor = new FlatFloor();
        var cc = o.AddComponent<CustomCollider>();
        cc.Shape = floor;
        return (cc, floor);
    }

    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    public void A_custom_shape_holds_a_resting_body(string kind, float restHeight)
    {
        using var w = new BackendWorld();
        var (_, floor) = Floor();
        var rb = kind == "box" ? w.Crate(new Vector3(2, 2, 1)) : w.Ball(new Vector3(2, 2, 1));

        w.Run(3f);

        Assert.True(floor.TriangleCalls > 0);
        Assert.InRange(rb.Transform.Position.Y, restHeight - 0.03f, restHeight + 0.03f);
        Assert.True(rb.IsSleeping);
    }

    [Fact]
    public void Queries_on_a_custom_shape_come_from_it_and_a_raised_floor_lifts_what_rests_on_it()
    {
        using var w = new BackendWorld();
        var (cc, floor) = Floor();
        var crate = w.Crate(new Vector3(0, 0.5f, 0));
        w.Run(1.5f);

        Assert.True(Physics.Raycast(new Vector3(-3, 5, 3), -Vector3.UnitY, out var hit));
        Assert.Same(cc, hit.Collider);
        Assert.Equal(0, hit.TriangleIndex);
        Assert.Equal(5f, hit.Distance, 4);
        Assert.True(Physics.Raycast(new Vector3(3, 5, -3), -Vector3.UnitY, out hit));
        Assert.Equal(1, hit.TriangleIndex);
        Assert.False(Physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, out _));
        Assert.True(Vector3.Distance(cc.ClosestPoint(new Vector3(12, 3, 0)), new Vector3(10, 0, 0)) < 1e-5f);
        var found = new List<Collider>();
        // The sphere's lowest point is at y = -0.1, just through the floor, and the mask keeps to
        // the terrain's layer.
        Physics.OverlapSphere(new Vector3(5, 0.4f, 5), 0.5f, found, 1 << 24);
        Assert.Equal(new Collider[] { cc }, found);

        // A shape that changes its data says so; the sleeping crate wakes and is pushed up with it.
        floor.Height = 0.3f;
        // The height has to be set first, because the bounds are read right after this call and
        // must already show it.
        cc.ShapeChanged();
        Assert.Equal(0.3f, cc.Bounds.Center.Y, 4);
        w.Run(1.5f);
        // The new floor at 0.3 plus half the 1 m crate gives 0.8.
        Assert.InRange(crate.Transform.Position.Y, 0.77f, 0.83f);
    }
}
