/*
 * Checks achievement progress, the counters fed by hub events, the claiming of gifts and the
 * events a looted container raises. Most tests build a RewardsWorld from row tuples, call
 * UpdateAchievmentsUI to evaluate at once instead of waiting for the timed evaluation, and then
 * read rows, preferences or the store collection. A row must be evaluated as complete before its
 * gift can be claimed. Tests about persistence open a second preference store on the same path, so
 * they see what reached the disk and not what is only in memory.
 */
using Island.Engine;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Packages.Inventory.World;
using static Island.Game.Tests.Rewards.RewardsWorld;

namespace Island.Game.Tests.Rewards;

public class AchievementTests
{
    /// <summary>
    /// The share is count divided by target times 100, held between 0 and 100: 400 of 300 would be
    /// 133 and becomes 100, while -5 of 10 would be -50 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(29, 30, 96.666664f)]
    [InlineData(150, 300, 50f)]   // a target above 100 still moves
    [InlineData(1, 300, 0.33333334f)]
    [InlineData(400, 300, 100f)]
    [InlineData(-5, 10, 0f)]
    [InlineData(0, 0, 100f)]      // a target of 0 is done
    public void Progress_is_a_clamped_percentage(int count, int target, float percent) =>
        Assert.Equal(percent, ListItemAchievement.Progress(count, target), 4);

    /// <summary>
    /// Unlike a single row, where a target of 0 counts as done, a list with no rows reports 0.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "25")]
    [InlineData(0, 4, "0")]
    [InlineData(3, 3, "100")]
    [InlineData(0, 0, "0")]       // an empty list: no NaN
    public void The_total_is_a_plain_decimal_percentage(int done, int rows, string text) =>
        Assert.Equal(text, AchievementsManager.TotalText(done, rows));

    [Fact]
    public void The_evaluation_marks_rows_shows_the_ready_notice_and_writes_the_total()
    {
        // In each tuple the third value is the target, and the second picks the counter it is
        // measured against. Here 1 reads the terraformer points, while 12 matches no counter that
        // yields a text or completes the row.
        using var r = new RewardsWorld(("a_level", 9, 1, 1), ("a_dig", 1, 300, 4), ("a_build", 5, 10, 7), ("a_zero", 7, 0, 2), ("a_odd", 12, 1, 1));
        var a = r.Achievements;
        a.TerraformerPoints = 150;
        a.UpdateAchievmentsUI();

        // The complete rows are a_level and a_zero, the latter because its target is 0, so 2 / 5
        // gives 40.
        Assert.Equal("40", a.TotalAchievementTxt!.Text); // 2 of 5 rows
        Assert.True(a.achievementReady!.IsVisible);
        var (level, dig, build, zero, odd) = (r.Rows[0], r.Rows[1], r.Rows[2], r.Rows[3], r.Rows[4]);
        Assert.True(level.IsComplete && level.TaskComplete!.ActiveSelf);
        Assert.True(zero.IsComplete);
        // 150 points against a target of 300.
        Assert.Equal(50f, dig.TaskProgress!.Value);
        Assert.False(dig.TaskComplete!.ActiveSelf);
        Assert.Equal("挖掘次数", dig.TaskTxt!.Text);
        Assert.False(build.IsComplete || odd.IsComplete);
        Assert.Equal("", odd.TaskTxt!.Text);
    }

    [Fact]
    public void The_list_is_evaluated_ten_seconds_after_creation()
    {
        using var r = new RewardsWorld(("a_level", 9, 1, 1));
        r.World.RunUntil(() => r.Achievements.Evaluations > 0, 12f);
        // The upper bound rules out a late evaluation, while the 12 seconds above only stop the
        // wait from running on.
        Assert.InRange(r.World.GameEngine.Time.Time, 10f, 10.5f);
        Assert.True(r.Rows[0].IsComplete);
    }

    [Theory]
    [InlineData(false, "2")]
    [InlineData(true, "202")]
    public void Counters_count_their_hub_events(bool testMode, string shown)
    {
        using var r = new RewardsWorld();
        // In test mode each event adds 101 instead of 1, so two events show 202 and one chest
        // gives 101.
        r.Achievements.TestMode = testMode;
        EventHub.Execute(HubEvents.OnTerraformerRecived);
        EventHub.Execute(HubEvents.OnTerraformerRecived);
        EventHub.Execute(HubEvents.OnChestRecived);
        Assert.Equal(shown, r.Achievements.TerraformerPointsTxt!.Text);
        Assert.Equal(testMode ? 101 : 1, r.Achievements.ChestPoints);
        // The events change only the counter held by the manager; the preference stays at 0 until
        // a save.
        Assert.Equal(0, Prefs.GetInt(GamePrefs.TerraformerPoints));

        // Stored after a full save, on disk.
        EventHub.Execute(r.World.Manager, HubEvents.OnVtSave);
        Assert.Equal(int.Parse(shown), new PreferenceStore(r.World.PrefsPath).GetInt(GamePrefs.TerraformerPoints));
    }

    [Fact]
    public void A_claimed_gift_is_delivered_once_and_stays_claimed_after_a_relaunch()
    {
        // The fourth value selects the gift: 2 delivers three units of water here, whereas 1
        // delivers a single unit in the full store test.
        using var r = new RewardsWorld(("a_level", 9, 1, 2), ("a_dig", 1, 10, 4));
        r.Achievements.UpdateAchievmentsUI();
        r.Rows[1].OnGiftClaimed(); // not complete: nothing
        Assert.True(r.StoreItemsCollection.IsEmpty);

        r.Rows[0].OnGiftClaimed();
        // The second claim must add nothing, so the total stays at three units and not six.
        r.Rows[0].OnGiftClaimed();
        Assert.Equal(3, Units(r.StoreItemsCollection, Water));
        Assert.False(r.Rows[0].ClaimGiftBtn!.Interactable);
        Assert.False(r.Rows[0].GiftIcon!.ActiveSelf);
        // A snapshot of the whole store, compared later with the disk and with the state after the
        // relaunch.
        var delivered = CollectionSaver.Serialize(r.StoreItemsCollection);

        // Quit straight away, before the store save's own wait: the claim and the gift reach the disk together.
        r.World.GameEngine.Quit();
        var disk = new PreferenceStore(r.World.PrefsPath);
        Assert.True(disk.GetBool("a_level"));
        Assert.Equal(delivered, disk.GetString(CollectionSaver.KeyFor(CollectionNames.Store)));

        // The relaunch replaces the rows, so the row is fetched again afterwards and not reused
        // from before.
        r.Relaunch();
        r.Achievements.UpdateAchievmentsUI();
        var row = r.Rows[0];
        Assert.True(row.IsComplete && row.achievmentIsFinished);
        Assert.False(row.ClaimGiftBtn!.Interactable);
        Assert.False(row.GiftIcon!.ActiveSelf);
        // The only complete row is already claimed and a_dig is short of its target, so there is
        // nothing to announce.
        Assert.False(r.Achievements.achievementReady!.IsVisible);
        // A claim repeated after the relaunch must leave the store exactly as the snapshot had it.
        row.OnGiftClaimed();
        Assert.Equal(delivered, CollectionSaver.Serialize(r.StoreItemsCollection));
    }

    [Fact]
    public void A_gift_a_full_store_cannot_take_leaves_the_row_claimable()
    {
        using var r = new RewardsWorld(("a_level", 9, 1, 1));
        // Thirty full stacks of wood leave no room for the gift.
        for (int i = 0; i < 30; i++) r.StoreItemsCollection.Add(r.Item(Wood), 50);
        r.Achievements.UpdateAchievmentsUI();
        r.Rows[0].OnGiftClaimed();
        Assert.False(r.Rows[0].achievmentIsFinished);
        Assert.True(r.Rows[0].ClaimGiftBtn!.Interactable);
        // The claim is stored only when the gift was delivered; otherwise the player would lose it
        // for good.
        Assert.False(Prefs.GetBool("a_level"));

        r.StoreItemsCollection.Clear();
        r.Rows[0].OnGiftClaimed();
        Assert.True(r.Rows[0].achievmentIsFinished);
        Assert.Equal(1, Units(r.StoreItemsCollection, Water));
    }

    [Fact]
    public void Rows_with_a_repeated_empty_or_reserved_id_are_refused_at_load()
    {
        // Three of the five are refused: the second a_one, the empty id and noAds. Each refusal
        // logs one error, and the first holder of a repeated id is kept.
        using var r = new RewardsWorld(("a_one", 9, 1, 1), ("a_one", 9, 1, 2), ("", 9, 1, 3), ("noAds", 9, 1, 4), ("a_two", 9, 5, 1));
        Assert.Equal(new[] { "a_one", "a_two" }, r.Achievements.Rows.Select(x => x.ID));
        Assert.Equal(3, r.World.ErrorLines.Count(l => l.Contains("Achievements")));
        Assert.False(r.Rows[1].GameObject.ActiveSelf);
        r.Achievements.UpdateAchievmentsUI();
        // Refused rows do not count in the total: a_one is complete and a_two is not, so it is 1
        // of 2.
        Assert.Equal("50", r.Achievements.TotalAchievementTxt!.Text);
    }

    [Fact]
    public void An_emptied_container_raises_the_first_counter_event_it_is_marked_with_once()
    {
        using var r = new RewardsWorld();
        var raised = new List<string>();
        // Listens to every event a container might raise, so that an unexpected one would show up
        // in the list too.
        foreach (var name in new[] { HubEvents.OnGalleonRecived, HubEvents.OnChestRecived, HubEvents.OnContainerRecived, HubEvents.OnOtherLootRecived, HubEvents.OnLootCollected })
            EventHub.Register(name, () => raised.Add(name));

        var o = new SceneObject("Chest");
        var chest = o.AddComponent<LootChest>();
        var loot = chest.Setup(4);
        var marks = o.AddComponent<LootPointsRecived>();
        (marks.isChest, marks.isContainer, marks.isOtherLoot) = (true, true, true);
        marks.sparcleObject = new SceneObject("Sparkle");
        // Lets the new components start before anything is looted.
        r.World.Advance(0.1f);

        // Empties the same chest twice, to show which events repeat after a refill.
        for (int refill = 0; refill < 2; refill++)
        {
            loot.Items.Add(r.Item(Wood), 3);
            // The loot is initialised after the items are added and before they are taken, in each
            // round.
            loot.InitLoot();
            loot.TakeAll(r.Bag);
        }
        // Over both rounds the chest event comes once and the other-loot event twice. The
        // container event does not come at all although the mark is set, because the chest mark
        // takes precedence.
        Assert.Equal(new[] { HubEvents.OnChestRecived, HubEvents.OnOtherLootRecived, HubEvents.OnOtherLootRecived }, raised);
        Assert.False(marks.sparcleObject.ActiveSelf);
        Assert.Equal(1, r.Achievements.ChestPoints);
        Assert.Equal(0, r.Achievements.ContainerPoints);
    }
}
