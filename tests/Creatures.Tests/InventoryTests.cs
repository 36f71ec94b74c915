/*
 * Checks how slots count, show, take in and give out items, and how actions and death empty them.
 * The constructor registers a group for pooled sticks before a test body runs, and slots holding
 * that name draw their objects from it. Tests then count the group's active, suspended and created
 * objects to see what really reached the world. Carrier gives a creature its slots while it is
 * being set up, so initial amounts and mount points are in place when it returns. Later steps go
 * through a slot, the inventory or an action.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

/// <summary>Inventories over a register that knows one kind of item, "Stick", made from a pooled template.</summary>
public sealed class InventoryTests : CreatureFixture
{
    /// <summary>
    /// One name links the template, the group and the slots. A slot with another name, such as
    /// "Stone", finds no template in this register.
    /// </summary>
    private const string Stick = "Stick";
    private readonly TovikCreatureRegister _register;
    private readonly ReferenceGroupObject _sticks;

    /// <summary>
    /// The template carries a collider, a rigid body and an item component because the pick-up
    /// tests look at what happens to each of them.
    /// </summary>
    public InventoryTests()
    {
        _register = new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        var template = SceneObject.CreateTemplate(Stick);
        template.AddComponent<SphereCollider>().Radius = 0.1f;
        template.AddComponent<Rigidbody>();
        template.AddComponent<TovikCreatureItem>();
        _sticks = new ReferenceGroupObject(template);
        _register.ReferenceGroupObjects.Add(_sticks);
    }

    /// <summary>
    /// A slot that is not exclusive forgets its item name when it runs empty, so a test that needs
    /// the kind to outlast an amount of zero passes exclusive.
    /// </summary>
    private static InventorySlotObject Slot(int max, int initial = 0, string name = Stick, string mount = "", bool exclusive = false)
    {
        var slot = new InventorySlotObject { IsExclusive = exclusive, InitialAmount = initial };
        slot.MaxAmount = max;
        slot.ItemName = name;
        slot.MountPointName = mount;
        return slot;
    }

    /// <summary>A creature with a "Mouth" and the given slots, awake.</summary>
    private TovikCreatureControl Carrier(params InventorySlotObject[] slots) => Creature(c =>
    {
        var mouth = new SceneObject("Mouth");
        mouth.Transform.SetParent(c.Transform, false);
        mouth.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.6f);
        c.Creature.Status.Inventory.Slots.AddRange(slots);
    }, new Vector3(3f, 0f, 3f));

    /// <summary>
    /// Spawned through the world manager from the registered template, so the stick belongs to the
    /// group and appears in its lists.
    /// </summary>
    private SceneObject LooseStick(Vector3 position) => WorldManager.Spawn(_sticks.ReferenceSceneObject, position, Quaternion.Identity)!;

    /// <summary>
    /// Holding 2 of 3, adding −5 would give −3, so the amount stops at 0 and −3 is answered; adding
    /// 2 would give 4, so it stops at 3 and 1 is left over.
    /// </summary>
    [Theory]
    [InlineData(2, 3, -5, 0, -3)]
    [InlineData(2, 3, 2, 3, 1)]
    [InlineData(2, 3, 1, 3, 0)]
    [InlineData(0, 1, 1, 1, 0)]
    public void Amounts_stay_within_zero_and_the_maximum_and_the_rest_is_answered(int held, int max, int add, int amount, int rest)
    {
        var slot = Slot(max, name: Stick, exclusive: true);
        slot.Amount = held;
        Assert.Equal(rest, slot.UpdateAmount(add));
        Assert.Equal(amount, slot.Amount);
    }

    [Fact]
    public void An_empty_slot_loses_its_kind_unless_it_is_exclusive_and_an_empty_exclusive_slot_drops_nothing()
    {
        var loose = Slot(3, name: Stick);
        var own = Slot(3, name: Stick, exclusive: true);
        var c = Carrier(loose, own);
        // Both slots are filled first and then emptied, because the name is lost on becoming
        // empty.
        loose.Amount = 1;
        own.Amount = 1;
        loose.Amount = 0;
        own.Amount = 0;
        Assert.True(loose.IsEmpty);
        Assert.Equal(Stick, own.ItemName);
        // Maximum minus free capacity is the amount held, so zero means that the emptied slot has
        // its whole capacity free again.
        Assert.Equal(0, loose.MaxAmount - loose.FreeCapacity);

        // Dropping from nothing must neither create a stick from the template nor push the amount
        // below zero.
        for (int i = 0; i < 3; i++) own.DropItem();
        Assert.Empty(_sticks.ActiveObjects);
        Assert.Equal(0, own.Amount);
        Assert.NotNull(c);
    }

    [Fact]
    public void A_full_slot_refuses_a_pick_up_and_counting_in_by_name_appends_a_slot_unless_slots_are_static()
    {
        var slot = Slot(3, initial: 3);
        var c = Carrier(slot);
        var inventory = c.Creature.Status.Inventory;
        // With static slots the inventory may not add any, so a full slot has to turn items away.
        inventory.UseStaticSlots = true;
        Assert.Equal(3, slot.Amount);
        var stick = LooseStick(Vector3.Zero);
        // A refused object stays in the world untouched, so the caller still has it.
        Assert.False(inventory.Insert(stick));
        Assert.True(stick.ActiveSelf);
        // The answer is the number that found no room, here both of them, and not the number
        // stored.
        Assert.Equal(2, inventory.Insert(Stick, 2));
        Assert.Single(inventory.Slots);

        inventory.UseStaticSlots = false;
        Assert.Equal(0, inventory.Insert(Stick, 2));
        Assert.Equal(2, inventory.Slots.Count);
        Assert.Equal(2, inventory.SlotItemAmount(1));
        // The appended slot is made just as large as the amount counted in, so it is full at once
        // and the next stick needs another slot.
        Assert.Equal(2, inventory.SlotItemMaxAmount(1));
        Assert.True(inventory.Insert(stick)); // a new slot of one for the object, which leaves the world
        Assert.Equal(3, inventory.Slots.Count);
        Assert.Equal(1, inventory.SlotItemMaxAmount(2));
        Assert.False(stick.ActiveSelf);
        // Without a mount point the object is not shown on the creature. It goes back to its group
        // as suspended, ready to be used again.
        Assert.Contains(stick, _sticks.SuspendedObjects);
    }

    [Fact]
    public void A_picked_up_item_hangs_at_the_mount_point_detached_from_the_world_and_is_given_back_whole()
    {
        var mouth = Slot(1, mount: "Mouth", exclusive: true);
        var c = Carrier(mouth);
        var inventory = c.Creature.Status.Inventory;
        var stick = LooseStick(new Vector3(8f, 0f, 0f));
        var collider = stick.GetComponent<Collider>()!;
        Assert.True(inventory.Insert(stick));
        Assert.Same(stick, mouth.ItemObject);
        Assert.True(mouth.IsEquipped);
        Assert.Equal("Mouth", stick.Transform.Parent!.Name);
        Assert.Equal(c.Transform.Find("Mouth")!.Position, stick.Transform.Position);
        // While carried, the stick has its collider off and its body kinematic, so physics does
        // not move it away from the mouth.
        Assert.False(collider.Enabled);
        Assert.True(stick.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(stick.GetComponent<TovikCreatureItem>()!.IsCarried);
        Assert.Same(inventory, InventoryObject.GetInventory(c.GameObject));

        // Dropping hands out the object itself: detached, back in the world, nothing new made.
        int made = _sticks.InstancesMade;
        inventory.Drop(0);
        Assert.Null(stick.Transform.Parent);
        Assert.True(collider.Enabled);
        Assert.Equal(0, mouth.Amount);
        Assert.Equal(made, _sticks.InstancesMade);
        Assert.False(mouth.IsEquipped);
    }

    [Fact]
    public void A_slot_with_a_mount_point_shows_an_item_made_from_the_template_while_it_holds_any()
    {
        var mouth = Slot(2, mount: "Mouth", exclusive: true);
        var c = Carrier(mouth);
        // Two are held but a single object represents them at the mouth, made from the template
        // because no object was picked up.
        mouth.Amount = 2;
        var shown = mouth.ShownItemObject!;
        Assert.Equal(Stick, shown.Name);
        Assert.Equal("Mouth", shown.Transform.Parent!.Name);
        // Giving one away hands out the shown object itself and leaves an amount of one, which
        // needs a new object to show.
        var given = mouth.GiveItem(new Vector3(0f, 0f, 9f), Quaternion.Identity);
        Assert.Same(shown, given);
        Assert.Equal(new Vector3(0f, 0f, 9f), given!.Transform.Position);
        Assert.NotSame(shown, mouth.ShownItemObject); // the one left is shown in its place
        mouth.Amount = 0;
        Assert.Null(mouth.ShownItemObject);
        Assert.NotNull(c);
    }

    [Fact]
    public void A_typed_death_scatters_every_item_of_the_marked_slots_as_a_walk_on_the_ground()
    {
        SimulationBackend.Install(GameEngine);
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at −0.5, which puts its top at height 0, where the dropped
        // items are expected.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var pouch = Slot(4, initial: 4, exclusive: true);
        pouch.UseDetachOnDie = true;
        pouch.DropRange = 1f;
        var kept = Slot(2, initial: 2, name: "Stone");
        var c = Carrier(pouch, kept);
        // The body's own collider stands in the way of a search for the ground, so an item resting
        // at height 0 shows that the creature was left out of it.
        c.GameObject.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        Frames(1);

        c.Creature.Status.Inventory.DetachOnDie();
        var dropped = _sticks.ActiveObjects;
        Assert.Equal(4, dropped.Count);
        // The walk starts at the creature, and each item lies at most DropRange from the one
        // before. With a range of 1 the fourth may be up to 4 away, so the distance is measured
        // from the previous item and not from the body.
        var previous = c.Transform.Position;
        foreach (var o in dropped)
        {
            var p = o.Transform.Position;
            Assert.Equal(0f, p.Y, 3); // on the ground, not on the body
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(previous.X, previous.Z)), 0f, 1.0001f);
            Assert.False(o.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Equal(Stick, o.Name);
            previous = p;
        }
        Assert.Equal(0, pouch.Amount);
        // The stones are in a slot without UseDetachOnDie, so they stay.
        Assert.Equal(2, kept.Amount);
        Assert.True(c.GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    public void Only_a_typed_death_drops_the_marked_items_once_the_body_is_removed(int damageType, int dropped)
    {
        var pouch = Slot(2, initial: 2, exclusive: true);
        pouch.UseDetachOnDie = true;
        var c = Standard(new Vector3(10f, 0f, 10f), c =>
        {
            // Equal limits fix the removal delay at 0.5 s, or 16 frames, so the 64 frames waited
            // later are well past it.
            c.Creature.Status.RemovingDelayMin = c.Creature.Status.RemovingDelayMax = 0.5f;
            c.Creature.Status.Inventory.Slots.Add(pouch);
        });
        Frames(4);
        // The last argument is the damage type: 0 is the untyped case and 3 a typed one, while
        // 10000 kills in both rows.
        c.AddDamage(10000f, Vector3.Zero, c.Transform.Position, null, 0f, damageType);
        Frames(64);
        Assert.True(c.Creature.Status.IsDead);
        Assert.Equal(dropped, _sticks.ActiveObjects.Count);
        Assert.Equal(damageType == 0, c.GameObject.ActiveSelf); // an untyped death lies where it fell
    }

    [Fact]
    public void A_random_amount_stays_below_the_maximum_and_inventories_belong_to_entities_only()
    {
        var slot = Slot(5, exclusive: true); // a slot that may come up empty keeps its kind only when exclusive
        slot.UseRandomAmount = true;
        var c = Carrier(slot);
        var seen = new HashSet<int>();
        // Reset draws the amount again. Sixty draws over five possible values make it very
        // unlikely that one is missed.
        for (int i = 0; i < 60; i++) { slot.Reset(); seen.Add(slot.Amount); }
        // The ordered set must be exactly 0 to 4, which checks that each value occurs and that the
        // maximum of 5 does not.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen.Order());
        Assert.Null(InventoryObject.GetInventory(new SceneObject("Rock")));
        var stick = LooseStick(Vector3.One);
        // An item is an entity too, so it answers with its own inventory even while it lies loose.
        Assert.Same(stick.GetComponent<TovikCreatureItem>()!.Inventory, InventoryObject.GetInventory(stick));
        Assert.NotNull(c);
    }

    [Fact]
    public void A_targets_inventory_snapshot_holds_what_it_carries_and_one_of_itself()
    {
        var c = Carrier(Slot(5, initial: 3, exclusive: true));
        var t = new TargetObject(TargetType.CREATURE);
        // A target that points at nothing yet has no snapshot, so callers must expect null.
        Assert.Null(t.Inventory());
        t.SetTargetBySceneObject(c.GameObject);
        var snapshot = t.Inventory()!;
        Assert.Equal(3, snapshot.SlotItemAmount(Stick));
        // The creature counts as one item under its own name, next to the three sticks it carries.
        Assert.Equal(1, snapshot.SlotItemAmount("Critter"));
        Assert.Equal(3, c.Creature.Status.Inventory.SlotItemAmount(Stick)); // the creature's own stays as it was

        t.SetTargetBySceneObject(new SceneObject("Rock"));
        var rock = t.Inventory()!;
        // An object without an inventory still gives a snapshot, whose single slot is the object
        // itself.
        Assert.Single(rock.Slots);
        Assert.Equal(1, rock.SlotItemAmount("Rock"));
    }

    // ---- actions ----

    private static InventoryActionDataObject DropAction(bool atEnd, float interval = 1f) => new()
    {
        Enabled = true, Type = InventoryActionType.DropItem, ItemName = Stick, UseInterval = !atEnd, UseEnd = atEnd,
        InitialImpulsTime = interval, ImpulseIntervalMin = interval, ImpulseIntervalMax = interval,
        DistributionOffset = new Vector3(0f, 0f, 1f),
    };

    /// <summary>
    /// With an interval of 1 s, 3.1 s holds impulses at 1, 2 and 3, which makes three drops, and
    /// the end impulse makes four. Half a second is too short for an interval impulse, so just the
    /// end one is left.
    /// </summary>
    [Theory]
    [InlineData(3.1f, false, 3)]
    [InlineData(3.1f, true, 4)]
    [InlineData(0.5f, true, 1)]
    [InlineData(0.5f, false, 0)]
    public void A_drop_action_drops_one_item_per_impulse_and_its_end_impulse_one_more(float runtime, bool withEnd, int dropped)
    {
        var pouch = Slot(9, initial: 9, exclusive: true);
        var c = Carrier(pouch);
        var actions = new InventoryActionObject { Enabled = true };
        actions.ActionList.Add(DropAction(false));
        if (withEnd) actions.ActionList.Add(DropAction(true));
        var inventory = c.Creature.Status.Inventory;
        // Start must come before the updates because the impulse times count from it, and Stop has
        // to follow because it fires the end impulse.
        actions.Start();
        for (float t = 0f; t < runtime; t += Dt)
        {
            Frames(1);
            actions.Update(inventory);
        }
        actions.Stop(c);
        Assert.Equal(dropped, _sticks.ActiveObjects.Count);
        Assert.Equal(9 - dropped, pouch.Amount);
        // The offset is fixed and no radius is set, so every item lands on the same spot, 1 m
        // along z from the creature.
        foreach (var o in _sticks.ActiveObjects)
            Assert.Equal(c.Transform.Position + new Vector3(0f, 0f, 1f), o.Transform.Position);
    }

    [Fact]
    public void A_drop_action_on_an_empty_slot_does_nothing()
    {
        var c = Carrier(Slot(3, exclusive: true));
        var inventory = c.Creature.Status.Inventory;
        var drop = DropAction(true);
        // The action is run directly, without Start or Stop, so the empty slot is the reason that
        // nothing drops.
        inventory.Action(drop);
        Assert.Empty(_sticks.ActiveObjects);
    }

    [Fact]
    public void Collecting_takes_the_targeted_item_even_from_another_creatures_mouth_and_clears_the_target()
    {
        var holder = Carrier(Slot(1, mount: "Mouth", exclusive: true));
        var collector = Carrier(Slot(1, mount: "Mouth", exclusive: true));
        foreach (var c in new[] { holder, collector }) c.Creature.Status.RecoveryPhaseMin = c.Creature.Status.RecoveryPhaseMax = 0f;
        var stick = LooseStick(new Vector3(1f, 0f, 1f));
        Assert.True(holder.Creature.Status.Inventory.Insert(stick));
        Frames(2);

        var target = new TargetObject(TargetType.ITEM);
        target.SetTargetBySceneObject(stick);
        // As if selection had passed it: collecting takes only a target that passed its checks.
        target.Selectors.TotalCheckIsValid = true;
        collector.Creature.SetActiveTarget(target);
        Assert.Same(target, collector.Creature.ActiveTarget);
        collector.Creature.Status.Inventory.Action(new InventoryActionDataObject { Enabled = true, Type = InventoryActionType.CollectActiveItem });

        // Holder and collector are checked together: the stick has moved from one count to the
        // other and was not duplicated.
        Assert.Equal(0, holder.Creature.Status.Inventory.SlotItemAmount(Stick));
        Assert.Equal(1, collector.Creature.Status.Inventory.SlotItemAmount(Stick));
        Assert.True(stick.Transform.IsChildOf(collector.Transform));
        Assert.NotSame(target, collector.Creature.ActiveTarget);

        // Its own stick it has already: collecting it again neither gives nor takes anything.
        collector.Creature.SetActiveTarget(target);
        Assert.Same(target, collector.Creature.ActiveTarget);
        collector.Creature.Status.Inventory.Action(new InventoryActionDataObject { Enabled = true, Type = InventoryActionType.CollectActiveItem });
        Assert.Equal(1, collector.Creature.Status.Inventory.SlotItemAmount(Stick));
        // Nothing was collected this time, so the target is kept, unlike after the first
        // collection.
        Assert.Same(target, collector.Creature.ActiveTarget);
    }

    [Fact]
    public void Changing_the_parent_moves_the_shown_item_to_the_other_mount_point()
    {
        var mouth = Slot(1, initial: 1, mount: "Mouth", exclusive: true);
        var c = Carrier(mouth);
        // This second mount point is added after the creature was set up, so the action has to
        // look the name up when it runs.
        var back = new SceneObject("Back");
        back.Transform.SetParent(c.Transform, false);
        c.Creature.Status.Inventory.Action(new InventoryActionDataObject
        {
            Enabled = true, Type = InventoryActionType.ChangeParent, ItemName = Stick, ParentName = "Back",
        });
        Assert.Equal("Back", mouth.ShownItemObject!.Transform.Parent!.Name);
        // Changing the parent moves what is shown and leaves the amount alone.
        Assert.Equal(1, mouth.Amount);
    }

    [Theory]
    [InlineData(RandomOffsetType.HEMISPHERE, 0f)]
    [InlineData(RandomOffsetType.SPHERE, -2f)]
    [InlineData(RandomOffsetType.CIRCLE, 0f)]
    public void Drop_offsets_keep_within_their_shape(RandomOffsetType type, float lowest)
    {
        var action = new InventoryActionDataObject { DistributionOffsetType = type, DistributionOffsetRadius = 2f };
        float min = float.PositiveInfinity;
        for (int i = 0; i < 200; i++)
        {
            // Reading Offset draws a new random point each time, so it is read once per pass and
            // both checks see the same point.
            var o = action.Offset;
            Assert.InRange(new Vector2(o.X, o.Z).Length(), 0f, 2.0001f);
            Assert.InRange(o.Y, lowest, 2f);
            min = MathF.Min(min, o.Y);
        }
        // The sphere has to reach below zero at least once in 200 draws; otherwise a hemisphere
        // would pass its row as well.
        if (lowest < 0f) Assert.True(min < 0f);
    }
}
