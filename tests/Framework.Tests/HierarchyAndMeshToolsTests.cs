/*
 * Checks helpers that work on a tree of scene objects: switching children on and off, destroying,
 * collecting renderers and meshes, and handing damage on from body parts. Each test builds a small
 * hierarchy with the fixture's Make, calls the helper and reads the outcome back from the objects.
 * Vec3Tolerance serves the mesh test, where a rotation leaves rounding error in the expected
 * corner.
 */
using System.Numerics;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Framework.Tests;

public class HierarchyAndMeshToolsTests : FrameworkFixture
{
    [Fact]
    public void EnableChildren_off_then_on_restores_nested_descendants_and_leaves_the_object_itself()
    {
        var root = Make("root", Vector3.Zero);
        var child = Make("child", Vector3.Zero, root.Transform);
        var grandchild = Make("grandchild", Vector3.Zero, child.Transform);
        var deep = Make("deep", Vector3.Zero, grandchild.Transform);

        SystemTools.EnableChildren(root, false);
        Assert.True(root.ActiveSelf);
        Assert.False(child.ActiveSelf || grandchild.ActiveSelf || deep.ActiveSelf);

        // ActiveInHierarchy needs every ancestor switched on as well, so this fails if the call
        // reached only the direct children or skipped a level in between.
        SystemTools.EnableChildren(root, true);
        Assert.True(child.ActiveInHierarchy && grandchild.ActiveInHierarchy && deep.ActiveInHierarchy);
    }

    [Fact]
    public void WorldManager_destroys_at_once_outside_play_and_at_the_end_of_the_frame_in_play()
    {
        var played = new SceneObject("InPlay");
        WorldManager.Destroy(played);
        Assert.True(played.IsAlive);
        Frames(1);
        Assert.False(played.IsAlive);

        // The running state decides the timing: in play the object outlives the call until the
        // frame ends, while after Quit it is dead on return with no frame run.
        GameEngine.Quit();
        var idle = new SceneObject("Idle"); // made after the game stopped running
        WorldManager.Destroy(idle);
        Assert.False(idle.IsAlive);
    }

    [Fact]
    public void World_objects_list_their_renderers_and_meshes_and_the_nearest_vertex_is_in_world_space()
    {
        var root = Make("Rock", new Vector3(10, 0, 0));
        root.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var box = Primitives.Box(Vector3.One);
        MeshRenderer.Add(root, box);
        var child = Make("Moss", Vector3.Zero, root.Transform);
        var quad = Primitives.UnitQuad;
        MeshRenderer.Add(child, quad);
        var world = root.AddComponent<TovikWorldObject>();

        Assert.Equal(2, world.ObjectRenderer.Length);
        Assert.Equal([box, quad], world.ObjectMeshes);

        // The corner (0.5, 0.5, 0.5) of the box turned 90 degrees about y lies at (10.5, 0.5, -0.5).
        var nearest = SystemTools.NearestVertexTo(root, new Vector3(11, 1, -1));
        Assert.Equal(new Vector3(10.5f, 0.5f, -0.5f), nearest, new Vec3Tolerance(1e-4f));
        // With no mesh to search, the result is the object's own position, not the query point.
        var bare = Make("Bare", new Vector3(3, 4, 5));
        Assert.Equal(bare.Transform.Position, SystemTools.NearestVertexTo(bare, Vector3.Zero));
    }

    [Fact]
    public void A_body_part_hands_damage_on_only_below_the_root_and_when_told_to()
    {
        var creature = Make("Creature", Vector3.Zero).AddComponent<TovikWorldEntity>();
        var leg = Make("Leg", Vector3.Zero, creature.Transform).AddComponent<TovikWorldEntity>();
        Assert.True(new EntityBodyPartObject(leg).DamageTransferRequired);
        Assert.False(new EntityBodyPartObject(creature).DamageTransferRequired);
        Assert.False(new EntityBodyPartObject(leg) { UseDamageTransfer = false }.DamageTransferRequired);
        // Without an owner there is no parent to receive damage, so the answer is false although
        // the transfer was not switched off.
        Assert.False(new EntityBodyPartObject().DamageTransferRequired);
        var copy = new EntityBodyPartObject(new EntityBodyPartObject { DamageMultiplier = 2.5f, UseDamageTransfer = false });
        Assert.Equal((2.5f, false, 100f), (copy.DamageMultiplier, copy.UseDamageTransfer, copy.DamageMultiplierMaximum));
    }

    /// <summary>
    /// The hash is constant because vectors within eps of each other count as equal and must then
    /// hash alike.
    /// </summary>
    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
