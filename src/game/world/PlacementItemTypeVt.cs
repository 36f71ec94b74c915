using Island.Game.Management;
using Island.Platform.Building;
using Island.Platform.Events;
using Island.Platform.Inventory;

namespace Island.Game.World;

/// <summary>
/// The game's building item: as <see cref="PlacementItemType"/>, and it also announces build mode on
/// each use and each placement it pays for (achievements, statistics and the tutorial listen). One use
/// pays for at most one part: its handlers leave the building events after that placement.
/// </summary>
public class PlacementItemTypeVt : Item
{
    /// <summary>The part this item places.</summary>
    public PartBehaviour? Part;
    /// <summary>Raises the targeted part's appearance.</summary>
    public bool UpgradeTool;
    /// <summary>Switches the builder to destruction; wins over <see cref="UpgradeTool"/>.</summary>
    public bool DestroyTool;
    /// <summary>The part this item last selected; placements of other parts are ignored.</summary>
    public PartBehaviour? CurrentTemplate;

    private readonly Action<PartBehaviour, SocketBehaviour?> _placed;
    private readonly Action<PartBehaviour> _destroyed;

    public PlacementItemTypeVt(ItemDefinition definition, int stackSize = 1) : base(definition, stackSize)
    {
        _placed = OnBuildTemplatePlaced;
        _destroyed = OnBuildDestroyed;
    }

    public override int Use()
    {
        int r = base.Use();
        RemoveHandlers();
        if (r < 0) return r;
        BuildEvents.OnPartPlaced += _placed;
        BuildEvents.OnPartDestroyed += _destroyed;
        PlacementItems.Apply(this, Part, DestroyTool, UpgradeTool, ref CurrentTemplate);
        EventHub.Execute(HubEvents.OnBuildModeOn);
        return UseResult.Ok;
    }

    /// <summary>Handler of the global part-placed event: the part this use selected costs one unit, once.</summary>
    public void OnBuildTemplatePlaced(PartBehaviour part, SocketBehaviour? socket)
    {
        if (!PlacementItems.IsMine(CurrentTemplate, part)) return;
        base.Use();
        EventHub.Execute(HubEvents.OnBuildRecived);
        RemoveHandlers();
        StackSize -= 1;
        NotifyUsed(1, true);
        // Nothing pays for a further part until the item is used again, so the builder lets go of it.
        PlacementItems.ReleaseSelection(this, CurrentTemplate);
    }

    /// <summary>Handler of the global part-destroyed event: reported as a use, nothing is consumed.</summary>
    public void OnBuildDestroyed(PartBehaviour part)
    {
        base.Use();
        NotifyUsed(1, true);
    }

    internal void RemoveHandlers()
    {
        BuildEvents.OnPartPlaced -= _placed;
        BuildEvents.OnPartDestroyed -= _destroyed;
        PlacementItems.Forget(this);
    }
}
