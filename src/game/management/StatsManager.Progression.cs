using System.Collections;
using System.Globalization;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>Points, experience and levels: awards on the hub's progression events, level-ups and the daily reset.</summary>
public sealed partial class StatsManager
{
    public const int KillPenalty = 3;
    public const int KillsPerNotice = 5;
    public const int TutorialAward = 300;

    /// <summary>Experience within the current level.</summary>
    public float Vtexperience;
    /// <summary>Points of the current day.</summary>
    public int Vtpoints;
    public int VtpointsBest;
    public int Vtlevel;

    // ---- award amounts (scene) ----
    public int BuildingPoints = 15;
    public int CraftingPoints = 10;
    public int DiggingPoints = 2;
    public int LootPoints = 25;
    public int OtherLootPoints = 5;

    // ---- HUD (scene) ----
    public UIText? VtpointsText;
    public UIText? VtpointsBestText;
    public UIText? VtpointsBestMenuText;
    public UIText? VtpointsLevelBuilding;
    public UIText? VtpointsLevelCrafting;
    public UIText? VtpointsLevelDigging;
    public UIText? VtpointsLevelLoot;
    public UIText? VtexperienceMaxText_left;
    public UIText? VtlevelText_left;
    public LegacyAnimation? VtpointsAnim;
    public LegacyAnimation? VtlevelAnim_left;
    public LegacyAnimation? LevelStatAnim;
    public LegacyAnimation? HealthStatAnim;
    public LegacyAnimation? EnergyStatAnim;
    public LegacyAnimation? WaterStatAnim;
    public LegacyAnimation? badCarmaIcon;
    public SceneObject? FireworksObject;
    public SceneObject? LearnLevelPointer;
    public bool showLearnLevelOnce;

    public int KillingCounter;
    public float healthOldMax, energyOldMax, waterOldMax;
    public float healthDif, energyDif, waterDif;

    [NotCopied] private (string Event, Action Handler)[]? _progression;

    private void RegisterProgression()
    {
        _progression =
        [
            (HubEvents.OnGameDataLoaded, UpdatePoints),
            (HubEvents.OnBuildRecived, OnBuildRecived),
            (HubEvents.OnCraftRecived, OnCraftRecived),
            (HubEvents.OnTerraformerRecived, OnDiggingRecived),
            (HubEvents.OnStonebreakerRecived, OnDiggingRecived),
            (HubEvents.OnFreezerRecived, OnDiggingRecived),
            (HubEvents.OnGalleonRecived, OnLootRecived),
            (HubEvents.OnChestRecived, OnLootRecived),
            (HubEvents.OnContainerRecived, OnLootRecived),
            (HubEvents.OnOtherLootRecived, OnOtherLootRecived),
            (HubEvents.OnTutorialDone, OnTutorialDone),
            (HubEvents.OnKillRecived, OnKillRecived),
        ];
        foreach (var (name, handler) in _progression) EventHub.Register(name, handler);
    }

    private void UnregisterProgression()
    {
        if (_progression == null) return;
        foreach (var (name, handler) in _progression) EventHub.Unregister(name, handler);
        _progression = null;
    }

    private void WriteAwards()
    {
        SetText(VtpointsLevelDigging, DiggingPoints);
        SetText(VtpointsLevelCrafting, CraftingPoints);
        SetText(VtpointsLevelBuilding, BuildingPoints);
        SetText(VtpointsLevelLoot, LootPoints);
    }

    public void OnBuildRecived() => OnPointsRecived(BuildingPoints);
    public void OnCraftRecived() => OnPointsRecived(CraftingPoints);
    public void OnDiggingRecived() => OnPointsRecived(DiggingPoints);
    public void OnLootRecived() => OnPointsRecived(LootPoints);
    public void OnOtherLootRecived() => OnPointsRecived(OtherLootPoints);
    public void OnTutorialDone() => OnPointsRecived(TutorialAward);

    /// <summary>An award: points and experience; reaching the experience maximum raises the level by one.</summary>
    public void OnPointsRecived(int points)
    {
        if (!TutorialDone) return;
        if (!showLearnLevelOnce) SetActive(LearnLevelPointer, true);
        Vtpoints = AddPoints(Vtpoints, points);
        SetText(VtpointsText, Vtpoints);
        if (VtpointsBest < Vtpoints)
        {
            VtpointsBest = Vtpoints;
            SetText(VtpointsBestText, VtpointsBest);
            SetText(VtpointsBestMenuText, VtpointsBest);
        }
        Play(VtpointsAnim);

        if (healthStat == null) TakeStats();
        if (Vtlevel < 1) Vtlevel = 1;
        Vtexperience += points;
        if (experienceStat != null) experienceStat.Value = Vtexperience;
        if (levelStat != null) levelStat.Value = Vtlevel;
        Play(LevelStatAnim);

        if (experienceStat == null || Vtexperience < experienceStat.MaxAt(Vtlevel)) return;
        if (!CanLevelUp())
        {
            // The top of the table: the level stays, the experience is kept at the maximum.
            Vtexperience = experienceStat.MaxAt(Vtlevel);
            experienceStat.Value = Vtexperience;
            return;
        }
        LevelUp();
    }

    /// <summary>Points may run negative (kills) but never wrap round past the ends of an int.</summary>
    private static int AddPoints(int points, int change) => (int)Math.Clamp((long)points + change, int.MinValue, int.MaxValue);

    /// <summary>
    /// Keeps <see cref="Vtlevel"/> within the levels the stat definitions describe (a damaged save may hold any
    /// number); without the definitions only the top is left open. Below 1 is left for the stats' push to raise.
    /// </summary>
    public void BoundLevel()
    {
        if (experienceStat == null) TakeStats();
        if (experienceStat == null) return;
        int max = MaxLevel();
        if (Vtlevel > max) Vtlevel = max;
    }

    /// <summary>A level exists above the current one only while some stat's maxima still grow in the table.</summary>
    public bool CanLevelUp() => MaxLevel() > Vtlevel;

    /// <summary>The highest level the stat definitions describe (the experience row's length).</summary>
    public int MaxLevel()
    {
        var e = experienceStat;
        if (e == null) return 1;
        // Past the row's end the maxima repeat; find the row's length by its last change.
        int level = 1;
        for (int l = 2; l <= 10000; l++)
        {
            if (e.MaxAt(l) == e.MaxAt(l - 1) && HealthRowStopped(l)) break;
            level = l;
        }
        return level;
    }

    private bool HealthRowStopped(int l) =>
        (healthStat == null || healthStat.MaxAt(l) == healthStat.MaxAt(l - 1))
        && (energyStat == null || energyStat.MaxAt(l) == energyStat.MaxAt(l - 1))
        && (waterStat == null || waterStat.MaxAt(l) == waterStat.MaxAt(l - 1));

    private void LevelUp()
    {
        healthOldMax = healthStat?.Max ?? 0f;
        energyOldMax = energyStat?.Max ?? 0f;
        waterOldMax = waterStat?.Max ?? 0f;
        Vtlevel += 1;
        experienceStat?.SetLevel(Vtlevel);
        healthStat?.SetLevel(Vtlevel);
        energyStat?.SetLevel(Vtlevel);
        waterStat?.SetLevel(Vtlevel);
        healthDif = (healthStat?.Max ?? 0f) - healthOldMax;
        energyDif = (energyStat?.Max ?? 0f) - energyOldMax;
        waterDif = (waterStat?.Max ?? 0f) - waterOldMax;
        if (energyStat != null) Vtenergy = energyStat.Value + energyDif;
        if (healthStat != null) Vthealth = healthStat.Value + healthDif;
        if (waterStat != null) Vtwater = waterStat.Value + waterDif;
        // Experience above the old maximum is dropped: a new level starts from zero.
        Vtexperience = 0f;
        UpdateGameStatsInAssets();
        if (healthStat != null && Exists(sm_healthCharacter)) sm_healthCharacter.SetMaxHealth(healthStat.Max);
        if (experienceStat != null)
        {
            SetText(VtexperienceMaxText_left, experienceStat.Max);
            experienceStat.Value = 0f;
        }
        if (levelStat != null) levelStat.Value = Vtlevel;
        if (IsActiveAndEnabled)
        {
            StopRoutine(nameof(GiveLevelEnum));
            StartRoutine(nameof(GiveLevelEnum), GiveLevelEnum());
        }
    }

    public IEnumerator GiveLevelEnum()
    {
        SetActive(FireworksObject, true);
        Play(VtlevelAnim_left);
        yield return new WaitSeconds(1.5f);
        SetText(VtlevelText_left, Vtlevel);
        yield return new WaitSeconds(1f);
        Play(HealthStatAnim);
        yield return new WaitSeconds(0.45f);
        if (healthStat != null) SetText(HealthMaxText, healthStat.Max);
        yield return new WaitSeconds(1f);
        Play(EnergyStatAnim);
        yield return new WaitSeconds(0.45f);
        if (energyStat != null) SetText(EnergyMaxText, energyStat.Max);
        yield return new WaitSeconds(1f);
        Play(WaterStatAnim);
        yield return new WaitSeconds(0.45f);
        if (waterStat != null) SetText(WaterMaxText, waterStat.Max);
        yield return new WaitSeconds(5f);
        SetActive(FireworksObject, false);
    }

    /// <summary>Points taken for a kill (no tutorial condition); every fifth kill shows the bad-karma notice.</summary>
    public void OnKillRecived()
    {
        Vtpoints = AddPoints(Vtpoints, -KillPenalty);
        SetText(VtpointsText, Vtpoints);
        Play(badCarmaIcon);
        KillingCounter++;
        if (KillingCounter >= KillsPerNotice)
        {
            KillingCounter = 0;
            NoticeDisplay.ShowNotice(NoticeKeys.BadCarma);
        }
    }

    /// <summary>The daily reset: the best is kept, the day's points start again.</summary>
    public void OnPointsReset()
    {
        if (VtpointsBest < Vtpoints)
        {
            VtpointsBest = Vtpoints;
            SetText(VtpointsBestText, VtpointsBest);
            SetText(VtpointsBestMenuText, VtpointsBest);
        }
        Vtpoints = 0;
        SetText(VtpointsText, Vtpoints);
        Play(VtpointsAnim);
    }

    public void UpdatePoints()
    {
        SetText(VtpointsBestText, VtpointsBest);
        SetText(VtpointsBestMenuText, VtpointsBest);
        SetText(VtpointsText, Vtpoints);
    }

    private void WritePoints() => UpdatePoints();

    public void DeactivateLearnLevelOnce()
    {
        if (showLearnLevelOnce) return;
        SetActive(LearnLevelPointer, false);
        showLearnLevelOnce = true;
        Prefs.SetBool(GamePrefs.ShowLearnLevelOnce, true);
        Prefs.Save();
    }

    private static void SetText(UIText? t, int value)
    {
        if (Exists(t)) t.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
