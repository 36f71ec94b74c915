/*
 * Checks what the store hands out and where it lands: gifts and timed packs in the store
 * collection, ammunition and surprise packs in the bag, and premium through a count of videos.
 * Each test builds its own RewardsWorld, fills slots or counters if needed, triggers StoreManager,
 * and then compares units, dialog text, markers and recorded saves. Video results need Replies,
 * and timed packs also need TimedPackWait to pass, before anything can be asserted.
 */
using Island.Engine;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Publisher;
using static Island.Game.Tests.Rewards.RewardsWorld;

namespace Island.Game.Tests.Rewards;

public class StoreTests
{
    /// <summary>Each gift's units in the store, by item id.</summary>
    [Theory]
    [InlineData(1, "120:1 121:1 122:1")]
    [InlineData(2, "120:3 121:3 122:3")]
    [InlineData(3, "120:5 121:5 122:5")]
    [InlineData(4, "112:20 111:50 110:1")]
    [InlineData(5, "110:3 112:60 111:150")]
    [InlineData(6, "110:5 112:100 111:250")]
    [InlineData(7, "200:4 201:4 202:4 203:4 204:2 205:2")]
    [InlineData(8, "200:12 201:12 202:12 203:12 204:4 205:4")]
    [InlineData(9, "200:24 201:24 202:24 203:24 204:8 205:8")]
    public void Each_gift_delivers_its_pack_into_the_store_and_saves_it(int gift, string units)
    {
        using var r = new RewardsWorld();
        r.Store.ReciveAchievemntGift(gift);
        foreach (var pair in units.Split(' '))
        {
            var (id, n) = (int.Parse(pair.Split(':')[0]), int.Parse(pair.Split(':')[1]));
            Assert.Equal(n, Units(r.StoreItemsCollection, id));
        }
        // The loop above would miss extra items, so the total is compared as well: gift 4 must
        // come to 20 + 50 + 1 = 71 units.
        Assert.Equal(units.Split(' ').Sum(p => int.Parse(p.Split(':')[1])), r.StoreItemsCollection.Items.Sum(i => i.StackSize));
        Assert.Single(r.Saves);
        Assert.Empty(r.Bag.Items);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_gift_outside_the_table_delivers_nothing_and_saves_nothing(int gift)
    {
        using var r = new RewardsWorld();
        r.Store.ReciveAchievemntGift(gift);
        Assert.True(r.StoreItemsCollection.IsEmpty);
        Assert.Empty(r.Saves);
    }

    [Theory]
    [InlineData(AmmoType.YellowAmmo, false, "110:20")]
    [InlineData(AmmoType.RedAmmo, false, "111:50")]
    [InlineData(AmmoType.BlueAmmo, false, "112:20")]
    [InlineData(AmmoType.YellowAmmo, true, "110:20 100:1")]
    [InlineData(AmmoType.BlueAmmo, true, "112:20 102:1")]
    public void Ammunition_and_surprise_packs_go_to_the_bag_with_the_claim_dialog(AmmoType type, bool surprise, string units)
    {
        using var r = new RewardsWorld();
        // Sent as a game event, so the test also covers the store's subscription. A surprise pack
        // adds the matching tool to the ammunition: blue gives 20 of item 112 and one of item 102.
        Messager.Broadcast(surprise ? GameEvent.GetSurprisePack : GameEvent.GetAmmoPack, type);
        foreach (var pair in units.Split(' '))
            Assert.Equal(int.Parse(pair.Split(':')[1]), Units(r.Bag, int.Parse(pair.Split(':')[0])));
        Assert.Equal(StoreManager.ClaimSuccessChinese, r.DialogText.Text);
        // The pack went to the bag and left the store as it was, so no store save is expected.
        Assert.Empty(r.Saves);
    }

    [Theory]
    [InlineData(2, true, 3, "3/3")]
    [InlineData(0, false, 1, "1/3")]
    public void A_premium_video_counts_and_the_third_grants_premium(int stored, bool premium, int after, string label)
    {
        using var r = new RewardsWorld();
        // Seeds the videos already watched: 2 + 1 reaches 3 and grants premium, while 0 + 1 only
        // moves the label to 1/3.
        Prefs.SetInt(GamePrefs.PremiumTimes, stored);
        var text = new SceneObject("Label").AddComponent<Island.Engine.UI.UIText>();
        var counter = text.GameObject.AddComponent<PremiumVideoTimes>();
        counter.m_VideoTimers = text;
        r.Store.BuyNoAdsStore();
        r.Replies();
        Assert.Equal(premium, r.Menu.noAds);
        Assert.Equal(after, Prefs.GetInt(GamePrefs.PremiumTimes));
        Assert.Equal(label, text.Text);
        // Reads the file through a fresh store, which shows that premium was written to disk and
        // not only set in memory.
        Assert.Equal(premium, new PreferenceStore(r.World.PrefsPath).GetBool(GamePrefs.NoAds));
    }

    [Fact]
    public void The_fifth_traveller_video_delivers_the_pack_and_starts_the_count_again()
    {
        using var r = new RewardsWorld();
        for (int video = 1; video <= 4; video++)
        {
            r.Store.BuyTravelrPackStore();
            r.Replies();
            Assert.Equal(video, Prefs.GetInt(GamePrefs.ResourcesTimes));
        }
        // Four videos only raise the count; nothing may be delivered before the fifth.
        Assert.True(r.StoreItemsCollection.IsEmpty);
        r.Store.BuyTravelrPackStore();
        r.Replies();
        // The fifth reply starts a timed delivery, so the wait has to pass before the count is
        // back at 0 and the pack is there.
        r.World.Advance(StoreManager.TimedPackWait);
        Assert.Equal(0, Prefs.GetInt(GamePrefs.ResourcesTimes));
        Assert.Equal((10, 10, 10), (Units(r.StoreItemsCollection, Water), Units(r.StoreItemsCollection, Energy), Units(r.StoreItemsCollection, Med)));
        Assert.Single(r.Saves);
    }

    [Fact]
    public void A_refused_video_changes_no_counter()
    {
        using var r = new RewardsWorld();
        r.Host.VideoSucceeds = false;
        r.Store.BuyNoAdsStore();
        r.Store.BuyTravelrPackStore();
        // Both requests are already pending, and the one second advanced here covers the half
        // second each answer takes.
        r.Replies();
        Assert.Equal((0, 0, false), (Prefs.GetInt(GamePrefs.PremiumTimes), Prefs.GetInt(GamePrefs.ResourcesTimes), r.Menu.noAds));
    }

    [Theory]
    [InlineData(0, false, false, false)]  // empty: no notice, no marker
    [InlineData(26, true, true, false)]   // 4 free slots: above the limit of 3
    [InlineData(27, true, true, true)]    // exactly the limit: the warning shows
    public void The_markers_follow_the_store(int filled, bool notice, bool point, bool full)
    {
        using var r = new RewardsWorld();
        // Each Add of 50 wood fills one slot, so the number of passes equals the number of used
        // slots.
        for (int i = 0; i < filled; i++) r.StoreItemsCollection.Add(r.Item(Wood), 50);
        r.Store.UpdateStore();
        Assert.Equal(notice, r.PackageDelivered.IsVisible);
        Assert.Equal(point, r.Point.ActiveSelf);
        Assert.Equal(full, r.Full.ActiveSelf);
        // The cast matches the unsigned EmptySlots; with 27 filled, 3 are left.
        Assert.Equal((uint)(30 - filled), r.Store.EmptySlots);
    }

    [Fact]
    public void Taking_the_last_delivery_out_hides_the_notice_and_the_marker()
    {
        using var r = new RewardsWorld();
        r.Store.GetWaterContainer();
        Assert.True(r.Point.ActiveSelf);
        // Only the collection is touched and UpdateStore is not called, so the notice and marker
        // must react to the change itself.
        r.StoreItemsCollection.Transfer(0, r.Bag);
        Assert.False(r.Point.ActiveSelf);
        Assert.False(r.PackageDelivered.IsVisible);
    }

    [Fact]
    public void A_pack_that_does_not_fit_stays_whole_out_of_the_store_with_a_message_and_no_save()
    {
        using var r = new RewardsWorld();
        // Two free slots: gift 3 needs three (water, energy, medicine).
        for (int i = 0; i < 28; i++) r.StoreItemsCollection.Add(r.Item(Wood), 50);
        r.Store.ReciveAchievemntGift(3);
        // Water alone would have fitted into a free slot. Finding none shows that the pack is
        // checked as a whole before any of it is added.
        Assert.Equal(0, Units(r.StoreItemsCollection, Water));
        Assert.Equal(StoreManager.StoreFullChinese, r.DialogText.Text);
        Assert.Empty(r.Saves);

        // A timed pack the same: nothing half-delivered, and the overlay does not stay up.
        r.Store.GetSurvivorPack();
        // Runs slightly past the wait, so the delivery attempt is over when the state is checked.
        r.World.Advance(StoreManager.TimedPackWait + 0.2f);
        // The 28 stacks of wood are still the only ones there.
        Assert.Equal(28, r.StoreItemsCollection.Items.Count());
        Assert.Empty(r.Saves);
        Assert.False(r.World.Waiting.ActiveSelf);
    }

    [Fact]
    public void A_paid_pack_that_does_not_fit_the_bag_waits_in_the_store()
    {
        using var r = new RewardsWorld();
        for (int i = 0; i < 30; i++) r.Bag.Add(r.Item(Wood), 50);
        r.Store.GetSurprisePack(AmmoType.RedAmmo);
        // With no free bag slot, both parts of the pack, 50 red ammunition and the tool, go to the
        // store instead. That changes the store, hence the one save below.
        Assert.Equal((50, 1), (Units(r.StoreItemsCollection, Red), Units(r.StoreItemsCollection, Stonebreaker)));
        Assert.Equal(StoreManager.BagFullChinese, r.DialogText.Text);
        Assert.Single(r.Saves);
    }

    [Fact]
    public void A_traveller_pack_a_full_store_cannot_take_keeps_its_count()
    {
        using var r = new RewardsWorld();
        // Four videos are already counted, so the next one would earn the pack.
        Prefs.SetInt(GamePrefs.ResourcesTimes, 4);
        for (int i = 0; i < 30; i++) r.StoreItemsCollection.Add(r.Item(Wood), 50);
        r.Store.BuyTravelrPackStore();
        r.Replies();
        // The count stays at 4, neither reset nor raised, so one more video can earn the pack once
        // there is room.
        Assert.Equal(4, Prefs.GetInt(GamePrefs.ResourcesTimes));
        Assert.Equal(StoreManager.StoreFullChinese, r.DialogText.Text);
    }

    [Fact]
    public void Pearls_wait_beside_the_store_slots_and_show_it_holds_something()
    {
        using var r = new RewardsWorld();
        r.Store.Get5pearls();
        Assert.Equal(5, r.StoreItemsCollection.Currencies.Get(Pearl));
        // IsEmpty looks at the slots only, so it stays true with five pearls held; the marker has
        // to take currencies into account as well.
        Assert.True(r.StoreItemsCollection.IsEmpty);
        Assert.True(r.Point.ActiveSelf);

        // The deliveries window shows them and hands them to the bag.
        var text = new SceneObject("Amounts").AddComponent<Island.Engine.UI.UIText>();
        var wallet = text.GameObject.AddComponent<DeliveryWallet>();
        (wallet.store, wallet.bag, wallet.amounts) = (r.StoreItemsCollection, r.Bag, text);
        wallet.Refresh();
        // The label uses the part of the item's name before the slash, followed by the amount.
        Assert.Equal("珍珠 5", text.Text);
        wallet.TakeCurrencies();
        Assert.Equal((5, 0), (r.Bag.Currencies.Get(Pearl), r.StoreItemsCollection.Currencies.Get(Pearl)));
        // Taking the pearls out leaves neither items nor currency, so the marker goes off without
        // a call to UpdateStore.
        Assert.False(r.Point.ActiveSelf);
    }
}
