using System.Collections;
using System.Globalization;
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>
/// Counts eight kinds of player activity, keeps them in the preferences (stored after each full save) and,
/// 10 s after it is created and in every respawn sequence, brings the achievement rows up to date: progress,
/// completion, the ready notice and the total. Row ids are preference keys, so a duplicate or empty id is
/// refused when the list is loaded.
/// </summary>
public sealed partial class AchievementsManager : Component
{
    /// <summary>Each increment adds this much more in test mode.</summary>
    public const int TestModeBonus = 100;

    public bool TestMode;
    public UIText? TotalAchievementTxt;
    public float WaitBeforeInitSeconds = 10f;
    /// <summary>The rows in display order.</summary>
    public List<ListItemAchievement?> AchievmentDataBase = new();
    /// <summary>The notice that an achievement is ready.</summary>
    public UIWindow? achievementReady;
    public bool atLeastOneAchievementReady;
    public ListItemAchievement? currentAchievment;
    public UISlider? currentTaskProgress;
    public float totalAchievements;
    public int currentAchievements;
    public StatsManager? statsManager;

    public int BuildPoints;
    public int CraftPoints;
    public int TerraformerPoints;
    public int StonebreakerPoints;
    public int FreezerPoints;
    public int GalleonPoints;
    public int ChestPoints;
    public int ContainerPoints;

    public UIText? BuildPointsTxt;
    public UIText? CraftPointsTxt;
    public UIText? TerraformerPointsTxt;
    public UIText? StonebreakerPointsTxt;
    public UIText? FreezerPointsTxt;
    public UIText? GalleonPointsTxt;
    public UIText? ChestPointsTxt;
    public UIText? ContainerPointsTxt;

    /// <summary>Evaluations run (diagnostics and tests).</summary>
    public int Evaluations { get; private set; }

    [NotCopied] private (string Name, Action Handler)[]? _handlers;
    [NotCopied] private Action? _savePoints;
    [NotCopied] private readonly List<ListItemAchievement> _rows = new();

    protected override void Awake()
    {
        statsManager = GetComponent<StatsManager>();
        LoadRows();
        LoadPoints();
        _handlers =
        [
            (HubEvents.OnBuildRecived, OnBuildRecived),
            (HubEvents.OnCraftRecived, OnCraftRecived),
            (HubEvents.OnTerraformerRecived, OnTerraformerRecived),
            (HubEvents.OnStonebreakerRecived, OnStonebreakerRecived),
            (HubEvents.OnFreezerRecived, OnFreezerRecived),
            (HubEvents.OnGalleonRecived, OnGalleonRecived),
            (HubEvents.OnChestRecived, OnChestRecived),
            (HubEvents.OnContainerRecived, OnContainerRecived),
        ];
        foreach (var (name, handler) in _handlers) EventHub.Register(name, handler);
        _savePoints = SavePoints;
        EventHub.Register(GameObject, HubEvents.OnVtSave, _savePoints);
        StartRoutine(nameof(InitiateAchivements), InitiateAchivements());
    }

    protected override void OnDestroy()
    {
        if (_handlers != null) foreach (var (name, handler) in _handlers) EventHub.Unregister(name, handler);
        if (_savePoints != null) EventHub.Unregister(GameObject, HubEvents.OnVtSave, _savePoints);
    }

    /// <summary>
    /// The rows that take part: each id once. An empty or repeated id is a load error; that row is hidden and
    /// left out, so its claimed mark cannot overwrite another row's.
    /// </summary>
    private void LoadRows()
    {
        _rows.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in AchievmentDataBase)
        {
            if (!Exists(row)) continue;
            if (string.IsNullOrEmpty(row.ID) || GamePrefs.TypeOf(row.ID) != null || !seen.Add(row.ID))
            {
                Log.Error($"Achievements: the row id \"{row.ID}\" is empty, repeated or a game key; the row is left out");
                row.GameObject.SetActive(false);
                continue;
            }
            _rows.Add(row);
            // The texts show before the first evaluation fills in the progress.
            row.UpdateAchievmentText();
        }
        totalAchievements = _rows.Count;
    }

    /// <summary>The rows taking part, in display order.</summary>
    public IReadOnlyList<ListItemAchievement> Rows => _rows;

    public IEnumerator InitiateAchivements()
    {
        yield return new WaitSeconds(WaitBeforeInitSeconds);
        UpdateAchievmentsUI();
    }

    // ---- counters ----

    public void LoadPoints()
    {
        BuildPoints = Prefs.GetInt(GamePrefs.BuildPoints);
        CraftPoints = Prefs.GetInt(GamePrefs.CraftPoints);
        TerraformerPoints = Prefs.GetInt(GamePrefs.TerraformerPoints);
        StonebreakerPoints = Prefs.GetInt(GamePrefs.StonebreakerPoints);
        FreezerPoints = Prefs.GetInt(GamePrefs.FreezerPoints);
        GalleonPoints = Prefs.GetInt(GamePrefs.GalleonPoints);
        ChestPoints = Prefs.GetInt(GamePrefs.ChestPoints);
        ContainerPoints = Prefs.GetInt(GamePrefs.ContainerPoints);
        Show(BuildPointsTxt, BuildPoints);
        Show(CraftPointsTxt, CraftPoints);
        Show(TerraformerPointsTxt, TerraformerPoints);
        Show(StonebreakerPointsTxt, StonebreakerPoints);
        Show(FreezerPointsTxt, FreezerPoints);
        Show(GalleonPointsTxt, GalleonPoints);
        Show(ChestPointsTxt, ChestPoints);
        Show(ContainerPointsTxt, ContainerPoints);
    }

    /// <summary>Listener of "OnVtSave" (after every full save): the eight counters reach the disk.</summary>
    public void SavePoints()
    {
        Prefs.SetInt(GamePrefs.BuildPoints, BuildPoints);
        Prefs.SetInt(GamePrefs.CraftPoints, CraftPoints);
        Prefs.SetInt(GamePrefs.TerraformerPoints, TerraformerPoints);
        Prefs.SetInt(GamePrefs.StonebreakerPoints, StonebreakerPoints);
        Prefs.SetInt(GamePrefs.FreezerPoints, FreezerPoints);
        Prefs.SetInt(GamePrefs.GalleonPoints, GalleonPoints);
        Prefs.SetInt(GamePrefs.ChestPoints, ChestPoints);
        Prefs.SetInt(GamePrefs.ContainerPoints, ContainerPoints);
        Prefs.Save();
    }

    public void OnBuildRecived() => Count(ref BuildPoints, BuildPointsTxt);
    public void OnCraftRecived() => Count(ref CraftPoints, CraftPointsTxt);
    public void OnTerraformerRecived() => Count(ref TerraformerPoints, TerraformerPointsTxt);
    public void OnStonebreakerRecived() => Count(ref StonebreakerPoints, StonebreakerPointsTxt);
    public void OnFreezerRecived() => Count(ref FreezerPoints, FreezerPointsTxt);
    public void OnGalleonRecived() => Count(ref GalleonPoints, GalleonPointsTxt);
    public void OnChestRecived() => Count(ref ChestPoints, ChestPointsTxt);
    public void OnContainerRecived() => Count(ref ContainerPoints, ContainerPointsTxt);

    private void Count(ref int counter, UIText? text)
    {
        counter++;
        if (TestMode) counter += TestModeBonus;
        Show(text, counter);
    }

    private static void Show(UIText? text, int value)
    {
        if (Exists(text)) text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The count a row type watches (the level for type 9), or null for a type outside 1..9.</summary>
    public int? CountOf(int type) => type switch
    {
        1 => TerraformerPoints,
        2 => StonebreakerPoints,
        3 => FreezerPoints,
        4 => CraftPoints,
        5 => BuildPoints,
        6 => GalleonPoints,
        7 => ChestPoints,
        8 => ContainerPoints,
        9 => Exists(statsManager) ? statsManager.Vtlevel : 0,
        _ => null,
    };

    // ---- evaluation ----

    /// <summary>Brings every row up to date, shows the ready notice when a gift waits, and writes the total.</summary>
    public void UpdateAchievmentsUI()
    {
        Evaluations++;
        atLeastOneAchievementReady = false;
        currentAchievements = 0;
        foreach (var row in _rows)
        {
            if (!Exists(row)) continue;
            currentAchievment = row;
            currentTaskProgress = row.TaskProgress;
            row.UpdateAchievmentText();
            UpdateAchievmentProgress();
        }
        if (atLeastOneAchievementReady && Exists(achievementReady)) achievementReady.Show();
        if (Exists(TotalAchievementTxt)) TotalAchievementTxt.Text = TotalText(currentAchievements, _rows.Count);
    }

    /// <summary>Completed rows in percent of all rows, as a plain decimal number; "0" for an empty list.</summary>
    public static string TotalText(int completed, int rows) =>
        rows <= 0 ? "0" : (100f / rows * completed).ToString(CultureInfo.InvariantCulture);

    /// <summary>The current row against its count: in progress with its slider, or completed (and ready when unclaimed).</summary>
    public void UpdateAchievmentProgress()
    {
        var row = currentAchievment;
        if (!Exists(row) || CountOf(row.TypeToAchieve) is not { } count) return;
        if (count < row.TotalToAchieve)
        {
            row.OnAchievmentInProgress(ListItemAchievement.Progress(count, row.TotalToAchieve));
            return;
        }
        currentAchievements++;
        row.OnAchievmentComplete();
        row.LoadAchievement();
        if (!row.achievmentIsFinished) atLeastOneAchievementReady = true;
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(UpdateAchievmentsUI): UpdateAchievmentsUI(); return true;
            case nameof(SavePoints): SavePoints(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
