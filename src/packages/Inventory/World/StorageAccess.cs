using Island.Engine;
using Island.Packages.Inventory.UI;
namespace Island.Packages.Inventory.World;

/// <summary>A world object that opens a window (a storage chest, the truck's store) when the player presses the action within reach.</summary>
public sealed class StorageAccess : WorldInteractable
{
    public UIWindow? Window { get; set; }

    public override bool CanInteract => Window is not null && Exists(Window);

    public override void Interact(Transform player) => Window?.Show();
}
