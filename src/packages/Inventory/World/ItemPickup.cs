using System.Numerics;
using Island.Engine.Rendering;
using Island.Engine;
using Island.Packages.Inventory.UI;

namespace Island.Packages.Inventory.World;

/// <summary>
/// An item lying in the world: a small box in the item's icon colours that bobs and turns. Pressing the action
/// within reach puts its units into the player's bag (<see cref="Target"/>, else
/// <see cref="WorldInteraction.Inventory"/>); what does not fit stays on the ground, and the object goes away
/// once it is empty. With <see cref="AutoPickupRadius"/> above 0 walking over it picks it up as well.
/// </summary>
public sealed class ItemPickup : WorldInteractable
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly Dictionary<ItemIcon, Mesh> Meshes = new();
        public Material? s_material;
        public Action<ItemPickup, ItemDefinition, int>? PickedUp;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static Dictionary<ItemIcon, Mesh> Meshes => S.Meshes;
    private static ref Material? s_material => ref S.s_material;

    private float _phase;

    public ItemDefinition? Definition { get; set; }
    public int Amount { get; set; } = 1;

    /// <summary>Where its units go; the player's bag when null.</summary>
    public ItemCollection? Target { get; set; }

    public bool DestroyWhenTaken { get; set; } = true;

    /// <summary>Metres within which walking over the item picks it up; 0 (the default) leaves it to the action.</summary>
    public float AutoPickupRadius { get; set; }

    /// <summary>The box that bobs, if any.</summary>
    public Transform? Visual { get; set; }

    public override bool CanInteract => Definition is not null && Amount > 0;

    /// <summary>After units were picked up: the pick-up, the kind and the units.</summary>
    public static event Action<ItemPickup, ItemDefinition, int>? PickedUp { add => S.PickedUp += value; remove => S.PickedUp -= value; }

    public override void Interact(Transform player) => PickUp();

    /// <summary>Puts the units into <paramref name="to"/> (or the target, or the player's bag). Returns the units taken.</summary>
    public int PickUp(ItemCollection? to = null)
    {
        var def = Definition;
        var target = to ?? Target ?? WorldInteraction.Inventory;
        if (def is null || Amount <= 0 || !IsAlive) return 0;
        if (target is null)
        {
            Log.Warning($"'{Name}': there is no bag to pick {def} up into");
            return 0;
        }
        int rest = target.Add(def, Amount);
        int taken = Amount - rest;
        Amount = rest;
        if (taken > 0)
        {
            try { S.PickedUp?.Invoke(this, def, taken); }
            catch (Exception e) { Log.Error($"'{Name}': a pick-up listener failed: {e}"); }
        }
        if (rest > 0)
            NoticeDisplay.ShowNoticeText(InventoryLanguage.Pick(LootWindowView.BagFullText));
        else
        {
            NoticeDisplay.ShowNoticeText("+" + taken + " " + InventoryLanguage.Pick(def.Name));
            if (DestroyWhenTaken) SceneObject.Destroy(GameObject);
        }
        return taken;
    }

    protected override void OnUpdate()
    {
        if (AutoPickupRadius > 0f && CanInteract)
        {
            var player = WorldInteraction.FindPlayer();
            if (player is not null && PlayerInputLimit.Allows(player.GameObject) &&
                Vector3.DistanceSquared(player.Position, Transform.Position) <= AutoPickupRadius * AutoPickupRadius)
                PickUp();
        }
        var v = Visual;
        if (v is not null && Exists(v))
        {
            _phase += GameTime.DeltaTime;
            v.LocalPosition = new Vector3(0f, 0.25f + 0.06f * MathF.Sin(_phase * 2.5f), 0f);
            v.LocalRotation = Rotation.AngleAxis(_phase * 60f, MathX.Up);
        }
    }

    /// <summary>
    /// Puts <paramref name="amount"/> units of a kind on the ground at <paramref name="position"/>: an object named
    /// "Pickup" plus the English name, with the pick-up and its box (of side <paramref name="size"/> metres).
    /// </summary>
    public static ItemPickup Spawn(ItemDefinition def, int amount, Vector3 position, float size = 0.35f)
    {
        var o = new SceneObject("Pickup " + def.EnglishName);
        o.Transform.Position = position;
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(o.Transform, false);
        visual.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        visual.Transform.LocalScale = new Vector3(size, size, size);
        MeshRenderer.Add(visual, MeshFor(def.Icon), SharedMaterial);
        var p = o.AddComponent<ItemPickup>();
        p.Definition = def;
        p.Amount = Math.Max(1, amount);
        p.Visual = visual.Transform;
        return p;
    }

    private static Material SharedMaterial => s_material ??= new Material(Shader.Standard, "ItemPickup") { Color = Color.White };

    /// <summary>A unit box in the icon's fill colour with a band of its accent colour.</summary>
    private static Mesh MeshFor(ItemIcon icon)
    {
        if (Meshes.TryGetValue(icon, out var mesh)) return mesh;
        var b = new MeshBuilder();
        Primitives.AddBox(b, Vector3.Zero, Vector3.One, ItemIcons.ToColor(icon.Color));
        Primitives.AddBox(b, Vector3.Zero, new Vector3(1.04f, 0.22f, 1.04f), ItemIcons.ToColor(icon.Accent));
        mesh = b.ToMesh("ItemPickup " + icon.Shape);
        Meshes[icon] = mesh;
        return mesh;
    }
}
