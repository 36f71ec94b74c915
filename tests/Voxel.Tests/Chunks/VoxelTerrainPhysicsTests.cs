/*
 * Runs the terrain's chunk colliders in a working physics backend instead of asking the shapes
 * directly. Each test starts from Island(), which installs the backend and builds all the chunks
 * of the pillar world, and then casts rays, walks a character or drops a body. A dig reaches
 * physics in two steps: Alter changes the voxels, and the following BuildAround rebuilds the
 * colliders. Dispose puts the null backend back after each test.
 */
using System.Numerics;
using Island.Voxel;
using Island.Voxel.Chunks;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;

namespace Island.Voxel.Tests.Chunks;

/// <summary>The chunk colliders in the real physics world: the terraformer's ray, and bodies resting on the island.</summary>
public class VoxelTerrainPhysicsTests : VoxelSceneTest
{
    /// <summary>
    /// The world is 2 x 2 chunks, and a view distance of 240 units around its centre (120, 120)
    /// takes in all four, so colliders exist everywhere before the first step.
    /// </summary>
    private VoxelTerrain Island()
    {
        SimulationBackend.Install(GameEngine);
        var terrain = NewTerrain(SceneWorlds.WithBorderPillar(), viewDistance: 2f);
        terrain.BuildAround(new Vector3(120, 20, 120));
        return terrain;
    }

    public override void Dispose()
    {
        // The backend is static and would outlive the test, so later tests would otherwise run
        // against this physics world.
        Physics.Backend = new NullPhysicsBackend();
        base.Dispose();
    }

    [Fact]
    public void A_physics_ray_names_the_sand_face_to_dig_and_sees_the_hole_after_the_rebuild()
    {
        var terrain = Island();
        int mask = Physics.Mask(LandTypes.SandLayer, LandTypes.GroundLayer);
        // The middle of column (10, 20), away from voxel edges. The sand top is at y = 10, so the
        // first hit is 40 units down.
        var origin = new Vector3(10.5f, 50f, 20.5f);

        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out var hit, 100f, mask));
        Assert.Equal(LandTypes.SandLayer, hit.Collider!.GameObject.Layer);
        var coordinate = VoxelChunk.CoordinateFromHit(hit);
        Assert.Equal(new VoxelCoordinate(10, 9, 20, FaceDirection.Up), coordinate);

        terrain.Alter(coordinate, dig: true);
        terrain.BuildAround(new Vector3(120, 20, 120));

        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out hit, 100f, mask));
        // One voxel less: the top is now at y = 9, and 50 - 9 = 41.
        Assert.Equal(41f, hit.Distance, 3);
        Assert.Equal(new VoxelCoordinate(10, 8, 20, FaceDirection.Up), VoxelChunk.CoordinateFromHit(hit));

        // The pillar is rock: the ray meets the ground collider, whose table names the rock face.
        Assert.True(Physics.Raycast(new Vector3(119.5f, 50f, 35.5f), -Vector3.UnitY, out hit, 100f, mask));
        Assert.Equal(LandTypes.GroundLayer, hit.Collider!.GameObject.Layer);
        Assert.Equal(new VoxelCoordinate(119, 19, 35, FaceDirection.Up), VoxelChunk.CoordinateFromHit(hit));
    }

    private sealed class Walker : Component
    {
        public Vector3 Speed;
        /// <summary>
        /// Called each frame even when Speed is zero, as it is while the walker drops into the pit.
        /// </summary>
        protected override void Update() => GetComponent<CharacterController>()!.SimpleMove(Speed);
    }

    [Fact]
    public void A_character_walks_on_the_sand_stops_at_the_pillar_and_falls_into_a_dug_pit()
    {
        var terrain = Island();
        var o = new SceneObject("Walker");
        // Starts 0.2 above the sand, with z = 35.5 in line with the pillar (z 30..39).
        o.Transform.Position = new Vector3(110.5f, 10.2f, 35.5f);
        var controller = o.AddComponent<CharacterController>();
        var walker = o.AddComponent<Walker>();
        walker.Speed = new Vector3(3f, 0f, 0f);

        // Four seconds at speed 3 would carry it 12 units, to x = 122.5; the pillar's face at x =
        // 119 must stop it, one radius short.
        GameEngine.Advance(4f, 0.02f);
        Assert.True(controller.IsGrounded);
        Assert.InRange(o.Transform.Position.Y, 9.95f, 10.1f);
        Assert.InRange(o.Transform.Position.X, 118f, 119f - controller.Radius + 0.05f);

        // A 3 x 3 pit two voxels deep under the walker.
        terrain.Brush = Brush.Cube(1);
        // The cube covers y 8..10 around the voxel, and y = 10 is already air, so two layers go
        // and the pit floor is at y = 8.
        Assert.True(terrain.Alter(new VoxelCoordinate(60, 9, 60, FaceDirection.Up), dig: true) > 0);
        terrain.BuildAround(new Vector3(120, 20, 120));
        // Moved only after the rebuild; before it the colliders still have the old surface at y =
        // 10.
        o.Transform.Position = new Vector3(60.5f, 10.2f, 60.5f);
        walker.Speed = Vector3.Zero;
        GameEngine.Advance(2f, 0.02f);
        Assert.True(controller.IsGrounded);
        Assert.InRange(o.Transform.Position.Y, 7.95f, 8.1f);
    }

    [Theory]
    [InlineData("ball", 10.5f)]
    [InlineData("crate", 10.5f)]
    public void A_body_dropped_on_the_island_comes_to_rest_on_its_surface(string kind, float restY)
    {
        Island();
        var o = new SceneObject(kind);
        // A drop of 3.5 units to the resting height: the surface at 10 plus half the size of
        // either body, 0.5.
        o.Transform.Position = new Vector3(30.3f, 14f, 50.7f);
        if (kind == "ball") o.AddComponent<SphereCollider>().Radius = 0.5f;
        else o.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = o.AddComponent<Rigidbody>();

        GameEngine.Step(150, 0.02f);

        Assert.InRange(body.Transform.Position.Y, restY - 0.05f, restY + 0.05f);
        // A height in range could also belong to a body just passing through it, so it must have
        // stopped too.
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
    }
}
