/*
 * Runs an expedition from choice to return. A SearchItem row writes its items and minutes into the
 * temp_ fields and minutesToAsign; AiStartSearch then starts a routine that grants the items,
 * stores the start in Prefs and begins the countdown. DateCheck rebuilds timerSeconds from those
 * Prefs after a load or a focus regain, and StopSearchTimer is the common end for a finished,
 * missing or unreadable expedition. The drone is moved through aiCompanion's searchFix and
 * isSearching, and its collider stays off until it is back.
 */
using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;

namespace Island.Game.World;

/// <summary>
/// The drone's window: the expedition rows, the start button and the countdown bar. An expedition puts its
/// items into the drone's storage at once and keeps the drone away for its duration in wall-clock time, also
/// across quitting: its start time and duration are stored and the countdown is worked out again whenever the
/// game data is loaded or the application regains focus.
/// </summary>
public sealed class AiWindow : Component
{
    public static readonly Vector3 ReturnFix = new(3f, 3f, 0f);
    public static readonly Vector3 AwayFix = new(0f, 1000f, 0f);
    public static readonly Vector3 AwayPosition = new(2000f, 2000f, 2000f);

    public Transform? SearchItemsContainer;
    public ItemCollection? AiStorage;
    public AiCompanion? aiCompanion;
    public SceneObject? searchBar;
    public UISlider? searchSlider;
    public UIText? searchBarHours, searchBarMinutes, searchBarSeconds;
    public SearchItem[] SearchItemsArray = [];
    public DateTime currentDate, savedDate;
    public UIWindow? window;
    public ItemDefinition? temp_SearchableItem1, temp_SearchableItem2;
    public int temp_SearchableItem1amount, temp_SearchableItem2amount;
    public CollectionSaver? collection_AiStorage;
    public TimeSpan timeDifference;
    public int minutesToAsign;
    public int minutesToWait;
    public int totalMinutesTimeDifference;
    public bool timerIsOn;
    public int timerSeconds;
    public int timerTotalMinutes, timerHours, timerMinutes, tempSeconds;
    public int oldMinutes = -1;
    public bool isSentForSearch;
    public Collider? aiCollider;

    [NotCopied] private Action? _onLoaded;
    [NotCopied] private Action<UIWindow>? _onShown;
    private static readonly WaitSeconds s_step = new(1f);
    private static readonly WaitRealSeconds s_realStep = new(1f);

    protected override void Awake()
    {
        _onLoaded = InitItems;
        EventHub.Register(HubEvents.OnGameDataLoaded, _onLoaded);
        window ??= GetComponent<UIWindow>();
        // Kept in a field because OnDestroy must remove the same delegate instance that was added.
        _onShown = _ => OnWindowShown();
        if (Exists(window)) window.Shown += _onShown;
        if (!Exists(aiCollider) && Exists(aiCompanion)) aiCollider = aiCompanion.GetComponent<Collider>();
    }

    protected override void OnDestroy()
    {
        if (_onLoaded is not null) EventHub.Unregister(HubEvents.OnGameDataLoaded, _onLoaded);
        if (Exists(window) && _onShown is not null) window.Shown -= _onShown;
    }

    /// <summary>"OnGameDataLoaded": the drone's storage, the rows, and any expedition still running.</summary>
    public void InitItems()
    {
        collection_AiStorage?.Load();
        if (SearchItemsContainer is not null)
        {
            // Only direct children of the container count as rows; without a container the array
            // set beforehand is used.
            var rows = new List<SearchItem>();
            for (int i = 0; i < SearchItemsContainer.ChildCount; i++)
                if (SearchItemsContainer.GetChild(i).GameObject.GetComponent<SearchItem>() is { } row) rows.Add(row);
            SearchItemsArray = rows.ToArray();
        }
        foreach (var row in SearchItemsArray) row.InitSearchableItem();
        DateCheck();
    }

    public void OnWindowShown() => UpdateSearchableItems();

    /// <summary>Clears the chosen expedition and refreshes every row.</summary>
    public void UpdateSearchableItems()
    {
        minutesToAsign = 0;
        // With no first item AiStartSearch does nothing, so the start button has no effect until a
        // row is chosen again.
        temp_SearchableItem1 = temp_SearchableItem2 = null;
        temp_SearchableItem1amount = temp_SearchableItem2amount = 0;
        foreach (var row in SearchItemsArray) row.SearchableItemUpdate();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) return;
        // The old countdown is stopped before DateCheck may start a new one; two running at once
        // would each take seconds off timerSeconds.
        timerIsOn = false;
        StopRoutine(nameof(WaitForSearchTimer));
        DateCheck();
    }

    public void DateCheck()
    {
        isSentForSearch = Prefs.GetBool(GamePrefs.IsSentForSearch);
        if (!isSentForSearch) { StopSearchTimer(); return; }
        minutesToWait = Prefs.GetInt(GamePrefs.MinutesToWait);
        if (!DroneClock.TryDecode(Prefs.GetString(GamePrefs.DateString), out savedDate))
        {
            Log.Warning($"Drone: the stored expedition start \"{Prefs.GetString(GamePrefs.DateString)}\" cannot be read; the expedition ends");
            StopSearchTimer();
            return;
        }
        currentDate = GameTime.Now();
        timeDifference = currentDate - savedDate;
        totalMinutesTimeDifference = (int)timeDifference.TotalMinutes;
        // Only whole elapsed minutes count: a 90-minute expedition begun 30 min 40 s ago has (90 -
        // 30) * 60 = 3600 s left, not 3560.
        timerSeconds = DroneClock.RemainingSeconds(minutesToWait, savedDate, currentDate);
        // The items were granted at the start, so an expedition that ran out in the meantime only
        // needs its flag cleared and the drone brought back.
        if (timerSeconds <= 0) { StopSearchTimer(); return; }
        StartSearchTimer();
        if (!Exists(aiCompanion)) return;
        // Keeps the drone far off while no character is attached; with one,
        // AiCompanion.FixedUpdate takes over its position at the next physics step.
        aiCompanion.Transform.Position = AwayPosition;
        aiCompanion.searchFix = AwayFix;
        aiCompanion.isSearching = true;
        // Away, it cannot be tapped into a second expedition.
        if (Exists(aiCollider)) aiCollider.Enabled = false;
    }

    /// <summary>
    /// Needs timerSeconds set by the caller. The slider's maximum is the time left now, so the bar
    /// starts full after a reload too, and oldMinutes = -1 makes ShowTime write the hours and
    /// minutes on its first pass.
    /// </summary>
    public void StartSearchTimer()
    {
        if (Exists(searchSlider)) searchSlider.MaxValue = timerSeconds;
        timerIsOn = true;
        oldMinutes = -1;
        StartRoutine(nameof(WaitForSearchTimer), WaitForSearchTimer());
        if (searchBar is not null) searchBar.SetActive(true);
    }

    public void StopSearchTimer()
    {
        isSentForSearch = false;
        // Only a change is written: a focus regain with nothing running leaves the file alone.
        if (Prefs.GetBool(GamePrefs.IsSentForSearch))
        {
            Prefs.SetBool(GamePrefs.IsSentForSearch, false);
            Prefs.Save();
        }
        timerIsOn = false;
        if (searchBar is not null) searchBar.SetActive(false);
        StopRoutine(nameof(StopSearchTimerEnum));
        StartRoutine(nameof(StopSearchTimerEnum), StopSearchTimerEnum());
    }

    private IEnumerator StopSearchTimerEnum()
    {
        // Brings the drone from high above to a spot beside the character; a second later
        // isSearching drops the offset, so it glides to its anchor, and the collider makes it
        // tappable again. With isSearching already false the offset is ignored.
        if (Exists(aiCompanion)) aiCompanion.searchFix = ReturnFix;
        yield return s_realStep;
        if (Exists(aiCompanion)) aiCompanion.isSearching = false;
        if (Exists(aiCollider)) aiCollider.Enabled = true;
    }

    private IEnumerator WaitForSearchTimer()
    {
        while (timerIsOn)
        {
            // Counts down before showing, so 60 s appear first as 00:00:59. The real-time wait
            // keeps pace with the wall-clock start that DateCheck works from.
            timerSeconds -= 1;
            if (Exists(searchSlider)) searchSlider.Value = timerSeconds;
            ShowTime();
            if (timerSeconds <= 0)
            {
                StopSearchTimer();
                yield break;
            }
            yield return s_realStep;
        }
    }

    private void ShowTime()
    {
        (timerHours, timerMinutes, tempSeconds) = DroneClock.Split(Math.Max(0, timerSeconds));
        timerTotalMinutes = Math.Max(0, timerSeconds) / 60;
        if (Exists(searchBarSeconds)) searchBarSeconds.Text = DroneClock.TwoDigits(tempSeconds);
        // The hours can only change together with the minutes, as from 01:00 to 00:59, so one
        // comparison covers both texts.
        if (timerMinutes != oldMinutes)
        {
            if (Exists(searchBarHours)) searchBarHours.Text = DroneClock.TwoDigits(timerHours);
            if (Exists(searchBarMinutes)) searchBarMinutes.Text = DroneClock.TwoDigits(timerMinutes);
        }
        oldMinutes = timerMinutes;
    }

    /// <summary>The window's start button: sends the drone on the chosen expedition.</summary>
    public void AiStartSearch()
    {
        if (temp_SearchableItem1 is null) return;
        if (Exists(window)) window.Hide();
        if (Exists(aiCompanion))
        {
            aiCompanion.searchFix = Vector3.Zero;
            aiCompanion.isSearching = true;
        }
        if (Exists(aiCollider)) aiCollider.Enabled = false;
        StartRoutine(nameof(AiStartSearchEnum), AiStartSearchEnum());
    }

    /// <summary>
    /// Messages are matched by method name, so renaming one of these methods also changes the
    /// message it answers to.
    /// </summary>
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(AiStartSearch): AiStartSearch(); return true;
            case nameof(CloseWindow): CloseWindow(); return true;
            case nameof(UpdateSearchableItems): UpdateSearchableItems(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    /// <summary>The window's close button.</summary>
    public void CloseWindow()
    {
        if (Exists(window)) window.Hide();
    }

    /// <summary>
    /// Sends the drone off in steps: a second at its anchor, then a second beside the character,
    /// then up to AwayFix. In between, the items are stored and the duration, start date and flag
    /// that DateCheck needs to resume are saved. The countdown starts from the full duration, so 90
    /// minutes give 90 * 60 = 5400 s.
    /// </summary>
    private IEnumerator AiStartSearchEnum()
    {
        yield return s_step;
        if (Exists(aiCompanion)) aiCompanion.searchFix = ReturnFix;
        AddFound(temp_SearchableItem1, temp_SearchableItem1amount);
        AddFound(temp_SearchableItem2, temp_SearchableItem2amount);
        collection_AiStorage?.Save();
        isSentForSearch = true;
        minutesToWait = minutesToAsign;
        Prefs.SetInt(GamePrefs.MinutesToWait, minutesToWait);
        Prefs.SetString(GamePrefs.DateString, DroneClock.Encode(GameTime.Now()));
        Prefs.SetBool(GamePrefs.IsSentForSearch, true);
        Prefs.Save();
        temp_SearchableItem1 = temp_SearchableItem2 = null;
        temp_SearchableItem1amount = temp_SearchableItem2amount = 0;
        timerSeconds = minutesToWait * 60;
        StartSearchTimer();
        yield return s_step;
        if (Exists(aiCompanion)) aiCompanion.searchFix = AwayFix;
    }

    /// <summary>
    /// Adds the units one by one; a missing item or storage, or an amount of zero or less, adds
    /// nothing.
    /// </summary>
    private void AddFound(ItemDefinition? item, int amount)
    {
        if (item is null || AiStorage is null) return;
        for (int i = 0; i < amount; i++) AiStorage.Add(item, 1);
    }
}
