/*
 * Runs a walking creature in a small physics world and checks what its environment handlers make
 * of the ground and of colliders. Patch lays textured ground, Entry ties a surface name to a
 * texture, and Walker builds the creature and lets each test configure its brain before it is
 * switched on. The surface tests move the creature and let the world run, so the ground scans find
 * the texture underneath. The collision tests call CheckCollider or HandleEnvironmentCollider
 * directly, with no real contact needed.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Core;
using Island.TestKit;

namespace Island.Creatures.Tests.Movement;

/// <summary>The ground a creature walks on and what it touches: surfaces by texture name, collision rules by tag, layer and body part.</summary>
public sealed class EnvironmentTests : IDisposable
{
    private readonly BackendWorld _world = new();

    /// <summary>
    /// The provider is static and outlives the test object. xUnit creates and disposes one instance
    /// per test, so it is set here and cleared in Dispose, lest it reach later tests.
    /// </summary>
    public EnvironmentTests() => RendererAccess.Provider = new SceneRendererProvider();

    public void Dispose()
    {
        RendererAccess.Provider = null;
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    /// <summary>
    /// Shared by all tests of the class; the copy test compares the image by reference.
    /// </summary>
    private static readonly Texture2D Sand = new("Sand", 2, 2), Grass = new("Grass", 2, 2);

    /// <summary>
    /// The box is 1 m high with its centre at -0.5, so its top lies at height 0, where the creature
    /// walks. It reaches 5 m to each side: patches at x = -5 and 5 meet at x = 0. The mesh carries
    /// the texture, the collider gives physics the same box.
    /// </summary>
    private static void Patch(Texture2D texture, float x)
    {
        var o = new SceneObject(texture.Name + " Patch");
        o.Transform.Position = new Vector3(x, -0.5f, 0f);
        MeshRenderer.Add(o, Primitives.Box(new Vector3(10f, 1f, 10f)), new Material(Color.White, texture.Name) { MainTexture = texture });
        o.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
    }

    /// <summary>
    /// Built while switched off and switched on only after configure has run, so the creature
    /// starts with its modes and handlers complete. WALK serves as both idle and spawn mode and
    /// wants 1 m/s forward; the surface tests rely on that speed for their scans.
    /// </summary>
    private static TovikCreatureControl Walker(Action<CreatureObject> configure)
    {
        var o = new SceneObject("Walker");
        o.SetActive(false);
        var c = o.AddComponent<TovikCreatureControl>();
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.8f);
        var walk = new BehaviourModeObject { Key = "WALK", Enabled = true };
        var rule = new BehaviourModeRuleObject { Key = "walk", Enabled = true };
        rule.Move.Enabled = true;
        rule.Move.Motion.Velocity = new Vector3(0f, 0f, 1f);
        walk.Rules.Add(rule);
        c.Creature.Behaviour.BehaviourModes.Add(walk);
        c.Creature.Essentials.BehaviourModeIdle = "WALK";
        c.Creature.Essentials.BehaviourModeSpawn = "WALK";
        c.Creature.Move.GroundLayer.SetDefaultLayerMaskByIndex(0);
        configure(c.Creature);
        o.SetActive(true);
        return c;
    }

    private static SurfaceDataObject Entry(string name, Texture2D texture)
    {
        var entry = new SurfaceDataObject { Name = name };
        entry.Textures.Add(new TextureDataObject(texture));
        return entry;
    }

    [Fact]
    public void Walking_from_sand_onto_grass_switches_the_surface_and_its_steps_and_the_later_entry_wins()
    {
        Patch(Sand, -5f);
        Patch(Grass, 5f);
        // Brings the patch colliders up to date in physics before the creature looks for ground.
        Physics.SyncTransforms();
        var c = Walker(brain =>
        {
            var surfaces = brain.Environment.SurfaceHandler;
            surfaces.Enabled = true;
            surfaces.GroundScanInterval = 0.1f;
            surfaces.Surfaces.Add(Entry("sand", Sand));
            surfaces.Surfaces.Add(Entry("grass", Grass));
            surfaces.Surfaces.Add(Entry("lawn", Grass));
        });
        var handler = c.Creature.Environment.SurfaceHandler;
        c.Transform.Position = new Vector3(-5f, 0f, 0f);
        // Half a second holds several scans at an interval of 0.1 s. At 1 m/s the creature goes at
        // most about half a metre and stays on its patch.
        _world.Run(0.5f);
        Assert.Equal("sand", handler.ActiveSurface?.Name);
        Assert.Same(handler.ActiveSurface!.Footsteps, handler.FootstepPlayer.AudioData);

        c.Transform.Position = new Vector3(5f, 0f, 0f);
        _world.Run(0.5f);
        // The texture keeps its own name, while the surface is named by its entry: both "grass"
        // and "lawn" list this texture, and the one added last is answered.
        Assert.Equal("Grass", handler.ActiveTextureName);
        Assert.Equal("lawn", handler.ActiveSurface?.Name);
        Assert.Same(handler.ActiveSurface!.Footsteps, handler.FootstepPlayer.AudioData);

        // Off every patch: no surface, the steps fall silent.
        c.Transform.Position = new Vector3(50f, 0f, 0f);
        _world.Run(0.5f);
        Assert.Null(handler.ActiveSurface);
        Assert.Null(handler.FootstepPlayer.AudioData);
    }

    [Fact]
    public void A_copied_surface_entry_has_its_own_texture_list_with_the_same_images()
    {
        var entry = Entry("sand", Sand);
        // The copy goes down to the texture entries, so changing its list or an entry leaves the
        // source alone; the image itself stays shared.
        var copy = new SurfaceDataObject(entry);
        Assert.NotSame(entry.Textures, copy.Textures);
        Assert.NotSame(entry.Textures[0], copy.Textures[0]);
        Assert.Same(Sand, copy.Textures[0].Image);
    }

    // Rule filters (tag, layer, body part switched on), the touched collider's tag and layer and the creature's collider name.
    [Theory]
    [InlineData(true, true, true, "Thorns", 3, "", true)]
    [InlineData(true, true, true, "Thorns", 4, "", false)]
    [InlineData(true, true, true, "Rock", 3, "", false)]
    [InlineData(true, true, true, "Thorns", 3, "Leg", false)]
    [InlineData(true, false, false, "Thorns", 9, "Leg", true)]
    [InlineData(false, false, false, "Anything", 17, "Head", true)]
    [InlineData(false, true, true, "Anything", 3, "", true)]
    public void A_rule_matches_by_the_filters_it_has_switched_on(bool useTag, bool useLayer, bool useBodyPart, string tag, int layer, string contact, bool matches)
    {
        // Every filter switched on must match, and one switched off is ignored. Layer 4 fails the
        // second row although tag and body part fit; layer 9 and "Leg" pass the fifth, where only
        // the tag counts. With all filters off, any collider matches.
        var c = Walker(brain => brain.Environment.CollisionHandler.Collisions.Add(new CollisionDataObject
        {
            UseTag = useTag, UseLayer = useLayer, UseBodyPart = useBodyPart, Tag = "Thorns", Layer = 3, BodyPart = "",
        }));
        var other = new SceneObject("Other") { Tag = tag, Layer = layer };
        var collider = other.AddComponent<BoxCollider>();
        Assert.Equal(matches ? 1 : 0, c.Creature.Environment.CollisionHandler.CheckCollider(collider, contact).Count);
    }

    [Fact]
    public void The_creatures_own_colliders_count_only_when_child_collisions_are_allowed()
    {
        // With every filter off the rule matches any collider, so only the test for the creature's
        // own colliders can leave the list empty.
        var c = Walker(brain => brain.Environment.CollisionHandler.Collisions.Add(new CollisionDataObject { UseTag = false, UseLayer = false, UseBodyPart = false }));
        var handler = c.Creature.Environment.CollisionHandler;
        var own = c.GetComponent<BoxCollider>()!;
        Assert.Empty(handler.CheckCollider(own, ""));
        handler.AllowChildCollisions = true;
        Assert.Single(handler.CheckCollider(own, ""));
    }

    [Fact]
    public void Contacts_start_tick_stop_and_hit_with_the_rule_influences_and_a_dead_creature_runs_none_on()
    {
        var c = Walker(brain =>
        {
            var handler = brain.Environment.CollisionHandler;
            handler.Enabled = true;
            var rule = new CollisionDataObject { Tag = "Thorns", UseLayer = false, BehaviourModeKey = "WALK" };
            rule.Influences.Enabled = true;
            rule.Influences.UseInterval = true;
            rule.Influences.InitialImpulsTime = 0.5f;
            // Equal minimum and maximum take the chance out of the interval: impulses are due 0.5
            // s after the contact begins and every 0.5 s from then on.
            rule.Influences.ImpulseIntervalMin = rule.Influences.ImpulseIntervalMax = 0.5f;
            rule.Influences.Damage = 2f;
            handler.Collisions.Add(rule);
            // Fixes the durability at 100, so one point of damage is one percent and the sums
            // below can be done in points.
            brain.Status.InitialDurabilityMin = brain.Status.InitialDurabilityMax = 100f;
        });
        var brain = c.Creature;
        var thorns = new SceneObject("Thorns") { Tag = "Thorns" }.AddComponent<BoxCollider>();
        float Durability() => 100f - brain.Status.DamageInPercent;
        float start = Durability();

        brain.HandleEnvironmentCollider(thorns, ColliderEventType.STAY, "");
        Assert.Equal(start, Durability()); // no timer before the contact began
        brain.HandleEnvironmentCollider(thorns, ColliderEventType.ENTER, "");
        for (int i = 0; i < 60; i++)
        {
            _world.GameEngine.Step(1, 0.02f);
            // The contact is reported after every step, as physics does while two colliders touch.
            brain.HandleEnvironmentCollider(thorns, ColliderEventType.STAY, "");
        }
        Assert.Equal(start - 2f * 2f, Durability(), 3); // 1.2 s of stay: impulses at 0.5 s and 1 s
        brain.HandleEnvironmentCollider(thorns, ColliderEventType.EXIT, "");
        float left = Durability();
        // Neither a late STAY nor 0.6 s more, longer than one interval, may cost durability once
        // EXIT has stopped the timer.
        brain.HandleEnvironmentCollider(thorns, ColliderEventType.STAY, "");
        _world.GameEngine.Step(30, 0.02f);
        brain.HandleEnvironmentCollider(thorns, ColliderEventType.STAY, "");
        Assert.Equal(left, Durability());
        // A hit applies the damage of 2 at once and needs no ENTER before it.
        brain.HandleEnvironmentCollider(thorns, ColliderEventType.HIT, "");
        Assert.Equal(left - 2f, Durability(), 3);

        // Starts the timer anew so that there is a running influence for the death to end; two
        // steps later it must be inactive.
        brain.HandleEnvironmentCollider(thorns, ColliderEventType.ENTER, "");
        brain.Status.Kill();
        _world.GameEngine.Step(2, 0.02f);
        Assert.False(brain.Environment.CollisionHandler.Collisions[0].Influences.Active);
        brain.HandleEnvironmentCollider(thorns, ColliderEventType.HIT, "");
        Assert.True(brain.Status.IsDead);
    }

    [Fact]
    public void Two_matching_rules_request_their_modes_in_order_and_the_later_one_holds()
    {
        // Neither rule filters anything, so one contact matches both. SWIM is requested first and
        // DIVE second, and the mode left active tells which request held.
        var c = Walker(brain =>
        {
            brain.Environment.CollisionHandler.Enabled = true;
            foreach (var key in new[] { "SWIM", "DIVE" })
            {
                // The modes must exist under the keys the rules name, or there would be nothing
                // for the requests to activate.
                brain.Behaviour.BehaviourModes.Add(new BehaviourModeObject { Key = key, Enabled = true, Rules = { new BehaviourModeRuleObject { Key = key.ToLowerInvariant(), Enabled = true } } });
                brain.Environment.CollisionHandler.Collisions.Add(new CollisionDataObject { UseTag = false, UseLayer = false, BehaviourModeKey = key });
            }
        });
        var water = new SceneObject("Water").AddComponent<BoxCollider>();
        c.Creature.HandleEnvironmentCollider(water, ColliderEventType.ENTER, "");
        Assert.Equal("DIVE", c.BehaviourModeKey);
    }

    [Fact]
    public void A_standing_creature_does_not_scan_again_and_keeps_its_surface()
    {
        Patch(Sand, 0f);
        Physics.SyncTransforms();
        var c = Walker(brain =>
        {
            var surfaces = brain.Environment.SurfaceHandler;
            surfaces.Enabled = true;
            surfaces.GroundScanInterval = 0.1f;
            surfaces.Surfaces.Add(Entry("sand", Sand));
        });
        var handler = c.Creature.Environment.SurfaceHandler;
        _world.Run(0.3f);
        Assert.Equal("sand", handler.ActiveSurface?.Name);
        // Standing: the rule wants no speed, so the known texture is kept off the patch too.
        c.Creature.Behaviour.ActiveBehaviourModeRule!.Move.Motion.Velocity = Vector3.Zero;
        // The same spot off every patch clears the surface in the walking test; here the wanted
        // speed is zero, so "sand" has to stay.
        c.Transform.Position = new Vector3(50f, 0f, 0f);
        // 15 steps of 0.02 s are 0.3 s, three scan intervals, so a scan would have had time to
        // run. The position is set again after each step to undo any movement.
        for (int i = 0; i < 15; i++) { _world.GameEngine.Step(1, 0.02f); c.Transform.Position = new Vector3(50f, 0f, 0f); }
        Assert.Equal("sand", handler.ActiveSurface?.Name);
    }
}
