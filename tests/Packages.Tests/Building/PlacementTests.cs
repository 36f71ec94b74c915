/*
 * Checks PlacementSolver without a builder: the pose it proposes for an aim ray, the reason it
 * gives when the part does not fit, and the sockets it offers. The Cases table pairs a ray and
 * some obstacles with the expected result, and one theory builds the scene for each row and calls
 * Solve. Two further tests cover the yaw snapping and which parts' sockets count. Expected
 * positions are worked out from a base at the origin, so changing a part's size or sockets means
 * working through the table again.
 */
using System.Numerics;
using Island.Packages.Building;
using static Island.Packages.Tests.Building.BuildWorld;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Building;

public class PlacementTests
{
    /// <summary>
    /// Values are powers of two so that a row can combine them, as the slab row does with
    /// WallOnPlusZ | SlabOverBase.
    /// </summary>
    [Flags]
    public enum Extra { None = 0, WallOnPlusZ = 1, RockBesideBase = 2, RockOnPlusXEdge = 4, TriggerBesideBase = 8, Cliff = 16, SlabOverBase = 32 }

    /// <summary>
    /// One row of the table. Position is checked even when the part does not fit, because the
    /// solver still returns a pose to show. A null Socket means that none may be reported, and Yaw
    /// is compared only for a socket or ground pose.
    /// </summary>
    public sealed record Case(string Name, int Part, Vector3 From, Vector3 At, Extra Extras, PlacementFailure Failure, string? Socket, Vector3 Position, float Yaw = 0f)
    {
        /// <summary>
        /// Gives each row its readable name in the test results in place of the record's long list
        /// of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Starts a ray 6 above the point with the same x and z, so it falls straight down and the
    /// aimed point is where it lands.
    /// </summary>
    private static Vector3 Above(float x, float y, float z) => new(x, y + 6f, z);

    // The world: flat ground at y = 0 and one base at the origin (top at 0.5, edges at ±1.5).
    public static TheoryData<Case> Cases => new()
    {
        new("base on open ground", BaseId, Above(10, 0, 4), new(10, 0, 4), Extra.None, PlacementFailure.None, null, new(10, 0, 4)),
        new("base snaps to the neighbour socket", BaseId, Above(3.4f, 0, 0.5f), new(3.4f, 0, 0.5f), Extra.None, PlacementFailure.None, "Next +X", new(3, 0, 0)),
        new("base half over the placed base", BaseId, Above(0.5f, 0, 2.5f), new(0.5f, 0, 2.5f), Extra.None, PlacementFailure.Overlap, null, new(0.5f, 0, 2.5f)),
        new("base into a rock", BaseId, Above(10.8f, 0, -6), new(10.8f, 0, -6), Extra.RockBesideBase, PlacementFailure.Overlap, null, new(10.8f, 0, -6)),
        new("a trigger volume does not block", BaseId, Above(10.8f, 0, -6), new(10.8f, 0, -6), Extra.TriggerBesideBase, PlacementFailure.None, null, new(10.8f, 0, -6)),
        new("base against a cliff face", BaseId, new(-5, 1, 0), new(-10, 1, 0), Extra.Cliff, PlacementFailure.TooSteep, null, new(-9, 1, 0), 270f),
        new("base aimed at the sky", BaseId, new(0, 5, 20), new(0, 40, 60), Extra.None, PlacementFailure.NoSupport, null, new Vector3(0, 5, 20) + Vector3.Normalize(new Vector3(0, 35, 40)) * 30f),
        new("wall snaps to the +Z edge", WallId, new(0, 6, -2), new(0, 0.5f, 1.3f), Extra.None, PlacementFailure.None, "Wall +Z", new(0, 0.5f, 1.5f)),
        new("wall on the +X edge turns to face out", WallId, new(-1, 6, 0), new(1.3f, 0.5f, 0), Extra.None, PlacementFailure.None, "Wall +X", new(1.5f, 0.5f, 0), 90f),
        new("wall needs a socket", WallId, Above(10, 0, 4), new(10, 0, 4), Extra.None, PlacementFailure.NoSupport, null, new(10, 0, 4)),
        new("an occupied edge is passed over", WallId, new(0, 6, -1), new(0, 0.5f, 1.2f), Extra.WallOnPlusZ, PlacementFailure.NoSupport, null, new(0, 0.5f, 1.2f)),
        new("wall stacks on a wall's top", WallId, new(0, 8, 0.5f), new(0, 3.5f, 1.45f), Extra.WallOnPlusZ, PlacementFailure.None, "Wall Above", new(0, 3.5f, 1.5f)),
        new("a blocked nearer socket yields to a free one", WallId, new(0, 8, 0), new(0, 3.7f, 1.3f), Extra.WallOnPlusZ | Extra.SlabOverBase, PlacementFailure.None, "Slab Wall +Z", new(0, 3.7f, 1.5f)),
        new("wall on a socket blocked by a rock", WallId, new(-1, 6, 0), new(1.3f, 0.5f, 0), Extra.RockOnPlusXEdge, PlacementFailure.Overlap, "Wall +X", new(1.5f, 0.5f, 0), 90f),
    };

    /// <summary>
    /// Two rows need arithmetic. The sky row hits nothing, so its position is the ray's end: the
    /// start plus 30 along (0, 35, 40) normalised. The cliff is 2 wide around x = -10, so its face,
    /// and the expected position, is at x = -9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pose_and_the_fit_follow_sockets_ground_and_obstacles(Case c)
    {
        using var world = new BuildWorld();
        world.Place(BaseId, Vector3.Zero);
        if (c.Extras.HasFlag(Extra.WallOnPlusZ)) world.Place(WallId, new Vector3(0, 0.5f, 1.5f));
        if (c.Extras.HasFlag(Extra.SlabOverBase)) world.Place(SlabId, new Vector3(0, 3.5f, 0));
        // The rock spans x 9.5 to 10.5. A ray falling at x = 10.8 misses it and lands on the
        // ground, but a base there starts at x = 9.3 and runs into it.
        if (c.Extras.HasFlag(Extra.RockBesideBase)) Solid("Rock", new(10, 0.5f, -6), Vector3.One, 17);
        // Same box and same aim as the rock, differing only in IsTrigger, so the two rows isolate
        // the rule that triggers do not block.
        if (c.Extras.HasFlag(Extra.TriggerBesideBase)) Solid("Zone", new(10, 0.5f, -6), Vector3.One, 17).IsTrigger = true;
        // This box fills y 1.25 to 1.75 around x = 1.5, inside the space of a wall on that edge.
        // The expected result keeps the socket and its pose but reports the overlap.
        if (c.Extras.HasFlag(Extra.RockOnPlusXEdge)) Solid("Rock", new(1.5f, 1.5f, 0), new(0.5f, 0.5f, 0.5f), 19);
        if (c.Extras.HasFlag(Extra.Cliff)) Solid("Cliff", new(-10, 1, 0), new(2, 2, 2), 24);

        var dir = Vector3.Normalize(c.At - c.From);
        // The reach of 30 passed here is the length used in the sky row's expected position, so
        // the two must change together.
        var r = PlacementSolver.Solve(world.Template(c.Part), c.From, dir, 30f, 0f, PlacementRules.Default, null, new List<Collider>());

        Assert.Equal(c.Failure, r.Failure);
        Assert.Equal(c.Failure == PlacementFailure.None, r.Fits);
        Assert.Equal(c.Socket, r.Socket?.GameObject.Name);
        Assert.True(Vector3.Distance(c.Position, r.Position) < 1e-3f, $"at {r.Position}, expected {c.Position}");
        // With neither a socket nor ground there is no defined facing, so the yaw is left
        // unchecked.
        if (c.Socket != null || r.OnGround)
            Assert.True(Rotation.Angle(Rotation.Euler(0, c.Yaw, 0), r.Rotation) < 0.1f, $"yaw {Rotation.ToEuler(r.Rotation).Y}, expected {c.Yaw}");
        // A blocker is reported for an overlap and for no other failure.
        Assert.Equal(c.Failure == PlacementFailure.Overlap, r.Blocker != null);
    }

    /// <summary>
    /// Rounds to the nearest multiple of the step: 44 / 90 is about 0.49 and gives 0, 46 / 90 is
    /// about 0.51 and gives 90, and -100 / 90 is about -1.11 and gives -90. A step of 0 turns
    /// snapping off and returns the yaw as it came.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(44f, 90f, 0f)]
    [InlineData(46f, 90f, 90f)]
    [InlineData(-100f, 90f, -90f)]
    [InlineData(100f, 180f, 180f)]
    [InlineData(37f, 0f, 37f)]
    public void Yaw_snaps_to_the_rotation_step(float yaw, float step, float expected) =>
        Assert.Equal(expected, PlacementSolver.SnapYaw(yaw, step), 3);

    [Fact]
    public void Sockets_of_parts_being_moved_or_removed_are_not_offered()
    {
        using var world = new BuildWorld();
        var under = world.Place(BaseId, Vector3.Zero);
        var wall = world.Template(WallId);
        var from = new Vector3(0, 6, -2);
        var dir = Vector3.Normalize(new Vector3(0, 0.5f, 1.3f) - from);

        // Shows that this ray does find a socket, without which the null results below would prove
        // nothing.
        Assert.NotNull(PlacementSolver.FindSocket(wall, from, dir, 30f, PlacementRules.Default));
        under.State = StateType.Edit;
        Assert.Null(PlacementSolver.FindSocket(wall, from, dir, 30f, PlacementRules.Default));
        // Put back so that the last check depends on the clearing alone. No step runs after it, so
        // sockets must be withdrawn at once and not when the objects finally go.
        under.State = StateType.Placed;
        BuildStorage.ClearPlacedParts();
        Assert.Null(PlacementSolver.FindSocket(wall, from, dir, 30f, PlacementRules.Default));
    }
}
