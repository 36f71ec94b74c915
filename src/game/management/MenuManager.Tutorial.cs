using Island.Engine;

namespace Island.Game.Management;

public partial class MenuManager
{
    /// <summary>
    /// This edition has no guided tutorial yet: a new player starts as if it had been cancelled, which
    /// unlocks the rest of the game (drains, awards, sleep saves and the tutorial-gated buttons).
    /// </summary>
    partial void StartTutorialSequence()
    {
        showHelpOnce = true;
        Prefs.SetBool(GamePrefs.ShowHelpOnce, true);
        SetAll(guiToEnableOnStartAfterTutorial, true);
    }
}
