/*
 * Checks the helpers of SystemTools and ObjectTools for names, layers, collider surfaces,
 * hierarchies, terrain textures and scene searches, often with small tables of input and expected
 * result. Scene objects come from the fixture's Make, which takes a world position and an optional
 * parent. The terrain tests give a FakeTerrain weights indexed by x cell, z cell and texture
 * layer. The ground texture test also replaces the static TerrainAccess.Provider and
 * Physics.Backend, so the order of its steps matters.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using ITerrainData = Island.Simulation.ITerrainData;

namespace Island.Framework.Tests;

public class SystemToolsTests : FrameworkFixture
{
    /// <summary>
    /// The marker is removed wherever it stands and however often, not only at the end. Nothing is
    /// trimmed, so the space in "Wolf (Clone)" stays.
    /// </summary>
    [Theory]
    [InlineData("Wolf(Clone)", "Wolf")]
    [InlineData("Wolf(Clone)(Clone)", "Wolf")]
    [InlineData("Wolf (Clone)", "Wolf ")]
    [InlineData("(Clone)Wolf(Clone)", "Wolf")]
    [InlineData("Wolf", "Wolf")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void CleanName_cuts_the_clone_marker(string? name, string expected) =>
        Assert.Equal(expected, SystemTools.CleanName(name));

    /// <summary>
    /// Counts single-character inserts, deletes and replacements: flaw to lawn drops the f and adds
    /// an n, so 2. Case matters, as a against A costs 1.
    /// </summary>
    [Theory]
    [InlineData("flaw", "lawn", 2)]
    [InlineData("", "abc", 3)]
    [InlineData("abc", "", 3)]
    [InlineData("", "", 0)]
    [InlineData("a", "A", 1)]
    [InlineData("kitten", "sitting", 3)]
    public void Edit_distance(string s, string t, int expected) => Assert.Equal(expected, SystemTools.LevenshteinDistance(s, t));

    [Theory]
    [InlineData("   ", false)]
    [InlineData(" a ", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsValid_rejects_blank_text(string? text, bool expected) => Assert.Equal(expected, SystemTools.IsValid(text));

    [Fact]
    public void Illegal_characters_by_set_or_pattern()
    {
        Assert.Equal("abc", SystemTools.RemoveIllegalCharacters("a-b_c", "-_", false));
        // As a pattern, [0-9] takes out the digits, and the spaces at both ends go as well. With
        // false, as above, the second argument is a plain list of characters.
        Assert.Equal("ab", SystemTools.RemoveIllegalCharacters("  a1b2 ", "[0-9]", true));
        Assert.Equal("a(b", SystemTools.RemoveIllegalCharacters("a(b", "(", true)); // a bad pattern keeps the text
    }

    [Fact]
    public void Layer_mask_from_names_with_default_and_cache()
    {
        LayerNames.SetName(24, "Ground");
        // The default 77 is used when no name yields a layer; once one does, unknown names are
        // skipped and the default plays no part.
        Assert.Equal(77, SystemTools.GetLayerMask([], 0, 77));
        Assert.Equal(77, SystemTools.GetLayerMask(["NoSuchLayer"], 0, 77));
        Assert.Equal(1 << 24 | 1 << 4, SystemTools.GetLayerMask(["Ground", "Water", "NoSuchLayer"], 0, 77));
        Assert.Equal(5, SystemTools.GetLayerMask(["Ground"], 5, 77)); // the cached mask while the game runs
    }

    /// <summary>
    /// -5 has all bits set but bit 2, so layer 2 is out and layer 4 is in. Layer 31 is the sign
    /// bit: 1 &lt;&lt; 31 is negative, so a test for a result above zero would miss it.
    /// </summary>
    [Theory]
    [InlineData(31, -1, true)]
    [InlineData(31, int.MaxValue, false)]
    [InlineData(0, 1, true)]
    [InlineData(2, -5, false)]
    [InlineData(4, -5, true)]
    public void Layer_in_mask_tests_the_bit(int layer, int mask, bool expected) =>
        Assert.Equal(expected, SystemTools.IsInLayerMask(layer, mask));

    [Fact]
    public void Unknown_layer_name_is_in_no_mask()
    {
        // Mask -1 has all bits set, so the false must come from the name. An index of -1 used as a
        // shift count would act as 31 in C# and match.
        Assert.False(SystemTools.IsInLayerMask("NoSuchLayer", -1));
        Assert.True(SystemTools.IsInLayerMask("Water", 1 << 4));
    }

    /// <summary>
    /// The box reaches from -1 to 1 on each axis. Points outside are clamped to it, so (5, 5, 0)
    /// lands on the edge (1, 1, 0). Points inside move to the nearest face: from (-0.1, 0.5, 0.2)
    /// the top is 0.5 away and the other faces at least 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 0.9f, 0.2f, 0f, 1f)]
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(5f, 5f, 0f, 1f, 1f, 0f)]
    [InlineData(-0.1f, 0.5f, 0.2f, -0.1f, 1f, 0.2f)]
    public void Closest_point_on_a_box(float x, float y, float z, float ex, float ey, float ez)
    {
        var box = Make("box", Vector3.Zero).AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        Assert.True(SystemTools.ClosestPointOnSurface(box, new Vector3(x, y, z)).NearlyEquals(new Vector3(ex, ey, ez)));
    }

    [Fact]
    public void Closest_point_on_a_moved_scaled_box_is_in_world_space()
    {
        var o = Make("box", new Vector3(10, 0, 0));
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = o.AddComponent<BoxCollider>();
        // The box is 2 wide after scaling, so its face lies at x = 10 + 1 = 11. The cast selects
        // the overload that takes the base type.
        Assert.True(SystemTools.ClosestPointOnSurface((Collider)box, new Vector3(20, 0, 0)).NearlyEquals(new Vector3(11, 0, 0)));
    }

    /// <summary>
    /// The height of 4 includes the round ends, so the tip is at y = 2 and the straight part runs
    /// from -1 to 1. At y = 0.5 the nearest point is therefore straight across.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, 2f, 0f)]
    [InlineData(3f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(3f, 0.5f, 0f, 1f, 0.5f, 0f)]
    public void Closest_point_on_a_capsule(float x, float y, float z, float ex, float ey, float ez)
    {
        var capsule = Make("capsule", Vector3.Zero).AddComponent<CapsuleCollider>();
        capsule.Height = 4f;
        capsule.Radius = 1f;
        Assert.True(SystemTools.ClosestPointOnSurface((Collider)capsule, new Vector3(x, y, z)).NearlyEquals(new Vector3(ex, ey, ez)));
    }

    [Fact]
    public void Closest_point_on_a_sphere_and_other_kinds()
    {
        var sphere = Make("sphere", new Vector3(0, 1, 0)).AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        Assert.True(SystemTools.ClosestPointOnSurface((Collider)sphere, new Vector3(0, 1, 10)).NearlyEquals(new Vector3(0, 1, 2)));
        var mesh = Make("mesh", Vector3.Zero).AddComponent<MeshCollider>();
        // For a mesh collider, as for null, the given point itself comes back, so the result does
        // not tell a caller that no surface was found.
        Assert.Equal(new Vector3(3, 3, 3), SystemTools.ClosestPointOnSurface((Collider)mesh, new Vector3(3, 3, 3)));
        Assert.Equal(new Vector3(3, 3, 3), SystemTools.ClosestPointOnSurface((Collider?)null, new Vector3(3, 3, 3)));
    }

    [Fact]
    public void FindChildByName_searches_depth_first_including_itself()
    {
        var root = Make("root", Vector3.Zero);
        var a = Make("a", Vector3.Zero, root.Transform);
        // This target wins over the direct child of root made after it, because the whole branch
        // under a is searched first.
        var deep = Make("target", Vector3.Zero, Make("a1", Vector3.Zero, a.Transform).Transform);
        Make("target", Vector3.Zero, root.Transform); // a later sibling with the same name
        Assert.Same(deep.Transform, SystemTools.FindChildByName("target", root.Transform));
        Assert.Same(root.Transform, SystemTools.FindChildByName("root", root.Transform));
        Assert.Null(SystemTools.FindChildByName("", root.Transform));
        Assert.Null(SystemTools.FindChildByName("none", root.Transform));
    }

    [Fact]
    public void CopyTransforms_follows_children_of_the_same_name()
    {
        var source = Make("body", new Vector3(1, 2, 3));
        Make("arm", new Vector3(5, 5, 5), source.Transform);
        // The two roots have different names and are still matched; names count only from their
        // children down.
        var target = Make("corpse", Vector3.Zero);
        var arm = Make("arm", Vector3.Zero, target.Transform);
        var leg = Make("leg", new Vector3(9, 9, 9), target.Transform);
        SystemTools.CopyTransforms(source.Transform, target.Transform);
        Assert.Equal(new Vector3(1, 2, 3), target.Transform.Position);
        Assert.True(arm.Transform.Position.NearlyEquals(new Vector3(5, 5, 5)));
        Assert.True(leg.Transform.Position.NearlyEquals(new Vector3(10, 11, 12))); // moved with its parent only
    }

    [Fact]
    public void Colliders_switch_on_the_object_and_its_active_descendants()
    {
        var root = Make("root", Vector3.Zero);
        var own = root.AddComponent<BoxCollider>();
        var child = Make("child", Vector3.Zero, root.Transform).AddComponent<SphereCollider>();
        var hidden = Make("hidden", Vector3.Zero, root.Transform);
        var hiddenCollider = hidden.AddComponent<BoxCollider>();
        // Must come before the call, which passes over objects that are inactive at that moment
        // and leaves their colliders' Enabled flag alone.
        hidden.SetActive(false);
        SystemTools.EnableColliders(root.Transform, false);
        Assert.False(own.Enabled);
        Assert.False(child.Enabled);
        Assert.True(hiddenCollider.Enabled);
    }

    /// <summary>
    /// Each of the 4 x 4 cells covers 25 m. 99.9 / 25 gives cell 3, 100 would give 4 and is held at
    /// 3, and (120, -5) becomes cell (3, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(99.9f, 99.9f, 2)]
    [InlineData(100f, 100f, 2)]     // the far edge: the last cell, not one past the map
    [InlineData(120f, -5f, 3)]      // outside: the nearest cell on the map
    public void Main_terrain_texture_is_the_strongest_layer_of_the_cell(float x, float z, int expected)
    {
        var weights = new float[4, 4, 4];
        weights[0, 0, 1] = 0.7f; weights[0, 0, 0] = 0.3f;
        weights[3, 3, 2] = 0.9f;
        weights[3, 0, 3] = 0.5f; weights[3, 0, 1] = 0.5f; weights[3, 0, 0] = 0.0f;
        // Replaces the 0.5 set above, so mud beats grass by 0.6 to 0.5 and no tie arises.
        weights[3, 0, 3] = 0.6f;
        var terrain = new FakeTerrain(Make("terrain", Vector3.Zero), Vector3.Zero, new Vector3(100, 10, 100), 0f, weights, ["sand", "grass", "rock", "mud"]);
        Assert.Equal(expected, SystemTools.GetMainTerrainTexture(new Vector3(x, 0, z), terrain));
    }

    [Fact]
    public void Main_terrain_texture_ties_go_to_the_first_and_blank_cells_to_zero()
    {
        var weights = new float[2, 2, 3];
        weights[0, 0, 1] = 0.5f; weights[0, 0, 2] = 0.5f;
        var terrain = new FakeTerrain(Make("terrain", Vector3.Zero), Vector3.Zero, new Vector3(10, 10, 10), 0f, weights, ["a", "b", "c"]);
        // Cells are 5 m wide. The one at (1, 1) has 0.5 for both b and c, and the lower index
        // wins; the one at (9, 9) has no weight at all.
        Assert.Equal(1, SystemTools.GetMainTerrainTexture(new Vector3(1, 0, 1), terrain));
        Assert.Equal(0, SystemTools.GetMainTerrainTexture(new Vector3(9, 0, 9), terrain));
    }

    [Fact]
    public void Ground_texture_names_the_terrain_texture_under_the_position()
    {
        var ground = Make("terrain", Vector3.Zero);
        var collider = ground.AddComponent<BoxCollider>();
        var weights = new float[1, 1, 2];
        weights[0, 0, 1] = 1f;
        var terrain = new FakeTerrain(ground, Vector3.Zero, new Vector3(10, 10, 10), 0f, weights, ["sand", "grass"]);
        TerrainAccess.Provider = terrain;
        ITerrain? slot = null;
        ITerrainData? data = null;
        // Even without a hit the empty slot is filled from the provider. The backend is replaced
        // only after this call, which needs a ray that misses.
        Assert.Equal("", SystemTools.GetGroundTextureName(new Vector3(5, 1, 5), -1, ref slot, ref data, 0.5f)); // nothing hit
        Assert.Same(terrain, slot);

        Physics.Backend = new GroundHitPhysics(collider);
        Assert.Equal("grass", SystemTools.GetGroundTextureName(new Vector3(5, 1, 5), -1, ref slot, ref data, 0.5f));
    }

    [Fact]
    public void Nearest_object_is_strictly_within_the_limit_and_never_at_the_position()
    {
        var at = Make("rock", new Vector3(0, 0, 0));
        var five = Make("rock", new Vector3(5, 0, 0));
        var three = Make("rock", new Vector3(0, 0, 3));
        var inactive = Make("rock", new Vector3(1, 0, 0));
        inactive.SetActive(false);
        // A limit of 0 means no limit. The rock at the position, the inactive one at 1 m and null
        // are passed over, so the one at 3 m wins.
        Assert.Same(three, ObjectTools.GetNearestObject([at, five, three, inactive, null], Vector3.Zero, 0f));
        Assert.Null(ObjectTools.GetNearestObject([at, five], Vector3.Zero, 5f));
        Assert.Same(three, ObjectTools.GetNearestObjectByName("rock", Vector3.Zero, 5f));
        Assert.Null(ObjectTools.GetNearestObject([], Vector3.Zero, 0f));
    }

    [Fact]
    public void Objects_by_name_layer_and_identity()
    {
        var a = Make("tree", Vector3.Zero);
        a.Layer = 21;
        Make("tree", Vector3.One).Layer = 21;
        Assert.Equal(2, ObjectTools.GetObjectsByName("tree")!.Length);
        // An unmatched name gives an empty array, but a blank name gives null, and so does a layer
        // without objects; callers have to handle both.
        Assert.Empty(ObjectTools.GetObjectsByName("bush")!);
        Assert.Null(ObjectTools.GetObjectsByName("  "));
        Assert.Null(SystemTools.FindSceneObjectsByLayer(30));
        Assert.Equal(2, SystemTools.FindSceneObjectsByLayer(21)!.Length);
        Assert.Equal("tree", ObjectTools.GetRandomObjectByName("tree")!.Name);
        Assert.True(ObjectTools.CompareSceneObject(null, null));
        Assert.True(ObjectTools.CompareSceneObject(a, a));
        Assert.False(ObjectTools.CompareSceneObject(a, null));
    }

    [Fact]
    public void Object_size_falls_back_to_descendant_positions()
    {
        var root = Make("root", Vector3.Zero);
        Make("left", new Vector3(-1, 0, 0), root.Transform);
        Make("right", new Vector3(2, 0, 0), root.Transform);
        Make("top", new Vector3(0, 3, 1), root.Transform);
        // No renderers: the size comes from the descendants' spread.
        Assert.Equal(new Vector3(3, 3, 0), SystemTools.GetObjectSize(root)); // the depth tracker only moves for points no higher than its last one
    }

    /// <summary>Every ray hits the given collider one unit below its origin.</summary>
    private sealed class GroundHitPhysics(Collider collider) : NullPhysicsBackend
    {
        /// <summary>
        /// Direction, distance and mask are ignored, so a ground query succeeds from wherever it
        /// starts.
        /// </summary>
        public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, SceneObject? ignoreRoot, out RaycastHit hit)
        {
            hit = default;
            hit.Point = origin - new Vector3(0, 1, 0);
            hit.Collider = collider;
            return true;
        }
    }
}
