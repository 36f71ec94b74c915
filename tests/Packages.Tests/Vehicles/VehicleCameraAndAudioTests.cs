/*
 * Checks the chase camera and the engine sound against a truck. The first class drives the truck
 * or sets its velocity directly, then compares the camera's place and the sound's pitch with
 * values worked out from the truck. The second swaps the simulation for a computed flat ground and
 * measures the memory that the controller, camera and sound allocate together while driving.
 * Physics.Backend is static, so replacing it changes what the vehicle code queries from then on.
 */
using System.Numerics;
using Island.Engine.Audio;
using Island.Engine.Rendering;
using Island.Packages.Vehicles;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Vehicles;

public class VehicleCameraAndAudioTests
{
    private static VehicleCamera Camera(VehicleController truck)
    {
        var o = new SceneObject("Vehicle Camera");
        var cam = o.AddComponent<VehicleCamera>();
        cam.Distance = 20f;
        cam.Height = 9f;
        cam.LookHeight = 4f;
        cam.Follow(truck.Transform);
        return cam;
    }

    [Fact]
    public void The_camera_follows_behind_and_above_and_swings_round_when_the_truck_turns()
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f), yaw: 90f);
        var cam = Camera(t);
        w.Run(1f);

        // Height is dropped from both vectors so that only the heading is compared. The dot
        // product limit of 0.999 lets the view miss the pivot by about 2.6 degrees.
        void AssertBehind(float tolerance)
        {
            var offset = cam.Transform.Position - t.Transform.Position;
            var flatBack = -t.Transform.Forward with { Y = 0f };
            Assert.True(MathX.Angle(offset with { Y = 0f }, flatBack) < tolerance, $"offset {offset}");
            Assert.InRange(offset.Y, cam.Height - 1f, cam.Height + 1f);
            var toPivot = Vector3.Normalize(t.Transform.Position + MathX.Up * cam.LookHeight - cam.Transform.Position);
            Assert.True(Vector3.Dot(toPivot, cam.Transform.Forward) > 0.999f, "it looks at the truck");
        }

        AssertBehind(2f);
        t.HandbrakeInput = 0f;
        t.ThrottleInput = 0.5f;
        t.SteerInput = -1f;
        w.Run(5f);
        // Three seconds of straight driving let the camera swing in behind the truck again; the
        // tolerance is then 10 degrees instead of the 2 used at rest, as it may still lag.
        t.SteerInput = 0f;
        w.Run(3f);
        Assert.True(MathX.Angle(t.Transform.Forward, MathX.Right) > 45f, "the truck turned");
        AssertBehind(10f);
    }

    [Fact]
    public void The_camera_pulls_in_in_front_of_a_wall_behind_the_truck()
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        w.Box(new Vector3(0f, 10f, -15f), new Vector3(40f, 20f, 1f), 9, "Wall");
        var cam = Camera(t);
        w.Run(0.5f);
        // The wall's near face is at z = -14.5 while the camera wants to sit 20 m back, so staying
        // within the range shows that it was pulled in.
        float z = cam.Transform.Position.Z;
        Assert.InRange(z, -14.5f, -4f);
    }

    [Fact]
    public void The_camera_switches_its_own_view_with_itself()
    {
        using var w = new TruckWorld(ground: false);
        var t = w.Truck(Vector3.Zero);
        var o = new SceneObject("Vehicle Camera");
        var view = o.AddComponent<Camera>();
        var cam = o.AddComponent<VehicleCamera>();
        cam.View = view;
        cam.Enabled = false;
        Assert.False(view.Enabled);
        cam.Follow(t.Transform);
        cam.Enabled = true;
        Assert.True(view.Enabled);
        // No frame has run yet, so the camera must have been placed by Follow or by being enabled.
        Assert.True(Vector3.Distance(cam.Transform.Position, t.Transform.Position) > 5f, "placed behind it at once");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(11f)]
    [InlineData(22f)]
    public void The_engine_pitch_follows_the_speed(float speed)
    {
        // No physics world: the velocity set is the velocity read.
        new GameEngine();
        Physics.Backend = new NullPhysicsBackend();
        var root = new SceneObject("Truck");
        var body = root.AddComponent<Rigidbody>();
        var truck = root.AddComponent<VehicleController>();
        truck.MaxSpeed = 22f;
        var audio = root.AddComponent<VehicleAudio>();
        audio.Enabled = false;
        var source = root.GetComponent<AudioSource>()!;
        Assert.False(source.IsPlaying);

        audio.Enabled = true;
        body.Velocity = root.Transform.Forward * speed;
        GameEngine.Current.Advance(2f);

        Assert.True(source.IsPlaying && source.Loop);
        // The expected pitch is linear in speed: 0 gives IdlePitch, 11 of 22 the midpoint, 22
        // MaxPitch.
        Assert.Equal(MathX.Lerp(audio.IdlePitch, audio.MaxPitch, speed / 22f), source.Pitch, 2);
        audio.Enabled = false;
        Assert.False(source.IsPlaying);
    }
}

/// <summary>The controller's own per-step work, measured over a world that is only flat ground at y = 0 (no simulation to allocate).</summary>
public class VehicleFrameAllocationTests
{
    private sealed class FlatGround : NullPhysicsBackend
    {
        private static bool Ground(Vector3 o, Vector3 d, float radius, float max, int mask, out RaycastHit hit)
        {
            hit = default;
            hit.TriangleIndex = -1;
            // No hit without layer 24 in the mask, for a direction that does not point down (which
            // also keeps the divisor below away from zero), or when the sphere already starts
            // partly below the ground.
            if ((mask & (1 << 24)) == 0 || d.Y >= -1e-6f || o.Y - radius < 0f) return false;
            // A sphere touches when its centre is one radius up: from height 2.3 with radius 1.6
            // straight down, t = 0.7 and the point comes out at y = 0. The direction must have
            // unit length for t to be a distance.
            float t = (o.Y - radius) / -d.Y;
            if (t > max) return false;
            hit.Distance = t;
            hit.Point = o + d * t - MathX.Up * radius;
            hit.Normal = MathX.Up;
            return true;
        }

        public override bool Raycast(Vector3 o, Vector3 d, float max, int mask, QueryTriggerInteraction q, SceneObject? ignore, out RaycastHit hit) => Ground(o, d, 0f, max, mask, out hit);
        public override bool SphereCast(Vector3 o, float radius, Vector3 d, float max, int mask, QueryTriggerInteraction q, SceneObject? ignore, out RaycastHit hit) => Ground(o, d, radius, max, mask, out hit);
        public override Vector3 ClosestPoint(Collider c, Vector3 p) => p;
        public override bool IsSleeping(Rigidbody b) => false;
    }

    [Fact]
    public void Driving_with_the_camera_and_the_engine_sound_allocates_nothing_per_frame()
    {
        using var w = new TruckWorld(ground: false);
        var flat = new FlatGround();
        w.GameEngine.FixedSteppers.Remove(w.Backend);
        Physics.Backend = flat;
        var t = w.Truck(Vector3.Zero);
        var audio = t.GameObject.AddComponent<VehicleAudio>();
        var cam = new SceneObject("Vehicle Camera").AddComponent<VehicleCamera>();
        cam.Follow(t.Transform);
        t.ThrottleInput = 0.6f;
        t.SteerInput = 0.4f;
        t.Body!.Velocity = new Vector3(0f, 0f, 5f);
        // A warm-up, so that one-time work such as JIT compilation and first-use setup is over
        // before counting starts.
        w.Run(0.5f);

        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(4, t.GroundedWheelCount);
        Assert.True(audio.Source!.IsPlaying);
        Assert.True(t.Wheels[0].SpinRate > 0f, "the full grounded path ran");
    }
}
