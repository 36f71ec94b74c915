/*
 * Tests how damage and impact travel through TovikWorldEntity: calls and messages to one entity,
 * transfer from child to root, targeted delivery, and explosions. Entities are built through
 * Entity, which registers their colliders with the shared FakePhysics, because the blasts find
 * their victims there. A frame is run before damage is dealt, and Track subscribes after that
 * frame, so its list holds just the damage of the test itself. Unless a test sets its own range,
 * durability starts at 100, which turns each expected value into 100 minus the damage received.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Tests;

/// <summary>Damage by direct call, by the "ApplyDamage" message and by explosion, in a headless scene.</summary>
[Collection(ProcessWide.Name)]
public class DamageTests : FrameworkFixture
{
    private readonly FakePhysics _physics = new();

    /// <summary>
    /// Field initialisers run before the base constructor and this body after it, so the fake
    /// exists in time and replaces the null backend that the fixture has just installed. The
    /// fixture's Dispose puts a null backend back.
    /// </summary>
    public DamageTests() => Physics.Backend = _physics;

    /// <summary>Answers "ApplyDamage" like a game script without a world entity.</summary>
    private sealed class DamageListener : Component
    {
        public readonly List<float> Received = new();
        /// <summary>
        /// Returns true for the one message it takes and records, and leaves other names to the
        /// base class. It counts deliveries by message only, since a direct call goes to an entity
        /// and not through here.
        /// </summary>
        public override bool ReceiveMessage(string name, in MessageArg arg)
        {
            if (name != "ApplyDamage") return base.ReceiveMessage(name, arg);
            Received.Add(arg.AsFloat);
            return true;
        }
    }

    /// <summary>
    /// The position is in world space even with a parent, as Make sets it after parenting. With
    /// collider set to false the entity is not in the fake's list, so no overlap sphere can report
    /// it.
    /// </summary>
    private TovikWorldEntity Entity(string name, Vector3 position, Transform? parent = null, bool collider = true)
    {
        var o = Make(name, position, parent);
        var e = o.AddComponent<TovikWorldEntity>();
        e.Status.Enabled = true;
        if (collider) _physics.Colliders.Add(o.AddComponent<SphereCollider>());
        return e;
    }

    /// <summary>
    /// Lists the damage values of OnAddDamage in the order they are raised, from this call on. What
    /// an entity passes to its root shows up in the root's list and not in its own.
    /// </summary>
    private static List<float> Track(TovikWorldEntity e)
    {
        var list = new List<float>();
        e.OnAddDamage += (damage, _, _, _, _, _) => list.Add(damage);
        return list;
    }

    [Fact]
    public void Direct_call_and_message_reach_the_status()
    {
        var e = Entity("Boar", Vector3.Zero);
        Frames(1);
        var seen = Track(e);
        e.ApplyDamage(10f);
        Assert.Equal(90f, e.Durability);
        Assert.True(e.GameObject.SendMessage("ApplyDamage", 15f));
        Assert.Equal(75f, e.Durability);
        Assert.Equal([10f, 15f], seen);
    }

    [Fact]
    public void Child_passes_its_share_to_the_root()
    {
        var root = Entity("Creature", Vector3.Zero);
        var child = Entity("Leg", new Vector3(0, 0.5f, 0), root.Transform);
        child.Status.DamageTransferMultiplier = 0.5f;
        Frames(1);
        var rootSeen = Track(root);
        var childSeen = Track(child);
        // 40 × 0.5 = 20 arrives at the root, leaving 80. The child loses nothing and raises no
        // event, so transfer replaces its own damage instead of adding to it.
        child.AddDamage(40f, Vector3.One, Vector3.One, null, 0f, 2);
        Assert.Equal(80f, root.Durability);
        Assert.Equal(100f, child.Durability);
        Assert.Equal([20f], rootSeen);
        Assert.Empty(childSeen);
    }

    [Fact]
    public void Root_multiplier_applies_to_damage_sent_to_it()
    {
        var root = Entity("Creature", Vector3.Zero);
        root.Status.DamageTransferMultiplier = 2f;
        var child = Entity("Head", new Vector3(0, 1, 0), root.Transform);
        child.Status.DamageTransferMultiplier = 0.5f;
        Frames(1);
        // A direct hit on the root takes the root's own factor as well: 10 × 2 = 20, leaving 80.
        root.ApplyDamage(10f);
        Assert.Equal(80f, root.Durability);
        child.ApplyDamage(10f); // × 0.5 on the way up, × 2 at the root
        Assert.Equal(70f, root.Durability);
    }

    [Fact]
    public void Child_without_transfer_keeps_its_damage()
    {
        var root = Entity("Creature", Vector3.Zero);
        var child = Entity("Shield", new Vector3(0, 1, 0), root.Transform);
        // With transfer off the damage stops at the child: it falls to 100 - 30 = 70 and the root
        // stays whole.
        child.Status.UseDamageTransfer = false;
        Frames(1);
        child.ApplyDamage(30f);
        Assert.Equal(70f, child.Durability);
        Assert.Equal(100f, root.Durability);
    }

    [Fact]
    public void Root_entity_climbs_past_objects_without_entities()
    {
        var top = Entity("Top", Vector3.Zero);
        // A link without an entity between two entities. The climb must go on past it, and
        // IsPartOfRoot must accept its transform although it has no entity.
        var middle = Make("Bone", Vector3.Zero, top.Transform);
        var deep = Entity("Finger", Vector3.Zero, middle.Transform);
        Assert.Same(top, deep.RootEntity);
        Assert.True(deep.IsChildEntity);
        Assert.True(deep.IsPartOfRoot(middle.Transform));

        // The parent is the hierarchy's root and carries no entity: the entity is its own root.
        var folder = Make("Folder", Vector3.Zero);
        var lone = Entity("Lone", Vector3.Zero, folder.Transform);
        Assert.Same(lone, lone.RootEntity);
        Assert.True(lone.IsRootEntity);
        Assert.False(lone.HasParentEntities());
    }

    /// <summary>
    /// DirectOrMessage sends the message only when there is no entity to call, while
    /// DirectAndMessage sends it in both cases. Direct without an entity delivers nothing at all.
    /// </summary>
    public static TheoryData<DamageTransferType, bool, int, int> Transfers() => new()
    {
        // transfer type, target has an entity, direct hits, messages received
        { DamageTransferType.Direct, true, 1, 0 },
        { DamageTransferType.Direct, false, 0, 0 },
        { DamageTransferType.Message, true, 0, 1 },
        { DamageTransferType.Message, false, 0, 1 },
        { DamageTransferType.DirectOrMessage, true, 1, 0 },
        { DamageTransferType.DirectOrMessage, false, 0, 1 },
        { DamageTransferType.DirectAndMessage, true, 1, 1 },
        { DamageTransferType.DirectAndMessage, false, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public void Target_damage_goes_by_call_message_or_both(DamageTransferType type, bool withEntity, int direct, int messages)
    {
        var sender = Make("Gun", new Vector3(0, 0, -5));
        var target = Make("Target", Vector3.Zero);
        // The listener sits on the target in every row, so its count shows whether a message was
        // sent, independent of the entity.
        var listener = target.AddComponent<DamageListener>();
        var directHits = new List<(float Damage, Vector3 Direction, Vector3 Position, Transform? Attacker)>();
        if (withEntity)
        {
            var e = target.AddComponent<TovikWorldEntity>();
            e.OnAddDamage += (d, dir, pos, attacker, _, _) => directHits.Add((d, dir, pos, attacker));
        }
        Frames(1);
        TovikWorldEntity.SendTargetDamage(sender, target, type, 12f, "ApplyDamage", Vector3.Zero, DamageForceType.None, 0f);
        // A message reaches the entity too (as ApplyDamage, without attacker): count the direct calls by their attacker.
        directHits.RemoveAll(h => h.Attacker is null);
        Assert.Equal(direct, directHits.Count);
        Assert.Equal(messages, listener.Received.Count);
        if (direct == 1)
        {
            Assert.Equal(new Vector3(0, 0, -5), directHits[0].Direction);   // sender − target
            Assert.Equal(Vector3.Zero, directHits[0].Position);             // no point: the entity's position
            Assert.Same(sender.Transform, directHits[0].Attacker);
        }
    }

    [Fact]
    public void Converter_hook_can_take_direct_damage()
    {
        var sender = Make("Gun", Vector3.Zero);
        var target = Entity("Target", Vector3.One);
        Frames(1);
        int offered = 0;
        // Returning true claims the hit, so the entity's own damage step is left out and
        // durability stays at 100. The hook is process-wide; the fixture resets it before and
        // after each test.
        EntityDamageConverter.HandleDamage = (_, _, _, _, _, _, _, _) => { offered++; return true; };
        TovikWorldEntity.SendTargetDamage(sender, target.GameObject, DamageTransferType.Direct, 50f, "ApplyDamage", Vector3.Zero, DamageForceType.None, 0f);
        Assert.Equal(1, offered);
        Assert.Equal(100f, target.Durability);
    }

    [Fact]
    public void Same_or_missing_objects_get_nothing()
    {
        var e = Entity("Self", Vector3.Zero);
        Frames(1);
        // First the sender is its own target, then the sender is missing. Neither may do damage,
        // not even the second call with its radius of 5.
        TovikWorldEntity.SendTargetDamage(e.GameObject, e.GameObject, DamageTransferType.Direct, 50f, "ApplyDamage", Vector3.Zero, DamageForceType.None, 0f);
        TovikWorldEntity.SendDamage(null, e.GameObject, DamageTransferType.Direct, 50f, "ApplyDamage", Vector3.Zero, DamageForceType.Explosion, 1f, 5f);
        Assert.Equal(100f, e.Durability);
    }

    [Fact]
    public void Explosion_falls_off_and_hits_each_entity_once()
    {
        // Falloff is linear, k = 1 - distance / radius. With radius 5, Near at 1 m takes 80 of the
        // 100, Far at 4 m takes 20, and Outside at 6 m is beyond the sphere.
        var sender = Entity("Grenade", Vector3.Zero);
        var near = Entity("Near", new Vector3(1, 0, 0));
        var far = Entity("Far", new Vector3(4, 0, 0));
        var outside = Entity("Outside", new Vector3(6, 0, 0));
        // A creature with two more colliders on its body parts, all in the sphere.
        var creature = Entity("Creature", new Vector3(0, 0, 3));
        var leg = Make("Leg", new Vector3(0, 0, 2.5f), creature.Transform);
        // This collider's object has no entity of its own, so the hit has to be credited to the
        // creature above it.
        _physics.Colliders.Add(leg.AddComponent<BoxCollider>());
        var head = Entity("Head", new Vector3(0, 0, 2), creature.Transform);
        head.Status.UseDamageTransfer = false; // a part that passes nothing on: the creature must still be hit
        Frames(1);
        // Three colliders lead to this one creature: its own at 3 m (k = 0.4), the leg at 2.5 m
        // (0.5) and the head at 2 m (0.6). The fake reports them in that order, so taking the
        // first one found would give 40 instead of 60.
        var creatureSeen = Track(creature);

        TovikWorldEntity.SendDamage(sender.GameObject, null, DamageTransferType.Direct, 100f, "ApplyDamage", Vector3.Zero, DamageForceType.None, 10f, 5f);

        Assert.Equal(100f, sender.Durability);
        Assert.Equal(20f, near.Durability, 3);     // k = 0.8
        Assert.Equal(80f, far.Durability, 3);      // k = 0.2
        Assert.Equal(100f, outside.Durability);
        // Hit once, with the falloff of its nearest collider (the head at 2 m: k = 0.6).
        Assert.Equal([60f], creatureSeen.Select(d => MathF.Round(d, 3)));
        Assert.Equal(40f, creature.Durability, 3);
        // The blast is dealt to the root entity, so the head's own durability is untouched
        // although its collider supplied the falloff.
        Assert.Equal(100f, head.Durability);
    }

    [Fact]
    public void Explosion_with_a_target_gives_it_full_damage_and_leaves_it_out_of_the_sphere()
    {
        var sender = Make("Rocket", new Vector3(0, 0, -10));
        var target = Entity("Target", Vector3.Zero);
        // The arm lies inside the sphere and belongs to the target. If the blast did not leave out
        // the target's whole hierarchy, the target would be hit a second time through it.
        var part = Entity("TargetArm", new Vector3(0.5f, 0, 0), target.Transform);
        var bystander = Entity("Bystander", new Vector3(2, 0, 0));
        Frames(1);
        var targetSeen = Track(target);

        // The target takes the full 50 without falloff. The bystander's k = 1 - 2 / 4 is measured
        // from where the target stands, not from the sender 10 m away.
        TovikWorldEntity.SendDamage(sender, target.GameObject, DamageTransferType.Direct, 50f, "ApplyDamage", Vector3.Zero, DamageForceType.Explosion, 0f, 4f);

        Assert.Equal([50f], targetSeen);
        Assert.Equal(50f, target.Durability);
        Assert.Equal(100f, part.Durability);
        Assert.Equal(75f, bystander.Durability, 3); // k = 0.5
    }

    [Fact]
    public void Explosion_never_hits_the_senders_own_hierarchy()
    {
        var shooter = Entity("Shooter", Vector3.Zero);
        var gun = Entity("Gun", new Vector3(0.5f, 1, 0), shooter.Transform);
        var victim = Entity("Victim", new Vector3(0, 0, 1));
        Frames(1);
        // All three are within 3 m of the given point: the shooter at 0.5, the gun at about 1.22
        // and the victim at 0.5. Distance therefore cannot explain why the first two are spared.
        // The sender is the child object, so the exclusion has to reach up to its root.
        TovikWorldEntity.SendDamage(gun.GameObject, null, DamageTransferType.Direct, 10f, "ApplyDamage", new Vector3(0, 0, 0.5f), DamageForceType.Explosion, 0f, 3f);
        Assert.Equal(100f, shooter.Durability);
        Assert.Equal(100f, gun.Durability);
        Assert.True(victim.Durability < 100f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void Explosion_of_no_radius_leaves_no_NaN(float radius)
    {
        // Sender and entity share one position. At radius 0 the fake still reports the collider,
        // as 0 <= 0 holds, and a falloff of 1 - 0 / 0 would be NaN; NaN would then spread into
        // durability and impact. The expected result is no damage at all.
        var sender = Make("Spark", Vector3.Zero);
        var touching = Entity("Touching", Vector3.Zero);
        Frames(1);
        TovikWorldEntity.SendDamage(sender, null, DamageTransferType.DirectAndMessage, 30f, "ApplyDamage", Vector3.Zero, DamageForceType.None, 5f, radius);
        Assert.False(float.IsNaN(touching.Durability));
        Assert.Equal(100f, touching.Durability);
        Assert.False(float.IsNaN(touching.ImpactForce.X));
    }

    [Fact]
    public void Explosion_pushes_free_bodies_and_entities()
    {
        var sender = Make("Bomb", Vector3.Zero);
        // The crate has a body but no entity, and the deer an entity but no body. The crate's push
        // goes to the physics backend as 8 × (1 - 2 / 4) = 4, the deer's into ImpactForce, which
        // is why just one explosion is recorded.
        var crate = Make("Crate", new Vector3(2, 0, 0));
        var body = crate.AddComponent<Rigidbody>();
        _physics.Colliders.Add(crate.AddComponent<BoxCollider>());
        var entity = Entity("Deer", new Vector3(0, 0, 3));
        Frames(1);
        TovikWorldEntity.SendDamage(sender, null, DamageTransferType.Message, 10f, "ApplyDamage", Vector3.Zero, DamageForceType.None, 8f, 4f);
        Assert.Single(_physics.Explosions);
        Assert.Same(body, _physics.Explosions[0].Body);
        Assert.Equal(4f, _physics.Explosions[0].Force, 3);   // k = 0.5
        Assert.Equal(4f, _physics.Explosions[0].Radius);
        Assert.True(entity.ImpactForce.Z > 0f);               // pushed away from the blast
    }

    [Fact]
    public void Directed_delivery_pushes_the_target_away_from_the_sender()
    {
        var sender = Make("Club", new Vector3(0, 0, -1));
        var target = Entity("Rabbit", Vector3.Zero);
        Frames(1);
        // A radius of 0 together with a target selects plain delivery without a blast. The push
        // runs from the sender at z = -1 towards the target, so force 3 comes out as (0, 0, 3).
        TovikWorldEntity.SendDamage(sender, target.GameObject, DamageTransferType.Direct, 5f, "ApplyDamage", Vector3.Zero, DamageForceType.Direction, 3f, 0f);
        Assert.Equal(95f, target.Durability);
        Assert.True(target.ImpactForce.NearlyEquals(new Vector3(0, 0, 3)));
    }

    [Fact]
    public void Aimed_delivery_uses_the_hit_of_the_senders_forward_ray()
    {
        // Without a ground height the fake's rays hit nothing. Here the ray from (3, 10, 3) lands
        // at (3, 0, 3).
        _physics.GroundHeight = 0f;
        var sender = Make("Mortar", new Vector3(3, 10, 3)); // off the origin: a zero point means "no point"
        sender.Transform.Forward = MathX.Down;
        var bystander = Entity("Below", new Vector3(3, 0.5f, 3));
        Frames(1);
        // This overload takes no point and finds the centre by the sender's ray. Damage is 10 × (1
        // - 0.5 / 1) = 5. Measured from the sender, 9.5 m up, the bystander would be out of reach.
        TovikWorldEntity.SendDamage(sender, null, DamageTransferType.Direct, 10f, "ApplyDamage", DamageForceType.None, 0f, 1f);
        Assert.Equal(95f, bystander.Durability, 3); // the blast centre is the ground hit, 0.5 m away
    }

    [Fact]
    public void Downward_impact_lifts_and_decays_at_the_rate_of_the_mass()
    {
        var e = Entity("Stone", Vector3.Zero, collider: false);
        // Equal limits take the chance out of the drawn mass. They must be set before the first
        // frame, in which the mass is drawn.
        e.Status.MassMin = e.Status.MassMax = 2f;
        Frames(1);
        e.ApplyImpact(new Vector3(0, -1, 0), 4f);
        Assert.True(e.ImpactForce.NearlyEquals(new Vector3(0, 2, 0)));   // 4 / mass 2, mirrored upward
        Frames(1);
        Assert.True(e.Transform.Position.Y > 0f);
        Assert.Equal(1f, e.ImpactForce.Y, 4);                             // lerp by mass × 0.25 s = 0.5
        Frames(1);
        Assert.Equal(0.5f, e.ImpactForce.Y, 4);
        // An impact of 0.5 is still left at this point, so an unchanged height shows that the
        // disabled status stops the movement, not that the force ran out.
        e.Status.Enabled = false;
        float y = e.Transform.Position.Y;
        Frames(1);
        Assert.Equal(y, e.Transform.Position.Y);                          // a disabled status does not move
    }

    /// <summary>
    /// Counts draws while passing them on to the wrapped source, so the sequence of random values
    /// is the same as without it.
    /// </summary>
    private sealed class CountingSource(IRandomSource inner) : IRandomSource
    {
        public int Draws;
        public uint NextUInt() { Draws++; return inner.NextUInt(); }
        public void Seed(int seed) => inner.Seed(seed);
    }

    /// <summary>
    /// Gives the test a way to swap the protected status on a living entity, which then carries a
    /// status whose mass has not been drawn.
    /// </summary>
    private sealed class RenewableEntity : TovikWorldEntity
    {
        public void Renew() => m_Status = new Island.Framework.Components.EntityStatusObject(this) { Enabled = true };
    }

    [Fact]
    public void An_entity_at_rest_draws_the_mass_of_a_new_status_in_its_first_frame()
    {
        var old = Rng.Source;
        var counter = new CountingSource(old);
        Rng.Source = counter;
        try
        {
            var e = Make("Stone", Vector3.Zero).AddComponent<RenewableEntity>();
            e.Status.Enabled = true;
            // The first frames may include one-time draws. After them the per-frame count is
            // steady and can serve as the baseline.
            Frames(2);
            int Draws()
            {
                int before = counter.Draws;
                Frames(1);
                return counter.Draws - before;
            }
            int quiet = Draws();
            e.Renew();
            // Exactly one draw more in the frame after the swap, then back to the baseline: the
            // mass is drawn once per status, and without waiting for an impact.
            Assert.Equal(quiet + 1, Draws());
            Assert.Equal(quiet, Draws());
        }
        finally { Rng.Source = old; }
    }

    [Fact]
    public void Free_body_gets_an_impulse_instead()
    {
        var e = Entity("Ball", Vector3.Zero, collider: false);
        var body = e.GameObject.AddComponent<Rigidbody>();
        Frames(1);
        // The direction is normalised before the force is applied: (0, 0, 2) with force 5 becomes
        // an impulse of (0, 0, 5), not 10.
        e.ApplyImpact(new Vector3(0, 0, 2), 5f);
        Assert.Equal(Vector3.Zero, e.ImpactForce);
        Assert.Equal((body, new Vector3(0, 0, 5), ForceMode.Impulse), _physics.Forces.Single());
        // A kinematic body does not react to forces, so the entity has to fall back on its own
        // ImpactForce.
        body.IsKinematic = true;
        e.ApplyImpact(new Vector3(0, 0, 2), 5f);
        Assert.True(e.ImpactForce.Z > 0f);
    }

    [Fact]
    public void Entity_durability_is_drawn_again_when_enabled()
    {
        var e = Entity("Fox", Vector3.Zero);
        e.Status.InitialDurabilityMin = 50f;
        e.Status.InitialDurabilityMax = 50f;
        Frames(1);
        Assert.Equal(50f, e.Durability);
        // Leaves 30, so the 50 read below can only come from a new draw. That draw happens on
        // enabling, with no frame in between.
        e.ApplyDamage(20f);
        e.Enabled = false;
        e.Enabled = true;
        Assert.Equal(50f, e.Durability);
    }
}
