/*
 * Checks what sets the kinds of world entity apart: their class number, whom they hurt, which
 * messages they answer and how they react to damage, touch or the pointer. Makers creates an
 * entity by kind name, while Dummy and Item build a destructible target and a damaging item.
 * Entities are set up first, then Frames steps the world so that they start before the tests read
 * or hit them. The breadcrumb and mouse tests also install the simulation backend, and do so
 * before making their colliders. 32 frames are one second.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Rendering;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

public sealed class EntityKindTests : CreatureFixture
{
    /// <summary>
    /// A key serves three times: as the theory's argument, as the object's name and as the expected
    /// enum name. A new kind needs the same spelling here, in the InlineData and in the enum.
    /// </summary>
    private static readonly Dictionary<string, Func<SceneObject, TovikCreatureEntity>> Makers = new()
    {
        ["Object"] = o => o.AddComponent<TovikCreatureObject>(),
        ["Item"] = o => o.AddComponent<TovikCreatureItem>(),
        ["Weapon"] = o => o.AddComponent<TovikCreatureWeapon>(),
        ["MeleeWeapon"] = o => o.AddComponent<TovikCreatureMeleeWeapon>(),
        ["Projectile"] = o => o.AddComponent<TovikCreatureProjectile>(),
        ["Plant"] = o => o.AddComponent<TovikCreaturePlant>(),
        ["Player"] = o => o.AddComponent<TovikCreaturePlayer>(),
        ["BodyPart"] = o => o.AddComponent<TovikCreatureBodyPart>(),
        ["Location"] = o => o.AddComponent<TovikCreatureLocation>(),
        ["Marker"] = o => o.AddComponent<TovikCreatureMarker>(),
        ["Waypoint"] = o => o.AddComponent<TovikCreatureWaypoint>(),
        ["Breadcrumb"] = o => o.AddComponent<TovikCreatureBreadcrumb>(),
        ["Shelter"] = o => o.AddComponent<TovikCreatureShelter>(),
        ["Mouse"] = o => o.AddComponent<TovikCreatureMouse>(),
    };

    /// <summary>
    /// The numbers are written out instead of taken from the enum, so inserting or reordering a
    /// member there fails this test rather than silently changing what a stored number means.
    /// </summary>
    [Theory]
    [InlineData("Player", 0)]
    [InlineData("Plant", 2)]
    [InlineData("Object", 3)]
    [InlineData("Item", 6)]
    [InlineData("Weapon", 9)]
    [InlineData("MeleeWeapon", 11)]
    [InlineData("Projectile", 13)]
    [InlineData("BodyPart", 18)]
    [InlineData("Location", 19)]
    [InlineData("Shelter", 20)]
    [InlineData("Waypoint", 22)]
    [InlineData("Marker", 23)]
    [InlineData("Breadcrumb", 24)]
    [InlineData("Mouse", 25)]
    public void Each_kind_tells_its_class_by_the_number_saved_data_and_lookups_use(string kind, int number)
    {
        var entity = Makers[kind](new SceneObject(kind));
        Assert.Equal(number, (int)entity.EntityType);
        Assert.Equal(kind, entity.EntityType.ToString());
    }

    /// <summary>
    /// Makes a destructible target. The position is set after the parent and in world space, so the
    /// target ends up there wherever its parent is.
    /// </summary>
    private static TovikWorldEntity Dummy(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        var e = o.AddComponent<TovikWorldEntity>();
        e.Status.Enabled = true;
        e.Status.IsDestructible = true;
        return e;
    }

    private static TovikCreatureItem Item(string name = "Stick", Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var item = o.AddComponent<TovikCreatureItem>();
        item.Impact.Enabled = true;
        // A known amount, so a hit can be checked as exactly 7 points of durability.
        item.Impact.DamageMethodValue = 7f;
        return item;
    }

    [Fact]
    public void An_item_hits_what_it_touches_but_never_its_own_carrier_or_anything_else_of_that_body()
    {
        var carrier = Dummy("Carrier", Vector3.Zero);
        // Being a child of the carrier is what makes the leg part of the same body.
        var leg = Dummy("Leg", Vector3.Zero, carrier.Transform);
        var item = Item(parent: carrier.Transform);
        var dummy = Dummy("Dummy", new Vector3(3f, 0f, 0f));
        Frames(1);
        // Also serves as the reference for the carrier and the leg, since all three come from
        // Dummy and start with the same durability.
        float full = dummy.Durability;

        item.Hit(carrier.GameObject, Vector3.Zero);
        item.Hit(leg.GameObject, Vector3.Zero);
        // A hit on nothing must pass without an exception.
        item.Hit(null, Vector3.Zero);
        Assert.Equal(full, carrier.Durability);
        Assert.Equal(full, leg.Durability);

        item.Hit(dummy.GameObject, dummy.Transform.Position);
        // Shows that the item's impact does work, so the unchanged durabilities above come from
        // sparing the body.
        Assert.Equal(full - 7f, dummy.Durability);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_body_part_spares_its_own_body_unless_own_impacts_are_allowed(bool allowOwn, bool bodyHurt)
    {
        var body = Dummy("Body", Vector3.Zero);
        var horn = new SceneObject("Horn");
        horn.Transform.SetParent(body.Transform, false);
        var part = horn.AddComponent<TovikCreatureBodyPart>();
        part.Impact.Enabled = true;
        part.Impact.ImpactBehaviour.AllowOwnImpacts = allowOwn;
        Frames(1);
        float full = body.Durability;
        part.Hit(body.GameObject, Vector3.Zero);
        // The part keeps its default damage, so the test asks whether durability fell and not by
        // how much.
        Assert.Equal(bodyHurt, body.Durability < full);
    }

    [Fact]
    public void Collider_and_impact_messages_switch_the_item_and_a_carried_item_keeps_its_colliders_off()
    {
        // Carrying goes through the register's groups, so the register is there before the item.
        new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        var item = Item();
        var collider = item.GetComponent<Collider>()!;
        var o = item.GameObject;
        Frames(1);

        // Rows run in order on one item, so a row starts from the state the one before it left.
        // Collider messages must leave the impact alone and the other way round. The last row
        // leaves both on, which the carrying steps below start from.
        var steps = new (string Message, MessageArg Arg, bool Collider, bool Impact)[]
        {
            ("DisableCollider", MessageArg.None, false, true),
            ("EnableCollider", MessageArg.None, true, true),
            ("ActivateColliders", false, false, true),
            ("ActivateColliders", true, true, true),
            ("DisableImpact", MessageArg.None, true, false),
            ("EnableImpact", MessageArg.None, true, true),
            ("ActivateImpact", false, true, false),
            ("ActivateImpact", true, true, true),
        };
        foreach (var (message, arg, colliderOn, impactOn) in steps)
        {
            // True means that some component answered; the message text names the failing row.
            Assert.True(o.SendMessage(message, arg), message);
            Assert.Equal(colliderOn, collider.Enabled);
            Assert.Equal(impactOn, item.Impact.Enabled);
        }

        var carrier = Dummy("Carrier", Vector3.Zero);
        WorldManager.AttachToTransform(o, carrier.Transform);
        Assert.False(collider.Enabled);
        // While the item is carried, a message to enable the collider must not win over the
        // carrying. Detaching is what turns it on again.
        o.SendMessage("EnableCollider");
        Assert.False(collider.Enabled);
        WorldManager.DetachFromTransform(o);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void A_waypoint_answers_no_messages_not_even_damage()
    {
        var o = new SceneObject("Waypoint");
        var w = o.AddComponent<TovikCreatureWaypoint>();
        // With status on and destructible, the waypoint surviving 500 points shows that the
        // message was not heard, not that damage was switched off.
        w.Status.Enabled = true;
        w.Status.IsDestructible = true;
        Frames(1);
        Assert.False(o.SendMessage(TovikWorldEntity.ApplyDamageMessage, 500f));
        Assert.Empty(w.BehaviourEvents);
        Assert.False(w.Status.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_object_removes_itself_without_a_corpse_and_a_marker_keeps_its_status_while_disabled()
    {
        var o = new SceneObject("Crate");
        var crate = o.AddComponent<TovikCreatureObject>();
        crate.Status.Enabled = true;
        crate.Status.IsDestructible = true;
        var m = new SceneObject("Marker");
        var marker = m.AddComponent<TovikCreatureMarker>();
        marker.Status.Enabled = true;
        marker.Status.IsDestructible = true;
        Frames(1);
        crate.ApplyDamage(1000f);
        marker.ApplyDamage(30f);
        // Read after the 30 points and before the object is switched off, so a status reset on
        // disabling would show as a difference.
        float kept = marker.Durability;
        m.SetActive(false);
        Assert.Equal(kept, marker.Durability);
        Frames(2);
        Assert.False(EngineObject.Exists(o));
        // The marker is inactive by now, so the search passes true to count inactive ones as well.
        Assert.Single(GameEngine.FindAllOfType<TovikCreatureMarker>(true));
    }

    [Fact]
    public void A_breadcrumb_hides_for_its_time_when_a_creature_touches_it_and_stays_for_anything_else()
    {
        SimulationBackend.Install(GameEngine);
        var o = new SceneObject("Crumb");
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var crumb = o.AddComponent<TovikCreatureBreadcrumb>();
        crumb.DeactivationTime = 1f;
        Frames(1);
        // The test leaves the collider's trigger switch alone, so the breadcrumb must have set it
        // when it started.
        Assert.True(o.GetComponent<Collider>()!.IsTrigger);

        // Despite its name this is a plain object with a collider and no entity component, which
        // stands for "anything else".
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(5f, 0f, 0f);
        player.AddComponent<BoxCollider>().Size = Vector3.One;
        // One frame apart from the crumb, so that the move to the origin begins a new contact.
        Frames(1);
        player.Transform.Position = Vector3.Zero;
        Frames(4);
        Assert.True(o.ActiveSelf);
        player.Transform.Position = new Vector3(5f, 0f, 0f);

        var creature = Creature(position: new Vector3(-5f, 0f, 0f));
        creature.GameObject.AddComponent<BoxCollider>().Size = Vector3.One;
        Frames(1);
        creature.Transform.Position = Vector3.Zero;
        Frames(2);
        Assert.False(o.ActiveSelf);
        // Moves the creature off, so that it does not touch the crumb again as soon as that
        // reappears.
        creature.Transform.Position = new Vector3(-5f, 0f, 0f);
        Frames(24); // 0.75 s: still hidden
        Assert.False(o.ActiveSelf);
        // The touch came at most 2 frames before the 24, so at most 26 of the 32 had passed at the
        // last check. These 12 bring it to at least 36.
        Frames(12);
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void The_mouse_marker_sits_off_the_surface_under_the_pointer_and_never_creeps_along_its_own_collider()
    {
        SimulationBackend.Install(GameEngine);
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, which puts its top face at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        camera.Transform.LookAt(Vector3.Zero);
        // The camera looks straight down at the origin, so the middle of the screen points there.
        // The second argument says that the button is up.
        Input.SetPointer(new Vector2(Screen.Width / 2f, Screen.Height / 2f), false);
        var o = new SceneObject("Mouse");
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var mouse = o.AddComponent<TovikCreatureMouse>();

        // Ten frames give the marker time to climb if the pointer's ray met its own collider. It
        // must rest at 1.5 above the ground instead.
        Frames(10);
        Assert.Equal(1.5f, o.Transform.Position.Y, 3);
        Assert.Equal(0f, o.Transform.Position.X, 2);

        mouse.UseMoveOnButtonDown = true;
        // Far from the pointer's target, so any move made while the button is up would show.
        o.Transform.Position = new Vector3(20f, 20f, 20f);
        Frames(3);
        Assert.Equal(new Vector3(20f, 20f, 20f), o.Transform.Position);
        Input.SetPointer(new Vector2(Screen.Width / 2f, Screen.Height / 2f), true);
        Frames(1);
        Assert.Equal(1.5f, o.Transform.Position.Y, 3);
    }
}
