/*
 * Drives the settings window of the Game scene through a headless host, started directly in that
 * scene. The two local helpers advance the host: one clicks a named button once it answers, the
 * other runs a fixed number of frames. The steps build on one another, because the shadow and
 * Escape checks need the window opened by the first click.
 */
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory.UI;

namespace Island.Content.Tests;

/// <summary>The main menu's settings in the Game scene, headless: an inventory window that Escape closes, with the shadow button.</summary>
public sealed class SettingsWindowTests
{
    [Fact]
    public void Settings_open_as_the_window_Settings_toggle_the_shadows_and_close_with_Escape()
    {
        using var run = new SceneRun("island-settings-");
        var host = run.Start(GameScene.Name, seed: 2);
        const float dt = 1f / 30f;
        var engine = host.GameEngine;
        bool Click(string name)
        {
            // Retries once per frame, so a button that is not ready yet gets 600 frames, or 20 s
            // of game time at 1/30 s each.
            for (int i = 0; i < 600; i++)
            {
                if (InputScript.Click(engine, name)) return true;
                host.Frame(dt);
            }
            return false;
        }
        void Frames(int n) { for (int i = 0; i < n; i++) host.Frame(dt); }

        Assert.True(Click("SettingsBtn"));
        Frames(2);
        var window = engine.FindAllOfType<UIWindow>(true).Single(w => w.WindowName == "Settings");
        Assert.True(window.IsVisible);

        var environment = engine.Find(GameManagers.ManagerObject)!.GetComponent<EnvironmentManager>()!;
        bool on = environment.shadowToggle;
        // The two icons are opposites, so the starting state is read instead of assumed and the
        // click must swap them.
        Assert.Equal((on, !on), (environment.shadowOnIcon!.ActiveSelf, environment.shadowOffIcon!.ActiveSelf));
        Assert.True(Click("ShadowBtn"));
        Assert.Equal((!on, on, on), (environment.shadowOnIcon.ActiveSelf, environment.shadowOffIcon.ActiveSelf, Prefs.GetBool(GamePrefs.ShadowIsActive)));

        // The key is held for one frame and released for another, so the host sees both states.
        Input.SetKey(Key.Escape, true);
        Frames(1);
        Input.SetKey(Key.Escape, false);
        Frames(1);
        Assert.False(window.IsVisible);
        host.Finish();
    }
}
