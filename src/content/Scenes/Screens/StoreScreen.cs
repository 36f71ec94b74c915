/*
 * Builds the store, premium offer, deliveries and notice windows and connects them to the menu and
 * store managers. Build fills the store manager's item fields, then makes the deliveries window
 * ahead of the store window and the notices, because both hold buttons that open it. The pieces
 * are spread over three canvases: the HUD lowest, the in-game windows above it and the premium
 * offer on top. The deliveries grids and the store manager share the same player collections.
 * Every window is hidden before Build returns, and the layout helpers near the end are internal so
 * other screens can use them too.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Publisher;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>What <see cref="StoreScreen.Build"/> made.</summary>
public sealed record StoreParts(
    UIWindow Store,
    UIWindow BuyNoAds,
    UIWindow Deliveries,
    UIWindow PackageDelivered,
    UIWindow DeliveryCall,
    SceneObject StorageIsFull,
    UIButton StoreButton,
    SceneObject HudCanvas);

/// <summary>
/// The store window ("Store") with its video offers and free packs, the premium offer window ("BuyNoAds"),
/// the deliveries window on the store collection, the delivery notices and the HUD's store button. The store's
/// items, limits and markers are wired into the <see cref="StoreManager"/>.
/// </summary>
internal static class StoreScreen
{
    public const string StoreWindowName = "Store";
    public const string DeliveriesWindowName = "StoreCollectionWindow";
    /// <summary>The store-full warning shows at or below this many free slots of the store.</summary>
    public const int LimitEmptySlots = 3;

    private static readonly Color CardColor = new(0.11f, 0.14f, 0.2f, 0.95f);
    private static readonly Color FreeColor = new(0.2f, 0.62f, 0.32f, 1f);
    private static readonly Color Warning = new(1f, 0.45f, 0.35f);
    private static readonly Color SlotWindowColor = new(0.17f, 0.2f, 0.26f, 0.98f);
    /// <summary>
    /// With this anchor, positions run right and down from the parent's top-left corner, so y
    /// values are negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>The reward windows' size and centre: the free middle of the playing HUD on the 1280x720 reference.</summary>
    internal static readonly Vector2 WindowSize = new(655f, 450f);
    /// <summary>
    /// An offset from the screen's centre, not a screen position. With WindowSize on the reference
    /// screen the window covers x from 344.5 to 999.5 and y from 190 to 640, counted from the
    /// bottom left.
    /// </summary>
    internal static readonly Vector2 PlayAreaCentre = new(32f, 55f);

    /// <summary>
    /// Expects the managers, collections and item table to be ready, since their references are
    /// read and stored at once. Each call creates new canvases and adds them to the menu's list
    /// again, so it is meant to run once per scene.
    /// </summary>
    internal static StoreParts Build(MenuManager menu, StoreManager store, PlayerCollections collections, ItemDatabase items)
    {
        WireItems(store, collections, items);

        // In-game windows: shown only while playing.
        var canvas = UIFactory.CreateCanvas("StoreCanvas", 20);
        var root = canvas.Transform;
        // Built first because the store window and both notices need it as the target of their
        // open buttons. The warning label comes back separately, as the store manager needs it and
        // not only the window.
        var deliveries = BuildDeliveries(root, collections, out var full);
        var storeWindow = BuildStore(root, menu, store, deliveries);
        // The HUD's buttons and notices lie under every window.
        var hud = UIFactory.CreateCanvas("RewardsHud", 4);
        var (delivered, call) = BuildNotices(hud.Transform, root, deliveries);
        // The operation is given as the text "Show", so renaming that method on UIWindow would not
        // raise a compile error here or at the other places that use the text.
        var storeButton = Button(hud.Transform, "StoreBtn", "商店", "Store", storeWindow, "Show", new Vector2(1f, 1f), new Vector2(-20f, -152f), new Vector2(116f, 56f));
        // Makes a new collection with the existing entries first, so objects registered by other
        // screens are kept. The old value must not be null, because spreading null throws.
        menu.guiToEnableOnStart = [.. menu.guiToEnableOnStart, hud.GameObject, canvas.GameObject];
        // The main menu's store entry opens the same window.
        if (menu.StoreMainBtn != null)
        {
            // Old bindings are dropped first; otherwise a tap would run them as well as opening
            // this window.
            menu.StoreMainBtn.Bindings.Clear();
            menu.StoreMainBtn.Bind(storeWindow, "Show");
        }

        // The premium offer is reached from the character menu as well, so it sits on a canvas of its own.
        var premiumCanvas = UIFactory.CreateCanvas("PremiumCanvas", 60);
        var buyNoAds = BuildBuyNoAds(premiumCanvas.Transform, menu, store);

        // The limit and the warning label go to the same manager, which is the one to compare free
        // slots and switch the label.
        store.mm_limitEmptySlots = LimitEmptySlots;
        store.packageDelivered = delivered;
        store.deliveryCall = call;
        store.storeStorageIsFull = full;
        // Hidden only after everything is wired. The store-full warning is missing from this list
        // because it is not a window; BuildDeliveries has already deactivated it.
        foreach (var w in new[] { storeWindow, deliveries, delivered, call, buyNoAds }) w.HideSilently();
        return new StoreParts(storeWindow, buyNoAds, deliveries, delivered, call, full, storeButton, hud.GameObject);
    }

    private static void WireItems(StoreManager store, PlayerCollections collections, ItemDatabase items)
    {
        // The same collection objects are shown by the deliveries window's two grids, so the
        // manager and the player work on the same contents.
        store.sm_StoreCollection = collections.Store;
        store.sm_InventoryCollection = collections.Inventory;
        store.waterContainer = items.Get(ItemTable.WaterContainer);
        store.energyContainer = items.Get(ItemTable.EnergyContainer);
        store.medContainer = items.Get(ItemTable.MedicineContainer);
        store.terraformerAmmo = items.Get(ItemTable.Battery);
        store.stonebreakerAmmo = items.Get(ItemTable.RedCharge);
        store.freezerAmmo = items.Get(ItemTable.BlueCryoCell);
        store.terraformerTool = items.Get(ItemTable.Terraformer);
        store.stonebreakerTool = items.Get(ItemTable.Stonebreaker);
        store.freezerTool = items.Get(ItemTable.Freezer);
        store.truckSpawner = items.Get(ItemTable.TruckCaller);
        store.pearl = items.Get(ItemTable.Pearl);
        store.baseElement = items.Get(ItemTable.WoodenBase);
        store.slabElement = items.Get(ItemTable.WoodenSlab);
        store.wallElement = items.Get(ItemTable.WoodenWall);
        store.windowElement = items.Get(ItemTable.WoodenWindow);
        store.doorElement = items.Get(ItemTable.WoodenDoor);
        store.stairsElement = items.Get(ItemTable.WoodenStairs);
        store.testElements = [items.Get(ItemTable.Wood), items.Get(ItemTable.Stone), items.Get(ItemTable.MetalParts)];
    }

    // ---- the store window ----

    private static UIWindow BuildStore(Transform root, MenuManager menu, StoreManager store, UIWindow deliveries)
    {
        var (window, body) = Window(root, StoreWindowName, "商店", "Store", WindowSize);

        // The cards form two columns in the 655 wide body: 20 to 320 and 335 to 635, leaving 20 at
        // each side. Rows start at 60, 180, 300 and 396 from the top, and the last ends at 436 of
        // 450, so another row needs a taller window.
        var premium = Card(body, "PremiumOffer", new Vector2(20f, -60f), "高级版", "Premium",
            "解锁全部角色、驾驶卡车、跳过广告。", "Every character, truck driving and no adverts.");
        Counter<PremiumVideoTimes>(premium, "PremiumVideoTimes");
        // Kept by the menu manager, as is the button in the premium offer window. Both call
        // BuyNoAdsStore, so a change there affects both places.
        menu.NoAdsStoreBtn = CardButton(premium, "NoAdsStoreBtn", "观看视频", "Watch video", store, nameof(StoreManager.BuyNoAdsStore), ButtonColor);

        var traveller = Card(body, "TravelerOffer", new Vector2(335f, -60f), "旅行者礼包", "Traveller pack",
            "水、能量和医疗容器各10个。", "10 water, energy and medicine containers.");
        Counter<ResourcesVideoTimers>(traveller, "ResourcesVideoTimers");
        CardButton(traveller, "TravelerPackBtn", "观看视频", "Watch video", store, nameof(StoreManager.BuyTravelrPackStore), ButtonColor);

        var survivor = Card(body, "SurvivorOffer", new Vector2(20f, -180f), "生存者礼包", "Survivor pack",
            "容器、弹药和三件工具。", "Containers, ammunition and the three tools.");
        CardButton(survivor, "SurvivorPackBtn", "免费领取", "Get it free", store, nameof(StoreManager.BuySurvivorPackStore), FreeColor);

        var builder = Card(body, "BuildingOffer", new Vector2(335f, -180f), "建造者礼包", "Builder pack",
            "大量容器、弹药、工具、移动平台和珍珠。", "Plenty of containers, ammunition, tools, platforms and pearls.");
        CardButton(builder, "BuildingPackBtn", "免费领取", "Get it free", store, nameof(StoreManager.BuyBuildingPackStore), FreeColor);

        var suits = Panel(body, "SuitOffer", CardColor, TopLeft, new Vector2(20f, -300f), new Vector2(615f, 84f));
        Label(suits.Transform, "Title", "太空服：每个视频一套", "Suits: one per video", 18)
            .RectTransform.Place(TopLeft, new Vector2(12f, -6f), new Vector2(591f, 26f));
        // Starts at 2, so suit 1 gets no button here.
        for (int suit = 2; suit <= MenuManager.SuitCount; suit++)
        {
            // Suit 2 sits at x 12, suit 3 at 112 and so on; a width of 92 leaves gaps of 8. Suit 7
            // ends at 604 of the strip's 615, so a SuitCount above 7 would run out of it. The suit
            // number is also passed as the argument, which lets one method serve all the buttons.
            var b = SmallButton(suits.Transform, $"StoreSuit_{suit:00}", $"{suit}", $"{suit}", store, nameof(StoreManager.BuySuitStore),
                TopLeft, new Vector2(12f + (suit - 2) * 100f, -38f), new Vector2(92f, 38f), 20, suit);
            // Taken from the character menu's own colour method, so a suit has the same button
            // colour on both screens.
            b.GetComponent<UIPanel>()!.Color = CharacterMenuScreen.SuitButtonColor(suit);
        }

        SmallButton(body, "OpenDeliveries", "打开仓库", "Open deliveries", deliveries, "Show", TopLeft, new Vector2(20f, -396f), new Vector2(200f, 40f), 20);
        Label(body, "DeliveryHint", "礼包会送到太空舱旁的投递点。", "Packs wait at the delivery point by the capsule.", 16)
            .RectTransform.Place(TopLeft, new Vector2(236f, -396f), new Vector2(399f, 40f));
        return window;
    }

    /// <summary>
    /// Makes the frame, title and description shared by the offers and leaves the strip from 74
    /// downwards free. Counter fills that strip from x 12 to 102 and CardButton from 140 to 288, so
    /// the two never overlap.
    /// </summary>
    private static UIPanel Card(Transform body, string name, Vector2 at, string chinese, string english, string textChinese, string textEnglish)
    {
        var card = Panel(body, name, CardColor, TopLeft, at, new Vector2(300f, 112f));
        Label(card.Transform, "Title", chinese, english, 22).RectTransform.Place(TopLeft, new Vector2(12f, -6f), new Vector2(276f, 30f));
        var text = Label(card.Transform, "Text", textChinese, textEnglish, 16);
        text.RectTransform.Place(TopLeft, new Vector2(12f, -36f), new Vector2(276f, 38f));
        text.Color = new Color(0.8f, 0.85f, 0.9f);
        return card;
    }

    private static UIButton CardButton(UIPanel card, string name, string chinese, string english, EngineObject target, string operation, Color color)
    {
        var b = SmallButton(card.Transform, name, chinese, english, target, operation, TopLeft, new Vector2(140f, -74f), new Vector2(148f, 32f), 18);
        // The colour is set on the button's own panel after creation, which lets free offers stand
        // out in green while video offers keep the usual colour.
        b.GetComponent<UIPanel>()!.Color = color;
        return b;
    }

    /// <summary>A video counter label ("n/3", "n/5") in a card's bottom-left corner.</summary>
    private static void Counter<T>(UIPanel card, string name) where T : VideoCounterLabel, new()
    {
        // Created empty; the counter component added below is given this text to write into.
        var text = UIFactory.CreateText(card.Transform, name, "", 22, new Color(1f, 0.85f, 0.3f));
        text.RectTransform.Place(TopLeft, new Vector2(12f, -74f), new Vector2(90f, 32f));
        // The type argument decides which count is shown. The text is assigned only after the
        // component has been added, so T cannot rely on it while it is being added.
        text.GameObject.AddComponent<T>().m_VideoTimers = text;
    }

    // ---- the premium offer window ----

    private static UIWindow BuildBuyNoAds(Transform root, MenuManager menu, StoreManager store)
    {
        // Left of the character menu's preview and arrows, where it opens from.
        var (window, body) = Window(root, "BuyNoAds", "高级版", "Premium", new Vector2(380f, 300f), new Vector2(0f, 0.5f), new Vector2(20f, 0f));
        var image = UIFactory.CreateImage(body, "NoAdsPremiumImage", Color.White, ItemIcons.SpriteFor(new ItemIcon(IconShape.Star, 0xFFD700, 0xFFF3B0)));
        image.PreserveAspect = true;
        image.RectTransform.Place(TopLeft, new Vector2(20f, -64f), new Vector2(80f, 80f));
        var text = Label(body, "Text", "观看3个视频，解锁全部角色、驾驶卡车并跳过广告。", "Watch 3 videos: every character, truck driving and no adverts.", 18);
        text.RectTransform.Place(TopLeft, new Vector2(112f, -64f), new Vector2(248f, 100f));
        var counter = UIFactory.CreateText(body, "PremiumVideoTimes1", "", 26, new Color(1f, 0.85f, 0.3f));
        counter.RectTransform.Place(TopLeft, new Vector2(20f, -200f), new Vector2(120f, 48f));
        // Added by hand because Counter fixes the position and font size for a card, and this
        // window uses a larger label elsewhere.
        counter.GameObject.AddComponent<PremiumVideoTimes1>().m_VideoTimers = counter;
        menu.NoAdsPremiumBtn = SmallButton(body, "NoAdsPremiumBtn", "观看视频", "Watch video", store, nameof(StoreManager.BuyNoAdsStore),
            TopLeft, new Vector2(170f, -200f), new Vector2(190f, 48f), 20);
        menu.NoAdsPremiumImage = image;
        // Gives the menu manager the window itself, besides its button and image, so the menu can
        // open the offer without going through the store.
        menu.BuyNoAds = window;
        return window;
    }

    // ---- deliveries ----

    private static UIWindow BuildDeliveries(Transform root, PlayerCollections collections, out SceneObject full)
    {
        // Six cells and five gaps make 6 * 46 + 5 * 4 = 296, the width of the labels above the
        // grids. The grids therefore cover 20 to 316 and 339 to 635; changing the cell size or
        // spacing means moving the right grid and both labels.
        const float cell = 46f, spacing = 4f;
        // Lighter than the other windows, so the empty slots show.
        var (window, body) = Window(root, DeliveriesWindowName, "仓库", "Deliveries", WindowSize, color: SlotWindowColor);
        var storeLabel = Label(body, "StorageLabel", "仓库", "Store", 18);
        storeLabel.Alignment = TextAnchor.MiddleLeft;
        storeLabel.RectTransform.Place(TopLeft, new Vector2(20f, -56f), new Vector2(296f, 26f));
        var left = SlotGrid.Create(body, "Storage", collections.Store, 6, cell, spacing, SlotTapAction.Transfer);
        left.RectTransform.AnchoredPosition = new Vector2(20f, -84f);
        // Each grid's target is the collection shown by the other, so a tap on either side sends
        // items across.
        left.TransferTarget = collections.Inventory;
        var bagLabel = Label(body, "BagLabel", "背包", "Bag", 18);
        bagLabel.Alignment = TextAnchor.MiddleLeft;
        bagLabel.RectTransform.Place(TopLeft, new Vector2(339f, -56f), new Vector2(296f, 26f));
        var right = SlotGrid.Create(body, "Bag", collections.Inventory, 6, cell, spacing, SlotTapAction.Transfer);
        right.RectTransform.AnchoredPosition = new Vector2(339f, -84f);
        right.TransferTarget = collections.Store;

        // The pearls waiting beside the slots, and the store-full warning.
        var amounts = UIFactory.CreateText(body, "Currencies", "", 18, new Color(1f, 0.88f, 0.5f), TextAnchor.MiddleLeft);
        amounts.RectTransform.Place(TopLeft, new Vector2(20f, -350f), new Vector2(190f, 40f));
        // The wallet sits on the window's object and gets both collections and the text field; the
        // button below calls it to move the pearls.
        var wallet = window.GameObject.AddComponent<DeliveryWallet>();
        wallet.store = collections.Store;
        wallet.bag = collections.Inventory;
        wallet.amounts = amounts;
        SmallButton(body, "TakeCurrencies", "领取珍珠", "Take pearls", wallet, nameof(DeliveryWallet.TakeCurrencies), TopLeft,
            new Vector2(220f, -350f), new Vector2(160f, 40f), 18);
        var warning = Label(body, "StoreStorageIsFull", "仓库快满了！请取出物品。", "The store is nearly full: take things out.", 16);
        warning.Color = Warning;
        warning.RectTransform.Place(TopLeft, new Vector2(396f, -350f), new Vector2(239f, 40f));
        // Starts inactive and is handed out through the out parameter, so Build can pass it to the
        // store manager.
        warning.GameObject.SetActive(false);
        full = warning.GameObject;
        return window;
    }

    /// <summary>
    /// The arrival notice goes on the HUD canvas, beneath the windows, while the call popup shares
    /// the windows' canvas and appears among them.
    /// </summary>
    private static (UIWindow Delivered, UIWindow Call) BuildNotices(Transform hud, Transform root, UIWindow deliveries)
    {
        var delivered = Notice(hud, "PackageDelivered", 0, "包裹已送达！", "A package arrived!",
            "OpenDeliveriesBtn", deliveries);

        var popup = Panel(root, "DeliveryCall", WindowColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 220f));
        Label(popup.Transform, "Text", "你有包裹等待领取。", "You have deliveries waiting.", 26)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(520f, 60f));
        var call = popup.GameObject.AddComponent<UIWindow>();
        Button(popup.Transform, "CallOpenDeliveries", "打开仓库", "Open deliveries", deliveries, "Show", new Vector2(0.5f, 0f), new Vector2(-120f, 50f), new Vector2(210f, 56f));
        Button(popup.Transform, "Close", "关闭", "Close", call, "Hide", new Vector2(0.5f, 0f), new Vector2(120f, 50f), new Vector2(210f, 56f));
        // Listening to the window rather than to the popup's button closes the popup however the
        // deliveries are opened, for example from the store window or the arrival notice.
        deliveries.Shown += _ => call.Hide();
        return (delivered, call);
    }

    /// <summary>The reward windows share one place: showing one hides the others.</summary>
    internal static void OneAtATime(params UIWindow[] windows)
    {
        // With windows A, B and C, showing B hides A and C. The reference check keeps B from
        // hiding itself, and relies on Shown passing the window that was shown. Handlers are added
        // on each call, so a group should be registered once.
        foreach (var w in windows)
            w.Shown += shown => { foreach (var other in windows) if (!ReferenceEquals(other, shown)) other.Hide(); };
    }

    /// <summary>A button whose label has its own size (the shared one is sized for wide buttons).</summary>
    internal static UIButton SmallButton(Transform parent, string name, string chinese, string english, EngineObject target, string operation,
        Vector2 anchor, Vector2 position, Vector2 size, int fontSize, MessageArg argument = default)
    {
        var b = Button(parent, name, chinese, english, target, operation, anchor, position, size, argument);
        // Depends on the shared Button creating a child named "Text" that holds a UIText. The
        // exclamation marks only quiet the compiler: if that child were renamed, this line would
        // throw.
        b.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.FontSize = fontSize;
        return b;
    }

    /// <summary>
    /// A small notice between the item bar and the right-hand touch buttons (clear of the centred windows, the
    /// build keys and the bars), with a button that opens <paramref name="opens"/> and a close button.
    /// </summary>
    internal static UIWindow Notice(Transform hud, string name, int slot, string chinese, string english, string button, UIWindow opens)
    {
        // Slots stack downwards in steps of 58, leaving 6 between cards 52 high: slot 0 sits 72
        // above the bottom edge and slot 1 at 14. Slot 2 would land at -44, mostly off the screen,
        // so only 0 and 1 are usable.
        var card = Panel(hud, name, PanelColor, new Vector2(1f, 0f), new Vector2(-290f, 72f - slot * 58f), new Vector2(220f, 52f));
        var text = Label(card.Transform, "Text", chinese, english, 15);
        text.Alignment = TextAnchor.MiddleLeft;
        text.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(118f, 46f));
        var notice = card.GameObject.AddComponent<UIWindow>();
        // Keeps a notice that appears during play from being raised above its neighbours.
        notice.BringToFrontOnShow = false;
        // This button acts on the other window and the X on the notice itself, so opening the
        // target does not close the notice from here.
        SmallButton(card.Transform, button, "打开", "Open", opens, "Show", new Vector2(1f, 0.5f), new Vector2(-38f, 0f), new Vector2(54f, 36f), 16);
        UIFactory.CreateButton(card.Transform, "Close", "X", notice, "Hide", color: new Color(0.6f, 0.2f, 0.2f), fontSize: 16)
            .RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(28f, 28f));
        return notice;
    }

    /// <summary>
    /// A window with a title and a close button, by default over the free middle of the playing HUD (right of
    /// the vitals, above the bars, between the touch controls); returns it and its body.
    /// </summary>
    internal static (UIWindow Window, Transform Body) Window(Transform root, string name, string chinese, string english, Vector2 size,
        Vector2? anchor = null, Vector2? position = null, Color? color = null)
    {
        // Each omitted option falls back separately. Passing an anchor without a position would
        // still apply PlayAreaCentre, now measured from that anchor, so give both together as the
        // premium offer does.
        var panel = Panel(root, name, color ?? WindowColor, anchor ?? new Vector2(0.5f, 0.5f), position ?? PlayAreaCentre, size);
        var window = panel.GameObject.AddComponent<UIWindow>();
        // Being 140 narrower than the window leaves 70 on each side, enough for the close button,
        // which takes 54 from the right edge.
        Label(panel.Transform, "Title", chinese, english, 28).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(size.X - 140f, 40f));
        UIFactory.CreateButton(panel.Transform, "Close", "X", window, "Hide", color: new Color(0.6f, 0.2f, 0.2f), fontSize: 24)
            .RectTransform.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(44f, 44f));
        // The body is the panel's own transform, not an area below the title, so callers must
        // start their content under the title, which ends 50 from the top.
        return (window, panel.Transform);
    }
}
