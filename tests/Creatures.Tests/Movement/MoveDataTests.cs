/*
 * Checks the move settings without running any frames: what each kind of copy takes over, how leg
 * lengths, velocity and yaw speed are worked out from the settings, and when the orbit state is
 * cleared. Most tests build a settings object, call one method and compare the result with
 * hand-worked numbers or with a fresh object. Source supplies a filled-in move, Read picks one
 * setting by name for the copy table, and Values and Parts turn objects into text so that whole
 * parts can be compared at once.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;

namespace Island.Creatures.Tests.Movement;

/// <summary>A rule's move settings, the move in force with its orbit state, and the velocity and yaw speed it answers.</summary>
public sealed class MoveDataTests : CreatureFixture
{
    /// <summary>
    /// A copied setting shows only where it differs from a fresh one, hence a stopping distance of
    /// 3 against 2 and a level difference that isn't ignored against one that is.
    /// </summary>
    private static MoveDataObject Source()
    {
        var m = new MoveDataObject
        {
            Enabled = true, Type = MoveType.ESCAPE, ViewingDirection = ViewingDirectionType.CENTER, ViewingDirectionPosition = new Vector3(1f, 2f, 3f),
            StoppingDistance = 3f, StoppingDistanceMaximum = 7f, SegmentLength = 12f, SegmentLengthMaximum = 50f, SegmentVariance = 0.3f,
            DeviationLength = 2f, DeviationLengthMaximum = 20f, DeviationVariance = 0.5f, IgnoreLevelDifference = false, NextBehaviourModeKey = "NEXT",
        };
        m.Escape.EscapeDistance = 9f;
        m.Orbit.Radius = 4f;
        m.Motion.Velocity = new Vector3(0f, 1f, 3f);
        m.Altitude.Enabled = true;
        m.Altitude.Max = 5f;
        return m;
    }

    // What Copy and CopyDefault each take: the defaults fill a DEFAULT rule's move with stopping and leg settings only.
    public static TheoryData<string, bool, bool> Fields => new()
    {
        { "Type", true, false }, { "ViewingDirection", true, false }, { "ViewingDirectionPosition", true, false },
        { "StoppingDistance", true, true }, { "StoppingDistanceMaximum", false, true }, { "SegmentLength", true, true },
        { "SegmentLengthMaximum", true, true }, { "SegmentVariance", true, true }, { "DeviationLength", true, true },
        { "DeviationLengthMaximum", true, true }, { "DeviationVariance", true, true }, { "IgnoreLevelDifference", true, true },
        { "NextBehaviourModeKey", true, false }, { "Escape", true, false }, { "Orbit", true, false }, { "Motion", true, false }, { "Altitude", true, false },
    };

    /// <summary>
    /// Each nested part is judged by one value of its own, such as the radius for the orbit. An
    /// unknown name throws, so a misspelt row fails instead of comparing nothing.
    /// </summary>
    private static object Read(MoveDataObject m, string field) => field switch
    {
        "Type" => m.Type, "ViewingDirection" => m.ViewingDirection, "ViewingDirectionPosition" => m.ViewingDirectionPosition,
        "StoppingDistance" => m.StoppingDistance, "StoppingDistanceMaximum" => m.StoppingDistanceMaximum, "SegmentLength" => m.SegmentLength,
        "SegmentLengthMaximum" => m.SegmentLengthMaximum, "SegmentVariance" => m.SegmentVariance, "DeviationLength" => m.DeviationLength,
        "DeviationLengthMaximum" => m.DeviationLengthMaximum, "DeviationVariance" => m.DeviationVariance, "IgnoreLevelDifference" => m.IgnoreLevelDifference,
        "NextBehaviourModeKey" => m.NextBehaviourModeKey, "Escape" => m.Escape.EscapeDistance, "Orbit" => m.Orbit.Radius,
        "Motion" => m.Motion.Velocity, "Altitude" => m.Altitude.Max, _ => throw new ArgumentException(field),
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Copy_and_CopyDefault_take_their_own_field_sets(string field, bool byCopy, bool byCopyDefault)
    {
        var source = Source();
        // The expected value wherever a copy must leave the setting alone. The maximum stopping
        // distance is the odd one: CopyDefault takes it and Copy doesn't.
        var fresh = Read(new MoveDataObject(), field);
        var copied = new MoveDataObject();
        copied.Copy(source);
        var defaulted = new MoveDataObject();
        defaulted.CopyDefault(source);
        Assert.Equal(byCopy ? Read(source, field) : fresh, Read(copied, field));
        Assert.Equal(byCopyDefault ? Read(source, field) : fresh, Read(defaulted, field));
    }

    [Fact]
    public void A_fresh_move_stops_at_two_metres_over_ground_without_legs_and_copies_share_one_speed_curve()
    {
        var m = new MoveDataObject();
        Assert.Equal((2f, true, 0f), (m.StoppingDistance, m.IgnoreLevelDifference, m.SegmentLength));
        var a = new MoveDataObject(m);
        var b = new MoveDataObject(m);
        // Both copies hold the same curve instance, so a change made to the curve through one of
        // them is seen by the other.
        Assert.Same(a.Altitude.VerticalSpeedCurve, b.Altitude.VerticalSpeedCurve);
    }

    [Theory]
    [InlineData(10f, 0.2f, 8f, 12f)]
    [InlineData(10f, 0f, 10f, 10f)]
    [InlineData(0f, 0.5f, 0f, 0f)]
    public void Leg_lengths_are_drawn_within_their_variance(float length, float variance, float min, float max)
    {
        var m = new MoveDataObject { SegmentLength = length, SegmentVariance = variance };
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 400; i++)
        {
            float l = m.GetMoveSegmentLength();
            lo = MathF.Min(lo, l);
            hi = MathF.Max(hi, l);
        }
        // Among 400 draws the smallest must fall in the lowest tenth of the range and the largest
        // in the highest: for 10 m with a variance of 0.2, within 8 to 8.4 and 11.6 to 12. The
        // small slack covers ranges of no width.
        Assert.InRange(lo, min, min + (max - min) * 0.1f + 1e-4f);
        Assert.InRange(hi, max - (max - min) * 0.1f - 1e-4f, max);
        Assert.Equal((min, max), (m.MoveSegmentLengthMin, m.MoveSegmentLengthMax));
    }

    [Fact]
    public void Any_other_move_type_forgets_the_orbit_and_orbit_to_orbit_keeps_it()
    {
        var current = new CurrentMoveDataObject();
        current.SetType(MoveType.ORBIT);
        current.OrbitRadius = 5f;
        current.OrbitAngle = 120f;
        current.OrbitDegrees = -10f;
        current.SetOrbitComplete(true);
        current.Copy(new MoveDataObject { Type = MoveType.ORBIT });
        Assert.Equal((5f, 120f, -10f, true), (current.OrbitRadius, current.OrbitAngle, current.OrbitDegrees, current.OrbitComplete));
        current.Copy(new MoveDataObject { Type = MoveType.ESCAPE });
        // The turn per cycle goes back to its starting value of 10 and not to zero, so the next
        // orbit has a step to turn by.
        Assert.Equal((0f, 0f, 10f, false, false), (current.OrbitRadius, current.OrbitAngle, current.OrbitDegrees, current.OrbitComplete, current.HasOrbit));
    }

    // Forward speed from the configured velocity; inertia only slows a creature that speeds up.
    [Theory]
    [InlineData(4f, 0f, 0f, false, 4f)]
    [InlineData(4f, 0.5f, 0f, false, 6f)]
    [InlineData(4f, 0f, 1f, true, 2.5f)]
    [InlineData(2f, 0f, 6f, true, 2f)]
    [InlineData(4f, 0f, 1f, false, 4f)]
    public void Forward_speed_takes_its_multiplier_and_inertia_only_while_accelerating(float configured, float multiplier, float current, bool inertia, float expected)
    {
        var move = new CurrentMoveDataObject();
        move.Motion.Velocity = new Vector3(0f, 0f, configured);
        // Equal bounds leave the random draw a single outcome. The multiplier is drawn only by the
        // call below, so the bounds must be set first.
        move.Motion.VelocityMinVariance = move.Motion.VelocityMaxVariance = multiplier;
        move.Motion.UpdateVelocityMultiplier();
        move.Motion.UseAdvancedVelocity = inertia;
        move.Motion.Inertia = 0.5f;
        // The multiplier adds to one: 4 * (1 + 0.5) = 6. Inertia of 0.5 covers half the gap when
        // speeding up, 1 + (4 - 1) * 0.5 = 2.5, while slowing from 6 to 2 happens at once.
        // Sideways speed passes through, and vertical speed is dropped without an altitude.
        var v = move.GetVelocity(null, new Vector3(0.7f, 9f, current));
        Assert.Equal(expected, v.Z, 4);
        Assert.Equal(0.7f, v.X);
        Assert.Equal(0f, v.Y);
    }

    [Fact]
    public void A_standing_target_leaves_the_configured_speed_and_an_enabled_altitude_adds_the_vertical_speed()
    {
        var c = Creature();
        var target = new Island.Creatures.Perception.TargetObject();
        target.OverrideTargetSceneObject(new SceneObject("Still"));
        c.Creature.Move.UpdateTargets(target, null);
        var move = new CurrentMoveDataObject();
        move.Motion.Velocity = new Vector3(0f, 1.5f, 3f);
        move.Motion.UseTargetVelocity = true;
        // Following the target's velocity is switched on, yet a target that doesn't move must not
        // pull the speed down to zero. The configured 1.5 vertical speed is held back until the
        // altitude is enabled.
        Assert.Equal(new Vector3(0f, 0f, 3f), move.GetVelocity(c, Vector3.Zero));
        move.Altitude.Enabled = true;
        Assert.Equal(1.5f, move.GetVelocity(c, Vector3.Zero).Y);
    }

    [Theory]
    [InlineData(false, 0f, 25f, 2f)]
    [InlineData(true, 0f, 25f, 30f)]
    [InlineData(true, 25f, 25f, 0.3f)]
    [InlineData(true, 12.5f, 25f, 7.5f)]
    [InlineData(true, 5f, 0f, 30f)]
    public void Yaw_speed_is_fixed_or_slower_the_faster_the_move(bool automatic, float forward, float maximum, float expected)
    {
        // Automatic yaw speed falls from 30 at rest to a floor of 0.3 at the maximum speed. At
        // half the maximum it is 7.5, a quarter of 30 and not a half, so the fall isn't linear. A
        // maximum of zero gives the full 30.
        var move = new CurrentMoveDataObject();
        move.Motion.UseAutomaticAngularVelocity = automatic;
        move.Motion.Velocity = new Vector3(0f, 0f, forward);
        move.Motion.VelocityMaximum = new Vector3(0f, 0f, maximum);
        Assert.Equal(expected, move.GetYawSpeed(null), 4);
    }

    /// <summary>
    /// Reads public fields by reflection, so a field added later joins the comparison by itself;
    /// properties are left out.
    /// </summary>
    private static string Values(object o) =>
        string.Join(",", o.GetType().GetFields().Select(f => $"{f.Name}={f.GetValue(o)}"));

    private static string Parts(MoveDataObject m) =>
        string.Join(" ", new object[] { m.Cover, m.Detour, m.Orbit, m.Escape, m.Avoid }.Select(Values));

    [Fact]
    public void A_move_copied_from_one_that_never_made_its_special_parts_gets_their_defaults_and_makes_nothing()
    {
        var target = new MoveDataObject();
        target.Copy(Source());
        target.Cover.MaxDistance = 3f;
        target.Cover.HorizontalOffset = 2f;
        target.Detour.Position = Vector3.One;
        target.Avoid.AvoidDistance = 4f;
        target.Orbit.MinDistance = 1f;
        target.Escape.RandomEscapeAngle = 5f;
        var bare = new MoveDataObject();
        // Touched before measuring, so that making these two on first use isn't counted against
        // the copy.
        _ = bare.Altitude.VerticalSpeedCurve;
        _ = bare.Motion;
        // Counts this thread's allocations only, so work on other threads can't disturb the
        // figure. It is read again straight after the copy, before the text comparison allocates
        // strings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        target.Copy(bare);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The source never made its parts, but the values set above must still be overwritten by
        // defaults and not left standing.
        Assert.Equal(Parts(new MoveDataObject()), Parts(target));

        // One that never made them either still reads the defaults, and both keep what a made part holds.
        var fresh = new MoveDataObject();
        fresh.Copy(bare);
        Assert.Equal(Parts(new MoveDataObject()), Parts(fresh));
        fresh.Copy(Source());
        Assert.Equal(Parts(Source()), Parts(fresh));
    }

    [Fact]
    public void A_rule_without_a_body_of_its_own_sets_the_body_as_a_fresh_body_would()
    {
        string After(BehaviourModeRuleObject rule)
        {
            var move = new MoveObject();
            move.DefaultBody.Type = BodyOrientationType.QUADRUPED;
            move.DefaultBody.Width = 2f;
            move.DefaultBody.HeightOffset = 1f;
            // A leftover from an earlier rule, which the new rule has to replace.
            move.CurrentBody.HeightOffset = 3f;
            move.SetCurrentBehaviourModeRule(rule);
            return Values(move.CurrentBody);
        }
        var withBody = new BehaviourModeRuleObject();
        // The read alone makes the rule's body; its value isn't needed.
        _ = withBody.Body;
        Assert.Equal(After(withBody), After(new BehaviourModeRuleObject()));
        // Equality alone would also hold if both rules left the old body untouched. A zero rules
        // out the leftover 3 as well as the default body's 1.
        Assert.Contains("HeightOffset=0", After(new BehaviourModeRuleObject()));
    }
}
