using Island.Engine;

namespace Island.Game.Management;

public partial class MenuManager
{
    /// <summary>The scene's new-player tutorial; set with the scene.</summary>
    public TutorialNotificationManager? tutorialNotificationManager;

    partial void StartTutorialSequence()
    {
        if (Exists(tutorialNotificationManager))
        {
            tutorialNotificationManager.StartTutorialSequence();
            return;
        }
        // A scene without the tutorial counts it as done, which unlocks drains, awards, sleep saves and the gated buttons.
        showHelpOnce = true;
        Prefs.SetBool(GamePrefs.ShowHelpOnce, true);
        SetAll(guiToEnableOnStartAfterTutorial, true);
    }
}
