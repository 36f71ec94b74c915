/*
 * Tests world objects that respond to creatures and players: doors, lights, fires, a tool,
 * explosives, ladders and zones. The switch and ladder tests use the creature fixture and call the
 * components directly, stepping frames where time or start-up matters. The explosive and zone
 * tests each own a BackendWorld instead, because blasts and overlaps are found through its
 * physics, and they advance it by Step or Run. Several helpers build their object inactive,
 * configure it and activate it last, and that order must be kept so that components start with
 * their final settings.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Core;
using Island.TestKit;

namespace Island.Creatures.Tests;

/// <summary>Doors, fires, flashlights, tools and explosives switched by messages, keys and contacts.</summary>
public sealed class InteractiveTests : CreatureFixture
{
    /// <summary>
    /// The object stays inactive until the animator, its controller and the door settings are in
    /// place, so the door does not start up with a missing controller or default keys.
    /// </summary>
    private static TovikCreatureDoor Door(float delay = 5f, bool functionKey = false, bool lockKey = false)
    {
        var o = new SceneObject("Door");
        o.SetActive(false);
        var controller = new AnimatorController("Door");
        // The parameter name has to match the one the door writes and AnimatorOpen reads.
        controller.AddParameter("Open", AnimatorControllerParameterType.Bool);
        controller.DefaultState = controller.AddState("Closed", new AnimationClip("Closed"));
        o.AddComponent<Animator>().Controller = controller;
        var door = o.AddComponent<TovikCreatureDoor>();
        door.ClosingDelayTime = delay;
        door.UseFunctionKey = functionKey;
        door.UseLockToggleKey = lockKey;
        o.SetActive(true);
        return door;
    }

    /// <summary>
    /// Reads the flag from the animator rather than from the door, which shows that a change of
    /// IsOpen also reached the animation.
    /// </summary>
    private static bool AnimatorOpen(TovikCreatureDoor door) => door.GetComponent<Animator>()!.GetBool("Open");

    [Fact]
    public void A_door_opens_on_contact_and_closes_its_delay_after_the_last_contact()
    {
        var door = Door();
        var visitor = new SceneObject("Visitor");
        Frames(1);
        door.HandleDoor(true, visitor);
        Assert.True(door.IsOpen);
        Assert.True(AnimatorOpen(door));
        Frames(96); // 3 s, then another contact restarts the delay
        door.HandleDoor(true, visitor);
        // 150 frames are about 4.7 s after the second contact but 7.7 s after the first, so a door
        // still open proves that the 5 s delay started over.
        Frames(150);
        Assert.True(door.IsOpen);
        Frames(10); // 5 s after the last contact
        Assert.False(door.IsOpen);
        Assert.False(AnimatorOpen(door));
    }

    [Fact]
    public void Without_a_delay_the_door_closes_on_leaving_and_a_locked_door_opens_for_nobody()
    {
        // With the null backend the contacts are the ones this test passes in by hand.
        Physics.Backend = new NullPhysicsBackend();
        var door = Door(delay: 0f);
        var visitor = new SceneObject("Visitor");
        var body = visitor.AddComponent<BoxCollider>();
        Frames(1);
        door.OnTriggerEnter(body);
        Assert.True(door.IsOpen);
        // 200 frames are 6.25 s, longer than the 5 s delay used by the other doors, so a delay
        // that was still running would show here.
        Frames(200);
        Assert.True(door.IsOpen); // no delay: only leaving closes it
        door.OnTriggerExit(body);
        Assert.False(door.IsOpen);

        door.IsLocked = true;
        door.OnTriggerEnter(body);
        Assert.False(door.IsOpen);
        // Neither key option is enabled on this door, and in that state the toggle message leaves
        // the lock as it is.
        door.ReceiveMessage(TovikCreatureDoor.ToggleLockMessage, default);
        Assert.True(door.IsLocked);
    }

    /// <summary>
    /// In the fourth row the same contact locks the door and so keeps it shut. In the last row L is
    /// pressed but the lock key is not enabled, so the door opens as usual.
    /// </summary>
    [Theory]
    // function key on, lock key on, key pressed, then: open, locked
    [InlineData(false, false, Key.None, true, false)]
    [InlineData(true, false, Key.None, false, false)]
    [InlineData(true, false, Key.F, true, false)]
    [InlineData(false, true, Key.L, false, true)]
    [InlineData(false, false, Key.L, true, false)]
    public void A_player_at_the_door_needs_the_function_key_when_asked_and_toggles_the_lock_with_its_key(bool function, bool lockKey, Key pressed, bool open, bool locked)
    {
        var door = Door(functionKey: function, lockKey: lockKey);
        var player = new SceneObject("Player").AddComponent<TovikCreaturePlayer>();
        Frames(1);
        // The key is pressed before the frame and still held when HandleDoor runs, since the door
        // looks at the keys while it handles the contact.
        Input.SetKey(pressed, true);
        Frames(1);
        door.HandleDoor(true, player.GameObject);
        // Keys are released before the assertions, so a failing one cannot leave a key held down.
        Input.Reset();
        Assert.Equal(open, door.IsOpen);
        Assert.Equal(locked, door.IsLocked);
    }

    [Fact]
    public void A_contact_from_the_door_itself_or_a_parent_is_ignored()
    {
        // Without a delay a wrongly accepted contact would leave the door open, so one assertion
        // at the end covers both contacts.
        var door = Door(delay: 0f);
        var frame = new SceneObject("Frame").AddComponent<BoxCollider>();
        door.Transform.SetParent(frame.Transform, false);
        var own = door.GameObject.AddComponent<BoxCollider>();
        Frames(1);
        door.OnTriggerEnter(frame);
        door.OnTriggerEnter(own);
        Assert.False(door.IsOpen);
    }

    /// <summary>
    /// The light sits on a child object, so the flashlight has to find it below itself. Both exist
    /// and Enabled is set before activation.
    /// </summary>
    private static (TovikCreatureFlashlight Item, Light Light) Flashlight(bool enabled)
    {
        var o = new SceneObject("Flashlight");
        o.SetActive(false);
        var bulb = new SceneObject("Bulb");
        bulb.Transform.SetParent(o.Transform, false);
        var light = bulb.AddComponent<Light>();
        var item = o.AddComponent<TovikCreatureFlashlight>();
        item.Flashlight.Enabled = enabled;
        o.SetActive(true);
        return (item, light);
    }

    /// <summary>
    /// Lit at 1 and 0.2 but dark at 1.5, so the default limit is at least 1 and below 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(1f, true)]
    [InlineData(0.2f, true)]
    public void A_flashlight_lights_up_when_the_environment_light_falls_to_its_limit(float intensity, bool lit)
    {
        var environment = new SceneObject("Environment").AddComponent<TovikWorldEnvironment>();
        var (item, light) = Flashlight(true);
        // The first frame lets environment and flashlight start; the second lets the flashlight
        // read the changed intensity.
        Frames(1);
        environment.LightIntensity = intensity;
        Frames(1);
        Assert.Equal(lit, light.Enabled);
        Assert.Equal(lit, item.Flashlight.IsActive);
    }

    [Fact]
    public void A_flashlight_starts_dark_answers_its_switches_and_stays_dark_when_switched_off()
    {
        var (item, light) = Flashlight(true);
        Frames(1);
        Assert.False(light.Enabled); // no environment: only the switches count
        item.ReceiveMessage(TovikCreatureFlashlight.OnMessage, default);
        Assert.True(light.Enabled);
        item.ReceiveMessage(TovikCreatureFlashlight.ToggleMessage, default);
        Assert.False(light.Enabled);

        // The second flashlight has its settings disabled. It must ignore the same message that
        // lit the first one, and it offers no events to choose from.
        var (off, offLight) = Flashlight(false);
        Frames(1);
        off.ReceiveMessage(TovikCreatureFlashlight.OnMessage, default);
        Frames(1);
        Assert.False(offLight.Enabled);
        Assert.Empty(off.GetBehaviourEvents());
    }

    [Fact]
    public void Fire_switches_reach_the_light_of_a_fireplace_and_a_torch_without_fire_settings_registers_nothing()
    {
        var place = new SceneObject("Fireplace");
        var glow = place.AddComponent<Light>();
        var fireplace = place.AddComponent<TovikCreatureFireplace>();
        // Enabled before the first frame, in contrast to the torch below, whose fire settings are
        // left as created.
        fireplace.Fire.Enabled = true;
        Frames(1);
        fireplace.ReceiveMessage("FireOff", default);
        Assert.False(glow.Enabled);
        fireplace.ReceiveMessage("FireToggle", default);
        Assert.True(glow.Enabled);
        Frames(5);
        // The intensity may vary from frame to frame while the fire burns, so it is held to its
        // two limits rather than to a value.
        Assert.InRange(glow.Intensity, fireplace.Fire.IntensityMin, fireplace.Fire.IntensityMax);
        Assert.Equal(["FireOn", "FireOff", "FireToggle"], fireplace.GetBehaviourEvents().Select(e => e.FunctionName));

        var torch = new SceneObject("Torch").AddComponent<TovikCreatureTorch>();
        var flame = torch.GameObject.AddComponent<Light>();
        // A recognisable intensity: still exactly 7 after three frames and a message, it shows
        // that the torch left the light alone.
        flame.Intensity = 7f;
        Frames(3);
        Assert.Empty(torch.GetBehaviourEvents());
        torch.ReceiveMessage("FireOff", default);
        Assert.True(flame.Enabled);
        Assert.Equal(7f, flame.Intensity);
    }

    [Fact]
    public void A_tool_follows_its_three_switches()
    {
        var tool = new SceneObject("Tool").AddComponent<TovikCreatureTool>();
        Frames(1);
        foreach (var name in new[] { "ToolOperate", "ToolStandBy", "ToolOff" })
        {
            // ReceiveMessage answers whether the message was handled, and the tool's state takes
            // the name of the message, so one string serves both checks.
            Assert.True(tool.ReceiveMessage(name, default));
            Assert.Equal(name, tool.State);
        }
        Assert.Contains(tool.GetBehaviourEvents(), e => e.FunctionName == "ToolStandBy");
    }
}

/// <summary>The explosive's blast over the real physics backend.</summary>
public sealed class ExplosiveTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own world and bodies from
    /// another test cannot enter a blast.
    /// </summary>
    private readonly BackendWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    /// <summary>
    /// The collider lets the blast find the object through physics, and the two status flags let
    /// damage count. Durability starts at 100.
    /// </summary>
    private static TovikWorldEntity Victim(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        var e = o.AddComponent<TovikCreatureEntity>();
        e.Status.Enabled = true;
        e.Status.IsDestructible = true;
        return e;
    }

    private static TovikCreatureExplosive Bomb(Vector3 at, Transform? carrier = null)
    {
        var o = new SceneObject("Bomb");
        o.SetActive(false);
        // Parenting comes before the position is set, so the given point is the bomb's world
        // position wherever the carrier stands.
        if (carrier is not null) o.Transform.SetParent(carrier, false);
        o.Transform.Position = at;
        var bomb = o.AddComponent<TovikCreatureExplosive>();
        bomb.Status.Enabled = true;
        bomb.Status.IsDestructible = true;
        bomb.Impact.Enabled = true;
        bomb.Impact.DamageMethodValue = 40f;
        bomb.Impact.ExplosionRadius = 5f;
        o.SetActive(true);
        return bomb;
    }

    [Fact]
    public void A_destroyed_explosive_damages_everything_in_its_radius_once()
    {
        var near = Victim("Near", new Vector3(0f, 0f, 2.5f));
        var far = Victim("Far", new Vector3(0f, 0f, 8f));
        var bomb = Bomb(Vector3.Zero);
        _world.GameEngine.Step(1, BackendWorld.Dt);
        // 500 is far above the bomb's durability, so it is destroyed, and the steps that follow
        // give the blast time to happen.
        bomb.ApplyDamage(500f);
        _world.GameEngine.Step(3, BackendWorld.Dt);
        Assert.True(bomb.HasDetonated);
        // The damage is 40 × (1 − 2.5 / 5) = 20, which takes 100 to 80. A second blast would have
        // left 60.
        Assert.Equal(80f, near.Status.Durability, 1); // half the radius away: half the damage
        Assert.Equal(100f, far.Status.Durability);
        // Either outcome counts as gone, destroyed or inactive. Existence is tested first so that
        // ActiveSelf is not read from a destroyed object.
        Assert.False(EngineObject.Exists(bomb.GameObject) && bomb.GameObject.ActiveSelf);
    }

    [Fact]
    public void Touching_its_carrier_sets_nothing_off_touching_something_else_does_it_once()
    {
        var carrier = Victim("Carrier", new Vector3(0f, 0f, 0f));
        var bomb = Bomb(new Vector3(0f, 1f, 0f), carrier.Transform);
        var rock = Victim("Rock", new Vector3(0f, 0f, 3f));
        _world.GameEngine.Step(1, BackendWorld.Dt);
        bomb.Hit(carrier.GameObject, carrier.Transform.Position);
        Assert.False(bomb.HasDetonated);
        bomb.Hit(rock.GameObject, rock.Transform.Position);
        bomb.Hit(rock.GameObject, rock.Transform.Position);
        Assert.True(bomb.HasDetonated);
        // The rock loses the full 40. Scaled by its distance of about 3.16 m from the bomb it
        // would lose only about 15, and a second detonation would have left 20.
        Assert.Equal(60f, rock.Status.Durability, 1);
        // The carrier is 1 m from the bomb and well inside the radius of 5, yet it is spared.
        Assert.Equal(100f, carrier.Status.Durability);
    }

    [Fact]
    public void An_explosive_torn_down_with_its_scene_does_not_go_off()
    {
        var engine = _world.GameEngine;
        // The fatal damage is dealt while the scene is being set up, and the test calls no Step
        // before leaving it, so the teardown meets a bomb that is destroyed but has not gone off.
        engine.RegisterScene("Blast", _ => { Victim("Near", new Vector3(0f, 0f, 1f)); Bomb(Vector3.Zero).ApplyDamage(500f); });
        engine.RegisterScene("Empty", _ => { });
        engine.SwitchScene("Blast");
        // The reference is taken before the switch, because afterwards the active scene's roots
        // are those of the empty scene.
        var bomb = SceneObjectsOf<TovikCreatureExplosive>(engine).Single();
        engine.SwitchScene("Empty");
        Assert.False(bomb.HasDetonated);
    }

    /// <summary>
    /// Looks at root objects only and takes one component from each, so an explosive hanging below
    /// a carrier would not be found.
    /// </summary>
    private static IEnumerable<T> SceneObjectsOf<T>(GameEngine engine) where T : class =>
        engine.ActiveScene.Roots.Select(r => r.GetComponent<T>()).Where(c => c is not null)!;
}

/// <summary>Where a climber gets on a ladder.</summary>
public sealed class LadderTests : CreatureFixture
{
    /// <summary>
    /// The box is 4 high and centred on the object, so it spans heights −2 to 2 around the centre
    /// line x = 2, z = 3.
    /// </summary>
    private static TovikCreatureLadder Ladder(bool box = true)
    {
        var o = new SceneObject("Ladder");
        o.Transform.Position = new Vector3(2f, 0f, 3f);
        if (box)
        {
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(1f, 4f, 0.2f);
        }
        return o.AddComponent<TovikCreatureLadder>();
    }

    [Theory]
    [InlineData(5f, 1.5f, 6f)]
    [InlineData(-3f, 0.5f, -1f)]
    [InlineData(3.1f, 9f, 1f)]
    public void A_climber_outside_the_box_starts_on_its_vertical_centre_line_at_its_nearest_height(float x, float y, float z)
    {
        Island.Engine.Colliders.Backend.SimulationBackend.Install(GameEngine);
        var ladder = Ladder();
        var mover = new SceneObject("Climber");
        mover.Transform.Position = new Vector3(x, y, z);
        var start = ladder.GetStartPosition(mover, Vector3.Zero);
        Assert.Equal(2f, start.X, 3);
        Assert.Equal(3f, start.Z, 3);
        // A height within the box is kept, such as 1.5, while 9 is cut to the top at 2.
        Assert.Equal(Math.Clamp(y, -2f, 2f), start.Y, 3);
        // The offset is added after the height was limited, so the climber at 9 starts at 2.5,
        // above the box.
        Assert.Equal(start + new Vector3(0f, 0.5f, 0f), ladder.GetStartPosition(mover, new Vector3(0f, 0.5f, 0f)));
    }

    [Fact]
    public void A_ladder_without_a_box_answers_zero_and_not_ready_with_one_warning()
    {
        var ladder = Ladder(box: false);
        var mover = new SceneObject("Climber");
        Assert.False(ladder.IsLinkReady);
        Assert.Equal(Vector3.Zero, ladder.GetStartPosition(mover, Vector3.One));
        // Asked a second time on purpose: the answer is the same, but the log must still hold a
        // single warning.
        Assert.Equal(Vector3.Zero, ladder.GetStartPosition(mover, Vector3.One));
        Assert.Single(Logged, l => l.Text.Contains("no box collider"));
        // A missing climber also gives plain zero, without the offset of one being added.
        Assert.Equal(Vector3.Zero, ladder.GetStartPosition(null, Vector3.One));
    }
}

/// <summary>Zones and links list the zones that overlap them, over the real physics backend.</summary>
public sealed class ZoneOverlapTests : IDisposable
{
    private readonly BackendWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _world.GameEngine.Detach();
    }

    /// <summary>
    /// The type parameter lets zones and links share one set-up. A kinematic body keeps the volume
    /// where it is put while still taking part in overlap detection.
    /// </summary>
    private static T Volume<T>(string name, Vector3 at) where T : TovikCreatureEntity, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 4f);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        return o.AddComponent<T>();
    }

    [Fact]
    public void A_zone_and_a_link_list_an_overlapping_zone_while_it_overlaps_and_no_longer_after_it_left()
    {
        // Each box is 4 by 2 by 4. Meadow covers x from −2 to 2, Ford from 1 to 5 and Marsh from
        // −0.5 to 3.5, with Marsh starting at z = 1, so every pair overlaps.
        var meadow = Volume<TovikCreatureZone>("Meadow", Vector3.Zero);
        var ford = Volume<TovikCreatureLink>("Ford", new Vector3(3f, 0f, 0f));
        var marsh = Volume<TovikCreatureZone>("Marsh", new Vector3(1.5f, 0f, 3f));
        _world.Run(0.1f);
        // The helper does not make the collider a trigger, so the zone did that itself.
        Assert.True(meadow.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(["Marsh"], meadow.Zones);
        Assert.Equal(["Marsh"], ford.Zones.Where(z => z != "Meadow"));
        Assert.Contains("Meadow", ford.Zones);
        Assert.DoesNotContain("Ford", marsh.Zones); // a link is no zone

        // Marsh now covers x from 28 to 32, clear of both others. The world must run again before
        // the lists can drop it.
        marsh.Transform.Position = new Vector3(30f, 0f, 0f);
        _world.Run(0.1f);
        Assert.Empty(meadow.Zones);
        Assert.DoesNotContain("Marsh", ford.Zones);
    }
}
