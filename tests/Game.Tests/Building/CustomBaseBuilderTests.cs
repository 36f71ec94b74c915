/*
 * Checks how the builder reacts to its modes and its two main buttons, using the scene from
 * BuildingWorld. A test places parts directly or selects a template, sets a mode, aims the eye and
 * calls Press, then looks at the parts, the builder's mode and the events raised. The button test
 * differs: it switches build mode through the hub and reads which on-screen objects are active.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Engine;
using Island.Packages.Building;
using Island.Engine.Events;
using static Island.Game.Tests.Building.BuildingWorld;

namespace Island.Game.Tests.Building;

public class CustomBaseBuilderTests
{
    /// <summary>
    /// Returns the names of the active objects in the fixed order of this array, not in the order
    /// they were shown, so expected lists must follow the same order.
    /// </summary>
    private static string[] Shown(BuildingWorld w)
    {
        var b = w.Builder;
        return new[] { b.buildBtnL, b.destroyBtnL, b.buildBtnR, b.destroyBtnR, b.driveBtnL, b.fireBtnL, b.driveBtnR, b.fireBtnR, b.cancelBtn, b.BuildActiveIcon }
            .Where(o => o!.ActiveSelf).Select(o => o!.Name).ToArray();
    }

    [Theory]
    [InlineData(true, new[] { "buildBtnL", "destroyBtnL", "buildBtnR", "destroyBtnR", "cancelBtn", "BuildActiveIcon" })]
    [InlineData(false, new[] { "buildBtnL", "destroyBtnL", "buildBtnR", "cancelBtn", "BuildActiveIcon" })] // tutorial running: no right-hand destroy
    public void The_buttons_follow_build_mode_on_and_off(bool tutorialDone, string[] inBuildMode)
    {
        using var world = new BuildingWorld(tutorialDone);
        string[] driving = ["driveBtnL", "fireBtnL", "driveBtnR", "fireBtnR"];
        // The constructor has already run one frame, so the builder has settled into its driving
        // layout before build mode is touched.
        Assert.Equal(driving, Shown(world));

        EventHub.Execute(HubEvents.OnBuildModeOn);
        Assert.Equal(inBuildMode, Shown(world));

        world.Builder.ChangeMode(BuildMode.Placement, true);
        // Drops the events recorded so far, so the later comparison covers just what leaving build
        // mode raises.
        world.Hub.Clear();
        // The cancel button reaches the builder by its operation name.
        Assert.True(world.Builder.ReceiveMessage(nameof(world.Builder.BuildModeOff), MessageArg.None));
        Assert.Equal(driving, Shown(world));
        Assert.Equal(BuildMode.None, world.Builder.CurrentMode);
        Assert.Equal([HubEvents.OnBuildModeOff], world.Hub);
        Assert.False(world.Menu.isBuildModeOn);
    }

    /// <summary>
    /// In creative mode the button works from Placement too and switches the builder to
    /// Destruction. Outside it the mode is already Destruction; the next test covers placing there.
    /// </summary>
    [Theory]
    [InlineData(true, BuildMode.Placement)]
    [InlineData(true, BuildMode.Destruction)]
    [InlineData(false, BuildMode.Destruction)]
    public void One_press_of_the_destruction_button_removes_the_one_aimed_part(bool creative, BuildMode mode)
    {
        using var world = new BuildingWorld();
        world.Builder.CreativeMode = creative;
        var near = world.Place(WallId, new Vector3(0, 0, 4));
        var far = world.Place(WallId, new Vector3(0, 0, 8));
        world.Frame();
        var destroyed = new List<PartBehaviour>();
        BuildEvents.OnPartDestroyed += destroyed.Add;
        world.Builder.ChangeMode(mode, true);
        // The ray runs along +Z at 1.5, half the walls' height, and would cross both of them at z
        // = 4 and z = 8. Only the nearer may go, although Press runs two frames.
        world.AimAt(new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, 10));

        world.Press(DestructionButton);

        Assert.Equal([near], destroyed);
        Assert.False(near.IsAlive);
        Assert.True(far.IsAlive);
        Assert.Equal(BuildMode.Destruction, world.Builder.CurrentMode);
    }

    [Fact]
    public void Outside_creative_mode_the_destruction_button_removes_nothing_while_placing()
    {
        using var world = new BuildingWorld();
        world.Builder.CreativeMode = false;
        var wall = world.Place(WallId, new Vector3(0, 0, 4));
        world.Frame();
        world.Builder.ChangeMode(BuildMode.Placement, true);
        world.AimAt(new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, 10));

        world.Press(DestructionButton);

        Assert.True(wall.IsAlive);
        Assert.Equal(BuildMode.Placement, world.Builder.CurrentMode);
    }

    /// <summary>
    /// The first press lifts the part and the second sets the same instance down at the new spot,
    /// which must raise exactly one edit event.
    /// </summary>
    [Fact]
    public void In_edit_mode_the_action_button_picks_a_part_up_and_puts_it_down()
    {
        using var world = new BuildingWorld();
        var part = world.Place(BaseId, new Vector3(5, 0, 5));
        world.Frame();
        var edited = new List<PartBehaviour>();
        BuildEvents.OnPartEdited += (p, _) => edited.Add(p);
        world.Builder.ChangeMode(BuildMode.Edit, true);
        world.AimDown(new Vector3(5, 0, 5));

        world.Press(ActionButton);
        Assert.Same(part, world.Builder.EditedPart);
        world.AimDown(new Vector3(-10, 0, 5));
        // Gives the builder a frame with the new aim before the button goes down.
        world.Frame();
        world.Press(ActionButton);

        Assert.Equal([part], edited);
        Assert.Equal(StateType.Placed, part.State);
        Assert.Equal(-10f, part.Transform.Position.X, 2);
    }

    [Fact]
    public void Without_a_build_collection_the_buttons_do_nothing_and_the_warning_is_logged_once()
    {
        using var world = new BuildingWorld();
        // A part is selected and the mode set while the collection still exists, so its absence is
        // the one thing that stops the presses from building.
        world.Builder.SelectPart(world.Template(BaseId));
        world.Builder.ChangeMode(BuildMode.Placement, true);
        world.Manager.BuildCollection = null;
        world.AimDown(new Vector3(5, 0, 5));

        world.Press(ActionButton);
        world.Press(ActionButton);

        Assert.Empty(PartBehaviour.PlacedParts);
        // Counts entries equal to this message: two presses run four frames, yet it may appear
        // once. Other warnings would not fail the check.
        Assert.Single(world.Warnings, BuildManager.EmptyCollectionMessage);
    }
}
