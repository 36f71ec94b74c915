/*
 * Checks the truck's life from spawn to replacement, along with its pedals, exit sides, boost and
 * the platform that calls it. Except for the pure pedal calculation, each test builds its own
 * TruckWorld, advances it in fixed steps and reads the spawn count, the flags of VehicleInput and
 * the recorded driver events. Timed behaviour is bracketed by one assertion shortly before the
 * expected moment and one shortly after. Home height decides the scenario: 0 puts the truck under
 * the water level of 10, while 20 keeps it dry.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Vehicles;

namespace Island.Game.Tests.Truck;

public class TruckTests
{
    [Theory]
    // forward, reverse, speed -> throttle, brake
    [InlineData(1f, 0f, 5f, 1f, 0f)]       // rolling forwards: pedals as they are
    [InlineData(0.3f, 0.6f, 5f, 0.3f, 0.6f)]
    [InlineData(0f, 0.7f, 0f, -0.7f, 0f)]  // brake from a standstill reverses
    [InlineData(0f, 0.7f, -3f, -0.7f, 0f)] // and keeps reversing while rolling back
    [InlineData(0.8f, 0f, -3f, 0f, 0.8f)]  // throttle while rolling back brakes
    [InlineData(0.8f, 0f, 0f, 0.8f, 0f)]   // throttle from a standstill drives
    [InlineData(0.05f, 0.05f, 0f, 0f, 0f)] // inside the dead zone nothing
    public void Pedals_follow_the_speed(float forward, float reverse, float speed, float throttle, float brake)
    {
        // The result pairs throttle with brake. A negative throttle means reverse, so with reverse
        // 0.7 at speed 0 the brake stays 0 and the throttle becomes -0.7.
        Assert.Equal((throttle, brake), VehicleInput.Pedals(forward, reverse, speed));
    }

    [Fact]
    public void A_truck_nobody_drove_sinks_smokes_blinks_seven_times_and_is_replaced_once_by_a_reset_pooled_truck()
    {
        using var w = new TruckWorld(homeHeight: 0f); // home below the water level
        var first = w.Start();
        var truck = w.Truck;
        // Holding on to this renderer across the replacement works because the pool returns the
        // same truck, which is asserted further down.
        var mesh = first.TruckMeshes[0];
        Assert.Equal(1, w.Respawner.SpawnCount);

        // The flag must turn on between 1.9 s and 2.1 s after the spawn, which brackets the
        // check's two-second wait.
        w.Run(1.9f);
        Assert.False(first.needRespawn); // the first pass only waits
        w.Run(0.2f);
        Assert.True(first.needRespawn);
        Assert.True(first.Smoke!.ActiveSelf);
        Assert.Empty(w.Events); // no driver: nothing is addressed to one

        int blinks = 0, steps = 0;
        bool wasOn = true;
        // Steps singly so that no blink is missed, and ends at the second spawn. The bound of
        // about 6 s keeps a truck that is not replaced from looping forever.
        for (; steps < (int)(6f / TruckWorld.Dt) && w.Respawner.SpawnCount == 1; steps++)
        {
            w.Run(TruckWorld.Dt);
            // Counts changes from off to on. Starting with wasOn true keeps the initially visible
            // mesh from counting as a blink.
            if (!wasOn && mesh.Enabled) blinks++;
            wasOn = mesh.Enabled;
        }
        Assert.Equal(2, w.Respawner.SpawnCount);
        Assert.Equal(VehicleInput.Blinks, blinks);
        // Counting starts at 2.1 s, up to 0.2 s after the sink itself, so the measured span may be
        // shorter than the full 4.4 s.
        Assert.InRange(steps * TruckWorld.Dt, 4.2f, 4.45f); // about 4.4 s from the sink
        w.Run(0.5f);
        Assert.Equal(2, w.Respawner.SpawnCount);

        // The pool hands the same truck back, parked afresh at home.
        Assert.Same(truck, w.Truck);
        Assert.False(first.needRespawn);
        Assert.False(first.Smoke.ActiveSelf);
        Assert.True(mesh.Enabled);
        Assert.True(first.truckStorageTrigger!.ActiveSelf);
        Assert.Equal(1f, first.target!.HandbrakeInput);
        // With the 0.5 s already run this makes about 1.7 s since the replacement, still short of
        // the two-second check. The further second below takes it to 2.7 s and past the check.
        w.Run(1.2f);
        Assert.Equal(2, w.Respawner.SpawnCount);
        Assert.False(first.needRespawn);
        // Still under water: its check restarted with it, so it sinks again.
        w.Run(1f);
        Assert.True(first.needRespawn);
    }

    [Fact]
    public void A_driven_truck_under_water_puts_the_driver_out_and_is_replaced_once_at_home()
    {
        using var w = new TruckWorld(homeHeight: 20f);
        var truck = w.Start();
        w.Drive(truck);
        w.Run(2.1f);
        Assert.False(truck.needRespawn);
        // Moves the truck from its dry height of 21 to y = 0, below the water level, and away from
        // home in x so that the later position check proves a return.
        w.Truck.Transform.Position = new Vector3(30f, 0f, 0f);
        w.Run(2f);
        // The order matters here: the interface is hidden, then the driver is told about the
        // water, then the truck is blocked.
        Assert.Equal([$"{HubEvents.OnShowUI}(False)", HubEvents.VehicleIsUnderWater, $"{HubEvents.OnBlockTruck}(True)"], w.Events);

        w.Run(4.6f);
        Assert.Equal(2, w.Respawner.SpawnCount); // the driver's event and the direct call replace it once
        Assert.Equal([$"{HubEvents.OnBlockTruck}(False)", HubEvents.VehicleIsDestroyed], w.Events.Skip(3));
        // The respawner places a truck one unit above its own position, so a home at 20 gives 21.
        Assert.Equal(new Vector3(0f, 21f, 0f), w.Truck.Transform.Position);
        // The replaced truck must have let go of its driver; a listener left behind would react to
        // that driver's next drive.
        Assert.Equal(0, EventHub.ListenerCount(HubEvents.OnCharacterDriving, w.Driver));
    }

    [Fact]
    public void The_respawner_drops_the_previous_character_when_another_arrives()
    {
        using var w = new TruckWorld(homeHeight: 20f);
        w.Start();
        w.Respawner.UnsubscribeCharacter();
        var next = new SceneObject("Next");
        // Raised without a target object, unlike the events below, which are addressed to one
        // character. The attachment itself spawns the second truck.
        EventHub.Execute(HubEvents.OnCameraAttachCharacter, next);
        Assert.Equal(2, w.Respawner.SpawnCount);

        // Both events would replace the truck if the respawner still listened to the old driver,
        // so the unchanged count of 2 shows the subscriptions are gone. The same respawn event on
        // the new character then brings it to 3.
        EventHub.Execute(w.Driver, HubEvents.OnRespawn);
        EventHub.Execute(w.Driver, HubEvents.VehicleIsDestroyed);
        Assert.Equal(2, w.Respawner.SpawnCount);
        EventHub.Execute(next, HubEvents.OnRespawn);
        Assert.Equal(3, w.Respawner.SpawnCount);
    }

    [Fact]
    public void The_exit_button_asks_to_leave_once_per_drive_and_the_storage_opens_again_two_seconds_after()
    {
        using var w = new TruckWorld(homeHeight: 20f);
        var truck = w.Start();
        w.Drive(truck);
        Assert.False(truck.truckStorageTrigger!.ActiveSelf);

        for (int press = 0; press < 3; press++)
        {
            // Held for five steps and released for five, three times over. One exit event in total
            // shows that neither holding nor pressing again repeats the request within a drive.
            Input.SetButton(truck.exitVehicleKey, true);
            w.Run(0.1f);
            Input.SetButton(truck.exitVehicleKey, false);
            w.Run(0.1f);
        }
        Assert.Single(w.Events, HubEvents.OnExitVehicle);

        w.Leave();
        w.Run(1.9f);
        // The trigger stays closed at 1.9 s and is open at 2.1 s, so the delay counts from leaving
        // and not from the button press.
        Assert.False(truck.truckStorageTrigger.ActiveSelf);
        w.Run(0.2f);
        Assert.True(truck.truckStorageTrigger.ActiveSelf);

        w.Drive(truck); // a new drive may leave again
        Input.SetButton(truck.exitVehicleKey, true);
        w.Run(0.1f);
        // The count covers the whole test: one event from the first drive and one from this drive.
        Assert.Equal(2, w.Events.Count(e => e == HubEvents.OnExitVehicle));
    }

    [Fact]
    public void Driving_state_changes_nothing_while_the_gate_is_closed()
    {
        using var w = new TruckWorld(homeHeight: 20f);
        var truck = w.Start();
        // Assigns the driver without setting allowedByLevel, which TruckWorld.Drive does. The
        // driving event therefore reaches a truck whose gate is closed, and the driving flag,
        // storage trigger and events must stay as they were.
        truck.AssignDriver(w.Driver);
        Assert.False(truck.CheckDrivingIsLock()); // no gate: closed
        EventHub.Execute(w.Driver, HubEvents.OnCharacterDriving, true);
        Assert.False(truck.characterIsDriving);
        Assert.True(truck.truckStorageTrigger!.ActiveSelf);
        Assert.Empty(w.Events);
    }

    [Theory]
    // blocked sides (left, right, front, back) -> chosen side
    [InlineData("", "left")]
    [InlineData("L", "right")]
    [InlineData("LR", "front")]
    [InlineData("LRF", "back")]
    [InlineData("LRFB", "none")] // nothing ever free: no flag
    public void The_exit_is_the_first_free_side(string blocked, string chosen)
    {
        using var w = new TruckWorld(homeHeight: 20f);
        var truck = w.Start();
        BlockSides(w, blocked);
        // Runs one step between placing the walls and probing, so the probe works on a physics
        // world that has been stepped with them.
        w.Run(TruckWorld.Dt);
        truck.ProbeExitSide();
        Assert.Equal(chosen, Side(truck));
        // The probe's result must also reach the vehicle controller, so its flags are compared
        // with those of the input.
        Assert.Equal(truck.rightSideExit, truck.target!.ExitRightFree);
        Assert.Equal(truck.backSideExit, truck.target.ExitBackFree);
    }

    [Fact]
    public void With_every_side_blocked_the_last_free_side_is_kept()
    {
        using var w = new TruckWorld(homeHeight: 20f);
        var truck = w.Start();
        // With the left wall alone the probe settles on right. The second call adds the other
        // three walls, and right must survive although it is now blocked. The same four walls
        // before a first probe give no side at all.
        BlockSides(w, "L");
        w.Run(TruckWorld.Dt);
        truck.ProbeExitSide();
        BlockSides(w, "RFB");
        w.Run(TruckWorld.Dt);
        truck.ProbeExitSide();
        Assert.Equal("right", Side(truck));
    }

    private static void BlockSides(TruckWorld w, string sides)
    {
        // The driver position in world space: home at 20, spawn one unit above it, and the seat
        // one unit above the truck's root. The walls' near faces lie 1.75 to the sides and 2.75 to
        // front and back, inside the probe distances of 3 and 4 set in TruckWorld. The heights
        // hold for homeHeight 20 alone.
        var seat = new Vector3(0f, 22f, 0f);
        if (sides.Contains('L')) w.Block(seat + new Vector3(-2f, 0f, 0f), new Vector3(0.5f, 3f, 3f));
        if (sides.Contains('R')) w.Block(seat + new Vector3(2f, 0f, 0f), new Vector3(0.5f, 3f, 3f));
        if (sides.Contains('F')) w.Block(seat + new Vector3(0f, 0f, 3f), new Vector3(3f, 3f, 0.5f));
        if (sides.Contains('B')) w.Block(seat + new Vector3(0f, 0f, -3f), new Vector3(3f, 3f, 0.5f));
    }

    /// <summary>
    /// Tests the flags in the same order of preference as the probe and yields "none" when no flag
    /// is set.
    /// </summary>
    private static string Side(VehicleInput t) =>
        t.leftSideExit ? "left" : t.rightSideExit ? "right" : t.frontSideExit ? "front" : t.backSideExit ? "back" : "none";

    [Theory]
    [InlineData(10f, true)]
    [InlineData(50f, false)]
    public void The_boost_pushes_only_below_its_top_speed(float speed, bool pushes)
    {
        using var w = new TruckWorld(homeHeight: 20f);
        var o = new SceneObject("Boosted");
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        o.AddComponent<BoxCollider>();
        var nitro = o.AddComponent<VehicleNitro>();
        w.Run(TruckWorld.Dt);
        // Set after a first step, so the speed under test is in place when the key goes down.
        // Gravity is off, which leaves the boost as the force to be seen along z.
        body.Velocity = new Vector3(0f, 0f, speed);
        Input.SetKey(nitro.key, true);
        w.Run(0.2f);
        // The margin of 0.5 keeps small numerical changes in speed from passing as a push.
        Assert.Equal(pushes, body.Velocity.Z > speed + 0.5f);
    }

    [Theory]
    [InlineData(false, 1)]                                // falls flat: calls the truck at the first check
    [InlineData(true, MobileTruckRespawner.MaxChecks)]    // held tilted: gives up after the last check and calls it anyway
    public void A_mobile_platform_calls_the_truck_to_itself_and_disappears(bool tilted, int checks)
    {
        using var w = new TruckWorld(homeHeight: 20f);
        w.Start();
        var ground = new SceneObject("Ground") { Layer = 24 };
        ground.Transform.Position = new Vector3(40f, 14f, 0f);
        // Centred at 14 and 2 high, so the top lies at 15. Its layer 24 matches the mask given to
        // the platform below, which finds the ground through it.
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 2f, 20f);
        var platform = new SceneObject("Platform");
        platform.Transform.Position = new Vector3(40f, 30f, 0f);
        platform.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.4f, 3f);
        var body = platform.AddComponent<Rigidbody>();
        var caller = platform.AddComponent<MobileTruckRespawner>();
        caller.mtr_layersWhenPosition = 1 << 24;
        w.Run(TruckWorld.Dt);
        Assert.Equal(20f, platform.Transform.Position.Y, 0.5f); // 5 above the ground's top
        if (tilted)
        {
            // A kinematic body no longer falls or settles, so the platform keeps its 30 degree
            // tilt and fails the checks until they run out.
            body.IsKinematic = true;
            platform.Transform.Rotation = Rotation.Euler(30f, 0f, 0f);
        }

        // Allows 2.1 s per permitted check, enough for the tilted case to use them all; the flat
        // case ends sooner.
        Assert.True(w.RunUntil(() => w.Respawner.SpawnCount == 2, 2.1f * MobileTruckRespawner.MaxChecks));
        Assert.Equal(checks, caller.Checks);
        var at = w.Truck.Transform.Position;
        Assert.Equal(40f, at.X, 0.5f);
        Assert.Equal(platform.Transform.Position.Y + 1f, at.Y, 0.1f); // on the platform, which fell flat onto the ground (or was held)
        // On the ground the platform's centre rests near 15.2, which puts the truck near 16.2. The
        // held platform stays near 20, so the range does not apply to it.
        if (!tilted) Assert.InRange(at.Y, 15f, 17f);
        // Shows the truck stands level. Had it taken over the platform's 30 degree tilt, the
        // product would be 0.5 instead of about 0.
        Assert.Equal(0f, MathF.Abs(Vector3.Dot(w.Truck.Transform.Up, MathX.Forward)), 0.01f);
        w.Run(0.6f);
        Assert.False(platform.IsAlive);
    }
}
