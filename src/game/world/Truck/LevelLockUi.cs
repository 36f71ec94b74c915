/*
 * Opens or closes driving by the menu manager's noAds flag and keeps the answer in actionIsAlowed.
 * ShowLockByLevel looks only at that kept answer, so ActionIsAlowed has to run first for the
 * window to follow the current state.
 */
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
        // Without a live menu manager the gate stays closed.
        actionIsAlowed = Exists(menuManager) && menuManager.noAds;
        return actionIsAlowed;
    }

    public void ShowLockByLevel()
    {
        if (!actionIsAlowed && Exists(PremiumWindow)) PremiumWindow.Show();
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        // Lets both window methods be called by name; other names go to the base.
        switch (name)
        {
            case nameof(ClosePremiumWindow): ClosePremiumWindow(); return true;
            case nameof(ShowLockByLevel): ShowLockByLevel(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    /// <summary>The premium window's close button.</summary>
    public void ClosePremiumWindow()
    {
        if (Exists(PremiumWindow)) PremiumWindow.Hide();
    }
}
