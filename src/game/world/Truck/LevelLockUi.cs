using Island.Engine;
using Island.Game.Management;
using Island.Packages.Inventory.UI;

namespace Island.Game.World;

/// <summary>The driving gate: open with premium; closed, it shows the premium window.</summary>
public sealed class LevelLockUi : Component
{
    public MenuManager? menuManager;
    public bool actionIsAlowed;
    public UIWindow? PremiumWindow;

    public bool ActionIsAlowed()
    {
        actionIsAlowed = Exists(menuManager) && menuManager.noAds;
        return actionIsAlowed;
    }

    public void ShowLockByLevel()
    {
        if (!actionIsAlowed && Exists(PremiumWindow)) PremiumWindow.Show();
    }

    /// <summary>The premium window's close button.</summary>
    public void ClosePremiumWindow()
    {
        if (Exists(PremiumWindow)) PremiumWindow.Hide();
    }
}
