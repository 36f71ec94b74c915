/*
 * Runs characters through jumping, swimming, the gameplay input switch and ability priorities in a
 * simulated CharacterWorld, then measures what a moving character allocates. Tests set the static
 * Input, advance time with Tick, Run or RunUntil, and read the character's position and flags. The
 * world's Events list holds "Start:" and "Stop:" lines in order, so it shows flicker or a wrong
 * sequence that the end state would hide. Held input stays in force until it is changed, and
 * several tests rely on that between runs.
 */
using System.Numerics;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Tests.Character;

public class AbilityTests
{
    /// <summary>
    /// The two rows start the jump by button and by key. An empty button name selects the key path.
    /// </summary>
    [Theory]
    [InlineData("Jump", Key.None)]
    [InlineData("", Key.Space)]
    public void A_jump_leaves_the_ground_reaches_its_height_and_lands_grounded(string button, Key key)
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        // Lets the character settle first, as the jump is expected to start from a grounded state.
        w.Run(0.2f);
        Assert.True(c.Controller.Grounded);

        if (button != "") Input.SetButton(button, true);
        else Input.SetKey(key, true);
        // The input is down for exactly one tick, so the height reached cannot come from holding
        // it.
        w.GameEngine.Tick(CharacterWorld.Dt);
        if (button != "") Input.SetButton(button, false);
        else Input.SetKey(key, false);

        float top = 0f;
        bool leftGround = false, secondJumpRefused = true;
        // Samples every tick, because the peak and the time off the ground are gone once the
        // character has landed. At 60 ticks a second this covers two seconds.
        for (int i = 0; i < 120; i++)
        {
            w.GameEngine.Tick(CharacterWorld.Dt);
            top = MathF.Max(top, CharacterWorld.Feet(c).Y);
            leftGround |= !c.Controller.Grounded;
            // Ten ticks in, the character is still in the air, so a second start must be refused.
            if (i == 10) secondJumpRefused = !c.Controller.TryStartAbility(c.Jump);
        }

        Assert.True(leftGround);
        Assert.True(secondJumpRefused);
        Assert.InRange(top, c.Jump.JumpHeight - 0.15f, c.Jump.JumpHeight + 0.1f);
        Assert.True(c.Controller.Grounded);
        Assert.InRange(CharacterWorld.Feet(c).Y, -0.02f, 0.05f);
        // The complete list: the jump gives way to the fall, the fall ends on landing, and nothing
        // starts twice.
        Assert.Equal(new[] { "Start:Jump", "Stop:Jump", "Start:Fall", "Stop:Fall" }, w.Events);
    }

    /// <summary>
    /// The walk continues through the jump, so this covers steering in the air and landing on a
    /// raised surface. The feet must end near the block's top at 1.4 and well past its edge at x =
    /// 2.
    /// </summary>
    [Fact]
    public void Jumping_while_walking_lands_on_top_of_a_block_too_high_to_step()
    {
        using var w = new CharacterWorld();
        w.Block(new Vector3(2, 0, -5), new Vector3(10, 1.4f, 5));
        var c = w.Character(Vector3.Zero);
        Input.SetAxis("Horizontal", 1f);
        w.Run(0.25f);
        w.Press("Jump");
        w.Run(2f);

        Assert.True(CharacterWorld.Feet(c).X > 4f);
        Assert.InRange(CharacterWorld.Feet(c).Y, 1.35f, 1.5f);
        Assert.True(c.Controller.Grounded);
    }

    public static TheoryData<string> WaterKinds => new() { "volume", "sea" };

    /// <summary>
    /// Runs the same beach against both sources of water: a water volume with its surface at 2.2
    /// over a bed at 0, and the global sea level with the bed 3 below it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaterKinds))]
    public void Wading_into_deep_water_swims_with_gravity_off_and_walking_out_stops_it(string kind)
    {
        // A beach: deep water west of x = 6, dry land rising to the east.
        float baseY = kind == "sea" ? SwimAbility.IslandSeaLevel - 3f : 0f;
        using var w = new CharacterWorld(ground: false);
        w.Block(new Vector3(-50, baseY - 1, -20), new Vector3(50, baseY, 20), "Seabed");
        w.Ramp(6f, 20f, 3f);
        // The ramp is built from height 0, so its pieces are lifted or lowered to meet the seabed.
        // For the volume row the shift is zero.
        foreach (var o in SceneObject.FindAllByName("Ramp").Concat(SceneObject.FindAllByName("Plateau")))
            o.Transform.Position += new Vector3(0, baseY, 0);
        if (kind == "volume") w.Water(new Vector3(-50, -10, -20), new Vector3(50, 2.2f, 20));
        float surface = kind == "sea" ? SwimAbility.IslandSeaLevel : 2.2f;

        var c = w.Character(new Vector3(4, baseY + 3f, 0), seaLevel: kind == "sea");
        Assert.True(w.RunUntil(() => c.Swim.IsActive, 3f), "did not start swimming");
        Assert.False(c.Body.UseGravity);
        w.Run(2f);
        // At rest the feet hang FloatDepth below the surface. The two seconds before this let the
        // bobbing die down to within 0.1.
        Assert.InRange(CharacterWorld.Feet(c).Y, surface - c.Swim.FloatDepth - 0.1f, surface - c.Swim.FloatDepth + 0.1f);

        Input.SetAxis("Horizontal", -1f); // swimming out to sea keeps swimming
        w.Run(1f);
        Assert.True(c.Swim.IsActive);

        Input.SetAxis("Horizontal", 1f);
        Assert.True(w.RunUntil(() => !c.Swim.IsActive, 6f), "did not stop swimming");
        Assert.True(c.Body.UseGravity);
        w.Run(2f);
        Assert.True(c.Controller.Grounded);
        // StopDepth is the depth at which swimming ends, so on dry land the feet must be higher
        // than that below the surface.
        Assert.True(CharacterWorld.Feet(c).Y > surface - c.Swim.StopDepth);
        Assert.Equal("Start:Swim", w.Events.First(e => e.Contains("Swim")));
        // Exactly one start and one stop: at the shoreline, where the depth hovers around the
        // limit, swimming must not switch on and off.
        Assert.Equal(1, w.Events.Count(e => e == "Start:Swim"));
        Assert.Equal(1, w.Events.Count(e => e == "Stop:Swim"));
    }

    /// <summary>
    /// The quay's top is 0.5 above the water at 0, with a sheer side at x = 3 and no ramp. Swimming
    /// against it must lift the character out and leave it standing on top, with feet at about 0.5.
    /// </summary>
    [Fact]
    public void A_swimmer_climbs_out_onto_a_voxel_quay_above_the_surface()
    {
        using var w = new CharacterWorld(ground: false);
        w.Block(new Vector3(-50, -4, -20), new Vector3(50, -3, 20), "Seabed");
        w.Block(new Vector3(3, -3, -20), new Vector3(50, 0.5f, 20), "Quay");
        w.Water(new Vector3(-50, -10, -20), new Vector3(50, 0f, 20));
        var c = w.Character(new Vector3(0, -1, 0));
        Assert.True(w.RunUntil(() => c.Swim.IsActive, 3f));
        w.Run(1f);

        Input.SetAxis("Horizontal", 1f);
        w.Run(3f);
        Assert.False(c.Swim.IsActive);
        Assert.True(CharacterWorld.Feet(c).X > 4f);
        Assert.InRange(CharacterWorld.Feet(c).Y, 0.45f, 0.6f);
        Assert.True(c.Controller.Grounded);
    }

    /// <summary>
    /// The switch is an event addressed to one character's object. The inputs stay held throughout,
    /// so standing still can only come from the switch, and control returns without a new press.
    /// </summary>
    [Fact]
    public void The_gameplay_input_switch_on_the_character_stops_and_restores_control()
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        var other = w.Character(new Vector3(20, 0, 0));
        Input.SetAxis("Vertical", 1f);
        Input.SetButton("Fire3", true);
        w.Run(0.5f);
        Assert.True(c.SpeedChange.IsActive);

        EventHub.Execute(other.Root, CharacterEvents.AllowGameplayInput, false); // another character: no effect here
        EventHub.Execute(c.Root, CharacterEvents.AllowGameplayInput, 1); // wrong argument type: ignored
        w.Run(0.2f);
        Assert.True(c.Handler.AllowGameplayInput);

        EventHub.Execute(c.Root, CharacterEvents.AllowGameplayInput, false);
        // Checked before any tick: the event handler itself stops the sprint.
        Assert.False(c.SpeedChange.IsActive);
        w.Run(0.5f);
        // Taken half a second after the switch so that the remaining speed has run out. From here
        // the position must not change.
        float z = CharacterWorld.Feet(c).Z;
        w.Run(1f);
        Assert.Equal(z, CharacterWorld.Feet(c).Z, 3);
        Assert.False(c.Controller.Moving);
        Assert.False(c.SpeedChange.IsActive); // the sprint button is still held

        EventHub.Execute(c.Root, CharacterEvents.AllowGameplayInput, true);
        w.Run(1f);
        Assert.True(CharacterWorld.Feet(c).Z > z + 2f);

        c.Handler.Enabled = false; // a disabled handler drives nothing, but still hears the switch
        EventHub.Execute(c.Root, CharacterEvents.AllowGameplayInput, false);
        Assert.False(c.Handler.AllowGameplayInput);
        Assert.False(c.Controller.Moving);
    }

    /// <summary>
    /// An ability that starts and stops only on request, with Allow standing in for its start
    /// condition, so the priority test controls every change.
    /// </summary>
    private sealed class Dummy : CharacterAbility
    {
        public bool Allow = true;
        public Dummy() { StartType = AbilityStartType.Manual; StopType = AbilityStopType.Manual; }
        public override bool CanStart() => Allow;
    }

    /// <summary>
    /// Traces the rules for exclusive abilities: a higher priority replaces the running one, a
    /// lower one is refused, and a concurrent one runs beside either.
    /// </summary>
    [Fact]
    public void Exclusive_abilities_yield_by_priority_and_each_change_reports_the_current_picture()
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        var low = c.Root.AddComponent<Dummy>();
        low.AbilityName = "Low"; low.Priority = 1; low.Icon = new Sprite("low");
        var high = c.Root.AddComponent<Dummy>();
        high.AbilityName = "High"; high.Priority = 50; high.Icon = new Sprite("high");
        var side = c.Root.AddComponent<Dummy>();
        side.AbilityName = "Side"; side.Concurrent = true;
        var pictures = new List<string>();
        // A null sprite is written as "none", so the list also shows the moments when no picture
        // applies.
        EventHub.Register<Sprite?>(c.Root, CharacterEvents.ControllerAbilityChange, s => pictures.Add(s?.Name ?? "none"));

        Assert.True(c.Controller.TryStartAbility(low));
        Assert.True(c.Controller.TryStartAbility(side));
        Assert.True(c.Controller.TryStartAbility(high)); // replaces the lower one
        Assert.False(low.IsActive);
        Assert.False(c.Controller.TryStartAbility(low)); // refused under the higher one
        Assert.True(side.IsActive);
        // Stopping does not consult CanStart: the stop below succeeds although the ability could
        // not start again.
        high.Allow = false;
        Assert.True(c.Controller.TryStopAbility(high));
        // With the higher ability gone, only its own CanStart can refuse the lower one now.
        low.Allow = false;
        Assert.False(c.Controller.TryStartAbility(low));
        c.Controller.StopAllAbilities();

        Assert.Equal(new[] { "Start:Low", "Start:Side", "Stop:Low", "Start:High", "Stop:High", "Stop:Side" },
            w.Events.Where(e => !e.Contains("Fall")));
        // One picture for each of the six changes. Starting Side repeats "low" because it has no
        // icon of its own, and replacing Low passes through "none", since the old ability stops
        // before the new one starts.
        Assert.Equal(new[] { "low", "low", "none", "high", "none", "none" }, pictures);
        Assert.Same(low, c.Controller.GetAbility("Low"));
    }
}

/// <summary>
/// Compares two runs of the same scene, with and without a character, so that what the engine and
/// the harness allocate cancels out.
/// </summary>
public class AllocationTests
{
    /// <summary>
    /// Returns the bytes allocated by the current thread over four seconds. Both variants build the
    /// same block, camera and input, and differ only in the character and the camera following it.
    /// </summary>
    private static long Measure(bool withCharacter)
    {
        using var w = new CharacterWorld();
        w.Block(new Vector3(4, 0, -10), new Vector3(30, 1, 10));
        var cam = CharacterBuilder.AddCameraComponents(new SceneObject("Main Camera"));
        if (withCharacter)
        {
            var c = w.Character(Vector3.Zero);
            cam.Controller.Character = c.Root;
            cam.Handler.AutoRotate = true;
        }
        Input.SetAxis("Horizontal", 1f);
        Input.SetAxis("Mouse X", 0.5f);
        Input.SetButton("Fire3", true);
        // One second passes before counting, which leaves the cost of starting up and of beginning
        // to walk out of the figure.
        w.Run(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(4f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Walking_sprinting_stepping_and_following_with_the_camera_allocate_nothing_per_frame()
    {
        // Both variants run once unmeasured, as first calls allocate for compilation and caches
        // and would distort whichever run came first.
        Measure(true); // warm up code paths and caches
        Measure(false);
        long baseline = Measure(false);
        long with = Measure(true);
        // 2048 bytes over 240 frames is under 9 bytes a frame. One smallest object per frame, 24
        // bytes on 64-bit, would already make 5760 and fail, while a rare one-off allocation still
        // passes.
        Assert.True(with - baseline < 2048, $"{with - baseline} bytes over 240 frames");
    }
}
