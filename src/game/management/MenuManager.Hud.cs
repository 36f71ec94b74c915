using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Packages.Inventory.UI;

namespace Island.Game.Management;

public sealed partial class MenuManager
{
    // ---- HUD mode sets (scene content) ----
    public UIWindow?[] closeOnDriveOrSwimWindows = [];
    public UIWindow?[] closeOnDeathWindows = [];
    public SceneObject?[] btnToEnableOnDrive = [];
    public SceneObject?[] btnToDisableOnDrive = [];
    public UIWindow?[] btnToDisableOnDriveExtra = [];
    public SceneObject?[] btnToDisableOnSwim = [];
    public UIWindow?[] windowsToDisableOnSwim = [];

    public bool characterIsSwimming;

    /// <summary>Listener of "OnCharacterDriving" on the character.</summary>
    public void UpdateDrivingState(bool isDriving)
    {
        characterIsDriving = isDriving;
        if (isDriving)
        {
            OnDrivingOn();
            HideWindowsOnDriveOrSwim();
        }
        else
        {
            OnDrivingOff();
        }
    }

    /// <summary>The drive buttons replace the walking ones; the extra windows close.</summary>
    public void OnDrivingOn()
    {
        SetAll(btnToEnableOnDrive, true);
        SetAll(btnToDisableOnDrive, false);
        HideAll(btnToDisableOnDriveExtra);
    }

    /// <summary>Only the buttons swap back: the windows closed on entering stay closed.</summary>
    public void OnDrivingOff()
    {
        SetAll(btnToEnableOnDrive, false);
        SetAll(btnToDisableOnDrive, true);
    }

    /// <summary>Listener of "OnCharacterSwimming" on the character.</summary>
    public void UpdateSwimmingState(bool isActive)
    {
        characterIsSwimming = isActive;
        if (isActive)
        {
            HideWindowsOnDriveOrSwim();
            OnSwimmingOn();
        }
        else
        {
            OnSwimmingOff();
        }
    }

    public void OnSwimmingOn()
    {
        SetAll(btnToDisableOnSwim, false);
        HideAll(windowsToDisableOnSwim);
    }

    public void OnSwimmingOff() => SetAll(btnToDisableOnSwim, true);

    public void HideWindowsOnDriveOrSwim() => HideAll(closeOnDriveOrSwimWindows);

    /// <summary>Listener of "OnDeath" on the character: the death set and the in-game interface go away.</summary>
    public void HideWindowsOnDeath()
    {
        HideAll(closeOnDeathWindows);
        SetAll(guiToEnableOnStart, false);
        SetAll(guiToEnableOnStartAfterTutorial, false);
    }

    private static void HideAll(UIWindow?[]? windows)
    {
        if (windows == null) return;
        foreach (var w in windows) if (Exists(w)) w.Hide();
    }

    /// <summary>Hub listener of "StopPlayer": gameplay input off (and the menu canvas hidden) while stopped.</summary>
    public void ControllerSwitch(bool isStopped)
    {
        if (Exists(mm_Character)) EventHub.Execute(mm_Character, CharacterEvents.AllowGameplayInput, !isStopped);
        SetActive(MainMenuCanvas, !isStopped);
    }

    /// <summary>Hub listener of "HideSkillbars"; nothing changes before a game has started.</summary>
    public void HideSkillbars(bool isHidden)
    {
        if (!gameHasStarted) return;
        if (isHidden)
        {
            Hide(SkillBarBuilding);
            Hide(SkillBarInventory);
            Hide(SkillBarEquip);
            Hide(SkillBarBuildIcon);
        }
        else if (isBuildModeOn)
        {
            Show(SkillBarBuildIcon);
            Show(SkillBarBuilding);
        }
        else
        {
            Show(SkillBarEquip);
            Show(SkillBarInventory);
        }
    }

    /// <summary>The HUD's building button: the build menu (once the tutorial is done) and build mode for everyone listening.</summary>
    public void BuildingMenuOpen()
    {
        if (showHelpOnce) Show(BuildModeWindow);
        EventHub.Execute(HubEvents.OnBuildModeOn);
    }

    /// <summary>Hub listener of "OnBuildModeOn".</summary>
    public void BuildModeOn()
    {
        isBuildModeOn = true;
        SetActive(BuildingButton, false);
        Show(SkillBarBuildIcon);
        Show(SkillBarBuilding);
        Hide(SkillBarEquip);
        Hide(SkillBarInventory);
    }

    /// <summary>Hub listener of "OnBuildModeOff" (after <see cref="BuildingMenuClose"/>).</summary>
    public void BuildModeOff()
    {
        isBuildModeOn = false;
        SetActive(BuildingButton, true);
        Hide(SkillBarBuildIcon);
        Hide(SkillBarBuilding);
        Show(SkillBarEquip);
        Show(SkillBarInventory);
    }

    /// <summary>Hub listener of "OnBuildModeOff": the building menu closes.</summary>
    public void BuildingMenuClose() => Hide(BuildModeWindow);

}
