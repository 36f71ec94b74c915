/*
 * Tests the digging, smashing and freezing tools against the terrain, creatures and drop templates
 * that the ToolWorld base supplies, counting hub events through Raised. The terraformer tests cast
 * a ray straight down and examine the voxel face it returns, while the blast tests call
 * ToolBlast.Run with no gun involved. The laser tests aim through a downward camera and advance
 * the clock, because the effects of a shot appear and end over time. Scenes with hand-placed
 * colliders call Physics.SyncTransforms before a ray or blast looks for them.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;
using Island.Game.Management;
using Island.Game.World;
using Island.Voxel;

namespace Island.Game.Tests.Tools;

public sealed class TerraformerTests : ToolWorld
{
    /// <summary>
    /// NaN stands for no sea: comparisons with NaN are false, and the cases that use it expect the
    /// ray to reach the land. One drop template is added so that a winning roll has something to
    /// spawn.
    /// </summary>
    private TerraformerAim Aim(float waterLevel = float.NaN)
    {
        var o = new SceneObject("Character");
        var aim = o.AddComponent<TerraformerAim>();
        aim.ta_voxelTerrain = Terrain;
        aim.waterLevel = waterLevel;
        aim.objectsToSpawn.Add(DropTemplate("Seashell"));
        return aim;
    }

    /// <summary>
    /// The sand's top face is at height 10, so the ray's length to it is the start height less 10:
    /// 110 gives exactly 100 and still hits, 110.5 gives 100.5 and hits nothing, which leaves the
    /// layer at -1.
    /// </summary>
    [Theory]
    // ray start (x, height), sea level, expected layer hit, digs, counted as a terraformer success
    [InlineData(20.5f, 60f, float.NaN, LandTypes.SandLayer, true, 1)]
    [InlineData(80.5f, 60f, float.NaN, LandTypes.GroundLayer, false, 0)]     // rock
    [InlineData(20.5f, 60f, 12f, TerraformerAim.WaterLayer, false, 0)]       // sand under the sea
    [InlineData(20.5f, 110f, float.NaN, LandTypes.SandLayer, true, 1)]       // 100 units: in range
    [InlineData(20.5f, 110.5f, float.NaN, -1, false, 0)]                    // 100.5 units: out of range
    public void A_shot_digs_one_face_only_of_sand_in_range(float x, float height, float sea, int layer, bool digs, int counted)
    {
        Island();
        var aim = Aim(sea);
        // Scripts the item roll that a sand hit makes, so the result does not hang on chance.
        Rng.Source = new ScriptedRandomSource([0u]);
        var at = aim.PointOutTerraformer(Down(x, height, 30.5f));
        Assert.Equal(layer, aim.LastHitLayer);
        Assert.Equal(digs, !at.IsEmpty);
        Assert.Equal(counted, Raised[HubEvents.OnTerraformerRecived]);
        if (!digs) return;
        // The point (20.5, 10, 30.5) lies on the top of cell (20, 9, 30), which spans heights 9 to
        // 10, so the face is Up.
        Assert.Equal(new VoxelCoordinate(20, 9, 30, FaceDirection.Up), at);
        // Aiming only names the face; the voxel is removed by this separate call, and the cells
        // below and beside it must survive.
        Assert.True(Terrain.Alter(at, dig: true) > 0);
        Assert.False(Terrain.Data!.IsSolid(20, 9, 30));
        Assert.True(Terrain.Data.IsSolid(20, 8, 30));
        Assert.True(Terrain.Data.IsSolid(21, 9, 30));
    }

    [Theory]
    [InlineData(1u, 1)]   // the roll is 1: one item drops
    [InlineData(2u, 0)]
    public void One_sand_hit_in_ta_chance_drops_an_item_that_lives_90_seconds(uint roll, int drops)
    {
        Island();
        var aim = Aim();
        Rng.Source = new ScriptedRandomSource([roll, 0u]);
        aim.PointOutTerraformer(Down(20.5f, 60f, 30.5f));
        var items = GameEngine.FindAllOfType<PlaceObject>(false);
        Assert.Equal(drops, items.Length);
        if (drops == 0) return;
        Assert.Equal(90f, items[0].po_selfDestroyTaimer);
        Assert.False(items[0].GetComponent<Rigidbody>()!.IsKinematic);
        // No physics step has run since the shot, so the item, though free to fall, is still
        // exactly at the hit point.
        Assert.Equal(new Vector3(20.5f, 10f, 30.5f), items[0].Transform.Position);
    }

    [Fact]
    public void A_plant_hit_breaks_it_once_digs_nothing_and_counts_each_shot()
    {
        Island();
        var aim = Aim();
        var plant = new SceneObject("Plant");
        plant.Transform.Position = new Vector3(20.5f, 10f, 30.5f);
        var v = plant.AddComponent<Vegetation>();
        v.isPalm = true;
        v.palmDropTemplate = DropTemplate("Wood");
        // The collider sits a few levels below the plant, as a grown shape's does.
        var shape = new SceneObject("Palm(Clone)") { Layer = TerraformerAim.VegetationLayer };
        // The Vegetation component is on the root while the collider is two levels down, so the
        // aim must find the plant from a child's collider.
        shape.Transform.SetParent(plant.Transform, false);
        var trunk = new SceneObject("Trunk") { Layer = TerraformerAim.VegetationLayer };
        trunk.Transform.SetParent(shape.Transform, false);
        var box = trunk.AddComponent<BoxCollider>();
        // With the plant at height 10 the box spans 10 to 12, so the ray meets the trunk before
        // the sand beneath it.
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(0.5f, 2f, 0.5f);
        v.plantInstance = shape;
        Physics.SyncTransforms();

        Assert.True(aim.PointOutTerraformer(Down(20.5f, 60f, 30.5f)).IsEmpty);
        Assert.True(v.wasDestroyed);
        Assert.Equal(2, GameEngine.FindAllOfType<PlaceObject>(false).Length);
        Assert.Equal(1, Raised[HubEvents.OnTerraformerRecived]);
        // The voxel right under the trunk stays solid, since a plant hit returns no face to dig.
        Assert.True(Terrain.Data!.IsSolid(20, 9, 30));
    }
}

/// <summary>
/// Runs the blast directly among creatures at distances 2, 3 and 12, a player and a loose crate;
/// the one at 12 lies beyond the reach of 7 and must stay untouched.
/// </summary>
public sealed class ToolBlastTests : ToolWorld
{
    [Theory]
    [InlineData(ToolDamage.Burned, HubEvents.OnKillRecived)]
    [InlineData(ToolDamage.Smashed, HubEvents.OnKillRecived)]
    [InlineData(ToolDamage.Frozen, HubEvents.OnFreezerRecived)]
    public void Each_entity_is_damaged_once_events_count_its_colliders_and_the_player_is_only_pushed(int type, string hubEvent)
    {
        var blastAt = new Vector3(0f, 0f, 0f);
        var big = Creature("Croc", new Vector3(2f, 0f, 0f), colliders: 3);
        var small = Creature("Crab", new Vector3(0f, 0f, 3f));
        var far = Creature("Wolf", new Vector3(12f, 0f, 0f));
        var player = Creature("Player", new Vector3(-3f, 0f, 0f), kind: EntityClassType.Player, body: true);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0.5f, -2f);
        crate.AddComponent<BoxCollider>();
        var crateBody = crate.AddComponent<Rigidbody>();
        Physics.SyncTransforms();

        ToolBlast.Run(blastAt, 7f, 1000f, 1000f, type, ToolBlast.EventFor(type), crate.Transform);

        Assert.Single(big.Hits);
        Assert.Single(small.Hits);
        Assert.Empty(far.Hits);
        Assert.Empty(player.Hits);
        Assert.Equal((1000f, type), (big.Hits[0].Damage, big.Hits[0].Type));
        Assert.Equal(blastAt, big.Hits[0].Position);
        // The direction points from the blast towards the creature and has unit length: (2, 0, 0)
        // becomes (1, 0, 0).
        Assert.Equal(Vector3.UnitX, big.Hits[0].Direction);
        // Damage is given once per entity but events once per collider: three on the Croc and one
        // on the Crab make 4.
        Assert.Equal(4, Raised[hubEvent]);
        Assert.Equal(0, Raised[hubEvent == HubEvents.OnKillRecived ? HubEvents.OnFreezerRecived : HubEvents.OnKillRecived]);
        // A push shows up as velocity only after a physics step. The player stands at negative X
        // and the crate at negative Z, so moving away from the blast means negative velocity on
        // those axes.
        GameEngine.Step(1, 0.02f);
        Assert.True(player.GetComponent<Rigidbody>()!.Velocity.X < 0f);
        Assert.True(crateBody.Velocity.Z < 0f);
    }
}

public sealed class StonebreakerAndFreezerTests : ToolWorld
{
    private T Tool<T>(out SceneObject beam, out SceneObject effect) where T : ToolLaserFire, new()
    {
        var gun = new SceneObject(typeof(T).Name);
        beam = new SceneObject("Laser");
        effect = new SceneObject("Explosion");
        T tool = null!;
        // Out parameters cannot be captured by a lambda, so copies of both references are passed
        // into Build.
        var (b, e) = (beam, effect);
        GameEngine.Build(() =>
        {
            tool = gun.AddComponent<T>();
            tool.m_laser_object = b;
            tool.terraformerExplosion = e;
        });
        GameEngine.Step(1, 0.02f);
        return tool;
    }

    private static SceneObject Rock(Vector3 at)
    {
        var rock = new SceneObject("Rock") { Layer = StonebreakerLaserFire.BigObjectsLayer };
        rock.Transform.Position = at;
        // The box is centred on the given point: placed at height 1 it spans 0 to 2, and 1.5 to
        // each side.
        rock.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 3f);
        Physics.SyncTransforms();
        return rock;
    }

    [Fact]
    public void Every_stonebreaker_hit_on_a_rock_drops_an_item_that_blinks_after_ten_seconds()
    {
        Rock(new Vector3(0f, 1f, 0f));
        var crab = Creature("Crab", new Vector3(2f, 0f, 0f));
        var camera = DownCamera(new Vector3(0f, 30f, 0f));
        var tool = Tool<StonebreakerLaserFire>(out var beam, out var effect);
        tool.objectsToSpawn.Add(DropTemplate("Stone"));
        for (int shot = 1; shot <= 2; shot++)
        {
            // The camera stands at X 0 and then 1, both within the rock's half width of 1.5, so
            // each ray still lands on the rock.
            camera.Transform.Position = new Vector3(shot - 1f, 30f, 0f);   // beside the last drop
            tool.FireLaser();
            Assert.True(beam.ActiveSelf);
            // The beam is lit at once, the effect is showing by 0.15 s, and both are gone by 0.25
            // s, so each pass of the loop starts with the last shot finished.
            GameEngine.Advance(0.15f, 0.02f);
            Assert.True(effect.ActiveSelf);
            GameEngine.Advance(0.1f, 0.02f);
            Assert.False(beam.ActiveSelf || effect.ActiveSelf);
            Assert.Equal(shot, GameEngine.FindAllOfType<PlaceObject>(false).Length);
            Assert.Equal(shot, Raised[HubEvents.OnStonebreakerRecived]);
        }
        Assert.All(GameEngine.FindAllOfType<PlaceObject>(false), p => Assert.Equal(10f, p.po_selfDestroyTaimer));
        // The Crab at X 2 is caught by the blast of each shot, and its single collider raises one
        // kill event per shot.
        Assert.Equal([ToolDamage.Smashed, ToolDamage.Smashed], crab.Hits.Select(h => h.Type));
        Assert.Equal(2, Raised[HubEvents.OnKillRecived]);
    }

    [Fact]
    public void The_freezer_freezes_what_is_in_its_blast_and_shows_its_effect_on_a_miss_too()
    {
        Rock(new Vector3(0f, 1f, 0f));
        var crab = Creature("Crab", new Vector3(2f, 0f, 0f), colliders: 2);
        var camera = DownCamera(new Vector3(0f, 30f, 0f));
        var tool = Tool<FreezerLaserFire>(out _, out var effect);
        tool.FireLaser();
        GameEngine.Advance(0.15f, 0.02f);
        Assert.Equal((1, ToolDamage.Frozen), (crab.Hits.Count, crab.Hits[0].Type));
        // Two colliders raise two freezer events for the single hit, and freezing raises no kill
        // event.
        Assert.Equal((2, 0), (Raised[HubEvents.OnFreezerRecived], Raised[HubEvents.OnKillRecived]));

        camera.Transform.Position = new Vector3(500f, 30f, 0f);   // nothing below
        // Gives the first shot time to run out before firing again, so that the effect seen below
        // belongs to the miss.
        GameEngine.Advance(0.2f, 0.02f);
        tool.FireLaser();
        GameEngine.Advance(0.15f, 0.02f);
        Assert.True(effect.ActiveSelf);
        // The missed shot leaves the Crab with only its first hit.
        Assert.Single(crab.Hits);
    }
}
