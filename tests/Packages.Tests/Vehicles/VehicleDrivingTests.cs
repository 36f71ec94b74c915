/*
 * Drives the truck through a TruckWorld and judges it by measured motion: position, tilt, speed,
 * wheel loads and yaw rate after a given time. Inputs stay in force until changed; tests that need
 * control or extremes frame by frame pass a callback to Run, and MaxDuring wraps this for a single
 * value. Up.Y serves as the measure of tilt: 1 is upright, 0 is on its side and below 0 is past 90
 * degrees. The last three tests check only the input setters and run no frames.
 */
using System.Numerics;
using Island.Engine;

namespace Island.Packages.Tests.Vehicles;

/// <summary>The truck on flat and rough ground: resting, speed, braking, steering, rolling over, resetting.</summary>
public class VehicleDrivingTests
{
    /// <summary>
    /// Largest value seen just before each frame; the state after the last frame is not sampled.
    /// Passing a negated value and negating the result gives the smallest instead.
    /// </summary>
    private static float MaxDuring(TruckWorld w, float seconds, Func<float> value)
    {
        float max = float.NegativeInfinity;
        w.Run(seconds, () => max = MathF.Max(max, value()));
        return max;
    }

    [Fact]
    public void It_comes_to_rest_on_its_springs_without_jitter()
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.6f, 0f));
        w.Run(4f);

        var p = t.Transform.Position;
        var q = t.Transform.Rotation;
        // Both checks compare with the one pose taken at 4 s, so slow drift adds up over the two
        // windows instead of hiding in small steps.
        float moved = MaxDuring(w, 3f, () => Vector3.Distance(p, t.Transform.Position));
        float turned = MaxDuring(w, 1f, () => Rotation.Angle(q, t.Transform.Rotation));

        Assert.True(moved < 1e-3f, $"moved {moved}");
        Assert.True(turned < 0.05f, $"turned {turned}");
        Assert.Equal(4, t.GroundedWheelCount);
        Assert.InRange(t.Transform.Position.Y, t.RestHeight - 0.05f, t.RestHeight + 0.05f);
        Assert.True(t.Transform.Up.Y > 0.9999f);
        // It stands on its wheels: every wheel carries about a quarter of the weight, nothing else touches.
        foreach (var wheel in t.Wheels)
            Assert.InRange(wheel.Load, 0.2f * 8000f * 9.81f, 0.3f * 8000f * 9.81f);
    }

    [Theory]
    [InlineData(0f)]    // nose downhill
    [InlineData(180f)]  // nose uphill
    [InlineData(90f)]   // across the slope
    public void The_handbrake_holds_it_on_a_slope(float yaw)
    {
        using var w = new TruckWorld(ground: false);
        w.Box(new Vector3(0f, -1f, 0f), new Vector3(1000f, 2f, 1000f), 24, "Slope", Rotation.Euler(12f, 0f, 0f));
        var t = w.Truck(new Vector3(0f, 1.5f, 0f), yaw);
        t.HandbrakeInput = 1f;
        w.Run(3f);
        // The three seconds before this let the drop settle, so that only creep is measured. The
        // slope pulls with 8000 * 9.81 * sin 12° = 16.3 kN, which the handbrake has to hold for
        // five seconds.
        var p = t.Transform.Position;
        w.Run(5f);
        Assert.True(Vector3.Distance(p, t.Transform.Position) < 0.01f, $"crept {Vector3.Distance(p, t.Transform.Position)}");
    }

    [Theory]
    [InlineData(1f, 22f)]
    [InlineData(-1f, -7f)]
    public void Throttle_reaches_its_top_speed_and_the_brake_stops_it(float throttle, float top)
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        w.Run(1f);
        t.ThrottleInput = throttle;
        w.Run(15f);

        // Multiplying by the sign of top lets one range serve both directions: 19.8 to 22.3 m/s
        // forwards, 6.3 to 7.3 m/s in reverse.
        Assert.InRange(t.Speed * MathF.Sign(top), 0.9f * MathF.Abs(top), MathF.Abs(top) + 0.3f);
        Assert.True(MathF.Abs(t.Transform.Position.X) < 0.5f, "it drives straight");
        Assert.True(t.Transform.Up.Y > 0.999f);

        // Taken before braking: the allowed distance is v² / (2 * 6) plus 1 m, so 22 m/s may take
        // 41.3 m and 7 m/s 5.1 m.
        float v = MathF.Abs(t.Speed);
        var from = t.Transform.Position;
        t.ThrottleInput = 0f;
        t.BrakeInput = 1f;
        w.Run(6f);
        // At least 6 m/s² of braking (the tyres allow about 9.8).
        Assert.True(Vector3.Distance(from, t.Transform.Position) < v * v / 12f + 1f, $"stopped after {Vector3.Distance(from, t.Transform.Position)} m");
        Assert.True(MathF.Abs(t.Speed) < 0.05f);
        var stopped = t.Transform.Position;
        w.Run(2f);
        Assert.True(Vector3.Distance(stopped, t.Transform.Position) < 0.01f, "a held brake never reverses it");
    }

    [Fact]
    public void It_coasts_to_a_stop_without_throttle()
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        t.ThrottleInput = 1f;
        w.Run(2f);
        float v = t.Speed;
        t.ThrottleInput = 0f;
        w.Run(3f);
        // Bounds the drag from both sides: it must cost at least 0.5 m/s in three seconds, yet
        // leave 30 % of the speed.
        Assert.InRange(t.Speed, 0.3f * v, v - 0.5f);
        w.Run(30f);
        Assert.True(MathF.Abs(t.Speed) < 0.05f);
    }

    [Theory]
    [InlineData(1f, 35f)]
    [InlineData(-1f, 35f)]
    [InlineData(0.5f, 35f)]
    [InlineData(1f, 20f)]
    public void The_turning_radius_at_low_speed_is_what_the_geometry_gives(float steer, float maxAngle)
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        t.MaxSteeringAngle = maxAngle;
        t.HighSpeedSteeringAngle = 0f;
        w.Run(1f);
        t.SteerInput = steer;
        w.Run(10f, () => TruckWorld.Cruise(t, 3f));

        float yawRate = t.Body!.AngularVelocity.Y;
        Assert.Equal(MathF.Sign(steer), MathF.Sign(yawRate)); // positive steer turns right (clockwise seen from above)
        Assert.Equal(steer * maxAngle, t.SteerAngle, 3);
        // The rear axle's middle runs on a circle of wheelbase / tan(steer angle).
        float expected = t.Wheelbase / MathF.Tan(MathF.Abs(t.SteerAngle) * MathX.Deg2Rad);
        // Radius is speed over yaw rate. With a wheelbase of 8 m, 35° gives 8 / tan 35° = 11.4 m,
        // half steer (17.5°) 25.4 m and a 20° limit 22.0 m.
        float measured = MathF.Abs(t.Speed / yawRate);
        Assert.InRange(measured, 0.95f * expected, 1.05f * expected);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Full_lock_at_top_speed_on_flat_ground_does_not_roll_it(float steer)
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        t.ThrottleInput = 1f;
        w.Run(12f);
        t.SteerInput = steer;
        // The double negation turns the maximum into the lowest Up.Y; the limit of 0.95
        // corresponds to a tilt of about 18 degrees.
        float lowest = -MaxDuring(w, 4f, () => -t.Transform.Up.Y);
        t.SteerInput = -steer;
        lowest = MathF.Min(lowest, -MaxDuring(w, 2f, () => -t.Transform.Up.Y));
        Assert.True(lowest > 0.95f, $"tilted to up.y {lowest}");
        Assert.Equal(4, t.GroundedWheelCount);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(20f, true)]
    public void A_kerb_ramp_under_one_side_rolls_it_only_when_taken_fast(float speed, bool rolls)
    {
        using var w = new TruckWorld();
        const float deg = 25f, rise = 3f;
        float run = rise / MathF.Tan(deg * MathX.Deg2Rad), len = MathF.Sqrt(run * run + rise * rise);
        var rot = Rotation.AngleAxis(-deg, Vector3.UnitX); // its top rises along +z
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // Spans x -6 to -2, so only the left wheels at -2.9 meet it. Shifting the centre half a
        // thickness along the slab's normal makes its top face run from y = 0 at z = 60 to y = 3
        // at z = 66.4, without a lip at the foot.
        w.Box(new Vector3(-4f, rise / 2f, 60f + run / 2f) - up * 0.5f, new Vector3(4f, 1f, len), 24, "Ramp", rot);
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        w.Run(1f);
        float lowest = 1f;
        w.Run(14f, () =>
        {
            // At 58 the front axle is at 62.2, already on the ramp, so the truck meets it at
            // cruising speed and then crosses without throttle.
            if (t.Transform.Position.Z < 58f) TruckWorld.Cruise(t, speed);
            else t.ThrottleInput = 0f;
            lowest = MathF.Min(lowest, t.Transform.Up.Y);
        });
        Assert.Equal(rolls, lowest < 0f);
        if (!rolls) Assert.True(t.Transform.Up.Y > 0.99f, "back on its wheels");
    }

    [Theory]
    [InlineData(0f, 30f, 180f)]    // on its roof
    [InlineData(0f, -60f, 90f)]    // on its side
    [InlineData(10f, 150f, -95f)]  // on its other side, nose down a little
    public void Reset_puts_a_flipped_truck_upright_where_it_lies(float pitch, float yaw, float roll)
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(3f, 8f, -2f), rotation: Rotation.Euler(pitch, yaw, roll));
        w.Run(4f);
        Assert.True(t.Transform.Up.Y < 0.5f, "it lies flipped");
        var lying = t.Transform.Position;
        var forward = t.Transform.Forward;

        t.Reset();

        Assert.True(t.Transform.Up.Y > 0.99999f);
        // Heading is compared only when the nose was within about 44 degrees of level, because yaw
        // loses its meaning as forward nears vertical.
        if (MathF.Abs(forward.Y) < 0.7f)
            Assert.Equal(0f, MathX.DeltaAngle(MathX.Yaw(forward), MathX.Yaw(t.Transform.Forward)), 2);
        Assert.Equal(Vector3.Zero, t.Body!.Velocity);
        Assert.Equal(Vector3.Zero, t.Body.AngularVelocity);
        Assert.Equal(lying.X, t.Transform.Position.X, 3);
        Assert.Equal(lying.Z, t.Transform.Position.Z, 3);
        Assert.Equal(t.RestHeight, t.Transform.Position.Y, 3);

        w.Run(3f);
        Assert.Equal(4, t.GroundedWheelCount);
        Assert.True(t.Transform.Up.Y > 0.999f);
        Assert.True(Vector3.Distance(new Vector3(lying.X, 0f, lying.Z), new Vector3(t.Transform.Position.X, 0f, t.Transform.Position.Z)) < 0.2f);
    }

    [Theory]
    [InlineData(0.5f, 6f)]
    [InlineData(1f, 6f)]
    [InlineData(1f, 4f)]
    public void It_climbs_the_terrains_voxel_steps(float step, float run)
    {
        using var w = new TruckWorld();
        const int steps = 10;
        // Box i has its top at (i + 1) * step and starts at z = 20 + i * run; each reaches 400 m
        // on, under the later ones, so there are no gaps. With step 0.5 and run 6 the first tread
        // is 0.5 m high from z = 20 and the last 5 m high from z = 74.
        for (int i = 0; i < steps; i++)
            w.Box(new Vector3(0f, (i + 1) * step - 5f, 20f + i * run + 200f), new Vector3(40f, 10f, 400f), 24, "Step" + i);
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        w.Run(1f);
        float lowest = 1f;
        w.Run(30f, () =>
        {
            TruckWorld.Cruise(t, 8f);
            lowest = MathF.Min(lowest, t.Transform.Up.Y);
        });
        Assert.True(t.Transform.Position.Z > 20f + steps * run + 10f, $"stuck at {t.Transform.Position}");
        Assert.Equal(steps * step + t.RestHeight, t.Transform.Position.Y, 1);
        Assert.True(lowest > 0.9f);
    }

    [Fact]
    public void A_long_drop_onto_a_thin_floor_is_absorbed_without_passing_through()
    {
        using var w = new TruckWorld(ground: false);
        // Only 0.2 m thick: after falling about 40 m the truck moves at some 28 m/s, or 0.47 m per
        // frame, more than twice the slab's thickness, so looking for overlap once a frame could
        // miss it.
        w.Box(new Vector3(0f, -0.1f, 0f), new Vector3(30f, 0.2f, 30f), 9, "Slab");
        var t = w.Truck(new Vector3(0f, 40f, 0f));
        float lowest = float.PositiveInfinity, highestAfter = float.NegativeInfinity;
        bool landed = false;
        w.Run(6f, () =>
        {
            float y = t.Transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            // Stays set after a bounce lifts the wheels; without this flag the drop from 40 m
            // would count as the highest point.
            if (t.GroundedWheelCount > 0) landed = true;
            if (landed) highestAfter = MathF.Max(highestAfter, y);
        });
        Assert.True(lowest > -2f, $"sank to {lowest}");                 // the deck (1.9 m up) never reaches the floor
        Assert.True(highestAfter < t.RestHeight + 1f, $"bounced to {highestAfter}");
        Assert.Equal(t.RestHeight, t.Transform.Position.Y, 1);
        Assert.Equal(4, t.GroundedWheelCount);
    }

    [Fact]
    public void Wheels_roll_steer_and_ride_their_suspension_for_the_look()
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        t.ThrottleInput = 1f;
        t.SteerInput = 1f;
        w.Run(3f);

        var fl = t.Wheels[0];
        var fr = t.Wheels[1];
        var rl = t.Wheels[2];
        Assert.True(fr.SteerAngle > fl.SteerAngle && fl.SteerAngle > 0f, "the inner (right) wheel turns more");
        Assert.Equal(0f, rl.SteerAngle);
        // The wheel's surface speed may differ from the truck's by 30 %, leaving room for slip
        // under full throttle.
        Assert.InRange(rl.SpinRate * rl.Radius, t.Speed * 0.7f, t.Speed * 1.3f);
        foreach (var wheel in t.Wheels)
        {
            var visual = wheel.Visual!;
            Assert.Equal(wheel.MountPoint.Y - wheel.Extension, visual.LocalPosition.Y, 4);
            var expected = Rotation.Euler(wheel.SpinAngle, wheel.SteerAngle, 0f);
            Assert.True(Rotation.Angle(expected, visual.LocalRotation) < 0.01f);
        }

        // The handbrake locks the rear wheels.
        t.HandbrakeInput = 1f;
        t.ThrottleInput = 0f;
        // Gives the rear wheels a moment to stop; from then on their angle must stay exactly the
        // same.
        w.Run(0.1f);
        float locked = rl.SpinAngle;
        w.Run(0.3f);
        Assert.Equal(0f, rl.SpinRate);
        Assert.Equal(locked, rl.SpinAngle);
        Assert.NotEqual(0f, fl.SpinRate);
    }

    [Fact]
    public void A_truck_switched_off_while_moving_starts_still_where_it_is_put_back()
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        t.ThrottleInput = 1f;
        w.Run(4f);
        Assert.True(t.Speed > 10f);

        t.GameObject.SetActive(false); // back into a pool
        t.Transform.SetPositionAndRotation(new Vector3(50f, t.RestHeight + 0.5f, 0f), Rotation.Euler(0f, 90f, 0f));
        t.ThrottleInput = 0f;
        t.HandbrakeInput = 1f;
        t.GameObject.SetActive(true);
        // The truck moved at over 10 m/s when switched off; if that speed came back, two seconds
        // would carry it well beyond the 0.05 m allowed.
        w.Run(2f);

        Assert.True(Vector3.Distance(new Vector3(50f, 0f, 0f), t.Transform.Position with { Y = 0f }) < 0.05f);
        Assert.True(t.Body!.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(0.25f, 0.25f)]
    public void Steer_and_throttle_take_minus_one_to_one(float input, float stored)
    {
        using var w = new TruckWorld(ground: false);
        var t = w.Truck(Vector3.Zero);
        // NaN ends as 0 and out-of-range values at the nearest limit. NaN needs its own handling,
        // since comparisons with it are false and a plain clamp lets it through.
        t.SteerInput = input;
        t.ThrottleInput = input;
        Assert.Equal(stored, t.SteerInput);
        Assert.Equal(stored, t.ThrottleInput);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Brake_and_handbrake_take_zero_to_one(float input, float stored)
    {
        using var w = new TruckWorld(ground: false);
        var t = w.Truck(Vector3.Zero);
        // These two have no negative side, so -3 becomes 0 where steering would store -1.
        t.BrakeInput = input;
        t.HandbrakeInput = input;
        Assert.Equal(stored, t.BrakeInput);
        Assert.Equal(stored, t.HandbrakeInput);
    }

    [Fact]
    public void Steering_added_step_after_step_saturates_at_full_lock()
    {
        using var w = new TruckWorld(ground: false);
        var t = w.Truck(Vector3.Zero);
        // Stored values run 0.3, 0.6, 0.9, 1, 1: each sum is limited as it is stored, so no excess
        // builds up beyond full lock that would have to be steered back.
        for (int i = 0; i < 5; i++) t.SteerInput += 0.3f;
        Assert.Equal(1f, t.SteerInput);
        t.SteerInput += 0f;
        Assert.Equal(1f, t.SteerInput);
    }
}
