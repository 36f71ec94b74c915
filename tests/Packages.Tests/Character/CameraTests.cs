/*
 * Checks the follow camera: the event it raises on receiving a character, its snap and pull-in,
 * the look axes, auto-rotation and the aiming view. Rig supplies a world and a camera that has no
 * character yet, and assigning Controller.Character is what starts the following. After that,
 * tests move time with Run or Tick and read yaw, pitch and distance from the controller. Distances
 * are compared loosely where the camera eases towards its goal and tightly where it snaps.
 */
using System.Numerics;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Character;

public class CameraTests
{
    /// <summary>
    /// Hands ownership of the world to the caller, so each test declares a using variable for it
    /// right after the call.
    /// </summary>
    private static (CharacterWorld World, CameraParts Camera) Rig()
    {
        var w = new CharacterWorld();
        var camera = new SceneObject("Main Camera");
        return (w, CharacterBuilder.AddCameraComponents(camera));
    }

    /// <summary>
    /// Fixes two rules: listeners run before the assignment returns, and one raise calls exactly
    /// the listeners registered when it began, even if they add or remove others meanwhile.
    /// </summary>
    [Fact]
    public void Setting_the_character_raises_the_attach_event_inside_the_setter_to_a_snapshot_of_listeners()
    {
        var (w, cam) = Rig();
        using var _ = w;
        var first = w.Character(Vector3.Zero);
        var second = w.Character(new Vector3(10, 0, 0));
        var log = new List<string>();
        bool inSetter = false;

        // Declared before it is assigned because the lambda has to name itself in order to
        // unregister.
        Action<SceneObject> manager = null!;
        manager = ch =>
        {
            log.Add($"manager:{ch.Name}:{inSetter}");
            // Removing itself in mid-raise must not make the raise skip the monitor that follows
            // it.
            EventHub.Unregister(CharacterEvents.CameraAttachCharacter, manager); // attaches once, as the game managers do
            EventHub.Register<bool>(ch, CharacterEvents.AllowGameplayInput, _ => { });
        };
        Action<SceneObject> late = ch => log.Add("late:" + ch.Name);
        Action<SceneObject> monitor = ch =>
        {
            log.Add("monitor:" + ch.Name);
            EventHub.Register(CharacterEvents.CameraAttachCharacter, late); // registered during the raise: not called by it
        };
        EventHub.Register(CharacterEvents.CameraAttachCharacter, manager);
        EventHub.Register(CharacterEvents.CameraAttachCharacter, monitor);

        first.Root.Name = "First";
        second.Root.Name = "Second";
        // With the controller disabled, no per-frame update could raise the event, so it has to
        // come from the setter.
        cam.Controller.Enabled = false;
        // True only during the assignment. A raise put off until later would log False.
        inSetter = true;
        cam.Controller.Character = first.Root;
        inSetter = false;
        cam.Controller.Enabled = true;
        Assert.Equal(new[] { "manager:First:True", "monitor:First" }, log);

        log.Clear();
        // The manager has removed itself and the monitor is removed here, so the second raise
        // should reach only the late listener, which the first one registered.
        EventHub.Unregister(CharacterEvents.CameraAttachCharacter, monitor);
        cam.Controller.Character = second.Root;
        Assert.Equal(new[] { "late:Second" }, log);
        Assert.Same(cam.Controller, CameraController.ForCharacter(second.Root));
        // The lookup follows the current assignment: the earlier character no longer leads to this
        // camera.
        Assert.Null(CameraController.ForCharacter(first.Root));
    }

    /// <summary>
    /// No tick runs between the assignment and the first checks, so the setter alone must put the
    /// camera in place.
    /// </summary>
    [Fact]
    public void The_camera_snaps_behind_the_character_and_pulls_in_before_a_wall()
    {
        var (w, cam) = Rig();
        using var _ = w;
        var c = w.Character(new Vector3(0, 0, 0));
        c.Root.Transform.Rotation = Rotation.Euler(0f, 90f, 0f); // facing east
        cam.Controller.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        cam.Controller.Character = c.Root;

        var pivot = new Vector3(0, cam.Controller.PivotHeight, 0);
        var pos = cam.Controller.Transform.Position;
        Assert.Equal(cam.Controller.Distance, Vector3.Distance(pos, pivot), 3);
        Assert.True(pos.X < -3f, $"camera at {pos}"); // behind, to the west
        Assert.InRange(MathX.Yaw(cam.Controller.Transform.Forward), 89f, 91f);

        // The wall's near face is 2.5 west of the character, between it and the camera, so the
        // camera may be no further out than that.
        w.Block(new Vector3(-3, 0, -5), new Vector3(-2.5f, 6, 5), "Building");
        w.Run(0.1f);
        float d = Vector3.Distance(cam.Controller.Transform.Position, pivot);
        Assert.InRange(d, cam.Controller.MinDistance, 2.5f);

        // Back in the open the camera returns to its full distance.
        SceneObject.DestroyImmediate(SceneObject.Find("Building"));
        w.Run(3f);
        // One decimal only, because the camera eases outwards and approaches the full distance
        // gradually.
        Assert.Equal(cam.Controller.Distance, Vector3.Distance(cam.Controller.Transform.Position, pivot), 1);

        // After its object is moved away the snap brings it straight back.
        cam.Controller.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        cam.Controller.ImmediatePosition();
        // Exact equality holds because the snap computes the pose afresh from the same orbit and
        // keeps nothing of the moved transform.
        Assert.Equal(pos, cam.Controller.Transform.Position);
    }

    /// <summary>
    /// Yaw is axis × degrees per unit × sensitivity: 2 × 3 × 1 = 6, or 12 and 3 at sensitivities 2
    /// and 0.5. The vertical axis is half as large, so pitch changes by half the yaw, and a
    /// positive value lowers it.
    /// </summary>
    [Theory]
    [InlineData(1f, 6f)]
    [InlineData(2f, 12f)]
    [InlineData(0.5f, 3f)]
    public void The_look_axes_turn_the_view_by_the_sensitivity(float sensitivity, float expectedYaw)
    {
        var (w, cam) = Rig();
        using var _ = w;
        var c = w.Character(Vector3.Zero);
        cam.Controller.Character = c.Root;
        cam.Controller.RotationSensitivity = sensitivity;
        cam.Controller.DegreesPerUnit = 3f;
        Input.SetAxis("Mouse X", 2f);
        Input.SetAxis("Mouse Y", 1f);
        w.GameEngine.Tick(CharacterWorld.Dt);
        Input.SetAxis("Mouse X", 0f);
        Input.SetAxis("Mouse Y", 0f);
        // A second tick with the axes at rest shows that the view neither lags behind the input
        // nor drifts on after it.
        w.GameEngine.Tick(CharacterWorld.Dt);

        Assert.Equal(expectedYaw, cam.Controller.Yaw, 3);
        Assert.Equal(cam.Controller.DefaultPitch - expectedYaw / 2f, cam.Controller.Pitch, 3);

        cam.Handler.Enabled = false; // the driving ability turns the handler off
        Input.SetAxis("Mouse X", 5f);
        w.GameEngine.Tick(CharacterWorld.Dt);
        Assert.Equal(expectedYaw, cam.Controller.Yaw, 3);
    }

    /// <summary>
    /// The character walks east, so a view behind it has a yaw of 90. With the option off, the yaw
    /// must stay at 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Auto_rotation_swings_the_view_behind_a_walking_character_only_when_on(bool autoRotate)
    {
        var (w, cam) = Rig();
        using var _ = w;
        var c = w.Character(Vector3.Zero);
        cam.Controller.Character = c.Root;
        cam.Handler.AutoRotate = autoRotate;
        var view = new SceneObject("Fixed view");
        // Steering relative to the camera itself would turn "east" along with the swinging view,
        // and the heading would never settle.
        c.Handler.View = view.Transform; // walk east relative to a fixed north-looking view
        Input.SetAxis("Horizontal", 1f);
        w.Run(3f);

        float yaw = cam.Controller.Yaw;
        // DeltaAngle compares around the circle, so a yaw that differs by a full turn still counts
        // as equal.
        if (autoRotate) Assert.InRange(MathX.DeltaAngle(yaw, 90f), -2f, 2f);
        else Assert.InRange(MathX.DeltaAngle(yaw, 0f), -0.01f, 0.01f);
    }

    [Fact]
    public void With_a_tool_in_hand_the_screen_centre_falls_on_the_ground_a_few_metres_ahead_when_looking_a_little_down()
    {
        var (w, cam) = Rig();
        using var _ = w;
        var c = w.Character(Vector3.Zero);
        var equipment = new Island.Packages.Inventory.ItemCollection("Equipment", 2);
        equipment.Add(new Island.Packages.Inventory.ItemDefinition(100, "枪/GUN", Island.Packages.Inventory.ItemCategory.Tool)
            { EquipSlot = Island.Packages.Inventory.EquipSlot.Tool, AmmoType = 0 }, 1);
        // Binding the holder to a collection that has a tool in it is what puts the camera into
        // its aiming view.
        c.Root.AddComponent<ToolHolder>().Bind(equipment, equipment);
        cam.Controller.Character = c.Root;
        w.Run(0.5f);
        Assert.True(cam.Controller.Aiming);

        foreach (float yaw in new[] { 0f, 135f })
            foreach (float pitch in new[] { 10f, 15f, 20f })
            {
                // Each pair of angles gets a second to settle before the ray is cast. Two yaws
                // guard against an offset that is right in only one direction.
                cam.Controller.SetOrbit(yaw, pitch);
                w.Run(1f);
                var t = cam.Controller.Transform;
                Assert.True(Physics.Raycast(t.Position, t.Forward, out var hit, 50f), $"yaw {yaw} pitch {pitch}: no ground");
                var ahead = hit.Point - CharacterWorld.Feet(c);
                // Measures along the level look direction only, so a sideways shoulder offset does
                // not count as distance ahead.
                float along = Vector3.Dot(new Vector3(ahead.X, 0f, ahead.Z), Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z)));
                Assert.InRange(along, 2f, 10f);
                Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
            }

        // Putting the tool away brings the view back to its walking distance.
        equipment.Clear();
        w.Run(3f);
        Assert.False(cam.Controller.Aiming);
        Assert.Equal(cam.Controller.Distance, cam.Controller.CurrentDistance, 1);
    }

    /// <summary>
    /// The layer alone decides whether an obstacle affects the camera: the slab is identical in
    /// each row.
    /// </summary>
    [Theory]
    [InlineData(30, false)] // a creature: passing it keeps the view where it is
    [InlineData(16, false)] // a small object
    [InlineData(11, true)]  // the truck pulls the view in, though never nearer than its minimum
    [InlineData(9, true)]   // and a building
    public void Only_fixed_things_pull_the_view_in_and_never_into_the_helmet(int layer, bool pullsIn)
    {
        var (w, cam) = Rig();
        using var _ = w;
        var c = w.Character(Vector3.Zero);
        cam.Controller.Character = c.Root;
        // The slab's near face is 0.8 behind the character, closer than MinDistance. Layers that
        // pull the view in must therefore stop exactly at the minimum, and the others must leave
        // the full distance.
        w.Block(new Vector3(-3, 0, -1.2f), new Vector3(3, 4, -0.8f), "Obstacle", layer);
        w.Run(0.5f);
        float d = cam.Controller.CurrentDistance;
        if (pullsIn) Assert.Equal(cam.Controller.MinDistance, d, 2);
        else Assert.Equal(cam.Controller.Distance, d, 2);
        // Guards the setting itself: lowering MinDistance below 1.2 would still pass the
        // comparison above.
        Assert.True(cam.Controller.MinDistance >= 1.2f);
    }
}
