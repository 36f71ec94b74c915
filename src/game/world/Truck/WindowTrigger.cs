using Island.Engine;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;

namespace Island.Game.World;

/// <summary>Opens a window when the player presses the action within reach (the truck's storage).</summary>
public sealed class WindowTrigger : WorldInteractable
{
    public UIWindow? Window;

    public override bool CanInteract => Exists(Window);

    public override void Interact(Transform player)
    {
        if (Exists(Window)) Window.Show();
    }
}
