/*
 * Checks entering and leaving a vehicle through the drive ability, including what is switched off
 * for the ride and restored afterwards. The Rig puts a character in front of a truck block, swaps
 * the built-in drive ability for one that logs its override calls, and adds a vehicle camera and a
 * main camera. Tests enter by pressing Drive and leave by executing an event on the character.
 * They then compare transforms, enabled flags, the call log and the world's event list.
 */
using System.Numerics;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Engine;

namespace Island.Packages.Tests.Character;

public class VehicleDriveTests
{
    private sealed class Truck : Component, IDrivableVehicle
    {
        public Component? VehicleAudio { get; set; }
        public float HandbrakeInput { get; set; }
        /// <summary>
        /// Starts above zero so that the 0 expected after an exit shows a real reset and not an
        /// untouched default.
        /// </summary>
        public float ThrottleInput { get; set; } = 0.8f;
        public bool ExitLeftFree { get; set; }
        public bool ExitRightFree { get; set; }
        public bool ExitFrontFree { get; set; }
        public bool ExitBackFree { get; set; }
    }

    /// <summary>
    /// Has no behaviour; the tests only watch its Enabled flag being turned on for the ride and off
    /// after it.
    /// </summary>
    private sealed class Sound : Component { }

    private sealed class VehicleCam : Component, IVehicleCamera
    {
        public Transform? Target;
        public void Follow(Transform? target) => Target = target;
    }

    /// <summary>The game's changes come as overrides: a gate and the driver's attachment.</summary>
    private sealed class GatedDrive : VehicleDriveAbility
    {
        public bool Allowed = true;
        public List<string> Calls = new();
        protected override void OnVehicleAssigned(IDrivableVehicle vehicle) => Calls.Add("assigned");
        /// <summary>
        /// The call is logged before the answer is given, so a refused attempt still shows that the
        /// gate was asked. Tests change the answer through Allowed.
        /// </summary>
        protected override bool IsDrivingAllowed(IDrivableVehicle vehicle) { Calls.Add("gate"); return Allowed; }
        protected override void OnDrivingRefused(IDrivableVehicle vehicle) => Calls.Add("refused");
        protected override void OnVehicleReleased(IDrivableVehicle vehicle) => Calls.Add("released");
    }

    private sealed class Rig : IDisposable
    {
        public readonly CharacterWorld World = new();
        public readonly CharacterParts Character;
        public readonly GatedDrive Drive;
        public readonly Truck Truck;
        public readonly CameraParts Camera;
        public readonly VehicleCam VehicleCamera;
        public readonly SceneObject Visual;

        public Rig()
        {
            Character = World.Character(Vector3.Zero);
            // The builder's own drive ability has to go first, or two abilities would answer the
            // same Drive press. From here on, use the Rig's Drive and not Character.Drive.
            SceneObject.DestroyImmediate(Character.Drive);
            Drive = Character.Root.AddComponent<GatedDrive>();
            // Stands in for the character's visible body: a child object that must be hidden while
            // driving.
            Visual = new SceneObject("Body");
            Visual.Transform.SetParent(Character.Root.Transform, false);
            // The block begins 0.5 ahead of the character at the origin, which is near enough for
            // the ability to find it. The third test depends on this when it turns the character
            // round.
            var truck = World.Block(new Vector3(-1.5f, 0, 0.5f), new Vector3(1.5f, 2.5f, 6f), "Truck", layer: 11);
            Truck = truck.AddComponent<Truck>();
            Truck.VehicleAudio = truck.AddComponent<Sound>();
            // Audio and vehicle camera start disabled, so finding them enabled after entry proves
            // that the ability did it.
            Truck.VehicleAudio.Enabled = false;
            var vc = new SceneObject("Vehicle Camera");
            // A position away from the origin makes the camera's return to zero on exit visible.
            vc.Transform.Position = new Vector3(4, 4, 4);
            VehicleCamera = vc.AddComponent<VehicleCam>();
            VehicleCamera.Enabled = false;
            Drive.VehicleCamera = VehicleCamera;
            Camera = CharacterBuilder.AddCameraComponents(new SceneObject("Main Camera"));
            Camera.Controller.Character = Character.Root;
            // Lets the character settle on the ground before a test presses anything.
            World.Run(0.2f);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Entering_seats_the_character_and_an_exit_event_puts_it_out_beside_the_vehicle()
    {
        using var r = new Rig();
        var c = r.Character;
        r.World.Press("Drive");

        Assert.True(r.Drive.IsDriving);
        Assert.Same(r.Truck.Transform, c.Root.Transform.Parent);
        // The seat is given in the truck's local space, so the character is carried along when the
        // truck moves.
        Assert.Equal(r.Drive.SeatOffset, c.Root.Transform.LocalPosition);
        Assert.True(c.Body.IsKinematic);
        Assert.False(c.Capsule.Enabled);
        Assert.False(c.Handler.Enabled);
        Assert.False(r.Camera.Controller.Enabled);
        Assert.False(r.Camera.Handler.Enabled);
        Assert.False(r.Visual.ActiveSelf);
        Assert.True(r.VehicleCamera.Enabled);
        Assert.Same(r.Truck.Transform, r.VehicleCamera.Target);
        Assert.True(r.Truck.VehicleAudio!.Enabled);
        // The vehicle is assigned before the gate is asked, which lets an override of the gate
        // rely on the assignment having been made.
        Assert.Equal(new[] { "assigned", "gate" }, r.Drive.Calls);
        // A full second of simulation would let gravity or the movement code shift the character,
        // or start a fall, if driving did not hold them off.
        r.World.Run(1f);
        Assert.Equal(r.Drive.SeatOffset, c.Root.Transform.LocalPosition); // the controller leaves a driver alone
        Assert.DoesNotContain(r.World.Events, e => e.Contains("Fall"));

        r.Truck.Transform.Rotation = Rotation.Euler(5f, 30f, 0f); // the truck drove off and tilts
        r.Truck.ExitLeftFree = true;
        // With left and front both free, front must win, because the later side in the order left,
        // right, front, back replaces the earlier one.
        r.Truck.ExitFrontFree = true;
        EventHub.Execute(c.Root, CharacterEvents.ExitVehicle);

        Assert.False(r.Drive.IsDriving);
        Assert.Null(c.Root.Transform.Parent);
        // The exit offset goes through the truck's present rotation, so the expected point follows
        // its 30 degree turn and 5 degree tilt.
        var expected = r.Truck.Transform.TransformPoint(r.Drive.ExitFrontOffset);
        Assert.True(Vector3.Distance(expected, c.Root.Transform.Position) < 1e-3f);
        var euler = c.Root.Transform.EulerAngles;
        // The seated character tilted with its parent; on exit X and Z must return to zero so that
        // it stands upright. Y is left unchecked.
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Z, 3);
        Assert.False(c.Body.IsKinematic);
        Assert.True(c.Capsule.Enabled && c.Handler.Enabled && r.Visual.ActiveSelf);
        Assert.True(r.Camera.Controller.Enabled && r.Camera.Handler.Enabled);
        Assert.False(r.VehicleCamera.Enabled);
        Assert.Equal(Vector3.Zero, r.VehicleCamera.Transform.Position);
        Assert.False(r.Truck.VehicleAudio.Enabled);
        // The abandoned truck must not roll on: handbrake fully on, throttle at zero.
        Assert.Equal(1f, r.Truck.HandbrakeInput);
        Assert.Equal(0f, r.Truck.ThrottleInput);
        Assert.False(r.Drive.Assigned);
        Assert.Equal(new[] { "assigned", "gate", "released" }, r.Drive.Calls);
        // The filter "Driv" matches both the "Driving" state and the "Drive" ability. The state
        // change is reported before the ability's start or stop, on the way in and on the way out.
        Assert.Equal(new[] { "Driving:True", "Start:Drive", "Driving:False", "Stop:Drive" },
            r.World.Events.Where(e => e.Contains("Driv")));
    }

    /// <summary>
    /// Each row gives the free sides and the winner. Left and right free gives right; front and
    /// back free gives back; with none free the character is still released, at the seat's
    /// position.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, "seat")]
    [InlineData(true, false, false, false, "left")]
    [InlineData(true, true, false, false, "right")]
    [InlineData(false, false, true, true, "back")]
    [InlineData(true, false, true, false, "front")]
    public void The_last_free_side_of_left_right_front_back_is_the_exit(bool left, bool right, bool front, bool back, string side)
    {
        using var r = new Rig();
        r.World.Press("Drive");
        r.Truck.ExitLeftFree = left;
        r.Truck.ExitRightFree = right;
        r.Truck.ExitFrontFree = front;
        r.Truck.ExitBackFree = back;
        // Uses the underwater event instead of ExitVehicle, so this second way out is shown to
        // choose its side by the same rule.
        EventHub.Execute(r.Character.Root, CharacterEvents.VehicleIsUnderWater);

        var offset = side switch
        {
            "left" => r.Drive.ExitLeftOffset,
            "right" => r.Drive.ExitRightOffset,
            "front" => r.Drive.ExitFrontOffset,
            "back" => r.Drive.ExitBackOffset,
            _ => r.Drive.SeatOffset,
        };
        Assert.True(Vector3.Distance(r.Truck.Transform.TransformPoint(offset), r.Character.Root.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Entering_is_refused_when_blocked_right_after_an_exit_and_when_the_gate_says_no()
    {
        using var r = new Rig();
        var c = r.Character;

        // The block is a switch kept on the character: it holds until the same event is sent with
        // false.
        EventHub.Execute(c.Root, CharacterEvents.BlockTruck, true);
        r.World.Press("Drive");
        Assert.False(r.Drive.IsActive);
        EventHub.Execute(c.Root, CharacterEvents.BlockTruck, false);

        r.World.Press("Drive");
        Assert.True(r.Drive.IsDriving);
        EventHub.Execute(c.Root, CharacterEvents.ExitVehicle);
        // Puts the character back in front of the truck, so the refusal that follows comes from
        // the recent exit and not from having no vehicle in reach.
        c.Root.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        r.World.Press("Drive");
        Assert.False(r.Drive.IsActive); // within a second of leaving
        r.World.Run(1f);

        r.Drive.Allowed = false;
        // Drops the calls of the earlier ride so that the list below holds this attempt alone.
        r.Drive.Calls.Clear();
        r.World.Press("Drive");
        Assert.False(r.Drive.IsActive);
        Assert.Null(c.Root.Transform.Parent);
        Assert.False(c.Body.IsKinematic);
        // A refusal comes after the assignment but leaves no trace on the character: no parent,
        // body not kinematic, and "refused" in place of "released".
        Assert.Equal(new[] { "assigned", "gate", "refused" }, r.Drive.Calls);
        Assert.False(r.Drive.StartAllowed);

        c.Root.Transform.Rotation = Rotation.Euler(0, 180, 0); // looking away: no vehicle ahead
        // The wait outlasts the one-second pause after an exit and the gate is opened again, which
        // leaves the direction the character faces as the reason tested here.
        r.World.Run(1.1f);
        r.Drive.Allowed = true;
        r.World.Press("Drive");
        Assert.False(r.Drive.IsActive);
    }
}
