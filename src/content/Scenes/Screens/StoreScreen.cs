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
    private static readonly Vector2 TopLeft = new(0f, 1f);

    internal static StoreParts Build(MenuManager menu, StoreManager store, PlayerCollections collections, ItemDatabase items)
    {
        WireItems(store, collections, items);

        // In-game windows: shown only while playing.
        var canvas = UIFactory.CreateCanvas("StoreCanvas", 20);
        var root = canvas.Transform;
        var deliveries = BuildDeliveries(root, collections, out var full);
        var storeWindow = BuildStore(root, menu, store, deliveries);
        // The HUD's buttons and notices lie under every window.
        var hud = UIFactory.CreateCanvas("RewardsHud", 4);
        var (delivered, call) = BuildNotices(hud.Transform, root, deliveries);
        var storeButton = Button(hud.Transform, "StoreBtn", "商店", "Store", storeWindow, "Show", new Vector2(1f, 1f), new Vector2(-20f, -152f), new Vector2(116f, 56f));
        menu.guiToEnableOnStart = [.. menu.guiToEnableOnStart, hud.GameObject, canvas.GameObject];
        // The main menu's store entry opens the same window.
        if (menu.StoreMainBtn != null)
        {
            menu.StoreMainBtn.Bindings.Clear();
            menu.StoreMainBtn.Bind(storeWindow, "Show");
        }

        // The premium offer is reached from the character menu as well, so it sits on a canvas of its own.
        var premiumCanvas = UIFactory.CreateCanvas("PremiumCanvas", 60);
        var buyNoAds = BuildBuyNoAds(premiumCanvas.Transform, menu, store);

        store.mm_limitEmptySlots = LimitEmptySlots;
        store.packageDelivered = delivered;
        store.deliveryCall = call;
        store.storeStorageIsFull = full;
        foreach (var w in new[] { storeWindow, deliveries, delivered, call, buyNoAds }) w.HideSilently();
        return new StoreParts(storeWindow, buyNoAds, deliveries, delivered, call, full, storeButton, hud.GameObject);
    }

    private static void WireItems(StoreManager store, PlayerCollections collections, ItemDatabase items)
    {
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
        var (window, body) = Window(root, StoreWindowName, "商店", "Store", new Vector2(960f, 600f));

        var premium = Card(body, "PremiumOffer", new Vector2(20f, -70f), "高级版", "Premium",
            "解锁全部角色、驾驶卡车、跳过广告。", "Every character, truck driving and no adverts.");
        Counter<PremiumVideoTimes>(premium, "PremiumVideoTimes");
        menu.NoAdsStoreBtn = CardButton(premium, "NoAdsStoreBtn", "观看视频", "Watch video", store, nameof(StoreManager.BuyNoAdsStore), ButtonColor);

        var traveller = Card(body, "TravelerOffer", new Vector2(500f, -70f), "旅行者礼包", "Traveller pack",
            "水、能量和医疗容器各10个。", "10 water, energy and medicine containers.");
        Counter<ResourcesVideoTimers>(traveller, "ResourcesVideoTimers");
        CardButton(traveller, "TravelerPackBtn", "观看视频", "Watch video", store, nameof(StoreManager.BuyTravelrPackStore), ButtonColor);

        var survivor = Card(body, "SurvivorOffer", new Vector2(20f, -235f), "生存者礼包", "Survivor pack",
            "容器、弹药和三件工具。", "Containers, ammunition and the three tools.");
        CardButton(survivor, "SurvivorPackBtn", "免费领取", "Get it free", store, nameof(StoreManager.BuySurvivorPackStore), FreeColor);

        var builder = Card(body, "BuildingOffer", new Vector2(500f, -235f), "建造者礼包", "Builder pack",
            "大量容器、弹药、工具、移动平台和珍珠。", "Plenty of containers, ammunition, tools, platforms and pearls.");
        CardButton(builder, "BuildingPackBtn", "免费领取", "Get it free", store, nameof(StoreManager.BuyBuildingPackStore), FreeColor);

        var suits = Panel(body, "SuitOffer", CardColor, TopLeft, new Vector2(20f, -400f), new Vector2(920f, 112f));
        Label(suits.Transform, "Title", "太空服：每个视频一套", "Suits: one per video", 22)
            .RectTransform.Place(TopLeft, new Vector2(20f, -8f), new Vector2(880f, 34f));
        for (int suit = 2; suit <= MenuManager.SuitCount; suit++)
        {
            var b = Button(suits.Transform, $"StoreSuit_{suit:00}", $"太空服 {suit}", $"Suit {suit}", store, nameof(StoreManager.BuySuitStore),
                TopLeft, new Vector2(20f + (suit - 2) * 148f, -50f), new Vector2(136f, 50f), suit);
            b.GetComponent<UIPanel>()!.Color = CharacterMenuScreen.SuitButtonColor(suit);
        }

        Button(body, "OpenDeliveries", "打开仓库", "Open deliveries", deliveries, "Show", TopLeft, new Vector2(20f, -530f), new Vector2(260f, 52f));
        Label(body, "DeliveryHint", "礼包会送到太空舱旁的投递点。", "Packs are delivered to the delivery point by the capsule.", 18)
            .RectTransform.Place(TopLeft, new Vector2(300f, -530f), new Vector2(640f, 52f));
        return window;
    }

    private static UIPanel Card(Transform body, string name, Vector2 at, string chinese, string english, string textChinese, string textEnglish)
    {
        var card = Panel(body, name, CardColor, TopLeft, at, new Vector2(440f, 150f));
        Label(card.Transform, "Title", chinese, english, 24).RectTransform.Place(TopLeft, new Vector2(16f, -10f), new Vector2(408f, 36f));
        var text = Label(card.Transform, "Text", textChinese, textEnglish, 18);
        text.RectTransform.Place(TopLeft, new Vector2(16f, -48f), new Vector2(408f, 44f));
        text.Color = new Color(0.8f, 0.85f, 0.9f);
        return card;
    }

    private static UIButton CardButton(UIPanel card, string name, string chinese, string english, EngineObject target, string operation, Color color)
    {
        var b = Button(card.Transform, name, chinese, english, target, operation, TopLeft, new Vector2(254f, -96f), new Vector2(170f, 44f));
        b.GetComponent<UIPanel>()!.Color = color;
        return b;
    }

    /// <summary>A video counter label ("n/3", "n/5") in a card's bottom-left corner.</summary>
    private static void Counter<T>(UIPanel card, string name) where T : VideoCounterLabel, new()
    {
        var text = UIFactory.CreateText(card.Transform, name, "", 26, new Color(1f, 0.85f, 0.3f));
        text.RectTransform.Place(TopLeft, new Vector2(16f, -96f), new Vector2(120f, 44f));
        text.GameObject.AddComponent<T>().m_VideoTimers = text;
    }

    // ---- the premium offer window ----

    private static UIWindow BuildBuyNoAds(Transform root, MenuManager menu, StoreManager store)
    {
        var (window, body) = Window(root, "BuyNoAds", "高级版", "Premium", new Vector2(600f, 320f));
        var image = UIFactory.CreateImage(body, "NoAdsPremiumImage", Color.White, ItemIcons.SpriteFor(new ItemIcon(IconShape.Star, 0xFFD700, 0xFFF3B0)));
        image.PreserveAspect = true;
        image.RectTransform.Place(TopLeft, new Vector2(30f, -80f), new Vector2(110f, 110f));
        var text = Label(body, "Text", "观看3个视频，解锁全部角色、驾驶卡车并跳过广告。", "Watch 3 videos: every character, truck driving and no adverts.", 22);
        text.RectTransform.Place(TopLeft, new Vector2(160f, -80f), new Vector2(410f, 110f));
        var counter = UIFactory.CreateText(body, "PremiumVideoTimes1", "", 28, new Color(1f, 0.85f, 0.3f));
        counter.RectTransform.Place(TopLeft, new Vector2(30f, -230f), new Vector2(140f, 56f));
        counter.GameObject.AddComponent<PremiumVideoTimes1>().m_VideoTimers = counter;
        menu.NoAdsPremiumBtn = Button(body, "NoAdsPremiumBtn", "观看视频", "Watch video", store, nameof(StoreManager.BuyNoAdsStore),
            TopLeft, new Vector2(330f, -230f), new Vector2(240f, 56f));
        menu.NoAdsPremiumImage = image;
        menu.BuyNoAds = window;
        return window;
    }

    // ---- deliveries ----

    private static UIWindow BuildDeliveries(Transform root, PlayerCollections collections, out SceneObject full)
    {
        var window = InventoryWindowsBuilder.BuildStorageWindow(root, DeliveriesWindowName, "仓库/DELIVERIES", collections.Store, collections.Inventory);
        // A row below the slots for the pearls waiting beside them and the store-full warning.
        var rect = window.GetComponent<RectTransform>()!;
        float height = rect.SizeDelta.Y;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height + 64f);
        var body = window.Transform;
        var amounts = UIFactory.CreateText(body, "Currencies", "", 20, new Color(1f, 0.88f, 0.5f), TextAnchor.MiddleLeft);
        amounts.RectTransform.Place(TopLeft, new Vector2(20f, -height - 6f), new Vector2(260f, 48f));
        var wallet = window.GameObject.AddComponent<DeliveryWallet>();
        wallet.store = collections.Store;
        wallet.bag = collections.Inventory;
        wallet.amounts = amounts;
        Button(body, "TakeCurrencies", "领取珍珠", "Take pearls", wallet, nameof(DeliveryWallet.TakeCurrencies), TopLeft,
            new Vector2(290f, -height - 6f), new Vector2(200f, 48f));
        var warning = Label(body, "StoreStorageIsFull", "仓库快满了！请取出物品。", "The store is nearly full: take things out.", 20);
        warning.Color = Warning;
        warning.RectTransform.Place(TopLeft, new Vector2(510f, -height - 6f), new Vector2(rect.SizeDelta.X - 530f, 48f));
        warning.GameObject.SetActive(false);
        full = warning.GameObject;
        return window;
    }

    private static (UIWindow Delivered, UIWindow Call) BuildNotices(Transform hud, Transform root, UIWindow deliveries)
    {
        var delivered = Notice(hud, "PackageDelivered", 0, "包裹已送达太空舱旁的投递点！", "A package waits at the delivery point!",
            "OpenDeliveriesBtn", deliveries);

        var popup = Panel(root, "DeliveryCall", WindowColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 220f));
        Label(popup.Transform, "Text", "你有包裹等待领取。", "You have deliveries waiting.", 26)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(520f, 60f));
        var call = popup.GameObject.AddComponent<UIWindow>();
        Button(popup.Transform, "OpenDeliveries", "打开仓库", "Open deliveries", deliveries, "Show", new Vector2(0.5f, 0f), new Vector2(-120f, 50f), new Vector2(210f, 56f));
        Button(popup.Transform, "Close", "关闭", "Close", call, "Hide", new Vector2(0.5f, 0f), new Vector2(120f, 50f), new Vector2(210f, 56f));
        deliveries.Shown += _ => call.Hide();
        return (delivered, call);
    }

    /// <summary>
    /// A small notice in the right-hand column under the HUD's buttons (clear of the centred windows and the
    /// touch controls), with a button that opens <paramref name="opens"/> and a close button.
    /// </summary>
    internal static UIWindow Notice(Transform hud, string name, int slot, string chinese, string english, string button, UIWindow opens)
    {
        var card = Panel(hud, name, PanelColor, new Vector2(1f, 1f), new Vector2(-16f, -220f - slot * 106f), new Vector2(210f, 96f));
        var text = Label(card.Transform, "Text", chinese, english, 17);
        text.RectTransform.Place(TopLeft, new Vector2(10f, -6f), new Vector2(190f, 44f));
        var notice = card.GameObject.AddComponent<UIWindow>();
        notice.BringToFrontOnShow = false;
        Button(card.Transform, button, "打开", "Open", opens, "Show", Vector2.Zero, new Vector2(10f, 8f), new Vector2(130f, 36f));
        UIFactory.CreateButton(card.Transform, "Close", "X", notice, "Hide", color: new Color(0.6f, 0.2f, 0.2f), fontSize: 18)
            .RectTransform.Place(new Vector2(1f, 0f), new Vector2(-10f, 8f), new Vector2(36f, 36f));
        return notice;
    }

    /// <summary>A centred window with a title and a close button; returns it and its body.</summary>
    internal static (UIWindow Window, Transform Body) Window(Transform root, string name, string chinese, string english, Vector2 size)
    {
        var panel = Panel(root, name, WindowColor, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var window = panel.GameObject.AddComponent<UIWindow>();
        Label(panel.Transform, "Title", chinese, english, 30).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(size.X - 140f, 44f));
        UIFactory.CreateButton(panel.Transform, "Close", "X", window, "Hide", color: new Color(0.6f, 0.2f, 0.2f), fontSize: 24)
            .RectTransform.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(44f, 44f));
        return (window, panel.Transform);
    }
}
