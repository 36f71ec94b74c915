/*
 * Checks the rotation maths and the transform hierarchy built on it. RotationTests works on plain
 * values and needs no engine: it fixes the order of Euler angles, the left-handed directions, look
 * rotations and the small number helpers. TransformTests runs on engine objects and uses a
 * three-level chain to check conversion between local and world space, reparenting and the pose
 * properties. Results are compared with a tolerance, as the values pass through several float
 * operations.
 */
using System.Numerics;
using Island.TestKit;

namespace Island.Engine.Tests.Core;

public class RotationTests
{
    /// <summary>
    /// The comparison is false when the distance is NaN, so a broken calculation fails here instead
    /// of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the two, in degrees, because the tests care about where a
    /// rotation turns things and not about its four components.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual} ({Rotation.Angle(expected, actual)} degrees apart)");

    /// <summary>
    /// Several rows would fail in another order. For (0, 90, 90), roll first takes right to up and
    /// the yaw leaves it there, while yaw first would take right to back. For (90, 0, 90), pitch
    /// first would leave right alone and the result would be up instead of forward.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw right turns forward into +x
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch 90 turns forward into down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll 90 turns right into up
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]  // pitch first, then yaw: still straight down
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]   // roll first, then yaw: right went up and stays up
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]   // roll then pitch: right -> up -> forward
    public void Euler_applies_z_then_x_then_y_in_the_left_handed_frame(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Rotation.Euler(x, y, z).Rotate(new Vector3(vx, vy, vz)));
    }

    /// <summary>
    /// Pitch stays below 90 or above 270 in these rows, where one triple in 0 to 360 describes the
    /// rotation, so the angles themselves can be compared. The tolerance does not wrap: reading
    /// 359.999 where 0 is expected would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(330, 120, 15)]
    [InlineData(89, 10, 20)]
    [InlineData(271, 300, 100)]
    [InlineData(0, 359, 0)]
    [InlineData(45, 0, 180)]
    public void ToEuler_reads_back_the_angles_that_made_the_rotation(float x, float y, float z)
    {
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.Equal(x, e.X, 0.01f);
        Assert.Equal(y, e.Y, 0.01f);
        Assert.Equal(z, e.Z, 0.01f);
    }

    /// <summary>
    /// These triples need not come back as they went in, so the rotations are compared instead. For
    /// example (120, 10, 0) is the same rotation as (60, 190, 180), and (720, 45, 365) the same as
    /// (0, 45, 5).
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]     // straight down: yaw and roll share an axis
    [InlineData(270, 30, 40)]   // straight up
    [InlineData(120, 10, 0)]    // pitch past vertical reads as another triple
    [InlineData(-45, -90, -30)]
    [InlineData(720, 45, 365)]
    public void Any_rotation_survives_a_trip_through_Euler_angles_which_read_in_0_to_360(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);

        SameRotation(q, Rotation.Euler(e));
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        // InRange accepts its upper end, so 360 is excluded separately. It can arise from
        // rounding: a tiny negative angle plus 360 becomes exactly 360 as a float.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.NotEqual(360f, a));
    }

    /// <summary>
    /// Directions are not all of unit length, and in the last two rows up is parallel to forward,
    /// so it gives no hint about the roll.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new(0, 0, 1), MathX.Up },
        { new(1, 0, 0), MathX.Up },
        { new(-3, 0, -3), MathX.Up },
        { new(1, 2, 3), MathX.Up },
        { new(0, -1, 0.001f), MathX.Up },
        { new(0, 0, 1), new(1, 1, 0) },        // a tilted up: rolled to the right
        { new(0, 1, 0), MathX.Up },            // looking straight up: any valid rotation
        { new(0, 0, 5), MathX.Forward },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_as_close_as_it_can(Vector3 forward, Vector3 up)
    {
        var q = Rotation.LookRotation(forward, up);
        var f = q.Rotate(MathX.Forward);
        var u = q.Rotate(MathX.Up);
        var r = q.Rotate(MathX.Right);

        Near(Vector3.Normalize(forward), f);
        Assert.Equal(0f, Vector3.Dot(u, f), 0.0001f);
        Near(Vector3.Cross(u, f), r); // left-handed: right = up x forward
        // Up can only be matched as far as the plane across the view direction allows, so the
        // expected up is its projection onto that plane.
        var upInPlane = MathX.ProjectOnPlane(up, f);
        // When up and forward are parallel the projection vanishes and normalizing it would mean
        // nothing, so the check is skipped. The near-vertical row (0, -1, 0.001) is still checked:
        // its projection is about 0.001 long, squared 1e-6.
        if (upInPlane.LengthSquared() > 1e-8f) Near(Vector3.Normalize(upInPlane), u, 1e-3f);
    }

    /// <summary>
    /// Yaw is signed here: a direction to the front left gives -45 and not 315, and straight back
    /// gives 180.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(1, 0, 0, 90)]
    [InlineData(0, 0, -1, 180)]
    [InlineData(-1, 0, 1, -45)]
    public void Yaw_and_a_horizontal_look_agree_with_yaw_Euler(float x, float y, float z, float yaw)
    {
        var d = new Vector3(x, y, z);
        Assert.Equal(yaw, MathX.Yaw(d), 0.001f);
        SameRotation(Rotation.Euler(0, yaw, 0), Rotation.LookRotation(d));
    }

    [Fact]
    public void Angle_axis_and_from_to_follow_the_same_handedness()
    {
        Near(MathX.Right, Rotation.AngleAxis(90, MathX.Up).Rotate(MathX.Forward));
        Near(MathX.Up, Rotation.FromToRotation(MathX.Forward, MathX.Up).Rotate(MathX.Forward));
        // Opposite directions have a zero cross product and so offer no axis. Only the end
        // direction is checked, since any axis across it is a valid answer.
        Near(MathX.Back, Rotation.FromToRotation(MathX.Forward, MathX.Back).Rotate(MathX.Forward));
        Assert.Equal(90f, Rotation.Angle(Quaternion.Identity, Rotation.Euler(0, 90, 0)), 0.01f);
    }

    [Fact]
    public void Number_rules()
    {
        Assert.Equal(1f, MathX.Sign(0f));
        // Zero counts as positive, unlike in Math.Sign, which returns 0 for it.
        Assert.Equal(-1f, MathX.Sign(-0.001f));
        // The % operator would give -10 here. Repeat keeps the result from 0 up to the length.
        Assert.Equal(350f, MathX.Repeat(-10f, 360f), 0.0001f);
        Assert.Equal(20f, MathX.DeltaAngle(350f, 10f), 0.0001f);
        Assert.Equal(-20f, MathX.DeltaAngle(10f, 350f), 0.0001f);
        // The short way from 350 to 370 is 20 degrees, and a quarter of it gives 355.
        Assert.Equal(355f, MathX.LerpAngle(350f, 370f, 0.25f), 0.0001f);
        // A factor above 1 is held at 1, so the result does not run past the end value.
        Assert.Equal(10f, MathX.Lerp(0f, 10f, 2f));
        // Very short vectors become zero instead of being blown up to unit length. A length of
        // 0.001 is still normalized.
        Assert.Equal(Vector3.Zero, new Vector3(1e-6f, 0, 0).Normalized());
        Near(MathX.Right, new Vector3(0.001f, 0, 0).Normalized());
        Assert.True(new Vector3(1, 2, 3).NearlyEquals(new Vector3(1, 2, 3.000001f)));
        Assert.Equal(90f, MathX.Angle(MathX.Forward, MathX.Right), 0.001f);
        Assert.Equal(90f, MathX.SignedAngle(MathX.Forward, MathX.Right, MathX.Up), 0.001f); // positive to the right
        // The tolerance grows with the size of the numbers: near a million, neighbouring floats
        // are already 0.0625 apart, while 0.001 is a clear difference near 1.
        Assert.True(MathX.Approximately(1000000f, 1000000.06f));
        Assert.False(MathX.Approximately(1f, 1.001f));
    }
}

public class TransformTests : EngineTest
{
    /// <summary>
    /// The tolerance is ten times wider than for the pure rotations, since points up to 100 units
    /// out pass through up to three transforms and back.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A rotated, non-uniformly scaled parent with a rotated, scaled child and grandchild.</summary>
    private (Transform Parent, Transform Child, Transform Grandchild) Chain()
    {
        var parent = Object("parent").Transform;
        parent.LocalPosition = new Vector3(5, -2, 8);
        parent.LocalRotation = Rotation.Euler(10, 70, -20);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Object("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 3);
        child.LocalRotation = Rotation.Euler(0, -45, 30);
        // Scales multiply down the chain: (2, 2, 2) times (1, 3, 0.5) gives the (2, 6, 1) expected
        // as the grandchild's lossy scale.
        child.LocalScale = new Vector3(1, 3, 0.5f);
        var grandchild = Object("grandchild", child).Transform;
        grandchild.LocalPosition = new Vector3(0, 1, -1);
        grandchild.LocalRotation = Rotation.Euler(60, 0, 0);
        return (parent, child, grandchild);
    }

    public static TheoryData<Vector3> Points => new() { Vector3.Zero, new(1, 2, 3), new(-7, 0.5f, 100), new(0, -1, 0) };

    /// <summary>
    /// Both directions of the round trip are tested at each level of the chain, and the matrix must
    /// agree with the method, so code may use either.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void TransformPoint_and_InverseTransformPoint_undo_each_other_through_parents(Vector3 p)
    {
        var (parent, child, grandchild) = Chain();

        foreach (var t in new[] { parent, child, grandchild })
        {
            Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
            Near(p, t.TransformPoint(t.InverseTransformPoint(p)));
            Near(Vector3.Transform(p, t.LocalToWorld), t.TransformPoint(p));
        }
        // A local position is a point in the parent's space, so the parent's TransformPoint must
        // give the child's world position.
        Near(parent.TransformPoint(child.LocalPosition), child.Position);
        Near(child.TransformPoint(grandchild.LocalPosition), grandchild.Position);
        // directions turn but do not scale
        Assert.Equal(1f, grandchild.TransformDirection(MathX.Forward).Length(), 0.0001f);
        Near(grandchild.Forward, grandchild.TransformDirection(MathX.Forward));
        Near(MathX.Forward, grandchild.InverseTransformDirection(grandchild.Forward));
    }

    /// <summary>
    /// The setters take world values and have to work out local ones through two parents. Position
    /// is read only after the rotation was set, which shows that turning an object does not move
    /// it.
    /// </summary>
    [Fact]
    public void World_pose_setters_and_lossy_scale_go_through_the_parents()
    {
        var (parent, child, grandchild) = Chain();

        grandchild.Position = new Vector3(1, 1, 1);
        grandchild.Rotation = Rotation.Euler(0, 30, 0);

        Near(new Vector3(1, 1, 1), grandchild.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 30, 0), grandchild.Rotation) < 0.05f);
        Near(new Vector3(2, 6, 1), grandchild.LossyScale);
        Assert.Same(parent, grandchild.Root);
        // An object counts as a child of itself, so callers that want only true descendants must
        // rule that case out.
        Assert.True(grandchild.IsChildOf(parent) && grandchild.IsChildOf(grandchild) && !parent.IsChildOf(child));
    }

    /// <summary>
    /// With the world pose kept, the local values absorb the parent: the offset (-9, 2, 3) turned
    /// back by 90 degrees and halved is (-1.5, 1, -4.5). With the local pose kept, (1, 2, 3)
    /// doubles to (2, 4, 6), turns to (6, 4, -2) and ends at (16, 4, -2).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_pose_as_asked(bool worldPositionStays)
    {
        var parent = Object("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var t = Object("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.Rotation = Rotation.Euler(0, 45, 0);

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), t.Position);
            Assert.True(Rotation.Angle(Rotation.Euler(0, 45, 0), t.Rotation) < 0.05f);
            // The parent is scaled by 2, so an unchanged world scale means that the local scale
            // was halved.
            Near(Vector3.One, t.LossyScale);
            Assert.Equal(315f, t.LocalEulerAngles.Y, 0.01f); // 45 - 90, read in 0..360
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.LocalPosition);
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), t.Position);
        }

        var worldBefore = t.Position;
        // Called without the flag, SetParent keeps the world pose, whichever way the object was
        // attached before.
        t.SetParent(null);
        Near(worldBefore, t.Position);
        Assert.Null(t.Parent);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void Parenting_refuses_cycles_and_detaching_children_keeps_their_places()
    {
        var (parent, child, grandchild) = Chain();
        var before = grandchild.Position;

        // The grandchild is below the parent, so accepting this would make a loop with no root for
        // anything that walks up the tree. The call leaves the hierarchy as it was.
        parent.SetParent(grandchild);
        Assert.Null(parent.Parent);

        child.DetachChildren();
        Assert.Null(grandchild.Parent);
        Near(before, grandchild.Position);
        Assert.Equal(0, child.ChildCount);
    }

    /// <summary>
    /// No frame is stepped here, so the entries show that OnDisable and OnEnable run inside
    /// SetParent itself. The object's own active flag is untouched, which is why it comes back when
    /// it leaves the inactive parent.
    /// </summary>
    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_inside_the_call()
    {
        var off = Object("off");
        off.SetActive(false);
        var p = Probed("p");
        Journal.Clear();

        p.Transform.SetParent(off.Transform);
        Assert.Equal(["p.OnDisable"], Journal);
        p.Transform.SetParent(null);
        Assert.Equal(["p.OnDisable", "p.OnEnable"], Journal);
    }

    [Fact]
    public void Euler_angle_properties_read_in_0_to_360_and_Forward_can_be_set()
    {
        var t = Object("t").Transform;
        t.EulerAngles = new Vector3(-10, -90, 0);
        Near(new Vector3(350, 270, 0), t.EulerAngles, 0.01f);

        // The direction need not have unit length. Equal parts of +x and +z give a yaw of 45.
        t.Forward = new Vector3(1, 0, 1);
        Assert.Equal(45f, t.EulerAngles.Y, 0.01f);

        // Clears the turn left by the lines above, so that the relative Rotate starts from a known
        // direction. The position is still zero.
        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 90, 0));
        t.Translate(new Vector3(0, 0, 2)); // along its own forward, now +x
        Near(new Vector3(2, 0, 0), t.Position);

        // The object stands at (2, 0, 0), so the direction to the target is (0, 0, -5), straight
        // back.
        t.LookAt(new Vector3(2, 0, -5));
        Near(MathX.Back, t.Forward);
    }
}
