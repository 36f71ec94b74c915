using Island.Creatures.Movement;
using Island.Framework.Core;

namespace Island.Creatures.Core;

/// <summary>The player as creatures see it: an organism with an inventory of its own.</summary>
public class TovikCreaturePlayer : TovikCreatureOrganism
{
    protected PlayerInventoryObject? m_Inventory;

    public override EntityClassType EntityType => EntityClassType.Player;

    public PlayerInventoryObject Inventory
    {
        get => m_Inventory ??= new PlayerInventoryObject(this);
        set
        {
            if (value is null) return;
            Inventory.Copy(value);
            Inventory.Init(this);
        }
    }
}
