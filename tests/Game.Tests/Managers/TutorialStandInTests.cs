/*
 * Checks that starting the game without a tutorial activates the objects held back until after it
 * and sets showHelpOnce, both on the menu and in the stored preferences.
 */
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Events;

namespace Island.Game.Tests.Managers;

public class TutorialStandInTests
{
    [Fact]
    public void A_first_start_without_a_tutorial_unlocks_the_game_and_remembers_it()
    {
        // The hub and the preference store are static, so both are renewed before anything uses
        // them.
        EventHub.Reset();
        Prefs.Store = new PreferenceStore();
        var engine = new GameEngine();
        var afterTutorial = new SceneObject("AfterTutorial");
        afterTutorial.SetActive(false);
        var menu = new SceneObject("VtgameManager").AddComponent<MenuManager>();
        menu.guiToEnableOnStartAfterTutorial = [afterTutorial];
        engine.Step(2);
        Assert.False(menu.showHelpOnce);

        menu.VtGameStart();

        Assert.True(menu.showHelpOnce);
        Assert.True(Prefs.GetBool(GamePrefs.ShowHelpOnce));
        Assert.True(afterTutorial.ActiveSelf);
    }
}
