/*
 * Walks the player through craft, equip, gather and build steps by counting item events and
 * pointing at what is still needed. Window and button events start routines that wait for a
 * container to appear, then put a pointer on each matching blueprint row or slot. Handlers on the
 * collections, attached by SubscribeCollections, take one off a count per event, and when a step's
 * ready flags are all set its finish method runs. Steps reuse the pointer fields and the
 * ItemNIsReady flags, so each one clears the flags before it hands over. Placements arrive through
 * DoBuildCount instead, which also moves the slot lock along.
 */
using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.UI;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;

namespace Island.Game.Management;

// The tutorial's listeners on the player's collections and windows, the numbered pointers it puts over the
// crafting window's blueprints and over slots, and the slot locks that hold the build step's order.
// Pointer numbers: 1 terraformer or base, 2 battery or window, 3 door, 4 slab.
public sealed partial class TutorialNotificationManager
{
    /// <summary>
    /// Waits handed to WaitSeconds: the gap between looks at a container, the extra wait once it is
    /// active, and the delay before a placement is counted.
    /// </summary>
    public const float ContainerPoll = 0.1f, ContainerSettle = 0.5f, BuildCountDelay = 0.5f;

    /// <summary>
    /// A collection that is null when SubscribeCollections runs is skipped and gets no handler.
    /// Subscribing and unsubscribing both read these fields, so a field must keep the same object
    /// in between, or the handler stays on the old collection.
    /// </summary>
    public ItemCollection? equipUI, inventoryUI, inventorySkillbarUI, buildingInventorySkillbarUI;
    public CraftingWindowView? craftingWindowUIToHide;
    /// <summary>
    /// Only the direct children of these containers are searched for rows and slots, and the
    /// pointers hang one level below those.
    /// </summary>
    public SceneObject? BluePrintContainer, InventoryEquipedContainer, InventoryBuildContainer;
    /// <summary>The numbered pointer (a template carrying a <see cref="PointerUi"/>).</summary>
    public SceneObject? PointerTemplate;
    /// <summary>
    /// One set serves the blueprint rows, the equip slots and the building bar in turn. A new pass
    /// overwrites the fields without destroying what they held; DestroyStrayPointers finds such
    /// leftovers.
    /// </summary>
    public SceneObject? PointerInstance1, PointerInstance2, PointerInstance3, PointerInstance4;
    public PointerUi? PointerCount1, PointerCount2, PointerCount3, PointerCount4;
    public PointerUi? WoodCountPointer, BuildCountPointer;
    /// <summary>
    /// The rows last seen for each item, kept because the count handlers run long after the scan
    /// and need the row to hide when its count reaches 0.
    /// </summary>
    public BlueprintRowView? tempCraftItem, tempTerraformer, tempTerraformerAmmo, tempWoodenBase, tempWoodenWindow, tempWoodenDoor, tempWoodenSlab;
    public SlotView? tempInventoryItem;
    /// <summary>
    /// These hold slots, not items. IsEmpty later reads the recorded slot to learn whether its
    /// element is used up, so the item must not move to another slot.
    /// </summary>
    public SlotView? tempTerraformerItem, tempBatteryItem, tempWoodenBaseItem, tempWoodenWindowItem, tempWoodenDoorItem, tempWoodenSlabItem;

    /// <summary>
    /// Kept in fields because removing a handler needs the same delegate that was added; a lambda
    /// written again at the -= would not match and the old one would stay attached.
    /// </summary>
    [NotCopied] private ItemAddedHandler? _equipAdded, _inventoryAdded, _skillbarAdded, _buildingAdded;
    [NotCopied] private ItemRemovedHandler? _equipRemoved;
    [NotCopied] private bool _subscribed;
    private static readonly WaitSeconds s_poll = new(ContainerPoll);
    private static readonly WaitSeconds s_settle = new(ContainerSettle);
    private static readonly WaitSeconds s_buildWait = new(BuildCountDelay);
    private static readonly Sprite s_pointLeft = new("TutorialPointerLeft", SpriteShape.TriangleLeft);
    private static readonly Sprite s_pointDown = new("TutorialPointerDown", SpriteShape.TriangleDown);

    // ---- collection listeners ----

    private void SubscribeCollections()
    {
        // A second subscription would run each handler twice per event, and one craft would take
        // two off its count.
        if (_subscribed) return;
        _subscribed = true;
        // Created on the first call and reused on later ones, so subscribing again after an
        // unsubscribe adds the same delegates.
        _equipAdded ??= (items, _, _) => CheckIfItemsEquiped(items);
        _equipRemoved ??= (item, _, _, _) => CheckIfItemsUnEquiped(item);
        _inventoryAdded ??= (items, _, _) => CheckIfWoodCollected(items);
        _skillbarAdded ??= (items, _, _) => CheckIfItemsCrafted(items);
        _buildingAdded ??= (items, _, _) => CheckIfBuildItemsCrafted(items);
        if (equipUI != null)
        {
            equipUI.ItemAdded += _equipAdded;
            equipUI.ItemRemoved += _equipRemoved;
        }
        if (inventoryUI != null) inventoryUI.ItemAdded += _inventoryAdded;
        if (inventorySkillbarUI != null) inventorySkillbarUI.ItemAdded += _skillbarAdded;
        if (buildingInventorySkillbarUI != null) buildingInventorySkillbarUI.ItemAdded += _buildingAdded;
    }

    private void UnsubscribeCollections()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (equipUI != null)
        {
            equipUI.ItemAdded -= _equipAdded;
            equipUI.ItemRemoved -= _equipRemoved;
        }
        if (inventoryUI != null) inventoryUI.ItemAdded -= _inventoryAdded;
        if (inventorySkillbarUI != null) inventorySkillbarUI.ItemAdded -= _skillbarAdded;
        if (buildingInventorySkillbarUI != null) buildingInventorySkillbarUI.ItemAdded -= _buildingAdded;
    }

    /// <summary>The first added item's name in the language in force (an event is judged by its first item alone).</summary>
    private static string? FirstName(IReadOnlyList<Item>? items) =>
        items is { Count: > 0 } && items[0] is { } first ? first.Definition.NameIn((int)LanguageManager.mLanguage) : null;

    /// <summary>
    /// A null name matches nothing, so callers may pass FirstName's result unchecked. The
    /// comparison is ordinal: case and every character must agree.
    /// </summary>
    private static bool Is(string? a, string b) => a != null && string.Equals(a, b, StringComparison.Ordinal);

    // ---- window events ----

    /// <summary>Hub "OnWindowOpened1" (the loot window): the take-all button is pointed at.</summary>
    public void ShowLootPointer()
    {
        // Either flag is enough, so the take-all button is also pointed at while only the map
        // pointer is allowed.
        if (!allowTakeAllPointer && !allowMapPointer) return;
        SetActive(LootTakeAllPointer, true);
        HideMapPointer();
    }

    /// <summary>Hub "OnWindowOpened2" (the crafting window): numbered pointers over the blueprints to craft.</summary>
    public void ShowCraftPointers()
    {
        // Each flag is cleared when its own crafts are complete, so opening the window after that
        // adds no pointers. Opening it again before then makes a fresh set.
        if (allowCraftPointers) StartRoutine(nameof(IterateThroughCraft), IterateThroughCraft());
        if (allowBuildingCraftPointers) StartRoutine(nameof(IterateThroughBuildingCraft), IterateThroughBuildingCraft());
    }

    /// <summary>
    /// The container is read from its field when the wait is created, not at each look, so the
    /// field has to be assigned before the routine reaches this call.
    /// </summary>
    private static IEnumerator WaitFor(SceneObject? container)
    {
        while (!Exists(container) || !container.ActiveSelf) yield return s_poll;
        yield return s_settle;
    }

    public IEnumerator IterateThroughCraft()
    {
        EmptyIntoBag(inventorySkillbarUI);
        // Stays off until CloseCrafting turns it on again, once all the counts of the step are
        // done.
        SetActive(closeCraftToLock, false);
        SetActive(DoCraftPointer, true);
        yield return WaitFor(BluePrintContainer);
        foreach (var row in Rows())
        {
            tempCraftItem = row;
            // Recorded in the same pass as the pointer, so that CountReached gets the row
            // belonging to that pointer.
            AssignTempBlueprints(row);
            // The badge starts at what is left, not at the full amount: with one of two crafts
            // already made, a reopened window shows 1.
            if (Is(row.CraftName, terraformerName)) (PointerInstance1, PointerCount1) = PointerOverRow(row, Craft1Count);
            else if (Is(row.CraftName, batteryName)) (PointerInstance2, PointerCount2) = PointerOverRow(row, Craft2Count);
        }
        ScrollTo(PointerInstance1, PointerInstance2);
    }

    public IEnumerator IterateThroughBuildingCraft()
    {
        // Building crafts count only from here on. Items that reached the bar before the crafting
        // window was opened for this step take nothing off.
        allowBuildingCraftCount = true;
        EmptyIntoBag(buildingInventorySkillbarUI);
        SetActive(closeCraftToLock, false);
        SetActive(DoCraftPointer, true);
        // The rows are read after this wait because the scan runs once; a row added later would
        // get no pointer.
        yield return WaitFor(BluePrintContainer);
        foreach (var row in Rows())
        {
            tempCraftItem = row;
            AssignTempBlueprints(row);
            var name = row.CraftName;
            if (Is(name, baseName)) (PointerInstance1, PointerCount1) = PointerOverRow(row, BuildCraft1Count);
            else if (Is(name, windowName)) (PointerInstance2, PointerCount2) = PointerOverRow(row, BuildCraft2Count);
            else if (Is(name, doorName)) (PointerInstance3, PointerCount3) = PointerOverRow(row, BuildCraft3Count);
            else if (Is(name, slabName)) (PointerInstance4, PointerCount4) = PointerOverRow(row, BuildCraft4Count);
        }
        // Runs last because it finds the rows through the pointers' parents; a pointer that was
        // not made is passed as null and ignored.
        ScrollTo(PointerInstance1, PointerInstance2, PointerInstance3, PointerInstance4);
    }

    /// <summary>Scrolls the blueprint list so the highest pointed row is at its top (the rows may lie below the fold).</summary>
    private void ScrollTo(params SceneObject?[] pointers)
    {
        // The scroll view is looked for on the container's direct parent. If another object is put
        // between them, the list is no longer scrolled, though the pointers still appear.
        if (!Exists(BluePrintContainer) || BluePrintContainer.Transform.Parent?.GameObject.GetComponent<UIScrollView>() is not { } scroll) return;
        var content = BluePrintContainer.GetComponent<RectTransform>();
        var view = scroll.GetComponent<RectTransform>();
        if (content is null || view is null) return;
        // The distance the content can travel. Zero or less means everything already fits, and
        // leaving here also keeps the division below from dividing by zero.
        float range = content.CanvasRect.Height - view.CanvasRect.Height;
        if (range <= 0f) return;
        float? top = null;
        // A pointer is created as a child of its row, so its parent's rectangle is the row's.
        foreach (var p in pointers)
            if (Exists(p) && p.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } row)
            {
                // How far the row's top lies below the content's top. Row and content move
                // together, so the current scroll position cancels out; the smallest distance
                // belongs to the highest row.
                float d = content.CanvasRect.YMax - row.CanvasRect.YMax;
                top = top is null ? d : MathF.Min(top.Value, d);
            }
        // Position 1 is the top and 0 the bottom. With content 1000 high and a view of 400 the
        // range is 600: a row 150 down gives 1 - 150/600 = 0.75. A row 800 down would pass the
        // end, so the fraction is held at 1 and the position is 0.
        if (top is { } offset) scroll.VerticalNormalizedPosition = 1f - Math.Clamp(offset / range, 0f, 1f);
    }

    private List<BlueprintRowView> Rows()
    {
        var rows = new List<BlueprintRowView>();
        if (!Exists(BluePrintContainer)) return rows;
        var t = BluePrintContainer.Transform;
        // Children without a row component are skipped. The order is child order, so if two rows
        // carried the same name, the later one would end up in the pointer and temp fields.
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<BlueprintRowView>() is { } row) rows.Add(row);
        return rows;
    }

    private List<SlotView> Slots(SceneObject? container)
    {
        var slots = new List<SlotView>();
        if (!Exists(container)) return slots;
        var t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<SlotView>() is { } slot) slots.Add(slot);
        return slots;
    }

    public void AssignTempBlueprints(BlueprintRowView row)
    {
        var name = row.CraftName;
        // A name outside these six leaves the fields as they were, so a row recorded by an earlier
        // pass stays until the same item is seen again.
        if (Is(name, terraformerName)) tempTerraformer = row;
        else if (Is(name, batteryName)) tempTerraformerAmmo = row;
        else if (Is(name, baseName)) tempWoodenBase = row;
        else if (Is(name, windowName)) tempWoodenWindow = row;
        else if (Is(name, doorName)) tempWoodenDoor = row;
        else if (Is(name, slabName)) tempWoodenSlab = row;
    }

    // The crafts are watched on a bar, so it is cleared first; what it held goes to the bag (what does not fit stays).
    private void EmptyIntoBag(ItemCollection? bar)
    {
        // Without a bag to move things to, the bar is left as it is. Otherwise every index is
        // tried, since filled slots may have gaps between them.
        if (bar is null || inventoryUI is null) return;
        for (int slot = 0; slot < bar.Size; slot++)
            if (bar[slot] != null) bar.Transfer(slot, inventoryUI);
    }

    // ---- pointers ----

    private (SceneObject?, PointerUi?) PointerOverRow(BlueprintRowView row, int badge)
    {
        var (pointer, ui) = NewPointer(row.Transform);
        // Without a template both fields become null. The counts still run, because they live in
        // their own fields and SetBadge skips a missing pointer.
        if (pointer is null) return (null, null);
        // At the row's right end, pointing at its name.
        pointer.GetComponent<RectTransform>()?.Place(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(96f, 48f));
        if (ui != null)
        {
            if (Exists(ui.Arrow)) ui.Arrow.Sprite = s_pointLeft;
            ui.SetCount(badge);
        }
        return (pointer, ui);
    }

    private (SceneObject?, PointerUi?) PointerOverSlot(SlotView slot)
    {
        var (pointer, ui) = NewPointer(slot.Transform);
        if (pointer is null) return (null, null);
        // Upside down, on the slot's top edge.
        pointer.GetComponent<RectTransform>()?.Place(new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(48f, 48f), new Vector2(0.5f, 0.5f));
        if (ui != null)
        {
            if (Exists(ui.Arrow)) ui.Arrow.Sprite = s_pointDown;
            // A pointer over a slot has no count of its own, so its badge gets 0; the wood and
            // build counts are shown on separate pointers.
            ui.SetCount(0);
        }
        return (pointer, ui);
    }

    private (SceneObject?, PointerUi?) NewPointer(Transform parent)
    {
        if (!Exists(PointerTemplate)) return (null, null);
        // Parenting the copy to the row or slot makes it follow when the list scrolls, and both
        // ScrollTo and DestroyStrayPointers rely on that place in the tree.
        var pointer = SceneObject.Instantiate(PointerTemplate, parent, false);
        // Activated explicitly, so the template itself may be kept inactive.
        pointer.SetActive(true);
        return (pointer, pointer.GetComponent<PointerUi>());
    }

    /// <summary>Older sets of pointers (a window opened twice) leave with the tutorial rather than come back with their rows.</summary>
    private void DestroyStrayPointers()
    {
        // The pointer fields know only the newest set, so older ones are found by looking through
        // the children of every row and slot.
        foreach (var container in new[] { BluePrintContainer, InventoryEquipedContainer, InventoryBuildContainer })
        {
            if (!Exists(container)) continue;
            var t = container.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var holder = t.GetChild(i);
                // Counts down so that a child leaving the list cannot shift one that has not been
                // visited yet.
                for (int j = holder.ChildCount - 1; j >= 0; j--)
                    if (holder.GetChild(j).GameObject.GetComponent<PointerUi>() is { } stray) SceneObject.Destroy(stray.GameObject);
            }
        }
    }

    private static void SetBadge(PointerUi? pointer, int count)
    {
        if (Exists(pointer)) pointer.SetCount(count);
    }

    // ---- step 1: crafts on the item bar ----

    public void CheckIfItemsCrafted(IReadOnlyList<Item>? items)
    {
        var name = FirstName(items);
        if (name is null) return;
        if (allowCraftPointers)
        {
            // With a count of 2, the first craft leaves 1 on the badge; the second leaves 0, hides
            // pointer and row and sets the ready flag. A third fails the test above 0. One event
            // takes off one, however many items it lists.
            if (Is(name, terraformerName) && Craft1Count > 0)
            {
                Craft1Count--;
                SetBadge(PointerCount1, Craft1Count);
                if (Craft1Count == 0) CountReached(PointerInstance1, ref Item1IsReady, tempTerraformer);
            }
            else if (Is(name, batteryName) && Craft2Count > 0)
            {
                Craft2Count--;
                SetBadge(PointerCount2, Craft2Count);
                if (Craft2Count == 0) CountReached(PointerInstance2, ref Item2IsReady, tempTerraformerAmmo);
            }
        }
        if (Item1IsReady && Item2IsReady)
        {
            // Cleared before the step finishes, because equipping uses the same two flags and
            // would otherwise start with both items already marked as done.
            Item1IsReady = Item2IsReady = false;
            CloseCrafting();
            allowCraftPointers = false;
            FinaliseStep1craft();
        }
    }

    private void CountReached(SceneObject? pointer, ref bool ready, BlueprintRowView? row)
    {
        SetActive(pointer, false);
        ready = true;
        if (Exists(row)) row.GameObject.SetActive(false);
        // The selected blueprint may be the row that was just hidden, so the selection is dropped
        // with it.
        if (Exists(craftingWindowUIToHide)) craftingWindowUIToHide.CancelSelection();
    }

    private void CloseCrafting()
    {
        SetActive(closeCraftToLock, true);
        if (Exists(craftWindowToClose)) craftWindowToClose.Hide();
        SetActive(CraftPointer, false);
        SetActive(DoCraftPointer, false);
    }

    // ---- step 2: equip, wood, building crafts ----

    /// <summary>The button of the first step-done window: pointers over the two new items until both are equipped.</summary>
    public void ShowEquipPointerStep2Go()
    {
        // Set before the routine's wait, so an item equipped before the pointers appear still
        // counts.
        allowInventoryPointers = true;
        StartRoutine(nameof(IterateThroughInventoryEquiped), IterateThroughInventoryEquiped());
    }

    public IEnumerator IterateThroughInventoryEquiped()
    {
        // Active from before the wait until the pointers are placed, then switched off at the end
        // of the scan.
        SetActive(tutorialTempLock, true);
        yield return WaitFor(InventoryEquipedContainer);
        foreach (var slot in Slots(InventoryEquipedContainer))
        {
            tempInventoryItem = slot;
            if (Is(slot.InventoryItemName, terraformerName))
            {
                (PointerInstance1, PointerCount1) = PointerOverSlot(slot);
                tempTerraformerItem = slot;
                slot.deactivateDragForTutorial = true;
            }
            else if (Is(slot.InventoryItemName, batteryName))
            {
                (PointerInstance2, PointerCount2) = PointerOverSlot(slot);
                tempBatteryItem = slot;
                slot.deactivateDragForTutorial = true;
            }
        }
        SetActive(tutorialTempLock, false);
    }

    public void CheckIfItemsEquiped(IReadOnlyList<Item>? items)
    {
        if (!allowInventoryPointers) return;
        // A null name matches neither item, so such an event changes no flag.
        var name = FirstName(items);
        if (Is(name, terraformerName))
        {
            SetActive(PointerInstance1, false);
            Item1IsReady = true;
        }
        else if (Is(name, batteryName))
        {
            SetActive(PointerInstance2, false);
            Item2IsReady = true;
        }
        // Both items have to be equipped at the same time: CheckIfItemsUnEquiped takes a flag
        // back, so equipping one, removing it and equipping the other does not finish this part.
        if (!(Item1IsReady && Item2IsReady)) return;
        Item1IsReady = Item2IsReady = false;
        allowInventoryPointers = false;
        SetActive(chopTreesPointer, true);
        SetActive(DoShootPointerLeft, true);
        SetActive(DoShootPointerRight, true);
        WoodCountPointer = Exists(chopTreesPointer) ? chopTreesPointer.GetComponent<PointerUi>() : null;
        SetBadge(WoodCountPointer, WoodCount);
        // Wood counts from this moment and only through added-item events; what already lies in
        // the bag is not looked at.
        allowWoodCount = true;
        // The slot pointers are finished with, and the building crafts will reuse fields 1 and 2.
        DestroyPointer(ref PointerInstance1);
        DestroyPointer(ref PointerInstance2);
    }

    public void CheckIfItemsUnEquiped(Item? item)
    {
        // Once both items have been equipped the flag is off, and taking one off again has no
        // effect on the tutorial.
        if (!allowInventoryPointers || item is null) return;
        var name = item.Definition.NameIn((int)LanguageManager.mLanguage);
        if (Is(name, terraformerName))
        {
            SetActive(PointerInstance1, true);
            Item1IsReady = false;
        }
        else if (Is(name, batteryName))
        {
            SetActive(PointerInstance2, true);
            Item2IsReady = false;
        }
    }

    public void CheckIfWoodCollected(IReadOnlyList<Item>? items)
    {
        if (!allowWoodCount) return;
        if (items is not { Count: > 0 } || items[0] is not { } first) return;
        // Wood is compared by its Chinese name whatever language is in force, unlike the other
        // items, which use the current language's name. WoodName must therefore not be translated.
        if (!string.Equals(first.Definition.ChineseName, WoodName, StringComparison.Ordinal)) return;
        if (WoodCount <= 0) return;
        // One event takes off one, however many items it lists. From 2, the first wood shows 1 and
        // the second shows 0 and falls through to the end of the step.
        WoodCount--;
        SetBadge(WoodCountPointer, WoodCount);
        if (WoodCount > 0) return;
        SetActive(chopTreesPointer, false);
        SetActive(DoShootPointerLeft, false);
        SetActive(DoShootPointerRight, false);
        // Switched off before the call below, so wood added while that call runs is no longer
        // counted.
        allowWoodCount = false;
        OnWoodCollected();
    }

    public void CheckIfBuildItemsCrafted(IReadOnlyList<Item>? items)
    {
        var name = FirstName(items);
        if (name is null) return;
        if (allowBuildingCraftCount)
        {
            // The counts and flags are passed by reference, so CountDown changes the fields
            // themselves; each name is tied to the same number as its pointer.
            if (Is(name, baseName)) CountDown(ref BuildCraft1Count, PointerCount1, PointerInstance1, ref Item1IsReady, tempWoodenBase);
            else if (Is(name, windowName)) CountDown(ref BuildCraft2Count, PointerCount2, PointerInstance2, ref Item2IsReady, tempWoodenWindow);
            else if (Is(name, doorName)) CountDown(ref BuildCraft3Count, PointerCount3, PointerInstance3, ref Item3IsReady, tempWoodenDoor);
            else if (Is(name, slabName)) CountDown(ref BuildCraft4Count, PointerCount4, PointerInstance4, ref Item4IsReady, tempWoodenSlab);
        }
        if (!(Item1IsReady && Item2IsReady && Item3IsReady && Item4IsReady)) return;
        // Cleared before finishing, so the next added item does not finish the step a second time.
        Item1IsReady = Item2IsReady = Item3IsReady = Item4IsReady = false;
        CloseCrafting();
        allowBuildingCraftPointers = false;
        allowBuildingCraftCount = false;
        FinaliseStep2craft();
    }

    // A count completes once, when it first reaches 0; further crafts of the item change nothing.
    private void CountDown(ref int count, PointerUi? badge, SceneObject? pointer, ref bool ready, BlueprintRowView? row)
    {
        if (count <= 0) return;
        count--;
        SetBadge(badge, count);
        if (count == 0) CountReached(pointer, ref ready, row);
    }

    // ---- step 3: placing in order ----

    /// <summary>The building button during step 3: the build count and the slot order begin.</summary>
    public void SetUpBuildCounter()
    {
        // Works once per permission: the flag is cleared below, so further presses neither restart
        // the count nor add pointers.
        if (!allowBuildingBuildPointer) return;
        if (Exists(step3ExplainedUi)) step3ExplainedUi.Show();
        SetActive(BuildPointer, false);
        SetActive(buildModePointer, true);
        allowBuildingBuildPointer = false;
        allowBuildingBuildCounter = true;
        BuildCountPointer = Exists(buildModePointer) ? buildModePointer.GetComponent<PointerUi>() : null;
        SetBadge(BuildCountPointer, BuildCount);
        SetActive(DoBuildPointerLeft, true);
        SetActive(DoBuildPointerRight, true);
        IterateThroughBuildingInventory();
    }

    /// <summary>Pointers over the building bar's four elements; only the base can be pressed at first.</summary>
    public void IterateThroughBuildingInventory()
    {
        // There is no wait here, unlike the other scans: the bar's slots must already carry their
        // items when this runs. A slot that matches no name gets neither pointer nor lock.
        foreach (var slot in Slots(InventoryBuildContainer))
        {
            var name = slot.InventoryItemName;
            if (Is(name, baseName))
            {
                (PointerInstance1, PointerCount1) = PointerOverSlot(slot);
                tempWoodenBaseItem = slot;
                slot.deactivateItemForTutorial = false;
                // Dragging is off for all four elements because the order is judged by the
                // recorded slots; an element dragged away would leave its slot looking used up.
                slot.deactivateDragForTutorial = true;
            }
            else if (Is(name, windowName)) (PointerInstance2, PointerCount2) = LockedPointer(slot, ref tempWoodenWindowItem);
            else if (Is(name, doorName)) (PointerInstance3, PointerCount3) = LockedPointer(slot, ref tempWoodenDoorItem);
            else if (Is(name, slabName)) (PointerInstance4, PointerCount4) = LockedPointer(slot, ref tempWoodenSlabItem);
        }
        HideBuildHints();
    }

    private (SceneObject?, PointerUi?) LockedPointer(SlotView slot, ref SlotView? field)
    {
        var made = PointerOverSlot(slot);
        // The slot is stored through the reference so that OpenNext can unlock it later. Its
        // pointer is created now but hidden until its turn comes.
        field = slot;
        slot.deactivateItemForTutorial = true;
        SetActive(made.Item1, false);
        slot.deactivateDragForTutorial = true;
        return made;
    }

    private void HideBuildHints()
    {
        SetActive(DeleteBuildingLeft, false);
        SetActive(DeleteBuildingRight, false);
        SetActive(DriveLeft, false);
        SetActive(DriveRight, false);
    }

    /// <summary>Hub "OnBuildRecived": one placement counted after its own half second.</summary>
    public void DoBuildCount()
    {
        if (allowBuildingBuildCounter) StartRoutine(nameof(DoBuildCountEnum), DoBuildCountEnum());
    }

    public IEnumerator DoBuildCountEnum()
    {
        SetActive(DoBuildPointerLeft, true);
        SetActive(DoBuildPointerRight, true);
        HideBuildHints();
        yield return s_buildWait;
        // Hidden a second time because the hints may have been shown again during the wait.
        HideBuildHints();
        // Checked again after the wait, since the count may have ended in the meantime; without
        // this it could drop below 0 and finish the step twice.
        if (!allowBuildingBuildCounter || BuildCount <= 0) yield break;
        BuildCount--;
        SetBadge(BuildCountPointer, BuildCount);

        // The next slot opens once the one before is used up (a later match overrides an earlier one).
        if (IsEmpty(tempWoodenBaseItem)) OpenNext(2);
        // The checks run in order and each sets all the locks anew. With base and window both used
        // up, the line above opens the window and this one then opens the door, so the door is
        // what remains open.
        if (IsEmpty(tempWoodenWindowItem)) OpenNext(3);
        if (IsEmpty(tempWoodenDoorItem)) OpenNext(4);

        // The step ends on the count alone, not on empty slots, so BuildCount has to agree with
        // how many elements the player is meant to place.
        if (BuildCount > 0) yield break;
        SetActive(buildModePointer, false);
        // The locks sit on the slots themselves and would outlast the tutorial, so each recorded
        // slot is released here.
        foreach (var slot in new[] { tempWoodenBaseItem, tempWoodenWindowItem, tempWoodenDoorItem, tempWoodenSlabItem }) Unlock(slot);
        SetActive(DoBuildPointerLeft, false);
        SetActive(DoBuildPointerRight, false);
        DestroyPointer(ref PointerInstance1);
        DestroyPointer(ref PointerInstance2);
        DestroyPointer(ref PointerInstance3);
        DestroyPointer(ref PointerInstance4);
        CancelTutorial();
        allowBuildingBuildCounter = false;
        StartRoutine(nameof(FinaliseStep3craftEnum), FinaliseStep3craftEnum());
    }

    /// <summary>
    /// A slot that was never recorded or no longer exists is not treated as empty, so a missing
    /// element does not open the next one.
    /// </summary>
    private static bool IsEmpty(SlotView? slot) => Exists(slot) && slot.inventoryItemID == ItemCollection.EmptySlotId;

    /// <summary>Only element <paramref name="next"/> (2 window, 3 door, 4 slab) can be pressed, and only its pointer shows.</summary>
    private void OpenNext(int next)
    {
        // The base is locked whatever comes next, since it is only open at the start. For next = 3
        // the base, window and slab are locked, the door can be pressed and pointer 3 alone is
        // shown.
        SetPressLock(tempWoodenBaseItem, true);
        SetPressLock(tempWoodenWindowItem, next != 2);
        SetPressLock(tempWoodenDoorItem, next != 3);
        SetPressLock(tempWoodenSlabItem, next != 4);
        SetActive(PointerInstance1, false);
        SetActive(PointerInstance2, next == 2);
        SetActive(PointerInstance3, next == 3);
        SetActive(PointerInstance4, next == 4);
    }

    private static void SetPressLock(SlotView? slot, bool locked)
    {
        if (Exists(slot)) slot.deactivateItemForTutorial = locked;
    }
}
