using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Events;

namespace Island.Game.Management;

public sealed partial class MenuManager
{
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

    /// <summary>The advert point after sleeping, saving and respawning: only a log line in this edition.</summary>
    public void ShowAds() => Log.Info("Advert point (no advert in this edition)");
}
