/*
 * Exercises BuilderBehaviour end to end: selecting a part, previewing, placing, editing,
 * destroying, and driving it all from the keyboard. Each test owns a disposable BuildWorld, points
 * its aim with AimDown or AimAt, calls the builder, and steps the engine wherever the result only
 * appears in a frame. Results are read from the builder, from the static PartBehaviour.PlacedParts
 * list and from the static BuildEvents, which EventLog turns into strings. The nested add-ons and
 * builder subclasses check what game code sees from inside its own hooks. Because events, input
 * and the Seen lists are static, set-up order matters: clear or subscribe first, then act.
 */
using System.Numerics;
using Island.Packages.Building;
using Island.Engine.Rendering;
using static Island.Packages.Tests.Building.BuildWorld;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Building;

public class BuilderTests
{
    /// <summary>Records the building events as short strings: "placed Wall @Wall +Z", "destroyed Base", "edited Wall @-".</summary>
    private sealed class EventLog
    {
        /// <summary>
        /// Kept in the order the events arrive, so comparing the whole list checks order, count and
        /// content together.
        /// </summary>
        public readonly List<string> Lines = new();

        /// <summary>
        /// Recording starts at construction. Tests that set up scenery first create the log
        /// afterwards, so their expected lists hold only what the tested action raises.
        /// </summary>
        public EventLog()
        {
            // A part placed without a socket is written as "@-", so a free placement and a snapped
            // one give different lines.
            BuildEvents.OnPartPlaced += (p, s) => Lines.Add($"placed {p.GameObject.Name} @{s?.GameObject.Name ?? "-"}");
            BuildEvents.OnPartDestroyed += p => Lines.Add($"destroyed {p.GameObject.Name}");
            BuildEvents.OnPartEdited += (p, s) => Lines.Add($"edited {p.GameObject.Name} @{s?.GameObject.Name ?? "-"}");
        }
    }

    /// <summary>An add-on that notes the state its part is in when the part's object goes.</summary>
    private sealed class StateOnDestroy : AddOnBehaviour
    {
        /// <summary>
        /// Static because the test never holds the add-on that records: it sits on a copy made from
        /// the template. The list outlives a test, so its user clears it first.
        /// </summary>
        public static readonly List<StateType> Seen = new();
        protected override void OnDestroy() => Seen.Add(GetComponent<PartBehaviour>()!.State);
    }

    /// <summary>An add-on that notes the state its part is in when it is first enabled (when add-ons subscribe).</summary>
    private sealed class StateOnEnable : AddOnBehaviour
    {
        /// <summary>
        /// Static for the same reason as in StateOnDestroy: preview and placed copy carry separate
        /// instances, and both must write to one list.
        /// </summary>
        public static readonly List<StateType> Seen = new();
        protected override void OnEnable() => Seen.Add(GetComponent<PartBehaviour>()!.State);
    }

    /// <summary>A game-style builder: what the base found this frame is visible to the override.</summary>
    private sealed class RecordingBuilder : BuilderBehaviour
    {
        public readonly List<string> Frames = new();

        protected override void UpdateModes()
        {
            // The base has to run first. It settles the mode and the target for this frame, and
            // the line recorded below would otherwise show the previous frame's target.
            base.UpdateModes();
            Frames.Add($"{CurrentMode}:{TargetedPart?.GameObject.Name ?? "-"}");
        }
    }

    /// <summary>A keyboard builder: the base's mode update, then the input map.</summary>
    private sealed class KeyboardBuilder : BuilderBehaviour
    {
        public readonly BuilderInputs Inputs = new();

        protected override void UpdateModes()
        {
            // Input is applied after the base's update, so a mode chosen by a key is first handled
            // by the base in the following frame.
            base.UpdateModes();
            Inputs.Apply(this);
        }
    }

    private static readonly Vector3 PlusZEdge = new(0, 0.5f, 1.3f);
    private static readonly Vector3 FromInside = new(0, 6, -2);

    /// <summary>
    /// Runs the plain placement path twice, free on the ground and then on a socket, without
    /// stepping the engine: PlaceElement must work out the pose from the current aim itself and not
    /// depend on a preview update.
    /// </summary>
    [Fact]
    public void Placing_a_base_then_a_wall_raises_placed_with_the_socket_and_a_taken_spot_refuses_a_second_part()
    {
        using var world = new BuildWorld();
        var events = new EventLog();
        var b = world.Builder;

        world.AimDown(new Vector3(5, 0, 5));
        b.SelectPart(world.Template(BaseId));
        b.ChangeMode(BuildMode.Placement, true);
        Assert.True(b.PlaceElement());

        b.SelectPart(world.Template(WallId));
        // The base centred on (5, 0, 5) has its +Z edge at z = 6.5 and its top at y = 0.5, so this
        // ray meets the top 0.2 inside that edge, near the wall socket.
        world.AimAt(new Vector3(5, 6, 3), new Vector3(5, 0.5f, 6.3f));
        Assert.True(b.PlaceElement());
        Assert.False(b.PlaceElement());   // the same edge again: taken

        Assert.Equal(["placed Base @-", "placed Wall @Wall +Z"], events.Lines);
        // The list is in placement order, which is why index 1 below is the wall.
        var placed = PartBehaviour.PlacedParts;
        Assert.Equal(2, placed.Count);
        Assert.All(placed, p => Assert.Equal(StateType.Placed, p.State));
        // The wall takes the socket's position and not the aimed point: base (5, 0, 5) plus the
        // edge offset (0, 0.5, 1.5).
        Assert.Equal(new Vector3(5, 0.5f, 6.5f), placed[1].Transform.Position);
        Assert.All(placed, p => Assert.Equal(PartBehaviour.BuildingLayer, p.GameObject.Layer));
    }

    [Fact]
    public void Add_ons_see_the_preview_and_the_placed_copy_in_their_final_state_from_their_first_hook()
    {
        using var world = new BuildWorld();
        StateOnEnable.Seen.Clear();
        // The add-on goes on the template before the part is selected, so that both the preview
        // and the placed copy carry it. The template itself must not report, as exactly two states
        // are expected.
        world.Template(BaseId).GameObject.AddComponent<StateOnEnable>();
        world.AimDown(new Vector3(5, 0, 5));
        world.Builder.SelectPart(world.Template(BaseId));
        world.Builder.ChangeMode(BuildMode.Placement, true);

        Assert.True(world.Builder.PlaceElement());

        // A copy enabled before its state was assigned would record a different state here, and
        // add-ons that choose their subscriptions by state would choose wrongly.
        Assert.Equal([StateType.Preview, StateType.Placed], StateOnEnable.Seen);
    }

    /// <summary>
    /// Follows one preview through its whole life: created by the mode change, moved and tinted by
    /// each step, kept while the aim changes, and dropped when the mode ends.
    /// </summary>
    [Fact]
    public void The_preview_is_a_ghost_that_follows_the_aim_and_turns_red_where_the_part_does_not_fit()
    {
        using var world = new BuildWorld();
        world.Place(BaseId, Vector3.Zero);
        var b = world.Builder;
        b.SelectPart(world.Template(BaseId));
        b.ChangeMode(BuildMode.Placement, true);

        world.AimDown(new Vector3(10, 0, 0));
        world.GameEngine.Step(1);
        var preview = b.CurrentPreview!;
        Assert.Equal(StateType.Preview, preview.State);
        Assert.Equal(Physics.IgnoreRaycastLayer, preview.GameObject.Layer);
        // With its colliders on, the ghost could block the aim ray or count as an obstacle to its
        // own placement.
        Assert.All(preview.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        Assert.DoesNotContain(preview, PartBehaviour.PlacedParts);
        Assert.Equal(new Vector3(10, 0, 0), preview.Transform.Position);
        var renderer = preview.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(b.PreviewAllowedColor, renderer.SharedMaterial.Color);

        // A base reaches 1.5 to each side, so one centred at z = 2.5 starts at z = 1 and cuts 0.5
        // into the placed base, which ends at z = 1.5.
        world.AimDown(new Vector3(0.5f, 0, 2.5f));   // half over the placed base
        world.GameEngine.Step(1);
        // The same object is recoloured in place, so the renderer fetched earlier still shows the
        // current tint.
        Assert.Same(preview, b.CurrentPreview);
        Assert.False(b.PreviewFits);
        Assert.Equal(b.PreviewDeniedColor, renderer.SharedMaterial.Color);
        Assert.False(b.PlaceElement());

        b.ChangeMode(BuildMode.None, true);
        // The builder lets go of the preview at once, but the object itself is only gone after the
        // next step, hence the two separate checks.
        Assert.Null(b.CurrentPreview);
        world.GameEngine.Step(1);
        Assert.False(preview.IsAlive);
    }

    [Fact]
    public void Ground_rotation_follows_the_aim_in_steps_and_rotate_adds_a_step()
    {
        using var world = new BuildWorld();
        var b = world.Builder;
        b.SelectPart(world.Template(BaseId));
        b.ChangeMode(BuildMode.Placement, true);
        // The direction (6, 1) in x and z gives a yaw of atan2(6, 1), about 80.5°, and the nearest
        // 90° step is 90°.
        world.AimAt(new Vector3(0, 3, 0), new Vector3(6, 0, 1));   // yaw about 80°
        world.GameEngine.Step(1);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), b.CurrentPreview!.Transform.Rotation) < 0.1f);

        // The turn is an offset on top of the snapped aim: 90° from the aim plus one 90° step
        // gives 180°. The preview shows it after the next step.
        b.RotatePreview();
        world.GameEngine.Step(1);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 180, 0), b.CurrentPreview!.Transform.Rotation) < 0.1f);
    }

    /// <summary>
    /// Pins down the order of a removal: the event fires while the part is alive, the part leaves
    /// PlacedParts in the same call, and its object dies in the next step with its state still
    /// Placed.
    /// </summary>
    [Fact]
    public void Removing_raises_destroyed_before_the_part_goes_and_add_ons_still_see_it_placed()
    {
        using var world = new BuildWorld();
        StateOnDestroy.Seen.Clear();
        // Must precede Place, since the placed wall gets the add-on from its template.
        world.Template(WallId).GameObject.AddComponent<StateOnDestroy>();
        world.Place(BaseId, Vector3.Zero);
        var wall = world.Place(WallId, new Vector3(0, 0.5f, 1.5f));
        var events = new EventLog();
        bool aliveAtEvent = false;
        // Liveness is sampled inside the handler because after the call it could no longer be told
        // whether the part was alive when the event fired.
        BuildEvents.OnPartDestroyed += p => aliveAtEvent = p.IsAlive && p == wall;

        // A level ray at y = 2 hits the wall but passes over the base, whose top is at 0.5. That
        // is why the second DestroyElement below finds nothing instead of taking the base.
        world.AimAt(new Vector3(0, 2, -1), new Vector3(0, 2, 1.5f));
        Assert.True(world.Builder.DestroyElement());   // works outside Destruction mode too

        Assert.Equal(["destroyed Wall"], events.Lines);
        Assert.True(aliveAtEvent);
        Assert.DoesNotContain(wall, PartBehaviour.PlacedParts);
        Assert.False(world.Builder.DestroyElement());   // the going wall is no longer a target, even within this frame
        Assert.Single(PartBehaviour.PlacedParts);
        world.GameEngine.Step(1);
        Assert.False(wall.IsAlive);
        Assert.Equal([StateType.Placed], StateOnDestroy.Seen);
    }

    [Fact]
    public void Destruction_mode_targets_the_aimed_part_and_the_game_override_sees_it_after_the_base()
    {
        // The callback puts the subclass on the builder's object, which is what makes the cast on
        // the next line valid.
        using var world = new BuildWorld(o => o.AddComponent<RecordingBuilder>());
        var b = (RecordingBuilder)world.Builder;
        world.Place(BaseId, Vector3.Zero);
        world.AimDown(new Vector3(0.5f, 0.5f, 0.5f));

        // The aim is already on the base here, yet the first frame must record no target, because
        // the mode is still None.
        world.GameEngine.Step(1);
        b.ChangeMode(BuildMode.Destruction, true);
        world.GameEngine.Step(1);
        // (8, 0, 8) lies well beyond the base's 1.5 reach, so the target must be cleared and not
        // kept from the frame before.
        world.AimDown(new Vector3(8, 0, 8));
        world.GameEngine.Step(1);

        Assert.Equal(["None:-", "Destruction:Base", "Destruction:-"], b.Frames);
    }

    /// <summary>
    /// Editing moves the existing object. The wall must be the same instance throughout, with its
    /// colliders off while carried and on again once put down.
    /// </summary>
    [Fact]
    public void Editing_picks_a_part_up_and_puts_it_on_another_socket_with_the_edited_event()
    {
        using var world = new BuildWorld();
        world.Place(BaseId, Vector3.Zero);
        var wall = world.Place(WallId, new Vector3(0, 0.5f, 1.5f));
        var events = new EventLog();
        var b = world.Builder;
        b.ChangeMode(BuildMode.Edit, true);

        world.AimAt(new Vector3(0, 2, -1), new Vector3(0, 2, 1.5f));
        Assert.True(b.EditElement());
        Assert.Same(wall, b.EditedPart);
        Assert.Equal(StateType.Edit, wall.State);
        Assert.All(wall.GetComponents<Collider>(), c => Assert.False(c.Enabled));

        // This ray meets the base's top at x = 1.3, near the +X edge, so the carried wall snaps to
        // the socket at x = 1.5.
        world.AimAt(new Vector3(-1, 6, 0), new Vector3(1.3f, 0.5f, 0));
        world.GameEngine.Step(1);
        Assert.Equal(new Vector3(1.5f, 0.5f, 0), wall.Transform.Position);   // carried along
        Assert.True(b.PlaceElement());                                       // the action button puts it down in Edit mode

        Assert.Equal(["edited Wall @Wall +X"], events.Lines);
        Assert.Equal(StateType.Placed, wall.State);
        Assert.All(wall.GetComponents<Collider>(), c => Assert.True(c.Enabled));
        Assert.Null(b.EditedPart);
    }

    /// <summary>
    /// A carried part must not be lost or left floating when the player changes mode: its pose,
    /// state and colliders return to what they were before the pick-up.
    /// </summary>
    [Fact]
    public void Leaving_edit_mode_puts_a_carried_part_back_and_raises_nothing()
    {
        using var world = new BuildWorld();
        world.Place(BaseId, Vector3.Zero);
        var wall = world.Place(WallId, new Vector3(0, 0.5f, 1.5f));
        var events = new EventLog();
        var b = world.Builder;
        b.ChangeMode(BuildMode.Edit, true);
        world.AimAt(new Vector3(0, 2, -1), new Vector3(0, 2, 1.5f));
        Assert.True(b.EditElement());
        world.AimDown(new Vector3(9, 0, 9));
        world.GameEngine.Step(1);
        // While a part is carried, the same call tries to put it down. A wall needs a socket, so
        // over open ground it fails and the wall stays in hand.
        Assert.False(b.EditElement());   // nowhere to put a wall out there

        // Even unforced, a change to a different mode ends the edit. The restore happens inside
        // this call, as no step follows.
        b.ChangeMode(BuildMode.Placement, false);

        Assert.Equal(new Vector3(0, 0.5f, 1.5f), wall.Transform.Position);
        Assert.Equal(StateType.Placed, wall.State);
        Assert.All(wall.GetComponents<Collider>(), c => Assert.True(c.Enabled));
        Assert.Empty(events.Lines);
    }

    /// <summary>
    /// The second argument of ChangeMode forces a restart. Without it, choosing the current mode
    /// again leaves the preview alone; with it, the preview is rebuilt but the rotation offset of
    /// 90 survives.
    /// </summary>
    [Fact]
    public void The_same_mode_again_keeps_the_preview_unless_forced_and_another_part_starts_unturned()
    {
        using var world = new BuildWorld();
        var b = world.Builder;
        world.AimDown(new Vector3(4, 0, 4));
        b.SelectPart(world.Template(BaseId));
        b.ChangeMode(BuildMode.Placement, true);
        var first = b.CurrentPreview;
        b.RotatePreview();

        b.ChangeMode(BuildMode.Placement, false);
        Assert.Same(first, b.CurrentPreview);
        b.ChangeMode(BuildMode.Placement, true);
        Assert.NotSame(first, b.CurrentPreview);
        Assert.NotNull(b.CurrentPreview);
        Assert.Equal(90f, b.RotationOffset);

        // Selecting another part while in Placement mode swaps the preview within the call,
        // without a step.
        b.SelectPart(world.Template(StairsId));
        Assert.Equal(StairsId, b.CurrentPreview!.Id);
        Assert.Equal(0f, b.RotationOffset);   // a turn meant for one part does not carry over to the next
        // Clearing the selection leaves the mode as it is, so the builder must cope with Placement
        // mode and no part: no preview, and placing returns false.
        b.SelectPart(null);
        world.GameEngine.Step(1);
        Assert.Null(b.CurrentPreview);
        Assert.False(b.PlaceElement());
    }

    [Fact]
    public void The_input_map_chooses_modes_places_rotates_removes_and_cancels()
    {
        using var world = new BuildWorld(o => o.AddComponent<KeyboardBuilder>());
        var b = world.Builder;
        b.SelectPart(world.Template(BaseId));
        world.AimDown(new Vector3(6, 0, 6));
        // Holds the key for one step and releases it for another, so that each press starts from a
        // key that is up and two presses of the same key count separately.
        void Press(Key key)
        {
            Input.SetKey(key, true);
            world.GameEngine.Step(1);
            Input.SetKey(key, false);
            world.GameEngine.Step(1);
        }
        try
        {
            Press(Key.Alpha1);
            Assert.Equal(BuildMode.Placement, b.CurrentMode);
            Press(Key.R);
            Assert.Equal(90f, b.RotationOffset);
            Press(Key.E);
            // Single also proves that one press of E placed one part only, although two steps ran.
            var placed = Assert.Single(PartBehaviour.PlacedParts);
            Press(Key.Alpha2);
            // The same key now removes: E performs the action of the current mode, and the aim
            // still points at the base just placed.
            Press(Key.E);
            world.GameEngine.Step(1);
            Assert.False(placed.IsAlive);
            Press(Key.Escape);
            Assert.Equal(BuildMode.None, b.CurrentMode);
        }
        finally { Input.Reset(); }
    }

    /// <summary>
    /// A base starts on appearance 0, "Plain", and has 1, "Painted", as its last one. Index 2 is
    /// therefore one past the end and -1 lies before the start; both must be refused with the look
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, true, "Painted")]
    [InlineData(2, false, "Plain")]
    [InlineData(-1, false, "Plain")]
    public void Changing_the_appearance_shows_one_look_and_refuses_indices_out_of_range(int index, bool changed, string shown)
    {
        using var world = new BuildWorld();
        var part = world.Place(BaseId, Vector3.Zero);

        Assert.Equal(changed, part.ChangeAppearance(index));

        Assert.Equal(changed ? index : 0, part.AppearanceIndex);
        // Collects every active look, so the test fails if the old one stays visible beside the
        // new one, or if none is left.
        var active = part.Appearances.Where(a => a.ActiveSelf).Select(a => a.Name);
        Assert.Equal([shown], active);
    }
}
