using Island.Game.Management;
using Island.Engine.Events;
using Island.Packages.Inventory;

namespace Island.Game.World;

/// <summary>
/// The game's building item: as <see cref="PlacementItemType"/>, and it also announces build mode on
/// each use and each placement it pays for (achievements, statistics and the tutorial listen). One use
/// pays for at most one part: its handlers leave the building events after that placement.
/// </summary>
public class PlacementItemTypeVt : PlacementItemType
{
    public PlacementItemTypeVt(ItemDefinition definition, int stackSize = 1) : base(definition, stackSize) { }

    protected override void Selected() => EventHub.Execute(HubEvents.OnBuildModeOn);

    protected override void Paying()
    {
        EventHub.Execute(HubEvents.OnBuildRecived);
        RemoveHandlers();
    }

    // Nothing pays for a further part until the item is used again, so the builder lets go of it.
    protected override void Paid() => PlacementItems.ReleaseSelection(this, CurrentTemplate);
}
