using System.Collections;
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory.UI;

namespace Island.Game.World;

/// <summary>Sleeping through the night: the clock jumps to the morning, the day's points close and the game is saved.</summary>
public sealed partial class EnvironmentManager
{
    public const float SleepFirstWait = 2f;
    public const float SleepSecondWait = 8f;
    public const float SleepLastWait = 1f;

    /// <summary>A sleep is under way (the 11 s of the sleep routine).</summary>
    public bool IsSleeping { get; private set; }

    /// <summary>The sleep button: sleeps at night, otherwise swaps the sleep window for the refusal.</summary>
    public void Vtsleep()
    {
        if (isNightTimeActive)
        {
            if (IsSleeping || !IsActiveAndEnabled) return;
            StartRoutine(nameof(VtsleepEnum), VtsleepEnum());
            return;
        }
        if (Exists(sleepUI)) sleepUI.Hide();
        if (Exists(sleepNotAllowed)) sleepNotAllowed.Show();
    }

    /// <summary>Closes both sleep windows (their close buttons).</summary>
    public void CloseSleepWindows()
    {
        if (Exists(sleepUI)) sleepUI.Hide();
        if (Exists(sleepNotAllowed)) sleepNotAllowed.Hide();
    }

    public IEnumerator VtsleepEnum()
    {
        IsSleeping = true;
        if (Exists(sleepUI)) sleepUI.Hide();
        PlayerInputLimit.LimitTo(GameObject);
        // The character's controller does not read the window package's limit: its input is switched off too.
        var sleeper = em_Character;
        if (Exists(sleeper)) EventHub.Execute(sleeper, HubEvents.OnAllowGameplayInput, false);
        SetActive(sleepIntro, true);
        if (VtHours > nightTime) VtDays += 1;
        VtHours = morningTime;
        VtMinutes = SleepWakeMinute;
        VtTime = DecimalTime(morningTime, SleepWakeMinute);
        SetSkyTime(init: false);
        yield return new WaitSeconds(SleepFirstWait);
        if (Exists(statsManager))
        {
            statsManager.OnPointsReset();
            statsManager.UpdateGameStatsInAssets();
        }
        if (Exists(saveLoadManagerVt)) saveLoadManagerVt.VtSave();
        yield return new WaitSeconds(SleepSecondWait);
        if (Exists(menuManager) && !menuManager.noAds) menuManager.ShowAds();
        yield return new WaitSeconds(SleepLastWait);
        SetActive(sleepIntro, false);
        PlayerInputLimit.RemoveLimit();
        if (Exists(sleeper)) EventHub.Execute(sleeper, HubEvents.OnAllowGameplayInput, true);
        IsSleeping = false;
    }

    protected override void OnDisable()
    {
        if (!IsSleeping) return;
        // A sleep cut short must not leave the player locked out.
        IsSleeping = false;
        SetActive(sleepIntro, false);
        PlayerInputLimit.RemoveLimit();
    }
}
