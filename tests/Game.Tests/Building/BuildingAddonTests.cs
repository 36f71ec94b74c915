/*
 * Checks the add-ons that react to a building part being placed, edited or removed: falling
 * pieces, spawned dust and cleared grass. Template builds a part carrying the first two, and Place
 * makes a copy and raises the placement event they respond to. Tests then destroy the part, switch
 * the scene or quit, and count what is left in the engine by name. The event hub and the
 * registered terrain are static, so they are reset before and after each test.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Game.World;
using Island.Packages.Building;

namespace Island.Game.Tests.Building;

public sealed class BuildingAddonTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// Build Manager object is created in it.
    /// </summary>
    private readonly GameEngine _engine = new();
    private readonly BuildManager _manager;

    /// <summary>
    /// Clears static state first, so that handlers or a terrain left by another test class cannot
    /// affect this one.
    /// </summary>
    public BuildingAddonTests()
    {
        EventHub.Reset();
        TerrainManager.Register(null);
        _manager = new SceneObject("Build Manager").AddComponent<BuildManager>();
    }

    public void Dispose()
    {
        TerrainManager.Register(null);
        EventHub.Reset();
        _engine.Detach();
    }

    /// <summary>A part with two looks, pieces for look 0 only, and dust for placing, moving and removing.</summary>
    private static PartBehaviour Template()
    {
        var root = SceneObject.CreateTemplate("Wall");
        var part = root.AddComponent<PartBehaviour>();
        for (int i = 0; i < 2; i++)
        {
            var look = SceneObject.CreateTemplate("Look " + i);
            look.Transform.SetParent(root.Transform, false);
            part.Appearances.Add(look);
        }
        var pieces = SceneObject.CreateTemplate("Pieces");
        pieces.Transform.SetParent(root.Transform, false);
        var piece = SceneObject.CreateTemplate("Piece");
        piece.Transform.SetParent(pieces.Transform, false);
        piece.AddComponent<BoxCollider>();
        // The pieces stay hidden inside the part until it is removed; the removal test checks that
        // they have become active.
        pieces.SetActive(false);
        var d = root.AddComponent<AddonDestructibleAppearance>();
        // Only look 0 has an entry, so a part placed with look 1 has nothing to release.
        d.Destructibles = [new DestructibleAppearance { Name = "Wood", AppearanceIndex = 0, FracturedAppearance = pieces, FracturedLifeTime = 3f }];
        var s = root.AddComponent<AddonObjectSpawner>();
        s.PlacementObject = SceneObject.CreateTemplate("Dust Placed");
        s.EditionObject = SceneObject.CreateTemplate("Dust Moved");
        s.DestructionObject = SceneObject.CreateTemplate("Dust Removed");
        s.LifeTime = 5f;
        // Has to come after the children are parented, since it sets the layer of the whole
        // hierarchy. It puts the pieces on the building layer too, so finding them on
        // FracturedLayer later shows that the add-on moved them.
        root.SetLayerRecursively(PartBehaviour.BuildingLayer);
        return part;
    }

    /// <summary>
    /// Raises the placement event by hand once the part exists, in the role of the builder, because
    /// the spawner acts on that event.
    /// </summary>
    private PartBehaviour Place(PartBehaviour template, int look, Vector3 at)
    {
        var part = PartBehaviour.CreatePlaced(template, at, Quaternion.Identity, look)!;
        BuildEvents.RaisePartPlaced(part, null);
        return part;
    }

    /// <summary>
    /// Matches by prefix, so "Dust" adds up all three kinds. Templates are not counted: one
    /// placement gives 1 for "Dust Placed" although its template bears the same name.
    /// </summary>
    private int Count(string name) => _engine.FindAll(o => o.Name.StartsWith(name, StringComparison.Ordinal)).Length;

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]   // no pieces for this look
    public void A_removed_part_lets_its_looks_pieces_fall_on_the_ignored_layer_for_their_life_time(int look, bool pieces)
    {
        var part = Place(Template(), look, new Vector3(3f, 0f, 0f));
        Assert.Equal(1, Count("Dust Placed"));
        BuildEvents.RaisePartEdited(part, null);
        Assert.Equal(1, Count("Dust Moved"));

        // Switches off the colliders below the part as well, so the add-on must enable those of
        // the pieces again, as checked further down.
        part.SetCollidersEnabled(false);   // as the builder's removal does
        SceneObject.Destroy(part.GameObject);
        _engine.Step(1, 0.1f);
        Assert.Equal(1, Count("Dust Removed"));
        var released = _engine.Find("Pieces");
        Assert.Equal(pieces, released != null);
        if (!pieces) return;
        Assert.True(released!.ActiveInHierarchy);
        // The pieces must have left the part, or they would be destroyed along with it; their
        // world position stays that of the part.
        Assert.Null(released.Transform.Parent);
        Assert.Equal(new Vector3(3f, 0f, 0f), released.Transform.Position);
        Assert.All(released.GetComponentsInChildren<Transform>(true), t => Assert.Equal(AddonDestructibleAppearance.FracturedLayer, t.GameObject.Layer));
        Assert.All(released.GetComponentsInChildren<BoxCollider>(true), c => Assert.True(c.Enabled));
        // Passes the 3 s life of the pieces but not the 5 s of the dust, so the placed, moved and
        // removed dust all remain. The next 2 s take the dust past its limit too.
        _engine.Advance(3.2f, 0.1f);
        Assert.Null(_engine.Find("Pieces"));
        Assert.Equal(3, Count("Dust"));
        _engine.Advance(2f, 0.1f);
        Assert.Equal(0, Count("Dust"));   // the dust lives five seconds
    }

    /// <summary>
    /// Two placements give exactly two dust objects. If a spawner also answered the event of the
    /// other part, there would be more.
    /// </summary>
    [Fact]
    public void Only_the_own_parts_placement_spawns_and_nothing_is_left_when_the_game_quits()
    {
        var template = Template();
        var a = Place(template, 0, Vector3.Zero);
        Place(template, 0, new Vector3(6f, 0f, 0f));
        Assert.Equal(2, Count("Dust Placed"));
        BuildEvents.RaisePartEdited(a, null);
        Assert.Equal(1, Count("Dust Moved"));

        // Both parts still stand when the game quits, and their end must not be taken for a
        // removal, which would spawn objects during shutdown.
        _engine.Quit();
        Assert.Equal(0, Count("Dust Removed"));
        Assert.Null(_engine.Find("Pieces"));
    }

    /// <summary>
    /// Leaving a scene destroys its parts as well, but like quitting it must release neither pieces
    /// nor dust into the new scene.
    /// </summary>
    [Fact]
    public void A_scene_switch_removes_parts_without_pieces_or_dust()
    {
        _engine.RegisterScene("Empty", _ => { });
        Place(Template(), 0, Vector3.Zero);
        _engine.SwitchScene("Empty");
        Assert.Equal(0, Count("Dust Removed"));
        Assert.Null(_engine.Find("Pieces"));
    }

    [Theory]
    // terrain size x, z; the cells cleared (rows and columns 3..7 around cell 5, 5 with a radius of 3 cells)
    [InlineData(20f, 20f, 25)]
    [InlineData(20f, 30f, 0)]   // not square: no grass is removed
    public void Grass_is_cleared_around_the_own_part_on_a_square_detail_terrain(float sizeX, float sizeZ, int cleared)
    {
        // 20 detail cells over 20 m: one cell a metre.
        var grass = new DetailTerrainData(new Vector3(-10f, 0f, -10f), new Vector3(sizeX, 10f, sizeZ), 20, 1);
        // Fills each cell with 1, so a zero can only come from clearing.
        for (int r = 0; r < 20; r++) for (int c = 0; c < 20; c++) grass[0, r, c] = 1;
        TerrainManager.Register(grass);
        _manager.WorksOnTerrain = true;
        var template = Template();
        template.GameObject.AddComponent<AddonRemoveGrass>().RemoveGrassRadius = 3f;
        // Position 9 lies in cell 19, since the terrain starts at -10 with one cell a metre. This
        // part is far enough away that its clearing does not overlap the area under test.
        var far = PartBehaviour.CreatePlaced(template, new Vector3(9f, 0f, 9f), Quaternion.Identity, 0)!;
        _engine.Step(1, 0.1f);
        // Counted after the first frame, in which the far part clears its own surroundings, so
        // that only later clearing enters the difference.
        int before = Zeros(grass);
        // A placement elsewhere is not this part's: it clears nothing around it.
        BuildEvents.RaisePartPlaced(far, null);
        var part = PartBehaviour.CreatePlaced(template, new Vector3(-5f, 0f, -5f), Quaternion.Identity, 0)!;
        BuildEvents.RaisePartPlaced(part, null);
        // Rows and columns 3 to 7 make 5 x 5 = 25 cells. No frame is stepped after the event, so
        // the clearing has to happen while the event is handled.
        Assert.Equal(cleared, Zeros(grass) - before);
        if (cleared == 0) return;
        Assert.Equal(0, grass[0, 5, 5]);
        Assert.Equal(0, grass[0, 3, 7]);
        // Cells 2 and 8 lie three away from cell 5, just outside the cleared square, and keep
        // their grass.
        Assert.Equal(1, grass[0, 2, 5]);
        Assert.Equal(1, grass[0, 5, 8]);
        Assert.Equal(0, grass[0, 18, 18]);   // around the first part (cell 19, 19), cleared on its first frame
    }

    /// <summary>
    /// Looks at detail layer 0 only, the one layer this terrain is created with.
    /// </summary>
    private static int Zeros(DetailTerrainData t)
    {
        int n = 0;
        for (int r = 0; r < t.DetailHeight; r++) for (int c = 0; c < t.DetailWidth; c++) if (t[0, r, c] == 0) n++;
        return n;
    }

    [Fact]
    public void The_add_ons_name_themselves()
    {
        var o = new SceneObject("Part");
        AddOnBehaviour[] all = [o.AddComponent<AddonBaseTemplate>(), o.AddComponent<AddonDestructibleAppearance>(), o.AddComponent<AddonObjectSpawner>(), o.AddComponent<AddonRemoveGrass>()];
        Assert.Equal(["Add-On Example Template", "Add-On Destructible Appearance", "Add-On Object(s) Spawner", "Add-On Remove Grass"], all.Select(a => a.Name));
        Assert.All(all, a => Assert.Equal(AddonCredit.Author, a.Author));
        // The setter writes through to the add-on's _Name field, so the name can be changed on
        // each component.
        all[0].Name = "Renamed";
        Assert.Equal("Renamed", ((AddonBaseTemplate)all[0])._Name);
    }
}
