/*
 * Drives a game world through two save triggers, sleeping and the menu button, and checks the
 * outcome by events, engine time and stored preferences. Both tests start from TutorialDone,
 * trigger the save, then let RunUntil advance the world until a condition holds or its time limit
 * passes.
 */
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Events;

namespace Island.Game.Tests.Managers;

/// <summary>When the game saves during play: the bed at night and the save button, with their waits.</summary>
public class SaveMomentsTests
{
    /// <summary>
    /// The preference is set before Relaunch so that the relaunched game already starts with it;
    /// LoadGame then runs on that new launch.
    /// </summary>
    private static ManagerWorld TutorialDone()
    {
        var w = new ManagerWorld();
        Prefs.SetBool(GamePrefs.ShowHelpOnce, true);
        w.Relaunch();
        w.LoadGame();
        return w;
    }

    [Fact]
    public void Sleeping_at_night_makes_a_full_save()
    {
        // The hour is read through a new PreferenceStore on the file, so 6 must have reached the
        // disk, not just the clock.
        using var w = TutorialDone();
        var saved = new List<string>();
        EventHub.Register(w.Manager, HubEvents.OnVtSave, () => saved.Add(HubEvents.OnVtSave));
        w.Clock.isNightTimeActive = true;
        w.Clock.VtHours = 22;
        w.Clock.Vtsleep();
        w.RunUntil(() => !w.Clock.IsSleeping && !w.Save.IsSaving, 15f);
        Assert.Equal(1, w.Save.FullSavesDone);
        Assert.Equal([HubEvents.OnVtSave], saved);
        Assert.Equal(6, new PreferenceStore(w.PrefsPath).GetInt(GamePrefs.VtHours));
    }

    [Fact]
    public void The_save_button_waits_a_second_before_saving_and_the_overlay_stays_two_seconds_after()
    {
        using var w = TutorialDone();
        var times = new List<(string Step, float Time)>();
        w.Save.SaveStep += step => times.Add((step, w.GameEngine.Time.Time));
        float pressed = w.GameEngine.Time.Time;
        w.Save.VtSaveFromMenu();
        Assert.True(w.Waiting.ActiveSelf);
        w.RunUntil(() => times.Any(t => t.Step == HubEvents.OnVtSave), 10f);
        // times[0] is the first step of any name, so an earlier step would also break the lower
        // bound.
        Assert.InRange(times[0].Time - pressed, 0.95f, 1.25f); // frames of 0.1 s: each wait ends on the frame after its time
        float saved = times.Last().Time;
        w.RunUntil(() => w.GameEngine.Time.Time >= saved + 1.85f, 3f);
        Assert.True(w.Waiting.ActiveSelf);
        w.RunUntil(() => !w.Waiting.ActiveSelf, 1f);
        Assert.InRange(w.GameEngine.Time.Time - saved, 1.95f, 2.25f);
        Assert.True(w.Save.firstTimeSave);
    }
}
