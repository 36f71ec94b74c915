namespace Island.Game.Management;

public sealed partial class MenuManager
{
    partial void UpdateStoreOnStart()
    {
        if (Exists(storeManager)) storeManager.UpdateStoreOnStart();
    }

    partial void UpdateAchievmentsUI()
    {
        if (Exists(achievementsManager)) achievementsManager.UpdateAchievmentsUI();
    }
}
