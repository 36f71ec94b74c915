/*
 * Checks the item, recipe, loot, stat and notice tables against each other and against what play
 * asks of them, without a host or a scene. Lookups by item id go to one static database, while
 * collections, loot windows and stats are created inside the test that fills them. Several tests
 * act out a stretch of play on these objects: loot is rolled, taken, crafted, equipped or used,
 * and the counts are compared afterwards. Only the log sink is replaced globally, and the test
 * that does so restores it.
 */
using Island.Content.Items;
using Island.Engine;
using Island.Packages.Inventory;
using static Island.Content.Items.ItemTable;

namespace Island.Content.Tests;

public class ItemTableTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case; an instance
    /// field would rebuild the table for every row of the theories.
    /// </summary>
    private static readonly ItemDatabase Db = CreateDatabase();

    [Fact]
    public void The_table_builds_without_a_refused_item()
    {
        // Errors are gathered from the log as well as from the tables' own lists, so a problem
        // reported in only one of the two places still fails the test.
        var errors = new List<string>();
        var previous = Log.Sink;
        Log.Sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        try
        {
            var db = CreateDatabase();
            Assert.Empty(db.Errors);
            // Comparing the counts catches a definition that was dropped even if no error was
            // recorded for it.
            Assert.Equal(Definitions().Count(), db.Count);
            Assert.Empty(RecipeTable.Create(db).Errors);
            Assert.All(LootTables.Create(db), t => Assert.Empty(t.Errors));
            Assert.Equal(3, NoticeTexts.Create().Count);
            Assert.Empty(errors);
        }
        finally { Log.Sink = previous; }
    }

    /// <summary>
    /// An id missing from the database gives a null category, which fails the comparison instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(Wood, ItemCategory.Resource)]
    [InlineData(Stone, ItemCategory.Resource)]
    [InlineData(Terraformer, ItemCategory.Tool)]
    [InlineData(Stonebreaker, ItemCategory.Tool)]
    [InlineData(Freezer, ItemCategory.Tool)]
    [InlineData(Battery, ItemCategory.Ammo)]
    [InlineData(RedCharge, ItemCategory.Ammo)]
    [InlineData(BlueCryoCell, ItemCategory.Ammo)]
    [InlineData(WaterContainer, ItemCategory.Consumable)]
    [InlineData(EnergyContainer, ItemCategory.Consumable)]
    [InlineData(MedicineContainer, ItemCategory.Consumable)]
    [InlineData(BoarMeat, ItemCategory.Consumable)]
    [InlineData(ChickenMeat, ItemCategory.Consumable)]
    [InlineData(CrabMeat, ItemCategory.Consumable)]
    [InlineData(RabbitMeat, ItemCategory.Consumable)]
    [InlineData(SalamanderMeat, ItemCategory.Consumable)]
    [InlineData(WolfMeat, ItemCategory.Consumable)]
    [InlineData(Salmon, ItemCategory.Consumable)]
    [InlineData(TruckCaller, ItemCategory.Deployable)]
    [InlineData(Pearl, ItemCategory.Currency)]
    [InlineData(WoodenBase, ItemCategory.Building)]
    [InlineData(WoodenSlab, ItemCategory.Building)]
    [InlineData(WoodenWall, ItemCategory.Building)]
    [InlineData(WoodenWindow, ItemCategory.Building)]
    [InlineData(WoodenDoor, ItemCategory.Building)]
    [InlineData(WoodenStairs, ItemCategory.Building)]
    public void Every_item_the_game_uses_is_there_in_its_category(int id, ItemCategory category) =>
        Assert.Equal(category, Db.Get(id)?.Category);

    [Fact]
    public void Wood_is_found_by_the_name_the_tutorial_counts()
    {
        // The lookup runs both ways, from name to id and from id to name, so renaming the item in
        // the table breaks this test.
        Assert.Equal(Wood, Db.Find("木材")?.Id);
        Assert.Equal("木材", Db.Get(Wood)!.NameIn(PairText.Chinese));
    }

    // The ammo marker tests a tool slot's name for these fragments in this order; the first match wins.
    private static readonly (string Zh, string En, int Ammo)[] Markers =
        [("地形改造器", "TERRAFORMER", YellowAmmo), ("冻结", "FREEZER", BlueAmmo), ("碎石", "STONEBREAKER", RedAmmo)];

    [Theory]
    [InlineData(PairText.Chinese)]
    [InlineData(PairText.English)]
    public void Each_tool_opens_the_offer_of_its_own_ammunition_and_nothing_else_looks_like_a_tool(int language)
    {
        // All items go through the loop, not just the tools. An ammo item whose name contained
        // "FREEZER" would get a match other than -1 and fail, because only a tool may look like
        // one.
        foreach (var def in Db.All)
        {
            string name = def.NameIn(language);
            int match = -1;
            foreach (var m in Markers)
                if (name.Contains(language == PairText.Chinese ? m.Zh : m.En, StringComparison.Ordinal)) { match = m.Ammo; break; }

            if (def.Category == ItemCategory.Tool) Assert.Equal(def.AmmoType, match);
            else Assert.Equal(-1, match);
        }
    }

    // The ammo pack adds 20 yellow, 1 red and 1 blue items; the offer page shows x20, x50 and x20.
    [Theory]
    [InlineData(YellowAmmo, 20, 20)]
    [InlineData(RedAmmo, 1, 50)]
    [InlineData(BlueAmmo, 1, 20)]
    public void One_ammo_pack_delivers_what_the_offer_shows(int ammoType, int additions, int shown)
    {
        // Assert.Single returns the one match and fails on none or several, so each ammo type must
        // have exactly one ammo item and one tool.
        var ammo = Assert.Single(Db.All, d => d.Category == ItemCategory.Ammo && d.AmmoType == ammoType);
        var tool = Assert.Single(Db.All, d => d.Category == ItemCategory.Tool && d.AmmoType == ammoType);
        Assert.Same(ammo, Db.AmmoFor(tool));

        var inventory = new ItemCollection(CollectionNames.Inventory, 30);
        // Each Add has to return 0, meaning that nothing was left over.
        for (int i = 0; i < additions; i++) Assert.Equal(0, inventory.Add(Db.CreateItem(ammo.Id)!));
        // The count depends on the stack a created item carries. One red addition must count 50,
        // so that item brings 50 at once, while 20 yellow additions must count 20 in all.
        Assert.Equal(shown, inventory.Count(ammo));
    }

    [Fact]
    public void The_largest_store_packs_fit_an_empty_store()
    {
        (int Id, int Times)[] buildingPack =
        [
            (WaterContainer, 90), (EnergyContainer, 90), (MedicineContainer, 90),
            (Battery, 10), (BlueCryoCell, 10), (RedCharge, 10),
            (Terraformer, 1), (Freezer, 1), (Stonebreaker, 1), (TruckCaller, 5), (Pearl, 15),
        ];
        (int Id, int Times)[] buildHighGift =
        [
            (WoodenBase, 24), (WoodenSlab, 24), (WoodenWall, 24), (WoodenWindow, 24), (WoodenDoor, 8), (WoodenStairs, 8),
        ];
        foreach (var pack in new[] { buildingPack, buildHighGift })
        {
            // Each pack gets a new, empty store, so the second is not squeezed by what the first
            // left there.
            var store = new PlayerCollections(Db).Store;
            foreach (var (id, times) in pack)
                for (int i = 0; i < times; i++) Assert.Equal(0, store.Add(Db.CreateItem(id)!));
        }
    }

    [Fact]
    public void Everything_craftable_has_a_recipe()
    {
        var book = RecipeTable.Create(Db);
        // Buildings, tools and ammo are taken by category, but the three containers by id, because
        // the consumable category also holds meats and fish that this test asks no recipe for.
        var craftable = Db.All.Where(d => d.Category is ItemCategory.Building or ItemCategory.Tool or ItemCategory.Ammo)
            .Select(d => d.Id)
            .Concat([WaterContainer, EnergyContainer, MedicineContainer]);
        foreach (var id in craftable) Assert.NotNull(book.For(Db.Get(id)!));
        // This goes the other way: every blueprint in the book must be free of problems, including
        // any for items outside the list above.
        Assert.All(book.All, bp => Assert.Null(bp.Problem()));
    }

    [Fact]
    public void The_tutorial_can_be_played_from_its_container_and_felled_wood()
    {
        var player = new PlayerCollections(Db);
        var recipes = RecipeTable.Create(Db);
        var crafter = new Crafter([player.Inventory, player.SkillbarInventory, player.SkillbarBuilding],
            [player.SkillbarBuilding, player.SkillbarInventory, player.Inventory]) { PlayerLevel = () => 1 };
        var container = new Lootable(LootTables.WindowSize);
        var table = LootTables.Create(Db).Single(t => t.Name == LootTables.TutorialContainer);
        // A constant roll of 0.5 gives the same container content on every run. It has to be
        // filled before TakeAll empties it into the inventory.
        new PercentageLootGenerator(table, container, () => 0.5f).Regenerate();
        Assert.True(container.TakeAll(player.Inventory));

        void Craft(int id)
        {
            // The craft must start without refusal and finish within the single tick of 10; a
            // slower recipe would show up in the counts that follow.
            Assert.Equal(CraftRefusal.None, crafter.Start(recipes.For(Db.Get(id)!)!));
            crafter.Tick(10f);
        }

        // Step 1: a terraformer and its battery, into the item skill bar.
        Craft(Terraformer);
        // The battery comes second because the equip calls below address the bar by slot: 0 and 1
        // must hold the two crafted items.
        Craft(Battery);
        Assert.Equal(1, player.SkillbarInventory.Count(Terraformer));
        Assert.True(player.SkillbarInventory.Count(Battery) > 0);

        // Step 2: both equip; felled wood builds the four elements, into the building skill bar.
        Assert.True(Equipment.Equip(player.SkillbarInventory, 0, player.Character));
        Assert.True(Equipment.Equip(player.SkillbarInventory, 1, player.Character));
        // Equipping moves the items out of the bar instead of copying them, so nothing may remain
        // here.
        Assert.True(player.SkillbarInventory.IsEmpty);
        // These 15 pieces, with whatever the container left over, must pay for all four elements.
        // A dearer recipe appears as a refusal inside Craft.
        player.Inventory.Add(Db.Get(Wood)!, 15);
        foreach (var id in new[] { WoodenBase, WoodenWindow, WoodenDoor, WoodenSlab }) Craft(id);
        foreach (var id in new[] { WoodenBase, WoodenWindow, WoodenDoor, WoodenSlab })
            Assert.Equal(1, player.SkillbarBuilding.Count(id));
    }

    [Fact]
    public void Stat_maxima_start_at_the_first_run_vitals_and_never_shrink()
    {
        var table = StatTable.Create();
        var stats = new StatsCollection(table);
        Assert.Equal(100f, stats.Get(StatNames.Health)!.Max);
        Assert.Equal(1000f, stats.Get(StatNames.Energy)!.Max);
        Assert.Equal(100f, stats.Get(StatNames.Water)!.Max);
        Assert.NotNull(stats.Get(StatNames.Experience));
        Assert.Equal(StatTable.LevelCeiling, stats.Get(StatNames.Level)!.Max);

        foreach (var (category, name) in table.Stats)
        {
            var row = table.Maxima(category, name)!;
            // Index 0 is level 1, so a drop from row[0] to row[1] is reported as level 2. Equal
            // neighbours are allowed.
            for (int i = 1; i < row.Count; i++) Assert.True(row[i] >= row[i - 1], $"{name} shrinks at level {i + 1}");
        }
        var xp = table.Maxima(StatNames.DefaultCategory, StatNames.Experience)!;
        // Zipping the row with itself shifted by one pairs each level with the next. Unlike the
        // other stats, experience must rise strictly, so two equal neighbours fail.
        Assert.True(xp.Zip(xp.Skip(1)).All(p => p.Second > p.First));
    }

    [Theory]
    [InlineData(WaterContainer, StatNames.Water)]
    [InlineData(EnergyContainer, StatNames.Energy)]
    [InlineData(MedicineContainer, StatNames.Health)]
    public void Each_container_restores_its_vital(int id, string stat)
    {
        // The bag needs its own stats, as using an item acts on the stats of the collection that
        // holds it.
        var bag = new ItemCollection(CollectionNames.Inventory, 1) { Stats = new StatsCollection(StatTable.Create()) };
        bag.Add(Db.Get(id)!, 1);
        Assert.Equal(UseResult.Ok, bag[0]!.Use());
        Assert.True(bag.Stats!.Get(stat)!.Value > 0f);
        // Using the item must also consume it.
        Assert.Equal(0, bag.Count(id));
    }

    [Fact]
    public void The_fullest_roll_of_every_loot_table_fits_its_window()
    {
        foreach (var table in LootTables.Create(Db))
        {
            // Every chance roll hits (0) and every amount roll is the top one (0.999).
            bool amountNext = false;
            // The flag flips before it is read, so calls return 0, 0.999, 0, 0.999 and so on. That
            // matches chance and amount only as long as Fill draws them strictly in turn; an extra
            // draw would swap the two.
            float FullRoll() => (amountNext = !amountNext) ? 0f : 0.999f;
            var window = new ItemCollection(Lootable.WindowCollectionName, LootTables.WindowSize);
            Assert.Equal(0, LootGenerator.Fill(table, window, FullRoll));
            // Currency entries are left out because they must not take up a slot in the window.
            // The remaining entries must all appear, each with a different item.
            Assert.Equal(table.Entries.Count(e => e.Item.Category != ItemCategory.Currency),
                window.Items.Select(i => i.Id).Distinct().Count());
        }
        // The sequence is compared in order, so moving a table in the list fails as much as
        // removing one.
        Assert.Equal(
            [LootTables.Chest, LootTables.Container, LootTables.SunkenShip, LootTables.Barrel, LootTables.HomeChest, LootTables.TutorialContainer],
            LootTables.Create(Db).Select(t => t.Name));
    }

    [Theory]
    [InlineData(NoticeKeys.BadCarma)]
    [InlineData(NoticeKeys.NightIsComing)]
    [InlineData(NoticeKeys.MobilePlatformPosition)]
    public void Each_notice_has_a_Chinese_and_an_English_text(string key)
    {
        Assert.True(NoticeTexts.Create().TryGet(key, out var n));
        // One character from the main CJK block, U+4E00 to U+9FFF, is enough for the Chinese text,
        // while the English text must be ASCII throughout.
        Assert.Contains(n.Chinese, c => c >= '\u4e00' && c <= '\u9fff');
        Assert.All(n.English, c => Assert.True(c < 128));
    }
}
