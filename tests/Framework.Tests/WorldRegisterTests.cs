/*
 * Exercises the static WorldManager, which works through a TovikWorldRegister when the scene has
 * one and falls back to its own defaults when it has none. Tests call WorldManager, often before
 * and after MakeRegister, and compare the results; handlers on the register's events can take over
 * spawning and removal. Destruction is deferred, so tests step frames of 0.25 s with Frames before
 * checking that an object is gone. The last tests cover how singletons are found, created and
 * refused across scene switches and quitting, and the temperature conversion of the environment.
 */
using System.Numerics;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Tests;

/// <summary>Spawning, removing and destroying through <see cref="WorldManager"/>, with and without a register.</summary>
public class WorldRegisterTests : FrameworkFixture
{
    /// <summary>
    /// The offset sits on the entity component, which is where spawning has to look it up; the
    /// template's own position plays no part in the expected heights.
    /// </summary>
    private static SceneObject Template(string name, float baseOffset)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<TovikWorldEntity>().BaseOffset = baseOffset;
        return t;
    }

    /// <summary>
    /// Adding the component is enough for WorldManager to use the register, even after an earlier
    /// lookup found none, so callers may ignore the result.
    /// </summary>
    private static TovikWorldRegister MakeRegister() => new SceneObject("Register").AddComponent<TovikWorldRegister>();

    /// <summary>
    /// Both rows must give the same height: 10 + 0.5 = 10.5. If the manager and the register each
    /// added the offset, the copy would end at 11.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spawn_raises_by_the_base_offset_once(bool withRegister)
    {
        if (withRegister) MakeRegister();
        var copy = WorldManager.Spawn(Template("Boar", 0.5f), new Vector3(1, 10, 2), Quaternion.Identity);
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(1, 10.5f, 2), copy!.Transform.Position);
        Assert.Equal("Boar(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        var made = WorldManager.Instantiate(Template("Crab", 0.25f), new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.Equal(1.25f, made!.Transform.Position.Y);
        // Without a reference object there is nothing to copy, and the call returns null instead
        // of throwing.
        Assert.Null(WorldManager.Spawn(null, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Register_hooks_decide_spawning_and_removal()
    {
        var register = MakeRegister();
        var pooled = new SceneObject("pooled");
        // Whatever the handler puts into the ref parameter is what Spawn returns, so a pool can
        // hand out an existing object in place of a new copy.
        register.OnSpawnObject += (ref SceneObject? o, SceneObject reference, Vector3 p, Quaternion r) => o = pooled;
        Assert.Same(pooled, WorldManager.Spawn(Template("Wolf", 0f), Vector3.Zero, Quaternion.Identity));

        var target = new SceneObject("kept");
        // Once a handler is attached, its flag becomes the result of Remove, and the register
        // leaves the object alone. This handler does nothing, so the flag keeps its initial false.
        register.OnRemoveObject += (SceneObject o, ref bool removed) => { };
        Assert.False(register.Remove(target));
        // Destruction only takes effect at the end of a frame, so the check that follows would
        // prove nothing without this step.
        Frames(1);
        Assert.True(target.IsAlive); // the hook left the flag false: nothing destroyed
        Assert.False(register.Remove(null));
    }

    /// <summary>
    /// A register without a removal handler must behave like no register at all: Remove reports
    /// true and the object goes when the frame ends.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Remove_destroys_at_the_end_of_the_frame(bool withRegister)
    {
        if (withRegister) MakeRegister();
        var entity = new SceneObject("Log").AddComponent<TovikWorldEntity>();
        Assert.True(WorldManager.Remove(entity.GameObject));
        Assert.True(entity.IsAlive); // usable until the frame ends
        Frames(1);
        Assert.False(entity.GameObject.IsAlive);
    }

    /// <summary>
    /// Destroy on the entity and the "Remove" message both end in the register's removal event, so
    /// the same object is listed twice. Setting the flag to true tells the register that the
    /// handler has dealt with it.
    /// </summary>
    [Fact]
    public void Entity_destroy_goes_through_the_register_like_remove()
    {
        var register = MakeRegister();
        var removed = new List<SceneObject>();
        register.OnRemoveObject += (SceneObject o, ref bool handled) => { removed.Add(o); handled = true; };
        var e = new SceneObject("Pooled").AddComponent<TovikWorldEntity>();
        e.Destroy();
        Assert.True(e.GameObject.SendMessage("Remove"));
        Frames(1);
        Assert.Equal([e.GameObject, e.GameObject], removed);
        Assert.True(e.GameObject.IsAlive); // suspended, not destroyed
    }

    /// <summary>
    /// One second is four frames. The object must still live after three (0.75 s) and be gone after
    /// five (1.25 s); the exact frame in between is left open.
    /// </summary>
    [Fact]
    public void Delayed_destroy_waits_its_time()
    {
        var o = new SceneObject("Corpse");
        WorldManager.Destroy(o, 1f);
        Frames(3);
        Assert.True(o.IsAlive);
        Frames(2);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Masks_and_settings_without_and_with_a_register()
    {
        // As a bit mask, -5 has all bits set but bit 2, so it selects every layer except layer 2.
        // It is the value used when no layers are configured.
        Assert.Equal(-5, WorldManager.GroundLayerMask);
        Assert.Equal(-5, WorldManager.OverlapPreventionLayerMask);
        Assert.Equal(QueryTriggerInteraction.UseGlobal, WorldManager.TriggerInteraction);
        Assert.Equal(GroundCheckType.NONE, WorldManager.GroundCheck);
        Assert.Null(WorldManager.GroundLayer);

        // Layers are chosen by name, so layer 24 needs its name before a mask can be built from
        // "Ground".
        LayerNames.SetName(24, "Ground");
        var register = MakeRegister();
        register.Options.GroundLayer.SetLayers(["Ground"]);
        Assert.Equal(1 << 24, WorldManager.GroundLayerMask);
        // The water mask comes from the register's defaults, while the obstacle mask stays at -5
        // because no obstacle layer has been set.
        Assert.Equal(1 << 4, WorldManager.WaterLayerMask);
        Assert.Equal(-5, WorldManager.ObstacleLayerMask);
        Assert.Equal(QueryTriggerInteraction.Ignore, WorldManager.TriggerInteraction);
        Assert.Same(register.Options.GroundLayer, WorldManager.GroundLayer);
    }

    /// <summary>
    /// The fake ground lies at height 3 on layer 24 only, so the result shows which mask the ray
    /// was cast with. A hit gives 3, and a miss gives back the point's own height of 5.
    /// </summary>
    [Fact]
    public void Ground_level_uses_the_registers_layers_for_ray_casts()
    {
        var physics = new FakePhysics { GroundHeight = 3f, GroundLayerMaskBits = 1 << 24 };
        Physics.Backend = physics;
        var p = new Vector3(0, 5, 0);
        Assert.Equal(3f, WorldManager.GetGroundLevel(p, 0f)); // every layer but 2 sees layer 24

        LayerNames.SetName(20, "Sand");
        var register = MakeRegister();
        register.Options.GroundCheck = GroundCheckType.RAYCAST;
        register.Options.GroundLayer.SetLayers(["Sand"]);
        Assert.Equal(5f, WorldManager.GetGroundLevel(p, 0f)); // sand only: the ground is missed, no terrain
        Assert.Equal(QueryTriggerInteraction.Ignore, physics.Rays[^1].Qti);

        var t = new SceneObject("pole").Transform;
        t.Position = new Vector3(0, 9, 0);
        // With the check set to NONE the "Sand" layer no longer narrows the ray, so the ground is
        // hit again and the pole lands at 3 + 0.5 = 3.5.
        register.Options.GroundCheck = GroundCheckType.NONE;
        WorldManager.SetGroundLevel(t, 0.5f);
        Assert.Equal(3.5f, t.Position.Y);
    }

    /// <summary>
    /// Attaching moves the item to its holder, activates it and takes it out of the physics;
    /// detaching reverses the physics part and leaves the item where the holder had it.
    /// </summary>
    [Fact]
    public void Attach_freezes_and_detach_frees()
    {
        MakeRegister();
        var holder = new SceneObject("Hand").Transform;
        holder.Position = new Vector3(1, 2, 3);
        var item = new SceneObject("Torch");
        var body = item.AddComponent<Rigidbody>();
        // Detaching sets the constraints to None and does not bring back this earlier value, so
        // code that needs a constraint has to set it again.
        body.Constraints = RigidbodyConstraints.FreezePositionY;
        var collider = item.AddComponent<BoxCollider>();
        var childCollider = new SceneObject("Flame").AddComponent<SphereCollider>();
        // The child is parented before attaching, because the colliders to switch off are looked
        // up through the item's children as well.
        childCollider.Transform.SetParent(item.Transform);
        // Starts inactive to show that attaching switches the item on.
        item.SetActive(false);

        Assert.True(WorldManager.AttachToTransform(item, holder));
        Assert.Same(holder, item.Transform.Parent);
        Assert.Equal(holder.Position, item.Transform.Position);
        Assert.True(item.ActiveInHierarchy);
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        Assert.False(collider.Enabled);
        Assert.False(childCollider.Enabled);

        Assert.True(WorldManager.DetachFromTransform(item));
        Assert.Null(item.Transform.Parent);
        Assert.Equal(holder.Position, item.Transform.Position);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        Assert.True(collider.Enabled);
        Assert.True(childCollider.Enabled);
    }

    [Fact]
    public void Attach_without_register_only_parents()
    {
        var holder = new SceneObject("Hand").Transform;
        holder.Position = new Vector3(4, 0, 0);
        var item = new SceneObject("Stick");
        item.Transform.Position = new Vector3(0, 1, 0);
        // With false as the last argument the item keeps its world position of (0, 1, 0) although
        // its parent stands at (4, 0, 0).
        Assert.True(WorldManager.AttachToTransform(item, holder, false));
        Assert.Same(holder, item.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), item.Transform.Position);
        // A null object is accepted and still reported as true, so the result does not prove that
        // something was attached.
        Assert.True(WorldManager.AttachToTransform(null, holder));
        Assert.True(WorldManager.DetachFromTransform(item));
        Assert.Null(item.Transform.Parent);
    }

    /// <summary>
    /// A collection of a higher generation also counts for generation 0, so this one counter shows
    /// a collection of any kind.
    /// </summary>
    [Fact]
    public void Garbage_collection_runs_on_its_interval()
    {
        var register = MakeRegister();
        register.UseGarbageCollection = true;
        int before = GC.CollectionCount(0);
        Frames(6); // 1.5 s: the collection is due on the sixth frame
        Assert.True(GC.CollectionCount(0) > before);
    }

    /// <summary>
    /// The lookup must not hold on to a result across scenes: neither the register destroyed with
    /// scene "one" nor the null found in scene "two" may carry over into the next.
    /// </summary>
    [Fact]
    public void Register_is_found_again_after_a_scene_change()
    {
        GameEngine.RegisterScene("one", _ => new SceneObject("R1").AddComponent<TovikWorldRegister>());
        GameEngine.RegisterScene("two", _ => { });
        GameEngine.RegisterScene("three", _ => new SceneObject("R3").AddComponent<TovikWorldRegister>());
        GameEngine.SwitchScene("one");
        Assert.Equal("R1", TovikWorldRegister.Instance!.GameObject.Name);
        GameEngine.SwitchScene("two");
        Assert.Null(TovikWorldRegister.Instance);
        GameEngine.SwitchScene("three");
        Assert.Equal("R3", TovikWorldRegister.Instance!.GameObject.Name);
        // A register made later in a scene where none was found announces itself.
        GameEngine.SwitchScene("two");
        Assert.Null(TovikWorldRegister.Instance);
        MakeRegister();
        Assert.NotNull(TovikWorldRegister.Instance);
    }

    /// <summary>
    /// With no register to hold it, WorldManager keeps the player itself. DestroyImmediate needs no
    /// frame step, and a destroyed player is reported as null.
    /// </summary>
    [Fact]
    public void Local_player_is_kept_without_a_register()
    {
        var player = new SceneObject("Player");
        WorldManager.LocalPlayer = player;
        Assert.Same(player, WorldManager.LocalPlayer);
        SceneObject.DestroyImmediate(player);
        Assert.Null(WorldManager.LocalPlayer);
    }

    /// <summary>
    /// Assigning options is a partial copy: the ground check and the layer names are taken over,
    /// while Enabled and TriggerInteraction keep the register's values. The layer object is the
    /// register's own and not the caller's.
    /// </summary>
    [Fact]
    public void Options_setter_copies_layers_and_checks_only()
    {
        var register = MakeRegister();
        var options = new RegisterOptionsObject { Enabled = false, GroundCheck = GroundCheckType.RAYCAST, TriggerInteraction = QueryTriggerInteraction.Collide };
        options.GroundLayer.SetLayers(["Water"]);
        register.Options = options;
        Assert.True(register.Options.Enabled);
        Assert.Equal(GroundCheckType.RAYCAST, register.Options.GroundCheck);
        Assert.Equal(QueryTriggerInteraction.Ignore, register.Options.TriggerInteraction);
        Assert.Equal(["Water"], register.Options.GroundLayer.Layers);
        Assert.NotSame(options.GroundLayer, register.Options.GroundLayer);
    }

    /// <summary>A singleton component of the generic kind.</summary>
    public sealed class Radio : TovikWorldSingletons<Radio> { }

    /// <summary>
    /// The first access creates the object and logs one message; the second finds it and logs
    /// nothing more.
    /// </summary>
    [Fact]
    public void Generic_singleton_is_created_once_and_found_again_after_a_scene_change()
    {
        GameEngine.RegisterScene("next", _ => { });
        var first = Radio.Instance;
        Assert.NotNull(first);
        Assert.Same(first, Radio.Instance);
        Assert.Equal("(TovikWorldSingletons) Radio", first!.GameObject.Name);
        Assert.Single(Logged, l => l.Text.Contains("is needed in the scene"));

        // Destroying the instance (here by hand) does not mark the application as quitting.
        SceneObject.DestroyImmediate(first.GameObject);
        GameEngine.SwitchScene("next");
        var second = Radio.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);

        // Quitting comes last, because from then on Instance warns and returns null instead of
        // creating an object.
        GameEngine.Quit();
        Assert.Null(Radio.Instance);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("already destroyed on application quit"));
    }

    /// <summary>
    /// The repeated call must change nothing: 100 °C becomes 212 °F, and converting again would
    /// give 413.6. The value -40 is the same on both scales, and the comparison to three decimals
    /// allows for float rounding.
    /// </summary>
    [Fact]
    public void Environment_converts_its_temperatures_once_per_switch()
    {
        var env = new SceneObject("Environment").AddComponent<TovikWorldEnvironment>();
        env.Temperature = 100f;
        env.MinTemperature = -40f;
        env.MaxTemperature = 0f;
        env.UpdateTemperatureScale(TemperatureScaleType.FAHRENHEIT);
        env.UpdateTemperatureScale(TemperatureScaleType.FAHRENHEIT);
        Assert.Equal(212f, env.Temperature, 3);
        Assert.Equal(-40f, env.MinTemperature, 3);
        Assert.Equal(32f, env.MaxTemperature, 3);
        env.UpdateTemperatureScale(TemperatureScaleType.CELSIUS);
        Assert.Equal(100f, env.Temperature, 3);
        Assert.Same(env, TovikWorldEnvironment.Instance);
        var entity = new SceneObject("e").AddComponent<TovikWorldEntity>();
        Assert.Same(env, entity.Environment);
    }
}
