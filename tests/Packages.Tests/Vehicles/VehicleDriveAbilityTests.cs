/*
 * Takes a character through one whole trip: enter with the Drive button, drive, then leave through
 * the ExitVehicle event. The camera and engine sound start switched off, so finding them on while
 * driving and off afterwards shows that the ability controls both. Entering goes through button
 * input and is given frames to run, while leaving is checked straight after the event, with no
 * frame between.
 */
using System.Numerics;
using Island.Engine.Audio;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Packages.Vehicles;
using Island.Engine;

namespace Island.Packages.Tests.Vehicles;

/// <summary>The character layer's driving ability with the real truck, camera and engine sound.</summary>
public class VehicleDriveAbilityTests
{
    [Fact]
    public void A_character_beside_the_truck_gets_in_drives_and_gets_out()
    {
        using var w = new TruckWorld();
        var t = w.Truck(new Vector3(0f, 0.5f, 0f));
        var audio = t.GameObject.AddComponent<VehicleAudio>();
        audio.Enabled = false;
        var camObject = new SceneObject("Vehicle Camera");
        var cam = camObject.AddComponent<VehicleCamera>();
        cam.Enabled = false;
        // Standing at the left side step, facing it.
        var character = new SceneObject("Player");
        // The step's outer face is at x = -3.5, so the character stands 0.45 m away from it; a yaw
        // of 90 turns it towards +X, to the truck.
        character.Transform.SetPositionAndRotation(new Vector3(-3.5f - 0.45f, 0.05f, 0.2f), Rotation.Euler(0f, 90f, 0f));
        var parts = CharacterBuilder.AddCharacterComponents(character);
        parts.Drive.VehicleCamera = cam;
        parts.Swim.UseSeaLevel = false; // the test ground lies far below the sea
        w.Run(1f);

        Input.SetButton("Drive", true);
        w.Run(TruckWorld.Dt);
        Input.SetButton("Drive", false);
        w.Run(TruckWorld.Dt);

        Assert.True(parts.Drive.IsDriving);
        Assert.Same(t, parts.Drive.Vehicle);
        Assert.Same(t.Transform, character.Transform.Parent);
        Assert.True(cam.Enabled && audio.Enabled);
        Assert.True(t.GameObject.GetComponent<AudioSource>()!.IsPlaying);

        t.HandbrakeInput = 0f;
        t.ThrottleInput = 1f;
        w.Run(3f);
        Assert.True(t.Speed > 5f, "the seated character does not hold the truck back");
        Assert.True(Vector3.Distance(cam.Transform.Position, t.Transform.Position) > 5f);

        EventHub.Execute(character, CharacterEvents.ExitVehicle);

        Assert.False(parts.Drive.IsDriving);
        Assert.Null(character.Transform.Parent);
        // Throttle was still 1 when the event was sent, so leaving must itself clear it and set
        // the handbrake.
        Assert.Equal(1f, t.HandbrakeInput);
        Assert.Equal(0f, t.ThrottleInput);
        Assert.False(cam.Enabled || audio.Enabled);
        Assert.False(t.GameObject.GetComponent<AudioSource>()!.IsPlaying);
        w.Run(6f);
        Assert.True(MathF.Abs(t.Speed) < 0.05f, "the handbrake the driver left on stops it");
    }
}
