/*
 * Shows one expedition choice and passes it to the AiWindow. The window calls InitSearchableItem
 * once game data is loaded, for the icons and texts, and SearchableItemUpdate when the choice is
 * reset, which refreshes the lock and the button. A press arrives as a message, and
 * SearchableItemSelectionToggle copies the row's items, amounts and minutes into the window's
 * fields, where AiStartSearch and its routine pick them up.
 */
using Island.Engine;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;

namespace Island.Game.World;

/// <summary>One expedition row of the drone's window: up to two kinds of items, a duration and a minimum level.</summary>
public sealed class SearchItem : Component
{
    public ItemDefinition? SearchableItem1, SearchableItem2;
    public int SearchableItem1amount, SearchableItem2amount;
    public int SearchableTimeHours, SearchableTimeMinutes;
    public int SearchableItemLevelLock;
    public SceneObject? SearchableItemLevelLockObj;
    public UIText? SearchableItemLevelLockTxt;
    public UIImage? SearchableItem1icon, SearchableItem2icon;
    public UIText? SearchableItem1txt, SearchableItem2txt, SearchableHoursTxt, SearchableMinutesTxt;
    public AiWindow? SearchableAiWindow;
    public StatsManager? statsManager;
    public UIButton? button;

    /// <summary>
    /// Total duration in minutes: 1 h 30 min gives 30 + 60 * 1 = 90.
    /// </summary>
    public int Minutes => SearchableTimeMinutes + 60 * SearchableTimeHours;

    protected override void Awake() => button ??= GetComponent<UIButton>();

    /// <summary>
    /// Reaching the required level is enough: level 5 opens a row that asks for 5. Without a
    /// StatsManager the level counts as 1.
    /// </summary>
    private bool Locked => (Exists(statsManager) ? statsManager.Vtlevel : 1) < SearchableItemLevelLock;

    public void InitSearchableItem()
    {
        ShowLock();
        Icon(SearchableItem1icon, SearchableItem1);
        Icon(SearchableItem2icon, SearchableItem2);
        if (Exists(SearchableItem1txt)) SearchableItem1txt.Text = SearchableItem1amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Exists(SearchableItem2txt)) SearchableItem2txt.Text = SearchableItem2amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Exists(SearchableHoursTxt)) SearchableHoursTxt.Text = DroneClock.TwoDigits(SearchableTimeHours);
        if (Exists(SearchableMinutesTxt)) SearchableMinutesTxt.Text = DroneClock.TwoDigits(SearchableTimeMinutes);
    }

    private static void Icon(UIImage? image, ItemDefinition? item)
    {
        if (!Exists(image)) return;
        // A row with only one kind of item hides the other icon's object instead of showing an
        // empty image.
        image.GameObject.SetActive(item is not null);
        if (item is not null) image.Sprite = ItemIcons.SpriteFor(item);
    }

    private void ShowLock()
    {
        bool locked = Locked;
        if (SearchableItemLevelLockObj is not null) SearchableItemLevelLockObj.SetActive(locked);
        if (locked && Exists(SearchableItemLevelLockTxt))
            SearchableItemLevelLockTxt.Text = SearchableItemLevelLock.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SearchableItemUpdate()
    {
        ShowLock();
        // Also turns the button of a previously chosen row back on, since its selection had
        // switched it off.
        if (Exists(button)) button.Interactable = !Locked;
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name != nameof(SearchableItemSelectionToggle)) return base.ReceiveMessage(name, arg);
        SearchableItemSelectionToggle();
        return true;
    }

    /// <summary>The row's button: releases the other rows and makes this one the chosen expedition.</summary>
    public void SearchableItemSelectionToggle()
    {
        if (Locked) return;
        // Must come first: it clears the window's choice and re-enables the unlocked rows, so
        // running it later would wipe the values copied below and undo this button's switch-off.
        if (Exists(SearchableAiWindow)) SearchableAiWindow.UpdateSearchableItems();
        if (Exists(button)) button.Interactable = false;
        if (!Exists(SearchableAiWindow)) return;
        SearchableAiWindow.temp_SearchableItem1 = SearchableItem1;
        SearchableAiWindow.temp_SearchableItem1amount = SearchableItem1amount;
        SearchableAiWindow.temp_SearchableItem2 = SearchableItem2;
        SearchableAiWindow.temp_SearchableItem2amount = SearchableItem2amount;
        SearchableAiWindow.minutesToAsign = Minutes;
    }
}
