/*
 * Checks the build manager's lifetime, the terrain details it guards and the naming of add-ons.
 * BuildManager.Instance is looked at across a second manager, destruction, another engine and a
 * scene change. The terrain tests edit or query detail cells through TerrainManager, whose
 * registered terrain is static, so they unregister it themselves. Where a component or object is
 * to disappear, the test calls GameEngine.Step before it asserts.
 */
using System.Numerics;
using Island.Packages.Building;
using Island.Engine;

namespace Island.Packages.Tests.Building;

public class BuildManagerTests
{
    private sealed class Remover : AddOnBehaviour
    {
        private string _name = "Add-On Remover";
        public override string Name { get => _name; set => _name = value; }
    }

    [Fact]
    public void A_missing_collection_is_reported_once_with_the_game_text_and_a_second_manager_removes_itself()
    {
        using var world = new BuildWorld();
        world.GameEngine.Step(1);
        Assert.Empty(world.Warnings);

        var second = new SceneObject("Second").AddComponent<BuildManager>();
        var empty = new SceneObject("Other Scene Manager");
        world.GameEngine.Step(1);
        Assert.Same(world.Manager, BuildManager.Instance);
        Assert.False(second.IsAlive);
        Assert.True(second.GameObject.IsAlive);   // only the component goes
        Assert.Single(world.Warnings);

        SceneObject.Destroy(world.Manager.GameObject);
        world.GameEngine.Step(1);
        Assert.Null(BuildManager.Instance);
        Assert.Same(PlacementRules.Default, BuildManager.CurrentRules);
        empty.AddComponent<BuildManager>();
        // Three steps, yet one message: the report is not repeated per frame. Skip(1) below leaves
        // out the warning already counted for the second manager.
        world.GameEngine.Step(3);
        Assert.Equal([BuildManager.EmptyCollectionMessage], world.Warnings.Skip(1));
        Assert.Equal("Empty Build Collection in the component Build Manager -> Build Collection.", BuildManager.EmptyCollectionMessage);
    }

    [Fact]
    public void The_manager_of_another_engine_is_not_the_instance()
    {
        using var world = new BuildWorld();
        Assert.Same(world.Manager, BuildManager.Instance);
        // The new engine becomes current; world.Manager is not destroyed, but Instance answers for
        // the current engine only.
        new GameEngine();
        Assert.Null(BuildManager.Instance);
        Assert.Empty(PartBehaviour.PlacedParts);
    }

    [Fact]
    public void Terrain_details_edited_while_building_are_restored_when_the_scene_closes()
    {
        using var world = new BuildWorld();
        var terrain = new DetailTerrainData(Vector3.Zero, new Vector3(20, 5, 20), 20, 2);
        // Indices are layer, row (z), column (x). With 20 cells over 20 m, this cell has its
        // centre at (5.5, 4.5) and the next one at (6.5, 4.5), both within the 2 m checked below.
        terrain[0, 4, 5] = 3;
        terrain[1, 4, 6] = 1;
        TerrainManager.Register(terrain);
        var tm = world.Manager.TerrainManager;
        tm.Initialize();
        Assert.Same(terrain, tm.ActiveTerrain);

        // what the game's grass remover does: read a layer, clear cells, write it back
        for (int layer = 0; layer < terrain.DetailLayerCount; layer++)
        {
            var cells = terrain.GetDetailLayer(0, 0, terrain.DetailWidth, terrain.DetailHeight, layer);
            cells[4, 5] = cells[4, 6] = 0;
            terrain.SetDetailLayer(0, 0, layer, cells);
        }
        tm.Initialize();   // a second add-on initialising must not take the edited layers as the originals
        Assert.False(tm.CheckDetailsInRadius(new Vector3(5.5f, 0, 4.5f), 2f));

        world.GameEngine.RegisterScene("Elsewhere", _ => { });
        world.GameEngine.SwitchScene("Elsewhere");

        // 3 and 1 are the counts from before the first Initialize; leaving the scene must write
        // them back.
        Assert.Equal((3, 1), (terrain[0, 4, 5], terrain[1, 4, 6]));
        Assert.Null(BuildManager.Instance);
        TerrainManager.Unregister(terrain);
    }

    // A 50 m terrain at (100, 0, 200), one cell per metre; grass in row 10, column 20 (centre 120.5, 210.5) on layer 1.
    [Theory]
    [InlineData(120.5f, 210.5f, 0.5f, true)]
    [InlineData(123.0f, 210.5f, 2.0f, false)]
    [InlineData(123.0f, 210.5f, 3.0f, true)]
    [InlineData(120.5f, 207.0f, 3.0f, false)]
    [InlineData(0f, 0f, 5f, false)]
    [InlineData(120.5f, 210.5f, -1f, false)]
    [InlineData(float.NaN, 210.5f, 5f, false)]
    public void Detail_objects_are_found_within_a_radius_across_x_and_z(float x, float z, float radius, bool expected)
    {
        // The points at x = 123 lie 2.5 m from the cell centre, so radius 2 misses and 3 finds it;
        // z = 207 lies 3.5 m away, so 3 misses. A point off the terrain, a negative radius and NaN
        // find nothing.
        var terrain = new DetailTerrainData(new Vector3(100, 0, 200), new Vector3(50, 30, 50), 50, 2);
        terrain[1, 10, 20] = 2;
        var tm = new TerrainManager();
        Assert.False(tm.CheckDetailsInRadius(new Vector3(120.5f, 0, 210.5f), 1f));   // not initialised: no terrain
        TerrainManager.Register(terrain);
        tm.Initialize();
        // tm keeps the terrain it took in Initialize, so the static registration can be dropped
        // before an assert might throw.
        TerrainManager.Unregister(terrain);

        // Height 7 over a terrain based at 0 shows that y does not count.
        Assert.Equal(expected, tm.CheckDetailsInRadius(new Vector3(x, 7, z), radius));
    }

    [Fact]
    public void An_add_on_name_is_its_own_and_leaves_the_object_name_alone()
    {
        using var world = new BuildWorld();
        var addOn = new SceneObject("Wooden Wall").AddComponent<Remover>();
        AddOnBehaviour asBase = addOn;
        asBase.Name = "Add-On Remove Grass";
        asBase.Author = "Island";

        Assert.Equal("Add-On Remove Grass", asBase.Name);
        Assert.Equal("Wooden Wall", addOn.GameObject.Name);
        // Through the Component type, Name is the object's name; the add-on's Name is a separate
        // property.
        Assert.Equal("Wooden Wall", ((Component)addOn).Name);
        Assert.Equal(("Island", ""), (asBase.Author, asBase.Description));
    }
}
