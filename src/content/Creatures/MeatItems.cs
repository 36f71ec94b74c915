using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Packages.Inventory;
using Island.Packages.Inventory.World;
using Island.Packages.Inventory.UI;

namespace Island.Content.Creatures;

/// <summary>
/// The meat a creature drops: one template per species with meat, named "Species Meat". The name is
/// also its register group's, so a creature's inventory slot of that name drops copies of it. The
/// copy lies where the creature died and the player takes it with the action key, like any item.
/// </summary>
public static class MeatItems
{
    public const string Suffix = " Meat";
    /// <summary>How close the player must stand to take the meat.</summary>
    public const float Reach = 2f;

    private static readonly Material Surface = new(Color.White, "Meat");

    public static string NameOf(SpeciesData s) => s.Name + Suffix;

    /// <summary>The meat template of a species, or null for a species without meat or an item the table lacks.</summary>
    public static SceneObject? Template(SpeciesData s, ItemDatabase items)
    {
        if (s.MeatItem == 0) return null;
        var def = items.Get(s.MeatItem);
        if (def is null)
        {
            Log.Warning(s.Name + ": the item table has no item " + s.MeatItem + " for its meat");
            return null;
        }
        var o = SceneObject.CreateTemplate(NameOf(s));
        var visual = SceneObject.CreateTemplate("Visual");
        visual.Transform.SetParent(o.Transform, false);
        visual.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        MeshRenderer.Add(visual, Mesh(s, def), Surface);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.12f, 0f);
        box.Size = new Vector3(0.3f, 0.24f, 0.3f);
        // The framework's item: the register files it, and creature inventories drop it by its name.
        o.AddComponent<TovikCreatureItem>();
        var pickup = o.AddComponent<ItemPickup>();
        pickup.Definition = def;
        pickup.Amount = 1;
        pickup.Reach = Reach;
        pickup.Visual = visual.Transform;
        return o;
    }

    /// <summary>A haunch on the bone, or a fillet for the fish, in the item's icon colours.</summary>
    private static Mesh Mesh(SpeciesData s, ItemDefinition def)
    {
        var b = new MeshBuilder();
        var flesh = ItemIcons.ToColor(def.Icon.Color);
        if (s.Swims)
        {
            b.Color = flesh;
            Primitives.AddEllipsoid(b, Vector3.Zero, new Vector3(0.07f, 0.05f, 0.16f), 8, 5);
        }
        else
        {
            b.Color = flesh;
            Primitives.AddEllipsoid(b, new Vector3(0f, 0f, 0.03f), new Vector3(0.1f, 0.08f, 0.11f), 8, 5);
            Primitives.AddBox(b, new Vector3(0f, 0f, -0.1f), new Vector3(0.03f, 0.03f, 0.1f), new Color(0.95f, 0.92f, 0.85f));
        }
        return b.ToMesh(NameOf(s));
    }
}
