/*
 * Checks the geometry helpers of PositionTools: yaw angles, side tests, random placement, ground
 * height and point conversion. The expected numbers rest on one convention: yaw 0 looks along +z
 * and grows clockwise seen from above, so +x is 90°. Most tests call a helper directly, while the
 * ground tests first install a fake terrain or fake physics backend that the helper queries, and
 * the draw test swaps the random source for a counting one. The fakes are installed step by step,
 * so the order of statements in those tests decides which fallback is reached.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Tests;

public class PositionToolsTests : FrameworkFixture
{
    /// <summary>
    /// The result runs from 0 up to 360 and is not signed, so -x reads 270 rather than -90. The
    /// height of 5 must not influence the angle, and a vector without horizontal length yields 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void Vector_angle_is_the_yaw_from_forward(float x, float z, float expected) =>
        Assert.Equal(expected, PositionTools.GetNormalizedVectorAngle(new Vector3(x, 5, z)), 3);

    /// <summary>
    /// The transform stands at the origin, so the given position is also the direction to it. Left
    /// is negative and right is positive, and straight behind comes out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, 180f)]   // straight behind
    [InlineData(0f, -5f, 0f, -90f)]   // to the left
    [InlineData(0f, 5f, 0f, 90f)]     // to the right
    [InlineData(90f, 0f, 5f, -90f)]   // turned to face +x: +z now lies to its left
    public void Signed_direction_angle_from_a_transform(float yaw, float x, float z, float expected)
    {
        var t = Make("t", Vector3.Zero).Transform;
        t.Rotation = Rotation.Euler(0, yaw, 0);
        Assert.Equal(expected, PositionTools.GetSignedDirectionAngle(t, new Vector3(x, 3, z)), 3);
    }

    [Fact]
    public void Signed_direction_angle_without_transform_is_zero() =>
        Assert.Equal(0f, PositionTools.GetSignedDirectionAngle(null, new Vector3(1, 0, 0)));

    [Fact]
    public void Direction_angle_is_positive_to_the_right()
    {
        // The sign tells the side and the size tells how far to turn, but not in degrees: a
        // quarter turn gives 0.5 and a half turn gives 1.
        Assert.True(PositionTools.DirectionAngle(MathX.Forward, new Vector3(1, 0, 1)) > 0f);
        Assert.True(PositionTools.DirectionAngle(MathX.Forward, new Vector3(-1, 0, 1)) < 0f);
        Assert.Equal(1f, PositionTools.DirectionAngle(MathX.Forward, MathX.Back), 4);
        Assert.Equal(0.5f, PositionTools.DirectionAngle(MathX.Forward, MathX.Right), 4);
    }

    /// <summary>
    /// A side value of exactly 1 or -1 still counts as straight ahead; it has to go beyond that to
    /// give 1 or -1. The direction is not normalised, so its length matters: 0.5 and 2 point the
    /// same way but differ in result.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-3f, -1f)]
    public void DirectionAngleExt_has_a_dead_band(float side, float expected) =>
        // cross(forward, (side, 0, 0)) · up = side
        Assert.Equal(expected, PositionTools.DirectionAngleExt(MathX.Forward, MathX.Up, new Vector3(side, 0, 0)));

    [Fact]
    public void Clamped_position_snaps_to_eighths_of_a_turn()
    {
        // The offset (10, -3) lies about 16.7° from +x, less than half of a 45° step, so it snaps
        // onto the x axis. The distance √(100 + 9) ≈ 10.44 is kept, and the height comes from the
        // last argument.
        var p = PositionTools.GetClampedPosition(Vector3.Zero, new Vector3(10, 0, -3), 2f);
        Assert.Equal(MathF.Sqrt(109f), p.X, 3);
        Assert.Equal(2f, p.Y);
        Assert.Equal(0f, p.Z, 3);
        // About 60° from +x toward -z snaps to 45°: along (1, 0, -1) at the same distance.
        var q = PositionTools.GetClampedPosition(Vector3.Zero, new Vector3(1, 0, -1.7320508f), 0f);
        Assert.Equal(2f * MathF.Cos(MathF.PI / 4), q.X, 3);
        Assert.Equal(-2f * MathF.Sin(MathF.PI / 4), q.Z, 3);
    }

    [Fact]
    public void Random_rect_of_zero_size_is_the_origin_without_a_draw()
    {
        var words = new ScriptedRandomSource(ScriptedRandomSource.ForValue(0.5f));
        // Wrapping the scripted source makes draws visible, so the test can tell a skipped draw
        // from a draw multiplied by zero. An extra draw would shift the sequence that later
        // callers see.
        Rng.Source = new CountingSource(words, out var counter);
        var origin = new Vector3(3, 4, 5);
        Assert.Equal(origin, PositionTools.GetRandomRectPosition(origin, Vector3.Zero));
        Assert.Equal(0, counter());
    }

    [Fact]
    public void Random_rect_stays_inside_its_size()
    {
        var origin = new Vector3(1, 2, 3);
        for (int i = 0; i < 200; i++)
        {
            // Without the last argument the origin is the low corner: x runs from 1 to 1 + 4 and z
            // from 3 to 3 + 2. With true the origin is the centre: x is 1 ± 2 and z is 3 ± 1.
            var p = PositionTools.GetRandomRectPosition(origin, new Vector3(4, 0, 2));
            Assert.InRange(p.X, 1f, 5f);
            Assert.InRange(p.Z, 3f, 5f);
            Assert.Equal(2f, p.Y);
            var c = PositionTools.GetRandomRectPosition(origin, new Vector3(4, 0, 2), true);
            Assert.InRange(c.X, -1f, 3f);
            Assert.InRange(c.Z, 2f, 4f);
        }
    }

    [Fact]
    public void Random_circle_by_radius_range_uses_whole_degrees()
    {
        for (int i = 0; i < 200; i++)
        {
            var p = PositionTools.GetRandomCirclePosition(Vector3.Zero, 2f, 3f);
            float r = new Vector2(p.X, p.Z).Length();
            Assert.InRange(r, 2f - 1e-4f, 3f + 1e-4f);
            // The angle is read back from the finished position, so a fractional draw would show
            // as a gap to the nearest whole degree.
            float deg = PositionTools.GetNormalizedVectorAngle(p);
            Assert.Equal(MathF.Round(deg) % 360f, deg % 360f, 2);
        }
    }

    [Fact]
    public void Ground_level_falls_back_from_rays_to_terrain_to_own_height()
    {
        var p = new Vector3(2, 7, 3);
        // Nothing below and no terrain: the position's own height.
        Assert.Equal(7f, PositionTools.GetGroundLevel(p));

        // A terrain: its sampled height plus its own height.
        TerrainAccess.Provider = new FakeTerrain(Make("terrain", Vector3.Zero), new Vector3(0, 1.5f, 0), new Vector3(100, 10, 100), 4f, new float[1, 1, 1], [""]);
        // The sampled 4 plus the terrain's own 1.5 gives 5.5. NONE ignores the terrain and returns
        // the position's height of 7, while SAMPLEHEIGHT reads the terrain.
        Assert.Equal(5.5f, PositionTools.GetGroundLevel(p));
        Assert.Equal(7f, PositionTools.GetGroundLevel(p, GroundCheckType.NONE, -1));
        Assert.Equal(5.5f, PositionTools.GetGroundLevel(p, GroundCheckType.SAMPLEHEIGHT, -1));

        // A collider below wins over the terrain; the ray starts half a unit above.
        var physics = new FakePhysics { GroundHeight = 6f };
        Physics.Backend = physics;
        Assert.Equal(6f, PositionTools.GetGroundLevel(p));
        Assert.Equal(7.5f, physics.Rays[0].Origin.Y);
        // As a bit mask, -5 has every bit set except bit 2, so the default check skips that one
        // layer.
        Assert.Equal(-5, physics.Rays[0].Mask);
        // A mask the ground is not on misses twice and falls to the terrain.
        physics.GroundLayerMaskBits = 1 << 24;
        Assert.Equal(5.5f, PositionTools.GetGroundLevel(p, GroundCheckType.RAYCAST, 1 << 20));
        Assert.Equal(6f, PositionTools.GetGroundLevel(p, GroundCheckType.RAYCAST, 1 << 24));
    }

    [Fact]
    public void Second_ray_starts_far_above_when_the_first_misses()
    {
        var physics = new FakePhysics { GroundHeight = 50f };
        Physics.Backend = physics;
        // The last argument lowers both ray origins: 10 + 0.5 - 2 = 8.5 for the first and 10 +
        // 1000 - 2 = 1008 for the second. The first starts beneath the ground at 50 and misses;
        // the second starts above it and hits.
        Assert.Equal(50f, PositionTools.GetGroundLevel(new Vector3(0, 10, 0), 0.5f, 1000f, 2f));
        Assert.Equal(8.5f, physics.Rays[0].Origin.Y);
        Assert.Equal(1008f, physics.Rays[1].Origin.Y);
    }

    [Fact]
    public void Scale_free_points_use_world_units()
    {
        var t = Make("scaled", Vector3.Zero).Transform;
        t.LocalScale = new Vector3(2, 2, 2);
        // An ordinary transform would turn (1, 0, 0) into (2, 0, 0) here. These helpers leave the
        // scale out in both directions, and a null transform hands the point back unchanged.
        Assert.Equal(new Vector3(1, 0, 0), PositionTools.FixTransformPoint(t, new Vector3(1, 0, 0)));
        Assert.True(PositionTools.FixInverseTransformPoint(t, new Vector3(1, 0, 0)).NearlyEquals(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(4, 5, 6), PositionTools.FixTransformPoint(null, new Vector3(4, 5, 6)));
    }

    [Fact]
    public void Rotating_an_array_changes_the_callers_points()
    {
        Vector3[] points = [new(1, 0, 0), new(0, 2, 1)];
        // The rotation writes into the array it was given and returns that same array, so a caller
        // who still needs the old points must copy them first. Heights are kept, and null gives
        // null.
        var result = PositionTools.RotatePointAroundPivot(Vector3.Zero, points, 90f);
        Assert.Same(points, result);
        Assert.True(points[0].NearlyEquals(new Vector3(0, 0, -1)));
        Assert.True(points[1].NearlyEquals(new Vector3(1, 2, 0)));
        Assert.Null(PositionTools.RotatePointAroundPivot(Vector3.Zero, null, 90f));
    }

    [Fact]
    public void Positions_by_angle_follow_the_yaw_convention()
    {
        Assert.True(PositionTools.GetPositionByAngleAndRadius(Vector3.Zero, 90f, 2f).NearlyEquals(new Vector3(2, 0, 0)));
        var t = Make("t", new Vector3(1, 1, 1)).Transform;
        t.Rotation = Rotation.Euler(0, 90, 0);
        // The angle is added to the transform's own yaw: 90 + 90 = 180 points to -z, which leads
        // from (1, 1, 1) to (1, 1, 0).
        Assert.True(PositionTools.GetDirectionPosition(t, 90f, 1f).NearlyEquals(new Vector3(1, 1, 0)));
        Assert.Equal(Vector3.Zero, PositionTools.GetDirectionPosition(null, 90f, 1f));
    }

    /// <summary>Counts the words a generator hands out.</summary>
    private sealed class CountingSource : IRandomSource
    {
        private readonly IRandomSource _inner;
        private int _count;
        /// <summary>
        /// The count leaves through a delegate because the wrapper itself is handed on as an
        /// IRandomSource. The delegate reads the field when called, so it also sees draws made
        /// after construction.
        /// </summary>
        public CountingSource(IRandomSource inner, out Func<int> counter) { _inner = inner; counter = () => _count; }
        public uint NextUInt() { _count++; return _inner.NextUInt(); }
        public void Seed(int seed) => _inner.Seed(seed);
    }
}
