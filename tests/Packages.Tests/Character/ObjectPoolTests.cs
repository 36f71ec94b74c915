/*
 * Checks what callers and hook components can rely on from the object pool: reuse, the pose of a
 * spawned object, the order of hooks and what happens to objects the pool cannot keep. Each test
 * opens a CharacterWorld, builds a template and sends clones of it through Spawn and Despawn.
 * Results are read from object identity, FreeCount and the records kept by two small components
 * that implement the pool's hooks.
 */
using System.Numerics;
using Island.Packages.Character;
using Island.Engine;

namespace Island.Packages.Tests.Character;

public class ObjectPoolTests
{
    private sealed class Hooked : Component, IPoolable
    {
        public List<string> Log = new();
        /// <summary>
        /// Logging ActiveSelf with the call fixes the order: the object must already be active when
        /// OnSpawned runs, and still be active when OnDespawned runs.
        /// </summary>
        public void OnSpawned() => Log.Add("spawned:" + GameObject.ActiveSelf);
        public void OnDespawned() => Log.Add("despawned:" + GameObject.ActiveSelf);
        protected override void OnEnable() => Log.Add("enable");
        protected override void OnDisable() => Log.Add("disable");
    }

    /// <summary>
    /// Puts one Hooked on the root and one on a child, so a pool that called the hooks on the root
    /// alone would fail the tests.
    /// </summary>
    private static SceneObject Template()
    {
        var t = SceneObject.CreateTemplate("Truck");
        t.AddComponent<Hooked>();
        var wheel = SceneObject.CreateTemplate("Wheel");
        wheel.AddComponent<Hooked>();
        wheel.Transform.SetParent(t.Transform, false);
        return t;
    }

    [Fact]
    public void A_returned_object_is_reused_at_the_new_pose_and_its_hooks_run_on_every_component()
    {
        using var w = new CharacterWorld(ground: false);
        var template = Template();

        var a = ObjectPool.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity)!;
        var hooks = a.GetComponentsInChildren<Hooked>(true);
        Assert.Equal(2, hooks.Length);
        Assert.Equal("Truck(Clone)", a.Name);

        ObjectPool.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.Equal(1, ObjectPool.FreeCount(template));
        ObjectPool.Despawn(a); // returning twice keeps one entry
        Assert.Equal(1, ObjectPool.FreeCount(template));

        var rot = Rotation.Euler(0, 90, 0);
        var b = ObjectPool.Spawn(template, new Vector3(7, 0, 0), rot)!;
        Assert.Same(a, b);
        Assert.True(b.ActiveSelf);
        Assert.Equal(new Vector3(7, 0, 0), b.Transform.Position);
        Assert.True(Rotation.Angle(rot, b.Transform.Rotation) < 0.01f);
        Assert.Equal(0, ObjectPool.FreeCount(template));
        // The log holds one "despawned:True" although Despawn ran twice, so the second call must
        // not run the hooks again. Both the root's and the child's component must show the same
        // six entries.
        foreach (var h in hooks)
            Assert.Equal(new[] { "enable", "spawned:True", "despawned:True", "disable", "enable", "spawned:True" }, h.Log);

        var c = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!; // nothing free: a new one
        Assert.NotSame(a, c);
    }

    [Fact]
    public void Destroyed_pooled_objects_are_skipped_and_foreign_objects_are_only_deactivated()
    {
        using var w = new CharacterWorld(ground: false);
        var template = Template();
        var a = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        ObjectPool.Despawn(a);
        // Destroys the clone while the pool still lists it as free; the next Spawn has to pass
        // over that dead entry and make a living object.
        SceneObject.DestroyImmediate(a);

        var b = ObjectPool.Spawn(template, Vector3.One, Quaternion.Identity)!;
        Assert.True(b.IsAlive);
        Assert.NotSame(a, b);

        var stranger = new SceneObject("Stranger");
        ObjectPool.Despawn(stranger);
        Assert.False(stranger.ActiveSelf);
        // Zero proves two things: the dead entry is gone from the free list, and the stranger was
        // not filed under this template.
        Assert.Equal(0, ObjectPool.FreeCount(template));
        Assert.Null(ObjectPool.Spawn(null, Vector3.Zero, Quaternion.Identity));
    }

    private sealed class Respawning : Component, IPoolable
    {
        public SceneObject? Template;
        public int Spawned;
        public void OnSpawned() => Spawned++;
        public void OnDespawned()
        {
            // A hook that itself takes another object from the pool must not disturb the outer call.
            if (Template != null) ObjectPool.Spawn(Template, Vector3.Zero, Quaternion.Identity);
        }
    }

    [Fact]
    public void Hooks_may_use_the_pool_themselves()
    {
        using var w = new CharacterWorld(ground: false);
        var other = SceneObject.CreateTemplate("Smoke");
        other.AddComponent<Respawning>();
        var template = SceneObject.CreateTemplate("Truck");
        template.AddComponent<Respawning>().Template = other;
        // This second component has no Template, so its hook spawns nothing. It gives the outer
        // Despawn another hook to run besides the one that re-enters the pool.
        template.AddComponent<Respawning>();

        var a = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        ObjectPool.Despawn(a);
        var again = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;

        Assert.Same(a, again);
        // Two spawns of the same object must give exactly 2 on both components; a nested call that
        // upset the outer pass could skip or repeat a hook.
        Assert.All(again.GetComponents<Respawning>(), r => Assert.Equal(2, r.Spawned));
        // Only the single Despawn of the truck spawns smoke, and the smoke's own component has no
        // Template, so the chain ends after one clone.
        Assert.Single(SceneObject.FindAllByName("Smoke(Clone)"));
    }
}
