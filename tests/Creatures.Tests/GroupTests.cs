/*
 * Exercises the creature register: parenting members by kind, sending commands through groups,
 * carrying members, and filling groups from templates. The constructor makes a fresh register
 * before each test, and creatures made afterwards join a group, those of one name sharing it.
 * Groups added by hand with pool management on are filled by passes that Frames drives, 32 frames
 * to the second. WorldManager.LocalPlayer is static, so the test that uses it clears it before and
 * after.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

/// <summary>Per-kind parents, group messages, carriers, the register's switches and the local player.</summary>
public sealed class GroupTests : CreatureFixture
{
    private readonly TovikCreatureRegister _register;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the register exists before the
    /// test makes its first creature.
    /// </summary>
    public GroupTests()
    {
        _register = new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        _register.UsePoolManagement = true;
    }

    /// <summary>
    /// Call it before making creatures, because they take their parent when they join. With
    /// creatures false no group for the kind is added at all, which is how the "creature group off"
    /// cases arise.
    /// </summary>
    private void Parents(bool management, bool root, bool creatures)
    {
        var h = _register.HierarchyManagement;
        h.Enabled = management;
        h.HierarchyRootGroup.Enabled = root;
        if (creatures) h.AddHierarchyGroup(EntityClassType.Creature, true);
    }

    /// <summary>
    /// The parent is the kind's group if there is one, else the register when the root group is on,
    /// else none. Management switched off overrules both switches.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string?> ParentCases => new()
    {
        // case, management, root group, creature group, the members' parent
        { "management off", false, true, true, null },
        { "root and creature groups on", true, true, true, "Creature(Group)" },
        { "creature group off: the register itself", true, true, false, TovikCreatureRegister.DefaultName },
        { "both off", true, false, false, null },
    };

    [Theory]
    [MemberData(nameof(ParentCases))]
    public void Members_are_parented_by_kind_only_as_the_switches_say(string @case, bool management, bool root, bool creatures, string? parent)
    {
        Parents(management, root, creatures);
        var a = Creature(position: new Vector3(3f, 0f, 1f), name: "Wolf");
        var b = Creature(name: "Boar");
        // Compared through Assert.True so that a failure names the case and the parent that was
        // found.
        Assert.True(parent == a.Transform.Parent?.Name, @case + ": " + a.Transform.Parent?.Name);
        Assert.Same(a.Transform.Parent, b.Transform.Parent);
        // Reparenting must not move the creature in the world.
        Assert.Equal(new Vector3(3f, 0f, 1f), a.Transform.Position);
        if (parent == "Creature(Group)")
        {
            Assert.Same(_register.Transform, a.Transform.Parent!.Parent);
            // The second creature must find the group object made for the first, not add another
            // of the same name.
            Assert.Single(GameEngine.FindAll(o => o.Name == "Creature(Group)"));
        }
    }

    [Fact]
    public void An_existing_kind_parent_is_reused()
    {
        // Made before the register needs it and outside its hierarchy. It is recognised by name
        // and then moved under the register.
        var existing = new SceneObject("Creature(Group)");
        Parents(true, true, true);
        var wolf = Creature(name: "Wolf");
        Assert.Same(existing.Transform, wolf.Transform.Parent);
        Assert.Same(_register.Transform, existing.Transform.Parent);
    }

    [Fact]
    public void A_command_reaches_every_member_the_sender_too_and_a_member_that_left_hears_nothing()
    {
        var wolves = Enumerable.Range(0, 3).Select(_ => Creature(name: "Wolf")).ToList();
        var other = Creature(name: "Boar");
        var gone = Creature(name: "Wolf");
        // Has the same name as the wolves but leaves the group, so what counts is membership and
        // not the name.
        Assert.True(gone.Deregister());

        wolves[0].Message.SendGroupMessage(new BroadcastMessageDataObject(BroadcastMessageType.COMMAND, null, "RUN"));
        Assert.All(wolves, w => Assert.Equal("RUN", w.Message.LastReceivedCommand));
        Assert.Equal("", other.Message.LastReceivedCommand);
        Assert.Equal("", gone.Message.LastReceivedCommand);

        // A plain message reaches them but changes nothing; one without a group goes nowhere.
        wolves[1].Message.SendGroupMessage(new BroadcastMessageDataObject(BroadcastMessageType.NONE, null, "HIDE"));
        // The sender has left its group, so there is nobody to pass this on to and the wolves keep
        // "RUN".
        gone.Message.SendGroupMessage(new BroadcastMessageDataObject(BroadcastMessageType.COMMAND, null, "HIDE"));
        Assert.All(wolves, w => Assert.Equal("RUN", w.Message.LastReceivedCommand));

        // A member pooled and reused hears its group again but starts its new life without the old command.
        var group = wolves[2].Message.ReferenceGroup!;
        // Remove suspends the member instead of destroying it, which is why the next line gets the
        // very same object back.
        Assert.True(group.Remove(wolves[2].GameObject));
        Assert.Same(wolves[2].GameObject, group.ActivateSuspendedObject(Vector3.One, Quaternion.Identity));
        Assert.Equal("", wolves[2].Message.LastReceivedCommand);
        wolves[0].Message.SendGroupMessage(new BroadcastMessageDataObject(BroadcastMessageType.COMMAND, null, "SIT"));
        Assert.Equal("SIT", wolves[2].Message.LastReceivedCommand);

        // Here the register is given the group directly and the sender is an outsider. It hears
        // the command along with the members.
        _register.SendGroupMessage(group, other.GameObject, new BroadcastMessageDataObject(BroadcastMessageType.COMMAND, null, "ALL"));
        Assert.Equal("ALL", other.Message.LastReceivedCommand);
        Assert.All(wolves, w => Assert.Equal("ALL", w.Message.LastReceivedCommand));
    }

    [Fact]
    public void Detaching_always_takes_the_member_off_its_carrier_and_frees_its_body()
    {
        // Gives the wolf a kind parent, so that detaching has somewhere to return it to.
        Parents(true, true, true);
        var wolf = Creature(name: "Wolf");
        var body = wolf.GameObject.AddComponent<Rigidbody>();
        var collider = wolf.GameObject.AddComponent<BoxCollider>();
        var carrier = new SceneObject("Carrier");
        carrier.Transform.Position = new Vector3(5f, 1f, 5f);

        // Attaching moves the wolf to the carrier, makes its body kinematic and turns its collider
        // off. Detaching below has to undo these, or the wolf would stay without physics.
        Assert.True(WorldManager.AttachToTransform(wolf.GameObject, carrier.Transform));
        Assert.Same(carrier.Transform, wolf.Transform.Parent);
        Assert.Equal(carrier.Transform.Position, wolf.Transform.Position);
        Assert.True(body.IsKinematic);
        Assert.False(collider.Enabled);

        Assert.True(WorldManager.DetachFromTransform(wolf.GameObject));
        Assert.Equal("Creature(Group)", wolf.Transform.Parent?.Name);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.True(collider.Enabled);
        // Being carried must not cost the wolf its place in the group, nor enter it twice.
        Assert.Equal(new[] { wolf.GameObject }, wolf.Message.ReferenceGroup!.ActiveObjects);

        // Objects of no group are not the register's to carry.
        Assert.False(_register.AttachToTransform(new SceneObject("Stray"), carrier.Transform, true));
    }

    [Fact]
    public void Break_all_switches_members_off_and_on_and_reset_makes_the_fill_due_again()
    {
        var template = SceneObject.CreateTemplate("Hare");
        template.AddComponent<TovikCreatureEntity>();
        var group = new ReferenceGroupObject(template) { PoolManagementEnabled = true, UseInitialSpawn = true, MaxCoexistingObjects = 2 };
        _register.ReferenceGroupObjects.Add(group);
        Frames(2);
        Assert.Equal(2, group.ActiveObjects.Count);

        // Break all disables the entity component, not the object, so the members stay in
        // ActiveObjects.
        _register.BreakAll = true;
        Assert.All(group.ActiveObjects, o => Assert.False(o.GetComponent<TovikCreatureEntity>()!.Enabled));
        _register.BreakAll = false;
        Assert.All(group.ActiveObjects, o => Assert.True(o.GetComponent<TovikCreatureEntity>()!.Enabled));

        // A copy, because the reset changes the live list and the old members are still needed
        // below.
        var members = group.ActiveObjects.ToList();
        _register.Reset();
        Frames(1);
        Assert.All(members, o => Assert.False(EngineObject.Exists(o)));
        Assert.True(EngineObject.Exists(template));
        Frames(1);
        Assert.Equal(2, group.ActiveObjects.Count);
        // Two from the first fill and two from the second: the reset destroys the old members, so
        // none can be reused, and the count of instances carries on.
        Assert.Equal(4, group.InstancesMade);
    }

    [Fact]
    public void A_group_filled_at_the_start_tops_up_a_loss_only_at_its_next_interval()
    {
        // Equal ends fix the interval at 2 s, which is 64 frames.
        var group = new ReferenceGroupObject(SceneObject.CreateTemplate("Hare"))
        {
            PoolManagementEnabled = true, UseInitialSpawn = true, MaxCoexistingObjects = 2, MinSpawnInterval = 2f, MaxSpawnInterval = 2f,
        };
        _register.ReferenceGroupObjects.Add(group);
        Frames(5);
        var lost = group.ActiveObjects[0];
        Assert.True(WorldManager.Remove(lost));
        // 62 frames after the loss the gap is still open, although the first fill did not wait for
        // an interval. Four more frames take it to 66 and the gap is closed.
        Frames(62);
        Assert.Single(group.ActiveObjects);
        Frames(4);
        // The lost object itself comes back, at the end of the list, so the number of instances
        // made stays at 2.
        Assert.Equal(new[] { group.ActiveObjects[0], lost }, group.ActiveObjects);
        Assert.Equal(2, group.InstancesMade);
    }

    [Fact]
    public void The_routine_form_runs_one_pass_a_frame_also_after_the_register_was_switched_off_and_on()
    {
        _register.UsePoolManagementRoutine = true;
        var group = new ReferenceGroupObject(SceneObject.CreateTemplate("Hare")) { PoolManagementEnabled = true, MinSpawnInterval = 1f, MaxSpawnInterval = 1f };
        _register.ReferenceGroupObjects.Add(group);
        // One frame to start and 32 for the interval of 1 s.
        Frames(1 + 32);
        Assert.Equal(1, group.InstancesMade);
        Assert.True(_register.PoolManagementRoutineIsRunning);
        _register.Enabled = false;
        Assert.False(_register.PoolManagementRoutineIsRunning);
        _register.Enabled = true;
        // One more interval must add exactly one instance. If the old routine had survived next to
        // the new one, passes would double and the count could run ahead.
        Frames(32);
        Assert.Equal(2, group.InstancesMade);
    }

    /// <summary>Brings two entities of a kind the register has not seen when it wakes, as a creature dropping its items does.</summary>
    private sealed class Dropper : TovikCreatureEntity
    {
        /// <summary>
        /// The drops are of a kind without a group, so waking this entity adds one to the
        /// register's list while the pass that spawned it is still walking that list.
        /// </summary>
        protected override void Awake()
        {
            base.Awake();
            new SceneObject("Drop").AddComponent<TovikCreatureEntity>();
            new SceneObject("Drop").AddComponent<TovikCreatureEntity>();
        }
    }

    [Fact]
    public void A_group_left_without_reference_is_not_dropped_while_the_pass_walks_the_groups()
    {
        var lost = SceneObject.CreateTemplate("Lost");
        var dropper = SceneObject.CreateTemplate("Dropper");
        dropper.AddComponent<Dropper>();
        var after = SceneObject.CreateTemplate("After");
        _register.ReferenceGroupObjects.Add(new ReferenceGroupObject(lost));
        var first = new ReferenceGroupObject(dropper) { PoolManagementEnabled = true, MinSpawnInterval = 1f, MaxSpawnInterval = 1f };
        var second = new ReferenceGroupObject(after) { PoolManagementEnabled = true, MinSpawnInterval = 1f, MaxSpawnInterval = 1f };
        _register.ReferenceGroupObjects.Add(first);
        _register.ReferenceGroupObjects.Add(second);
        // Destroyed at once, so the first group in the list already has no reference when the pass
        // starts. Taking it out during the walk would shift the groups behind it, and one could be
        // skipped.
        SceneObject.DestroyImmediate(lost);

        Frames(1 + 32);
        Assert.Equal(1, first.InstancesMade);
        Assert.Equal(1, second.InstancesMade); // reached in the same pass
        // The result does not matter. This lookup runs outside the pass, and after it the group
        // without a reference must be gone.
        CreatureRegister.FindBestObjectByName(first.ActiveObjects[0], "Drop", 0f, -1, false, false);
        Assert.DoesNotContain(_register.ReferenceGroupObjects, g => g.ReferenceSceneObject is null);
    }

    private sealed class PlayerEntity : TovikCreatureEntity
    {
        /// <summary>
        /// The kind is all that differs from the base entity, and it makes the group treat its
        /// member as the local player.
        /// </summary>
        public override EntityClassType EntityType => EntityClassType.Player;
    }

    [Fact]
    public void A_player_group_brings_the_local_player_back_instead_of_making_another()
    {
        var template = SceneObject.CreateTemplate("Astronaut");
        template.AddComponent<PlayerEntity>();
        var post = new SceneObject("Landing");
        post.Transform.Position = new Vector3(7f, 0f, 7f);
        // Asks for 4 on purpose: a player group must bring the limit down to 1.
        var group = new ReferenceGroupObject(template) { PoolManagementEnabled = true, MaxCoexistingObjects = 4 };
        group.SpawnPoints.Add(new SpawnPointObject(post, 0f, 0f));
        _register.ReferenceGroupObjects.Add(group);
        WorldManager.LocalPlayer = null;

        Frames(3);
        var player = WorldManager.LocalPlayer;
        Assert.NotNull(player);
        Assert.Equal(1, group.MaxCoexistingObjects);
        Assert.Equal(new Vector3(7f, 0f, 7f), player.Transform.Position);

        // Switched off and moved away, the player must be back at the landing one frame later, as
        // the same object.
        player.SetActive(false);
        player.Transform.Position = new Vector3(-50f, 0f, 0f);
        Frames(1);
        Assert.True(player.ActiveSelf);
        Assert.Equal(new Vector3(7f, 0f, 7f), player.Transform.Position);
        // Instances are matched by the start of their name, and the template, which bears the name
        // too, is left out.
        Assert.Single(GameEngine.FindAll(o => o.Name.StartsWith("Astronaut", StringComparison.Ordinal) && !o.IsTemplate));
        // Bringing the player back counts as a spawn cycle like the first spawn, though no second
        // object was made.
        Assert.Equal(2, group.TotalSpawnCycles);
        WorldManager.LocalPlayer = null;
    }
}
