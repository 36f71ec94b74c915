/*
 * Checks how a TargetObject finds and keeps the scene object it is bound to, and how it turns that
 * object into a position to move to. FakeLookup answers the searches made through the static
 * CreatureRegister.Lookup; tests fill it with Registered, while objects made with At alone have to
 * be bound directly. Many tests go from Owned to a SetTarget call, then to
 * PrepareTargetSceneObject or LateUpdate, and read the binding or the move position.
 * PreselectionTests covers the criteria that decide when a bound target is searched for again.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

/// <summary>A register stand-in: every lookup answers the nearest active object it was given that matches.</summary>
internal sealed class FakeLookup : ICreatureObjectLookup
{
    public readonly List<SceneObject> Objects = new();
    /// <summary>
    /// Counts only the FindBest searches, which go through Best. The methods that fill a list and
    /// the reference lookup leave it unchanged.
    /// </summary>
    public int Calls;

    /// <summary>
    /// Existence is tested before the active state, so a destroyed object left in the list is
    /// skipped before its members are read. Gives null when nothing matches.
    /// </summary>
    private SceneObject? Best(SceneObject owner, Func<SceneObject, bool> match)
    {
        Calls++;
        return Objects.Where(o => EngineObject.Exists(o) && o.ActiveInHierarchy && match(o))
            .OrderBy(o => Vector3.Distance(o.Transform.Position, owner.Transform.Position)).FirstOrDefault();
    }

    /// <summary>
    /// An object without an entity component counts as Undefined, so a search for that type returns
    /// plain objects.
    /// </summary>
    private static EntityClassType Kind(SceneObject o) => o.GetComponent<TovikWorldEntity>()?.EntityType ?? EntityClassType.Undefined;

    /// <summary>
    /// The range, the limit and the two flags are ignored here and in the two searches below; only
    /// the match and the distance decide.
    /// </summary>
    public SceneObject? FindBestObjectByName(SceneObject owner, string name, float range, int max, bool prefer, bool children) => Best(owner, o => o.Name == name);
    public SceneObject? FindBestObjectByTag(SceneObject owner, string tag, float range, int max, bool prefer, bool children) => Best(owner, o => o.Tag == tag);
    public SceneObject? FindBestObjectByType(SceneObject owner, EntityClassType type, float range, int max, bool prefer, bool children) => Best(owner, o => Kind(o) == type);
    /// <summary>
    /// The three list methods append to the results without clearing them, and they include
    /// inactive objects, unlike the searches for the best one.
    /// </summary>
    public void FindObjectsByName(string name, List<SceneObject> results) => results.AddRange(Objects.Where(o => o.Name == name));
    public void FindObjectsByTag(string tag, List<SceneObject> results) => results.AddRange(Objects.Where(o => o.Tag == tag));
    public void FindObjectsByType(EntityClassType type, List<SceneObject> results) => results.AddRange(Objects.Where(o => Kind(o) == type));
    public SceneObject? GetReferenceSceneObjectByName(string name) => Objects.FirstOrDefault(o => o.Name == name);
}

public sealed class TargetTests : CreatureFixture
{
    private readonly FakeLookup _register = new();

    /// <summary>
    /// The lookup is static, so it is replaced for each test instance; an older one would still
    /// hold another test's objects.
    /// </summary>
    public TargetTests() => CreatureRegister.Lookup = _register;

    private static SceneObject At(string name, Vector3 position, string tag = SceneObject.DefaultTag)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// Creates the object and also makes it known to the fake register, which name, tag and type
    /// targets need in order to find it.
    /// </summary>
    private SceneObject Registered(string name, Vector3 position, string tag = SceneObject.DefaultTag)
    {
        var o = At(name, position, tag);
        _register.Objects.Add(o);
        return o;
    }

    /// <summary>
    /// The owner is set before any object is bound, since the searches measure distance from it.
    /// </summary>
    private static TargetObject Owned(TovikCreatureControl owner, TargetType type = TargetType.INTERACTOR)
    {
        var t = new TargetObject(type);
        t.SetOwnerComponent(owner);
        return t;
    }

    [Theory]
    [InlineData(TargetAccessType.OBJECT, true)]
    [InlineData(TargetAccessType.NAME, true)]
    [InlineData(TargetAccessType.TAG, true)]
    [InlineData(TargetAccessType.TYPE, true)]
    [InlineData(TargetAccessType.OBJECT, false)]
    [InlineData(TargetAccessType.NAME, false)]
    public void Each_access_binds_the_nearest_match_and_only_the_fixed_object_works_without_a_register(TargetAccessType access, bool register)
    {
        // Must happen before the target is set, because SetTargetByName and its siblings may
        // already search.
        if (!register) CreatureRegister.Lookup = null;
        var owner = Creature();
        // The far object is registered first, so a lookup that took the first match instead of the
        // nearest would fail.
        var far = Registered("Berry", new Vector3(20f, 0f, 0f), "Food");
        far.AddComponent<TovikCreatureEntity>();
        var near = Registered("Berry", new Vector3(5f, 0f, 0f), "Food");
        near.AddComponent<TovikCreatureEntity>();
        var t = Owned(owner);
        switch (access)
        {
            case TargetAccessType.OBJECT: t.SetTargetBySceneObject(far); break;
            case TargetAccessType.NAME: t.SetTargetByName("Berry", null); break;
            case TargetAccessType.TAG: t.SetTargetByTag("Food", null); break;
            case TargetAccessType.TYPE: t.SetTargetByType(EntityClassType.Entity, null); break;
        }
        var bound = t.PrepareTargetSceneObject(owner);
        // The fixed object stays the far one although a nearer match exists. The other kinds get
        // the nearest with a register and nothing without one, in which case the id is 0.
        var expected = access == TargetAccessType.OBJECT ? far : register ? near : null;
        Assert.Same(expected, bound);
        Assert.Equal(expected?.InstanceId ?? 0, t.TargetID);
    }

    [Fact]
    public void A_deactivated_object_is_refused_and_the_target_rebinds_to_the_next_one()
    {
        var owner = Creature();
        var a = Registered("Berry", new Vector3(3f, 0f, 0f));
        var b = Registered("Berry", new Vector3(9f, 0f, 0f));
        var t = Owned(owner);
        t.SetTargetByName("Berry", null);
        Assert.Same(a, t.PrepareTargetSceneObject(owner));
        a.SetActive(false);
        // Validity must drop as soon as the object is switched off, before anything asks the
        // target to search again.
        Assert.False(t.IsValidAndReady);
        Assert.Same(b, t.PrepareTargetSceneObject(owner));
        Assert.Null(t.OverrideTargetSceneObject(a)); // inactive while the game runs counts as none
        Assert.False(t.IsValid);
    }

    /// <summary>The kept readiness answer, asked again after each change that moves it, is what a fresh look gives.</summary>
    [Fact]
    public void Readiness_kept_between_asks_follows_every_change_of_the_object_and_its_parents()
    {
        var owner = Creature();
        var group = At("Herd", Vector3.Zero);
        var a = At("Berry", new Vector3(3f, 0f, 0f));
        a.Transform.SetParent(group.Transform);
        var t = Owned(owner);
        t.SetTargetBySceneObject(a);
        // Recomputes the answer from the bound object, as a reference for the kept one.
        bool Fresh() => t.TargetSceneObject is { } o && o.ActiveInHierarchy;
        // The rows run in order on the same objects, and each starts from the state the previous
        // one left, so moving or removing a row changes the meaning of those after it.
        var steps = new (string What, Action Change, bool Ready)[]
        {
            ("bound", () => { }, true),
            ("parent off", () => group.SetActive(false), false),
            ("parent on", () => group.SetActive(true), true),
            ("moved under an inactive parent", () => { var off = At("Pen", Vector3.Zero); off.SetActive(false); a.Transform.SetParent(off.Transform); }, false),
            ("moved back", () => a.Transform.SetParent(group.Transform), true),
            ("entity destroyed", () => { var e = a.AddComponent<TovikCreatureEntity>(); t.SetTargetBySceneObject(a); SceneObject.DestroyImmediate(e); }, true),
            ("destroyed", () => SceneObject.DestroyImmediate(a), false),
            ("bound to another", () => t.SetTargetBySceneObject(At("Nut", Vector3.One)), true),
        };
        foreach (var (what, change, ready) in steps)
        {
            _ = t.IsValidAndReady; // asked before the change, so an answer is kept
            change();
            Assert.True(ready == t.IsValidAndReady, what);
            Assert.True(Fresh() == t.IsValidAndReady, what);
        }
    }

    [Fact]
    public void A_type_target_that_lost_its_object_finds_its_kind_again()
    {
        var owner = Creature();
        var first = Registered("Wolf", new Vector3(4f, 0f, 0f));
        first.AddComponent<TovikCreatureEntity>();
        var t = Owned(owner);
        t.Preselection.Enabled = true;
        t.Preselection.UseAllAvailableObjects = true;
        t.SetTargetByType(EntityClassType.Entity, owner.GameObject);
        Assert.Same(first, t.TargetSceneObject);
        SceneObject.DestroyImmediate(first);
        // Registered only after the first object is gone, so the target cannot have known it from
        // the earlier search and has to ask again.
        var second = Registered("Fox", new Vector3(6f, 0f, 0f));
        second.AddComponent<TovikCreatureEntity>();
        Assert.Same(second, t.PrepareTargetSceneObject(owner));
        // The destroyed wolf no longer counts among the alternatives; only the fox is left.
        Assert.Equal(1, t.Selectors.AlternateObjectsCount);
    }

    [Fact]
    public void Empty_names_and_the_undefined_tag_clear_the_binding()
    {
        var owner = Creature();
        var t = Owned(owner);
        t.SetTargetBySceneObject(Registered("Berry", Vector3.One, "Food"));
        // The undefined tag clears the existing binding and also puts the target's tag back to the
        // default.
        t.SetTargetByTag("Undefined", null);
        Assert.False(t.IsValid);
        Assert.Equal(SceneObject.DefaultTag, t.TargetTag);
        var named = new TargetObject();
        named.SetTargetByName("", null);
        Assert.Null(named.PrepareTargetSceneObject(owner));
        // Copying an unbound target has to work too and gives a target that is just as invalid.
        var copy = new TargetObject(named);
        Assert.False(copy.IsValid);
    }

    [Fact]
    public void While_active_the_owner_moves_between_the_counterparts_of_each_object_it_binds()
    {
        var owner = Creature();
        var wolf = Registered("Wolf", new Vector3(4f, 0f, 0f)).AddComponent<TovikCreatureEntity>();
        var fox = Registered("Fox", new Vector3(8f, 0f, 0f)).AddComponent<TovikCreatureEntity>();
        var t = Owned(owner);
        t.SetTargetBySceneObject(wolf.GameObject);
        Assert.Empty(wolf.ActiveCounterparts); // inactive targets keep no counterparts
        t.SetActive(owner);
        // Overriding with the object already bound must still enter the owner, since it was not
        // entered while the target was inactive.
        t.OverrideTargetSceneObject(wolf.GameObject);
        Assert.Contains(owner, wolf.ActiveCounterparts);
        t.OverrideTargetSceneObject(fox.GameObject);
        Assert.DoesNotContain(owner, wolf.ActiveCounterparts);
        Assert.Contains(owner, fox.ActiveCounterparts);
        // Binding nothing has to withdraw the owner from the last object, or the fox would go on
        // counting a creature that has left it.
        t.OverrideTargetSceneObject(null);
        Assert.DoesNotContain(owner, fox.ActiveCounterparts);
    }

    /// <summary>
    /// The sides are full lengths, so 2 by 20 reaches 1 to each side and 10 ahead. In the 30 degree
    /// rows the point (4, 6.93) lies 8 metres out at bearing 30 (8 sin 30 = 4, 8 cos 30 = 6.93),
    /// right on the long axis; its mirror image at -4 falls outside.
    /// </summary>
    [Theory]
    // across, along, target yaw, offset angle, point, inside
    [InlineData(2f, 20f, 0f, 0f, 0f, 10f, true)]
    [InlineData(2f, 20f, 0f, 0f, 10f, 0f, false)]
    [InlineData(2f, 20f, 90f, 0f, 10f, 0f, true)]    // the box turns with the target
    [InlineData(2f, 20f, 45f, 45f, 10f, 0f, true)]   // ... plus the offset angle
    [InlineData(2f, 20f, 45f, 45f, 0f, 10f, false)]
    [InlineData(2f, 20f, 30f, 0f, 4f, 6.93f, true)]   // turned clockwise, as bearings run
    [InlineData(2f, 20f, 30f, 0f, -4f, 6.93f, false)]
    public void The_range_rectangle_turns_with_the_target_and_its_offset(float across, float along, float yaw, float offsetAngle, float x, float z, bool inside)
    {
        var o = At("Post", Vector3.Zero);
        o.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        var t = new TargetObject();
        t.SetTargetBySceneObject(o);
        // The tiny distance sets the offset angle while leaving the centre of the rectangle
        // practically on the target.
        t.Move.UpdateOffset(offsetAngle, 0.0001f);
        t.Move.UseRandomRect = true;
        t.Move.RandomRangeRect = new Vector3(across, 0f, along);
        t.Move.RandomRange = 50f; // ignored with the rectangle
        Assert.Equal(inside, t.TargetInMaxRange(new Vector3(x, 0f, z)));
    }

    /// <summary>
    /// The horizontal gap is 0.5, within the stopping distance of 1. With height counted, 1.5 up
    /// makes the distance about 1.58 and fails, while 0.5 up makes it about 0.71 and passes.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f, true)]
    [InlineData(false, 1.5f, false)]
    [InlineData(false, 0.5f, true)]
    public void Reaching_the_move_position_ignores_height_unless_told(bool ignoreLevel, float height, bool reached)
    {
        var o = At("Post", new Vector3(0f, height, 0f));
        var t = new TargetObject();
        t.SetTargetBySceneObject(o);
        t.Move.StoppingDistance = 1f;
        t.Move.IgnoreLevelDifference = ignoreLevel;
        t.Move.MovePositionType = TargetMovePositionType.LastKnownPosition; // the object's own position
        Assert.Equal(reached, t.TargetMovePositionReached(new Vector3(0f, 0f, 0.5f)));
    }

    /// <summary>
    /// Angles work like compass bearings: x is distance times sine and z is distance times cosine,
    /// so 90 degrees and 5 metres give (5, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 5f)]
    [InlineData(90f, 5f, 5f, 0f)]
    [InlineData(180f, 2f, 0f, -2f)]
    [InlineData(270f, 3f, -3f, 0f)]
    public void An_offset_by_angle_and_distance_lies_clockwise_from_forward(float angle, float distance, float x, float z)
    {
        var m = new TargetMoveObject();
        Assert.True(m.UpdateOffset(angle, distance));
        // Setting the same values again reports that nothing changed.
        Assert.False(m.UpdateOffset(angle, distance));
        Assert.Equal(x, m.Offset.X, 4);
        Assert.Equal(0f, m.Offset.Y);
        Assert.Equal(z, m.Offset.Z, 4);
    }

    [Fact]
    public void The_random_part_is_renewed_on_the_first_call_then_after_five_to_fifteen_seconds_inside_its_disc()
    {
        var m = new TargetMoveObject { Enabled = true, RandomRange = 3f, UseUpdateOffsetOnRandomizedTimer = true };
        // Until a frame has run the frame time is 0, so the timer would not advance and the loop
        // below would not end.
        Frames(1);
        Assert.True(m.UpdateOffsetOnRandomizedTimer());
        float interval = m.OffsetTime;
        Assert.InRange(interval, 5f, 15f);
        var first = m.RandomPart;
        Assert.InRange(first.Length(), 0f, 3f);
        // Each call advances the timer by one frame time, although no frames run in the loop. The
        // count starts at 1 to include the call that finally renews the offset.
        int calls = 1;
        while (!m.UpdateOffsetOnRandomizedTimer()) calls++;
        Assert.InRange(calls * Dt, interval - Dt, interval + Dt);
        Assert.NotEqual(first, m.RandomPart);
        Assert.Equal(0f, m.RandomPart.Y);

        // The rectangle is given in full lengths, so 4 by 2 spreads the offset over 2 to each side
        // in x and 1 in z.
        var box = new TargetMoveObject { UseRandomRect = true, RandomRangeRect = new Vector3(4f, 0f, 2f) };
        for (int i = 0; i < 50; i++)
        {
            var p = box.UpdateRandomOffset();
            Assert.InRange(p.X, -2f, 2f);
            Assert.Equal(0f, p.Y);
            Assert.InRange(p.Z, -1f, 1f);
        }
        // With neither a range nor a rectangle there is no random part at all.
        Assert.Equal(Vector3.Zero, new TargetMoveObject().UpdateRandomOffset());
    }

    [Fact]
    public void The_dynamic_offset_widens_an_equal_range_and_sweeps_an_inverted_one_through_north()
    {
        var m = new TargetMoveObject { Enabled = true, UseDynamicOffsetDistance = true, MinOffsetDistance = 8f, MaxOffsetDistance = 8f, DynamicOffsetDistanceUpdateSpeed = 1f };
        m.UpdateDynamicOffset();
        // A range from 8 to 8 leaves no room to sweep, so its lower end is opened down to 0.
        Assert.Equal(0f, m.MinOffsetDistance);
        // The speed is a step of 1 per call. The upper bound is 9 and not 8 because a sweep may
        // overshoot the end by one step before turning.
        for (int i = 0; i < 30; i++) { m.UpdateDynamicOffset(); Assert.InRange(m.OffsetDistance, 0f, 9f); }

        // With the minimum above the maximum the allowed arc runs from 90 upwards through 360 to
        // 30, so 340 is inside it and the sweep must carry on past north.
        var a = new TargetMoveObject { Enabled = true, UseDynamicOffsetAngle = true, MinOffsetAngle = 90f, MaxOffsetAngle = 30f, DynamicOffsetAngleUpdateSpeed = 10f };
        a.UpdateOffset(340f, 5f);
        a.UpdateDynamicOffset();
        a.UpdateDynamicOffset();
        Assert.Equal(0f, a.OffsetAngle, 3); // 340 -> 350 -> 360 wraps to 0
        // Changing the angle must rebuild the offset without altering its length.
        Assert.Equal(5f, a.Offset.Length(), 3);
    }

    [Fact]
    public void Smoothing_starts_at_the_desired_point_and_then_glides_at_the_faster_of_the_two_speeds()
    {
        var o = At("Post", new Vector3(10f, 0f, 0f));
        var t = new TargetObject();
        t.SetTargetBySceneObject(o);
        t.Move.SmoothingSpeed = 4f;
        t.Move.StoppingDistance = 0.5f;
        Frames(1);
        t.LateUpdate(null, 6f);
        Assert.Equal(new Vector3(10f, 0f, 0f), t.TargetMovePosition); // not from the world origin
        o.Transform.Position = new Vector3(20f, 0f, 0f);
        // The faster speed wins, 6 over the smoothing speed of 4: one frame of 1/32 second moves
        // the point 0.1875, to 10.1875.
        t.LateUpdate(null, 6f);
        Assert.Equal(10f + 6f * Dt, t.TargetMovePosition.X, 4);
        // Reset drops the smoothed point, so the next read starts at the desired position instead
        // of gliding there.
        t.Reset();
        Assert.Equal(new Vector3(20f, 0f, 0f), t.TargetMovePosition);
    }

    [Fact]
    public void Last_known_range_and_other_target_positions_are_where_the_creature_goes()
    {
        var owner = Creature(position: new Vector3(0f, 0f, -10f));
        var o = At("Prey", new Vector3(0f, 0f, 10f));
        var t = Owned(owner);
        t.SetTargetBySceneObject(o);
        Frames(1);

        t.Move.MovePositionType = TargetMovePositionType.Range;
        t.Move.FixedRange = 4f;
        t.LateUpdate(owner.GameObject, 0f);
        // The owner is at z -10 and the prey at 10, so the point 4 metres short of the prey on the
        // owner's side is at z 6.
        Assert.Equal(6f, t.TargetMovePosition.Z, 3);

        t.Move.MovePositionType = TargetMovePositionType.LastKnownPosition;
        t.Move.LastKnownPosition = new Vector3(3f, 0f, 3f);
        t.LateUpdate(owner.GameObject, 0f);
        Assert.Equal(new Vector3(3f, 0f, 3f), t.TargetMovePosition);
        // Once the target is marked visible, the same mode gives the object's current position
        // instead of the point stored above.
        t.IsVisible = true;
        t.LateUpdate(owner.GameObject, 0f);
        Assert.Equal(o.Transform.Position, t.TargetMovePosition);

        // The other target is found by name through the register, so it has to be registered; the
        // prey stays the bound object.
        var den = Registered("Den", new Vector3(-7f, 0f, 2f));
        t.Move.MovePositionType = TargetMovePositionType.OtherTarget;
        t.Move.MoveTargetName = "Den";
        t.LateUpdate(owner.GameObject, 0f);
        Assert.Equal(den.Transform.Position, t.TargetMovePosition);
    }

    /// <summary>
    /// Values outside the range are pulled to its nearer end: 0.2 becomes 1 and 90 becomes 36,
    /// while 5 is used as it is.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(90f, 36f)]
    [InlineData(5f, 5f)]
    public void The_cover_fan_steps_between_one_and_thirty_six_degrees(float set, float used) =>
        Assert.Equal(used, new TargetMoveObject { CoverStepAngle = set }.CoverStep);

    [Fact]
    public void The_cover_point_lies_behind_a_box_as_seen_from_the_target_and_is_kept_without_obstacles()
    {
        // The cover search needs physics to find the rock, so the simulation backend is installed
        // before the collider is added.
        SimulationBackend.Install(GameEngine);
        var rock = At("Rock", new Vector3(0f, 0.5f, 5f));
        // Two metres deep around z 5, so the faces lie at 4 and 6. The player at 0 and the owner
        // at 12 are on opposite sides of it.
        rock.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var owner = Creature(position: new Vector3(0f, 0.5f, 12f));
        var player = At("Player", new Vector3(0f, 0.5f, 0f));
        var m = new TargetMoveObject { Enabled = true, CoverStepAngle = 5f };
        Frames(1);
        var cover = m.UpdateCoverPosition(owner.GameObject, player);
        Assert.Equal(0f, cover.X, 3);
        Assert.Equal(7f, cover.Z, 3); // far face at 6, one metre beyond
        SceneObject.DestroyImmediate(rock);
        // Runs a frame after the rock is destroyed, before the search is asked again with no
        // obstacle in the scene.
        Frames(1);
        Assert.Equal(cover, m.UpdateCoverPosition(owner.GameObject, player));
        Assert.Equal(cover, m.UpdateCoverPosition(owner.GameObject, owner.GameObject)); // owner and target coincide: no search
    }

    public static TheoryData<string> Shapes => new() { "sphere", "box", "capsule" };

    /// <summary>
    /// The three shapes each put their near face at x 1.5, half a metre before the centre at 2, so
    /// one expected value fits all. The wanted point at 0.8 is only 0.7 from the face and has to
    /// move back by 0.3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_verified_point_keeps_the_stopping_distance_from_a_collider(string shape)
    {
        SimulationBackend.Install(GameEngine);
        var post = At("Post", new Vector3(0f, 0f, 0f));
        var rock = At("Rock", new Vector3(2f, 0f, 0f));
        switch (shape)
        {
            case "sphere": rock.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case "box": rock.AddComponent<BoxCollider>().Size = Vector3.One; break;
            default: var c = rock.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 2f; break;
        }
        var owner = Creature(position: new Vector3(-10f, 0f, 0f));
        var t = Owned(owner);
        t.SetTargetBySceneObject(post);
        t.Move.UseVerifiedDesiredTargetMovePosition = true;
        t.Move.StoppingDistance = 1f;
        // Setting all bits of the mask includes each layer, so the rock counts whatever layer it
        // is on.
        t.Move.OverlapPreventionLayerMask = ~0;
        Frames(1);
        var p = t.VerifiedDesiredTargetMovePosition(new Vector3(0.8f, 0f, 0f));
        Assert.Equal(0.5f, p.X, 2); // 1 m short of the face at 1.5
        Assert.Equal(0f, p.Y);
        // A point at the collider's own centre has no direction to step back along.
        var centre = t.VerifiedDesiredTargetMovePosition(new Vector3(2f, 0f, 0f));
        Assert.False(float.IsNaN(centre.X) || float.IsNaN(centre.Z));
    }

    /// <summary>The offset point kept for a target standing still is the one a fresh computation gives after every change.</summary>
    [Fact]
    public void A_kept_offset_point_follows_the_target_and_the_offset()
    {
        var owner = Creature();
        var home = At("Home", new Vector3(4f, 1f, -3f));
        var t = Owned(owner);
        t.SetTargetBySceneObject(home);
        t.Move.Enabled = true;
        t.Move.MovePositionType = TargetMovePositionType.Offset;
        t.Move.RandomRange = 5f;
        t.UpdateTargetMovePositionOffset(true);
        // The reference formula: the offset turns with the target, but the height is always the
        // target's own. It reads the captured variable home, which the last step reassigns, so it
        // then follows the new target.
        Vector3 Fresh()
        {
            var tr = home.Transform;
            return (tr.Position + Vector3.Transform(t.TargetMovePositionOffset, tr.Rotation)) with { Y = tr.Position.Y };
        }
        var pen = At("Pen", new Vector3(1f, 0f, 1f));
        // Steps build on one another: the parent moves only matter because the target was put
        // under that parent first.
        var steps = new (string What, Action Change)[]
        {
            ("bound", () => { }),
            ("moved", () => home.Transform.Position = new Vector3(-2f, 3f, 7f)),
            ("turned", () => home.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0f)),
            ("offset renewed", () => t.UpdateTargetMovePositionOffset(true)),
            ("under a parent", () => home.Transform.SetParent(pen.Transform)),
            ("the parent moved", () => pen.Transform.Position = new Vector3(9f, 0f, 9f)),
            ("the parent turned", () => pen.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.7f, 0f, 0f)),
            ("back at the root", () => home.Transform.SetParent(null)),
            ("another target", () => t.SetTargetBySceneObject(home = At("Post", new Vector3(0f, 0f, 5f)))),
        };
        foreach (var (what, change) in steps)
        {
            // Reads the point before the change so that a kept value exists and could be stale
            // afterwards.
            _ = t.DesiredTargetMovePosition;
            change();
            // Compares exactly and without a tolerance, so the kept point must come from the same
            // arithmetic as a fresh one.
            Assert.True(Fresh() == t.DesiredTargetMovePosition, what);
        }
    }

    [Fact]
    public void A_paused_frame_leaves_the_velocity_a_number()
    {
        var o = At("Prey", Vector3.Zero);
        var t = new TargetObject();
        t.SetTargetBySceneObject(o);
        o.Transform.Position = new Vector3(0f, 0f, 1f);
        t.UpdateTargetVelocity(); // no frame yet: the frame time is 0
        Assert.True(float.IsFinite(t.TargetVelocity.Z) && float.IsFinite(t.TargetSpeed));
        Frames(1);
        o.Transform.Position = new Vector3(0f, 0f, 1f + Dt);
        t.UpdateTargetVelocity();
        // Moving by Dt in one frame is a speed of 1 per second. The expected 0.5 is half of that,
        // so one step does not show in full at once.
        Assert.Equal(0.5f, t.TargetSpeed, 3);
    }

    [Fact]
    public void Copies_take_settings_and_the_raw_random_part_but_no_running_state()
    {
        var source = new TargetObject(TargetType.HOME);
        source.SetTargetBySceneObject(At("Post", Vector3.One));
        source.Move.UpdateOffset(90f, 4f);
        source.Move.RandomRange = 2f;
        source.Move.UseUpdateOffsetOnRandomizedTimer = true;
        Frames(1);
        source.Move.UpdateOffsetOnRandomizedTimer();
        var copy = new TargetObject(source);
        // A copy of a copy shows whether the raw random part is passed on; an already processed
        // value would be processed again with each copy and drift.
        var copyOfCopy = new TargetObject(copy);
        // The type is not taken over, whereas the bound object is shared by reference.
        Assert.Equal(TargetType.UNDEFINED, copy.Type);
        Assert.Same(source.TargetSceneObject, copy.TargetSceneObject);
        Assert.Equal(source.Move.RandomizedOffset, copyOfCopy.Move.RandomizedOffset);
        Assert.Equal(0f, copy.Move.OffsetTime);
        Assert.NotSame(source.Move, copy.Move);
        copy.Move.RandomRange = 9f;
        Assert.Equal(2f, source.Move.RandomRange);
    }

    [Fact]
    public void Influences_a_target_only_runs_are_not_made_yet_still_pass_on_as_new()
    {
        static TargetObject Chosen()
        {
            var t = new TargetObject();
            // Reading these properties creates the parts in advance, so that their allocation does
            // not count in the measured run.
            _ = t.Move;
            _ = t.Events;
            return t;
        }
        static void Run(TargetObject t)
        {
            t.SetActive(true);
            Assert.False(t.UpdateInfluences());
            t.SetActive(false);
        }
        // A first run on a throwaway target absorbs one-time costs such as compiling the methods,
        // which could otherwise be counted below.
        Run(Chosen());
        var chosen = Chosen();
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Zero bytes afterwards show that starting, asking and stopping create no influences
        // object.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(chosen);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A copy takes influences that were started, stopped or stepped as new, and the ones set as they are; a
        // target that never ran or set its influences leaves a copy's own alone, as before.
        var dropped = new TargetObject();
        dropped.SetActive(true);
        dropped.SetActive(false);
        var stepped = new TargetObject();
        stepped.UpdateInfluences();
        var set = new TargetObject();
        set.Influences.Stress = 7f;
        // Each row gives the source, the stress expected in a copied target and the stress
        // expected in a rule. Both begin with 4. An untouched source leaves the target's 4 alone
        // but sets the rule's to 0, which is where Copy and CopyInfluences differ.
        foreach (var (source, copied, taken) in new[] { (dropped, 0f, 0f), (stepped, 0f, 0f), (set, 7f, 7f), (new TargetObject(), 4f, 0f) })
        {
            var copy = new TargetObject();
            copy.Influences.Stress = 4f;
            copy.Copy(source);
            Assert.Equal(copied, copy.Influences.Stress);
            var rule = new InteractorRuleObject();
            rule.Influences.Stress = 4f;
            rule.CopyInfluences(source);
            Assert.Equal(taken, rule.Influences.Stress);
        }
    }

    [Theory]
    [InlineData(false, false, "GO", "", false, "GO")]
    [InlineData(true, false, "GO", "ARRIVED", false, "GO")]
    [InlineData(true, false, "GO", "ARRIVED", true, "ARRIVED")]
    [InlineData(true, false, "GO", " ", true, "GO")]        // a blank reached key is no advanced behaviour
    [InlineData(true, true, "GO", "ARRIVED", true, "GO")]    // selective wins
    public void The_mode_key_switches_to_the_reached_key_only_for_advanced_targets_at_their_spot(bool advanced, bool selective, string key, string reachedKey, bool atSpot, string expected)
    {
        var post = At("Post", new Vector3(0f, 0f, 10f));
        // One metre from the post counts as being at the spot, ten metres does not.
        var owner = At("Critter", atSpot ? new Vector3(0f, 0f, 9f) : Vector3.Zero);
        var t = new TargetObject();
        t.SetTargetBySceneObject(post);
        t.Behaviour.UseAdvancedBehaviour = advanced;
        t.Behaviour.UseSelectiveBehaviour = selective;
        t.Behaviour.BehaviourModeKey = key;
        t.Behaviour.BehaviourModeKeyReached = reachedKey;
        Assert.Equal(expected, t.GetBestBehaviourModeKey(owner));
    }

    [Fact]
    public void Unused_sense_checks_count_as_passed_and_outposts_ask_for_random_moves()
    {
        var t = new TargetObject(TargetType.OUTPOST);
        Assert.True(t.IsVisible && t.IsAudible && t.IsSmellable && t.IsInFieldOfView);
        // Once the check is in use the sense has to be confirmed, and nothing has seen this target
        // yet.
        t.Selectors.UseVisibilityCheck = true;
        Assert.False(t.IsVisible);
        Assert.Equal(Island.Creatures.Movement.MoveType.RANDOM, t.TargetMoveType);
        Assert.Equal(Island.Creatures.Movement.MoveType.DEFAULT, new TargetObject(TargetType.HOME).TargetMoveType);
        Assert.Null(t.Odour());
    }

    [Fact]
    public void A_roaming_home_spot_changes_within_twenty_seconds_and_stays_in_its_disc()
    {
        var c = Standard(new Vector3(10f, 0f, 0f), x =>
        {
            var move = x.Creature.Essentials.Target.Move;
            move.RandomRange = 3f;
            move.UseUpdateOffsetOnRandomizedTimer = true;
        });
        var home = c.Creature.Essentials.Target;
        var seen = new HashSet<Vector3>();
        // 20 seconds at 32 frames each. The random interval is at most 15 seconds, so at least one
        // renewal falls within the loop and two different spots are seen.
        for (int i = 0; i < 20 * 32; i++)
        {
            Frames(1);
            var p = home.TargetMovePosition;
            Assert.InRange(Vector3.Distance(p, new Vector3(10f, 0f, 0f)), 0f, 3.0001f);
            seen.Add(p);
        }
        Assert.True(seen.Count >= 2);
    }
}

/// <summary>
/// Preselection settings take effect only while Enabled is set: setters are ignored and getters
/// report neutral values when it is off. The refresh timer advances in LateUpdate, not in
/// RefreshRequired, so a test or target has to call both.
/// </summary>
public sealed class PreselectionTests : CreatureFixture
{
    [Fact]
    public void Disabled_it_refreshes_always_reports_no_limit_and_ignores_setters()
    {
        var p = new PreselectionCriteriaObject();
        p.UseTargetRefreshInterval = true;
        p.UseActiveCounterpartsLimit = true;
        p.Enabled = true;
        Assert.False(p.UseTargetRefreshInterval); // set while disabled: never stored
        p.UseActiveCounterpartsLimit = true;
        p.ActiveCounterpartsLimit = 2;
        p.UseTargetRefreshInterval = true;
        p.RefreshInvalidTargetsOnly = true;
        Assert.Equal(2, p.ActiveCounterpartsLimit);
        p.Enabled = false;
        // The limit of 2 is hidden, not reported: -1 stands for no limit while the criteria are
        // disabled.
        Assert.Equal(-1, p.ActiveCounterpartsLimit);
        Assert.False(p.RefreshInvalidTargetsOnly);
        Assert.True(p.RefreshRequired());
        var copy = new PreselectionCriteriaObject { Enabled = true };
        copy.UseChildObjects = true;
        copy.Copy(p); // a disabled source passes its effective values: off and no limit
        Assert.False(copy.Enabled);
        // Switched on again only to make the stored flags readable, since a disabled object
        // reports neutral values.
        copy.Enabled = true;
        Assert.True(copy.UseChildObjects); // the copy, disabled, kept its own flag
        Assert.Equal(-1, copy.ActiveCounterpartsLimit);
    }

    [Fact]
    public void With_a_refresh_interval_the_first_call_refreshes_and_later_ones_wait_one_to_three_seconds()
    {
        var p = new PreselectionCriteriaObject { Enabled = true };
        p.UseTargetRefreshInterval = true;
        Frames(1);
        Assert.True(p.RefreshRequired());
        float time = p.TargetUpdateTime;
        Assert.InRange(time, 1f, 3f);
        int frames = 0;
        // LateUpdate moves the timer by one frame time per pass, so the number of passes times Dt
        // must match the drawn interval to within a frame.
        while (!p.RefreshRequired()) { p.LateUpdate(); frames++; Frames(1); }
        Assert.InRange(frames * Dt, time - Dt, time + Dt);

        // With invalid targets only, the timer is held at 0 and no refresh falls due by time; a
        // valid target is left alone.
        p.RefreshInvalidTargetsOnly = true;
        p.LateUpdate();
        Assert.Equal(0f, p.TargetUpdateTimer);
        Assert.False(p.RefreshRequired());
    }

    [Fact]
    public void The_after_frame_step_runs_the_selection_timer_of_a_preselection_made_late_or_set_anew()
    {
        var t = new TargetObject();
        Frames(1);
        t.LateUpdate(null, 0f); // neither selectors nor preselection made yet
        _ = t.Selectors;
        t.LateUpdate(null, 0f); // selectors without a preselection
        // The preselection is first created here, after two updates without it, so LateUpdate must
        // look for it each time instead of remembering that there was none.
        var p = t.Preselection;
        p.Enabled = true;
        p.UseTargetRefreshInterval = true;
        t.LateUpdate(null, 0f);
        Assert.Equal(Dt, p.TargetUpdateTimer, 5);

        // Setting the selectors copies into the ones held: the same timer runs on.
        var source = new SelectionCriteriaObject();
        source.Preselection.Enabled = true;
        source.Preselection.UseTargetRefreshInterval = true;
        t.Selectors = source;
        Assert.Same(p, t.Preselection);
        t.LateUpdate(null, 0f);
        Assert.Equal(2f * Dt, p.TargetUpdateTimer, 5);
        // Switching the interval off in the source and assigning again clears the running timer.
        source.Preselection.UseTargetRefreshInterval = false;
        t.Selectors = source;
        t.LateUpdate(null, 0f);
        Assert.Equal(0f, p.TargetUpdateTimer);
    }

    [Fact]
    public void A_target_keeps_a_valid_object_until_its_refresh_time_and_rechecks_the_counterparts_limit()
    {
        var lookup = new FakeLookup();
        CreatureRegister.Lookup = lookup;
        // The lookup is static and would outlive this test, so the finally block removes it even
        // when an assertion fails.
        try
        {
            var owner = Creature();
            var wolf = new SceneObject("Wolf").AddComponent<TovikCreatureEntity>();
            lookup.Objects.Add(wolf.GameObject);
            var t = new TargetObject();
            t.SetOwnerComponent(owner);
            t.SetTargetByName("Wolf", null);
            var pre = t.Preselection;
            pre.Enabled = true;
            pre.UseTargetRefreshInterval = true;
            pre.UseTargetRecheck = true;
            pre.UseActiveCounterpartsLimit = true;
            pre.ActiveCounterpartsLimit = 1;
            Frames(1);
            t.PrepareTargetSceneObject(owner);
            // Remembers the count after the first search; an unchanged count later proves that the
            // valid object was kept until the refresh time.
            int calls = lookup.Calls;
            Assert.Same(wolf.GameObject, t.PrepareTargetSceneObject(owner));
            Assert.Equal(calls, lookup.Calls); // kept without asking the register again
            wolf.AddActiveCounterpart(Creature(name: "A"));
            wolf.AddActiveCounterpart(Creature(name: "B"));
            // Two counterparts exceed a limit of 1 but are allowed by a limit of 2, so the limit
            // itself is still permitted.
            Assert.False(t.TargetPreselectionRecheck());
            pre.ActiveCounterpartsLimit = 2;
            Assert.True(t.TargetPreselectionRecheck());
        }
        finally { CreatureRegister.Lookup = null; }
    }
}
