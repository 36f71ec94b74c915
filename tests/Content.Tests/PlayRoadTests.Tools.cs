/*
 * Checks the held tools and the suit's jets in the running game, as another part of the player's
 * road tests. It relies on their shared helpers: EnterGame starts the host and reaches the menu,
 * and Tap, PressPointer, Frames and Until feed input and step time. The test runs as one chain in
 * which the terraformer is equipped, fired at sand and then at a palm, so the battery counts of
 * later steps depend on the earlier ones.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Content.Items;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Building;
using Island.Packages.Character;
using Island.Packages.Inventory.UI;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Content.Tests;

public sealed partial class PlayRoadTests
{
    /// <summary>A sand column top above the sea nearest home, as a world voxel.</summary>
    private static (int X, int Y, int Z) SandNearHome(VoxelData data)
    {
        var home = IslandGenerator.HomePosition;
        // Walks outwards in two rows, dz = -r and dz = r, with dx from -r to r: r = 4 tries 18
        // columns. Starting at 4 keeps the dig clear of the home position itself, and nothing
        // found up to r = 299 ends in the exception.
        for (int r = 4; r < 300; r++)
            for (int dx = -r; dx <= r; dx++)
                foreach (int dz in new[] { -r, r })
                {
                    int x = (int)home.X + dx, z = (int)home.Z + dz, top = data.ColumnTop(x, z);
                    if (top > VoxelData.SeaLevel && data.Get(x, top, z) == LandType.Sand) return (x, top, z);
                }
        throw new InvalidOperationException("no sand near home");
    }

    [Fact]
    public void An_equipped_terraformer_digs_sand_by_the_fire_key_and_the_suits_jets_burn_through_a_jump()
    {
        var (menu, save) = EnterGame();
        Assert.True(Click("VtGameStart"));
        Frames(2f);
        var character = menu.mm_Character!;
        var holder = character.GetComponent<ToolHolder>()!;
        var jets = character.GetComponent<PlayerJet>()!;
        Assert.NotNull(character.GetComponent<TerraformerAim>()!.ta_voxelTerrain);
        Assert.False(jets.Jet1!.ActiveSelf || jets.Jet2!.ActiveSelf);
        Assert.NotEmpty(holder.HeldObject(ItemTable.Stonebreaker)!.GetComponent<StonebreakerLaserFire>()!.objectsToSpawn);
        Assert.NotNull(holder.HeldObject(ItemTable.Freezer)!.GetComponent<FreezerLaserFire>());

        // A terraformer and three batteries in the bag; tapping the tool in the open bag equips it.
        var bag = save.mm_InventoryCollection!.Collection;
        var items = GameEngine.Find(GameManagers.ManagerObject)!.GetComponent<StoreManager>()!;
        bag.Add(items.terraformerTool!, 1);
        bag.Add(items.terraformerAmmo!, 3);
        Tap(Key.Tab);
        // Matching the collection by reference keeps out slots of other collections that show the
        // same item.
        var slot = GameEngine.FindAllOfType<SlotView>(false).First(v => ReferenceEquals(v.Collection, bag) && v.Item?.Definition == items.terraformerTool);
        PressPointer(slot.RectTransform.ScreenRect.Center);
        Tap(Key.Tab);
        Assert.Same(items.terraformerTool, holder.InHand);
        Assert.True(holder.HeldObject(ItemTable.Terraformer)!.ActiveInHierarchy);

        // Look straight down at sand near home from 20 m and press F.
        var terrain = save.slm_voxelTerrain!;
        var (x, y, z) = SandNearHome(terrain.Data!);
        var camera = Camera.Main!;
        // Switched off so that the controller does not move the camera away from the aim set by
        // hand.
        camera.GetComponent<CameraController>()!.Enabled = false;
        // Voxel indices are relative to the terrain's position. Adding 0.5 centres the view on the
        // column, and y + 21 is 20 m above the voxel's top face at y + 1.
        camera.Transform.SetPositionAndRotation(terrain.Transform.Position + new Vector3(x + 0.5f, y + 21f, z + 0.5f), Rotation.Euler(90f, 0f, 0f));
        var achievements = GameEngine.Find(GameManagers.ManagerObject)!.GetComponent<AchievementsManager>()!;
        int points = achievements.TerraformerPoints;
        Frames(1f);
        Tap(Key.F);
        Frames(0.5f);
        // One shot costs one battery, so two of the three remain; the palm shot below leaves one.
        Assert.Equal(2, bag.Count(items.terraformerAmmo!));
        Assert.False(terrain.Data!.IsSolid(x, y, z));
        Assert.Equal(points + 1, achievements.TerraformerPoints);

        // A palm in the trunk's line: it breaks and leaves two wood drops.
        var palm = GameEngine.FindAllOfType<Vegetation>(false).First(v => v.isPalm && v.plantInstance != null && !v.wasDestroyed);
        var trunk = palm.Transform.Position + new Vector3(0f, 1.5f, 0f);
        // The camera stands 8 m back along Z without rotation, level with a point 1.5 m up the
        // trunk.
        camera.Transform.SetPositionAndRotation(trunk + new Vector3(0f, 0f, -8f), Quaternion.Identity);
        // Counted before the shot because other placed objects are already in the scene; only the
        // increase matters.
        int drops = GameEngine.FindAllOfType<PlaceObject>(false).Length;
        Frames(0.2f);
        Tap(Key.F);
        Frames(0.5f);
        Assert.True(palm.wasDestroyed);
        Assert.Equal(1, bag.Count(items.terraformerAmmo!));
        Assert.True(GameEngine.FindAllOfType<PlaceObject>(false).Length >= drops + 2);

        // A jump lights both jets; they go out once the character has landed.
        camera.GetComponent<CameraController>()!.Enabled = true;
        Tap(Key.Space);
        Assert.True(jets.JetsOn);
        // Jets that stay lit for 4 simulated seconds fail here, before the landing itself is
        // checked.
        Assert.True(Until(() => !jets.JetsOn, 4f), "the jets did not go out after landing");
        Assert.True(character.GetComponent<RigidbodyCharacterController>()!.Grounded);

        // A removed building part leaves its pieces on the layer rays ignore.
        var template = GameEngine.FindFirstOfType<BuildManager>(false)!.BuildCollection!.Parts[0];
        var part = PartBehaviour.CreatePlaced(template, character.Transform.Position + new Vector3(6f, 0f, 0f), Quaternion.Identity, 1)!;
        Frames(0.1f);
        SceneObject.Destroy(part.GameObject);
        Frames(0.1f);
        var pieces = GameEngine.Find("Fractured Stone");
        Assert.NotNull(pieces);
        Assert.Equal(AddonDestructibleAppearance.FracturedLayer, pieces!.Layer);
        lock (_errors) Assert.Empty(_errors);
        _host.Finish();
    }
}
