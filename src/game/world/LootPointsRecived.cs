using Island.Game.Management;
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;

namespace Island.Game.World;

/// <summary>
/// The marks of a loot container in the world: what its emptying counts as. Of the three counter events
/// (galleon, chest, container) it raises at most one, once, the first it is marked with; the tutorial's and
/// the other-loot events come at every emptying. It binds itself to the container's loot on its object.
/// </summary>
public sealed class LootPointsRecived : Component
{
    public bool isGalleon;
    public bool isChest;
    public bool isContainer;
    public bool isOtherLoot;
    public bool hasTutorialEvent;
    /// <summary>The container's sparkle, switched off once it is emptied; may be absent.</summary>
    public SceneObject? sparcleObject;
    /// <summary>A counter event has been raised.</summary>
    public bool executeOnce;

    [NotCopied] private Lootable? _bound;
    [NotCopied] private Action? _sent;

    protected override void Start() => Bind(GetComponent<LootChest>()?.Lootable);

    /// <summary>Makes <paramref name="lootable"/> report its emptying here.</summary>
    public void Bind(Lootable? lootable)
    {
        if (_bound != null && ReferenceEquals(_bound.LootPointsRecived, _sent)) _bound.LootPointsRecived = null;
        _bound = lootable;
        if (lootable == null) return;
        _sent ??= SentEvent;
        lootable.LootPointsRecived = _sent;
    }

    protected override void OnDestroy() => Bind(null);

    /// <summary>Called by the container's loot when it has been emptied.</summary>
    public void SentEvent()
    {
        if (Exists(sparcleObject)) sparcleObject.SetActive(false);
        if (isGalleon && !executeOnce)
        {
            EventHub.Execute(HubEvents.OnGalleonRecived);
            executeOnce = true;
        }
        if (isChest && !executeOnce)
        {
            EventHub.Execute(HubEvents.OnChestRecived);
            executeOnce = true;
        }
        if (isContainer && !executeOnce)
        {
            EventHub.Execute(HubEvents.OnContainerRecived);
            executeOnce = true;
        }
        if (hasTutorialEvent) EventHub.Execute(HubEvents.OnLootCollected);
        if (isOtherLoot) EventHub.Execute(HubEvents.OnOtherLootRecived);
    }
}
