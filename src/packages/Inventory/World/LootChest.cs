using Island.Engine;
using Island.Packages.Inventory.UI;
namespace Island.Packages.Inventory.World;

/// <summary>
/// A loot container in the world: pressing the action within reach opens the loot window on its
/// <see cref="Lootable"/> for the player's bag. When the lootable asks to be destroyed (emptied and set to
/// go), the chest's object goes. An optional <see cref="Generator"/> fills it; <see cref="Regenerate"/> runs
/// it (the game calls that on its loot-refresh event).
/// </summary>
public sealed class LootChest : WorldInteractable
{
    private Lootable? _lootable;
    [NotCopied] private Action<Lootable>? _onDestroy;

    public Lootable? Lootable
    {
        get => _lootable;
        set
        {
            if (_lootable is not null && _onDestroy is not null) _lootable.DestroyRequested -= _onDestroy;
            _lootable = value;
            if (value is null) return;
            _onDestroy ??= _ => SceneObject.Destroy(GameObject);
            value.DestroyRequested += _onDestroy;
        }
    }

    public PercentageLootGenerator? Generator { get; set; }

    /// <summary>The window it opens; <see cref="WorldInteraction.LootWindow"/> when null.</summary>
    public LootWindowView? Window { get; set; }

    /// <summary>Open even when nothing is left inside (a home chest shows its empty box).</summary>
    public bool OpensWhenEmpty { get; set; }

    public override bool CanInteract => _lootable is not null && (OpensWhenEmpty || !_lootable.IsEmpty);

    /// <summary>Gives the chest a fresh lootable of <paramref name="size"/> slots.</summary>
    public Lootable Setup(int size)
    {
        var l = new Lootable(size);
        Lootable = l;
        return l;
    }

    /// <summary>Refills the chest from its generator. False without one.</summary>
    public bool Regenerate()
    {
        if (Generator is null) return false;
        Generator.Regenerate();
        return true;
    }

    public override void Interact(Transform player) => Open();

    /// <summary>Opens the loot window on this chest for the player's bag. False when something is missing.</summary>
    public bool Open()
    {
        var window = Window ?? WorldInteraction.LootWindow;
        var bag = WorldInteraction.Inventory;
        if (_lootable is null || window is null || bag is null)
        {
            Log.Warning($"'{Name}': the loot window cannot open (missing {(_lootable is null ? "loot" : window is null ? "window" : "bag")})");
            return false;
        }
        return window.Open(_lootable, bag, GameObject);
    }

    protected override void OnDestroy()
    {
        if (_lootable is not null && _onDestroy is not null) _lootable.DestroyRequested -= _onDestroy;
    }
}
