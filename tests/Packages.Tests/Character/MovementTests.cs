/*
 * Checks walking, slopes, walls, ledges, view-relative steering and sprinting by driving the
 * global Input and stepping a CharacterWorld at 60 frames a second. Each test builds its terrain
 * from blocks or ramps, places a character, usually lets it settle, then holds an input and
 * inspects the feet position, the grounded flag and the recorded events. Input must be set before
 * the frames that should react to it, and it stays held until it is cleared.
 */
using System.Numerics;
using Island.Engine;

namespace Island.Packages.Tests.Character;

public class MovementTests
{
    public enum Terrain { Flat, GentleSlope, SteepSlope, HalfStep, VoxelStep, TwoVoxelStairs, VoxelHill }

    /// <summary>
    /// Adds the obstacle, starting at x = 2, on top of the world's ground plane. Flat matches no
    /// case and leaves the bare ground.
    /// </summary>
    private static void Build(CharacterWorld w, Terrain terrain)
    {
        switch (terrain)
        {
            // A rise of 2 at 20 degrees needs a run of about 5.5, so the plateau starts near x =
            // 7.5 and still lies underfoot at the x > 10 the test asks for.
            case Terrain.GentleSlope: w.Ramp(2f, 20f, 2f); break;
            case Terrain.SteepSlope: w.Ramp(2f, 40f, 2f); break;
            case Terrain.HalfStep: w.Block(new Vector3(2, 0, -10), new Vector3(30, 0.5f, 10)); break;
            case Terrain.VoxelStep: w.Block(new Vector3(2, 0, -10), new Vector3(30, 1, 10)); break;
            case Terrain.TwoVoxelStairs:
                w.Block(new Vector3(2, 0, -10), new Vector3(30, 1, 10));
                w.Block(new Vector3(4, 1, -10), new Vector3(30, 2, 10));
                break;
            case Terrain.VoxelHill: // up two voxels and down again, one column at a time
                // Column i covers x from 2 + i to 3 + i: the top, 2 high, spans x = 4 to 6, and
                // the ground is reached again at x = 8. Every column is made of separate unit-wide
                // blocks, so the walk also crosses the seams between colliders.
                int[] heights = [1, 1, 2, 2, 1, 1];
                for (int i = 0; i < heights.Length; i++)
                    for (int z = -3; z < 3; z++)
                        w.Block(new Vector3(2 + i, 0, z), new Vector3(3 + i, heights[i], z + 1), "Voxel");
                break;
        }
    }

    /// <summary>
    /// Walks east for 240 frames, or 4 s, and counts how often the height changes direction. Only
    /// the hill goes up and then down, so it alone expects one turn.
    /// </summary>
    [Theory]
    [InlineData(Terrain.Flat, 0f, 0)]
    [InlineData(Terrain.GentleSlope, 2f, 0)]
    [InlineData(Terrain.SteepSlope, 2f, 0)]
    [InlineData(Terrain.HalfStep, 0.5f, 0)]
    [InlineData(Terrain.VoxelStep, 1f, 0)]
    [InlineData(Terrain.TwoVoxelStairs, 2f, 0)]
    [InlineData(Terrain.VoxelHill, 0f, 1)]
    public void Walking_east_crosses_the_terrain_on_the_ground_without_falling_or_jitter(Terrain terrain, float endHeight, int turns)
    {
        using var w = new CharacterWorld();
        Build(w, terrain);
        var c = w.Character(new Vector3(0, 0, 0));
        w.Run(0.3f);
        Assert.True(c.Controller.Grounded);

        Input.SetAxis("Horizontal", 1f);
        // Jitter shows as the height turning between rising and sinking (by more than a centimetre)
        // more often than the terrain does.
        float lowest = float.MaxValue, extreme = CharacterWorld.Feet(c).Y;
        // Direction is 0 until the first move of more than a centimetre, which sets it without
        // counting as a reversal.
        int direction = 0, reversals = 0;
        for (int i = 0; i < 240; i++)
        {
            w.GameEngine.Tick(CharacterWorld.Dt);
            float y = CharacterWorld.Feet(c).Y;
            lowest = MathF.Min(lowest, y);
            // The extreme follows the height while it keeps its direction. When rising, 1 then
            // 0.995 then 1.01 counts nothing, as the dip is only 5 mm; a drop to 0.98 would count
            // as one reversal and make 0.98 the new extreme.
            if (direction * (y - extreme) > 0f) extreme = y; // further the same way
            else if (MathF.Abs(y - extreme) > 0.01f)
            {
                if (direction != 0) reversals++;
                direction = MathF.Sign(y - extreme);
                extreme = y;
            }
        }
        Input.SetAxis("Horizontal", 0f);
        w.Run(0.3f);

        var feet = CharacterWorld.Feet(c);
        Assert.True(feet.X > 10f, $"only reached x = {feet.X}");
        Assert.InRange(feet.Y, endHeight - 0.05f, endHeight + 0.08f);
        Assert.InRange(MathF.Abs(feet.Z), 0f, 0.05f);
        Assert.True(c.Controller.Grounded);
        // The lowest point of the whole walk is checked, as a brief sink into the ground would not
        // show in the final position.
        Assert.True(lowest > -0.05f, $"sank to {lowest}");
        Assert.Equal(turns, reversals);
        // Steps up and down must be taken by walking, without the fall or jump abilities starting.
        Assert.DoesNotContain(w.Events, e => e.Contains("Fall") || e.Contains("Jump"));
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(45f, false)]
    [InlineData(65f, true)]
    public void Standing_on_a_slope_holds_still_unless_it_is_steeper_than_the_limit(float degrees, bool slides)
    {
        using var w = new CharacterWorld();
        // This rise makes the run exactly 40, so the ramp spans x = -20 to 20 at any angle and x =
        // 0 is its middle. At 45 degrees the surface there is 20 high, and the character starts at
        // 20.05.
        w.Ramp(-20f, degrees, 40f * MathF.Tan(degrees * MathX.Deg2Rad));
        // On the slope's surface above x = 0.
        float y = 20f * MathF.Tan(degrees * MathX.Deg2Rad) + 0.05f;
        var c = w.Character(new Vector3(0, y, 0));
        // Half a second to drop the small gap and settle, so that the landing is not measured as
        // sliding.
        w.Run(0.5f);
        var start = CharacterWorld.Feet(c);
        w.Run(2f);
        var end = CharacterWorld.Feet(c);

        if (slides)
        {
            Assert.True(end.Y < start.Y - 1f, $"stayed at {end}");
            Assert.False(c.Controller.Grounded);
        }
        else
        {
            Assert.True(Vector3.Distance(start, end) < 0.01f, $"moved from {start} to {end}");
            Assert.True(c.Controller.Grounded);
        }
    }

    [Fact]
    public void A_wall_higher_than_a_step_stops_the_character_in_front_of_it()
    {
        using var w = new CharacterWorld();
        w.Block(new Vector3(3, 0, -10), new Vector3(4, 3, 10), "Wall");
        var c = w.Character(Vector3.Zero);
        Input.SetAxis("Horizontal", 1f);
        w.Run(3f);

        var feet = CharacterWorld.Feet(c);
        // The capsule's side should touch the wall at x = 3, which puts the feet one radius before
        // it; 0.05 of gap and 0.02 of overlap are allowed.
        Assert.InRange(feet.X, 3f - c.Controller.Radius - 0.05f, 3f - c.Controller.Radius + 0.02f);
        Assert.InRange(feet.Y, -0.02f, 0.05f);
        Assert.True(c.Controller.Grounded);
    }

    /// <summary>
    /// The ledge ends at x = 2. From a height of 1 the character must reach the ground with no
    /// ability event, while from 4 exactly one fall must start and stop.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(4f, true)]
    public void Walking_off_a_ledge_follows_a_voxel_drop_but_falls_from_a_cliff(float height, bool falls)
    {
        using var w = new CharacterWorld();
        w.Block(new Vector3(-10, 0, -10), new Vector3(2, height, 10), "Ledge");
        var c = w.Character(new Vector3(0, height, 0));
        w.Run(0.3f);
        Input.SetAxis("Horizontal", 1f);
        w.Run(2f);
        Input.SetAxis("Horizontal", 0f);
        w.Run(1f);

        // Past the edge by a clear margin, so the ground height below is that of the lower floor.
        Assert.True(CharacterWorld.Feet(c).X > 4f);
        Assert.InRange(CharacterWorld.Feet(c).Y, -0.03f, 0.08f);
        Assert.True(c.Controller.Grounded);
        if (falls) Assert.Equal(new[] { "Start:Fall", "Stop:Fall" }, w.Events);
        else Assert.Empty(w.Events);
    }

    [Fact]
    public void Movement_is_relative_to_the_view_and_the_body_turns_to_face_it()
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        var view = new SceneObject("View");
        view.Transform.Rotation = Rotation.Euler(30f, 90f, 0f); // looking east and down
        c.Handler.View = view.Transform;

        Input.SetAxis("Vertical", 1f);
        w.Run(1f);
        var feet = CharacterWorld.Feet(c);
        // The view's downward pitch must not leak into the movement: forward input leads along +x,
        // with next to no sideways drift.
        Assert.True(feet.X > 2f && MathF.Abs(feet.Z) < 0.05f, $"moved to {feet}");
        Assert.InRange(MathX.Yaw(c.Root.Transform.Forward), 89f, 91f);
        Assert.True(c.Controller.Moving);

        Input.SetAxis("Vertical", 0f);
        Input.SetKey(Key.A, true); // left of an east-looking view is north
        w.Run(1f);
        // The A key alone drives this part, as the axis was cleared before it.
        Assert.True(CharacterWorld.Feet(c).Z > 2f);
    }

    /// <summary>
    /// Each case uses one input only: an empty button name or Key.None means that this input is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData("Fire3", Key.None)]
    [InlineData("", Key.LeftShift)]
    public void Sprinting_while_the_button_or_Shift_is_held_multiplies_the_speed(string button, Key key)
    {
        using var w = new CharacterWorld();
        var c = w.Character(Vector3.Zero);
        Input.SetAxis("Vertical", 1f);
        w.Run(1f);
        // Read after a full second, once the speed has settled; the sprint speed is read the same
        // way, so the ratio is that of steady speeds.
        float walk = c.Controller.PlanarSpeed;

        if (button != "") Input.SetButton(button, true);
        if (key != Key.None) Input.SetKey(key, true);
        w.Run(1f);
        float sprint = c.Controller.PlanarSpeed;
        Assert.True(c.SpeedChange.IsActive);

        if (button != "") Input.SetButton(button, false);
        if (key != Key.None) Input.SetKey(key, false);
        // A few frames for the ability to notice the release and stop before its state and events
        // are checked.
        w.Run(0.2f);

        Assert.Equal(c.Controller.WalkSpeed, walk, 2);
        Assert.Equal(c.Controller.WalkSpeed * c.SpeedChange.Multiplier, sprint, 2);
        Assert.False(c.SpeedChange.IsActive);
        Assert.Equal(new[] { "Start:SpeedChange", "Stop:SpeedChange" }, w.Events);
    }
}
