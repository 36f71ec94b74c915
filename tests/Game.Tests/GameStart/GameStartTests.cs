/*
 * Drives the start and respawn of the game through MenuManager and checks what the player is left
 * with: vitals, character, camera, input, bag and builder. Most tests build a StartWorld, set the
 * stats, saves or bag, call VtGameStart, then advance game time in 0.05 s frames to just before or
 * after a delay. Inventory tests depend on order: the bag is saved first and changed afterwards,
 * so a reload can be told apart from leaving it alone. The last test uses a BuildingWorld instead,
 * because it needs a builder in build mode.
 */
using Island.Game.Management;
using Island.Game.Tests.Building;
using Island.Game.Tests.Managers;
using Island.Engine;
using Island.Packages.Building;
using Island.Engine.Events;
using Island.Packages.Inventory;

namespace Island.Game.Tests.GameStart;

public sealed class GameStartTests
{
    [Theory]
    // health, energy, water before the start -> after (minimums 30, 300, 30): below is raised, equal and above stay
    [InlineData(29.9f, 299f, 0f, 30f, 300f, 30f)]
    [InlineData(30f, 300f, 30f, 30f, 300f, 30f)]
    [InlineData(80f, 300f, 29f, 80f, 300f, 30f)]
    [InlineData(0f, 900f, 100f, 30f, 900f, 100f)]
    public void A_start_raises_each_vital_below_its_minimum_and_leaves_the_others(
        float health, float energy, float water, float healthAfter, float energyAfter, float waterAfter)
    {
        using var w = new StartWorld();
        (w.Stats.Vthealth, w.Stats.Vtenergy, w.Stats.Vtwater) = (health, energy, water);

        // No frame runs after this call, so both the raise and the first water cost have to land
        // inside it. In the first row water goes from 0 to 30 and then drops by waterSpentCost.
        // Taking the cost before the raise would end at a flat 30 and fail.
        w.Menu.VtGameStart();

        // Water use starts with the game and takes its first sip at once.
        Assert.Equal((healthAfter, energyAfter, waterAfter - w.Stats.waterSpentCost), (w.Stats.Vthealth, w.Stats.Vtenergy, w.Stats.Vtwater));
    }

    [Fact]
    public void The_first_start_creates_and_attaches_the_character_and_input_follows_after_the_delay()
    {
        using var w = new StartWorld();
        Assert.Null(w.Character);

        w.Menu.VtGameStart();

        var character = w.Character;
        Assert.NotNull(character);
        Assert.Equal("SpaceGirl", character!.Name);
        Assert.Equal(w.Spawn.Position, character.Transform.Position);
        Assert.Same(character, w.Camera.Character);
        // The hub list holds only build-mode-off and camera-attach events, so this exact match
        // shows one attach and also that a plain start raises no build-mode-off.
        Assert.Equal([HubEvents.OnCameraAttachCharacter], w.Hub.Select(h => h.Name));
        Assert.True(w.Menu.gameHasStarted);
        Assert.False(w.InputAllowed);

        // The two runs stop 0.1 s before and 0.1 s after the delay, which leaves two frames of
        // slack on either side.
        w.Run(MenuManager.ControlsInputDelay - 0.1f);
        Assert.False(w.InputAllowed);
        w.Run(0.2f);
        Assert.True(w.InputAllowed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Attaching_reloads_the_saved_collections_only_after_a_menu_save(bool firstTimeSave)
    {
        using var w = new StartWorld();
        var stone = w.World.Item(ManagerWorld.Stone);
        w.Bag.Clear();
        w.Bag.Add(stone, 3);
        var saved = w.SaveCollections();
        // Has to come after SaveCollections, which sets this flag to true itself.
        w.Save.firstTimeSave = firstTimeSave;
        w.Bag.Add(stone, 4);
        // Taken before the start, with 3 saved and 4 added stones, so 7. With the flag set the bag
        // must return to the saved 3, otherwise the 7 must stay.
        var given = CollectionSaver.Serialize(w.Bag);

        w.Menu.VtGameStart();
        w.Run(MenuManager.InventoryLoadDelay + 0.2f);

        Assert.Equal(firstTimeSave ? saved : given, CollectionSaver.Serialize(w.Bag));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_respawn_sequence_runs_its_steps_on_time_and_ends_in_the_menu_with_the_last_save(bool noAds, int adverts)
    {
        using var w = new StartWorld(noAds: noAds);
        var cloning = new SceneObject("mm_cloning");
        var savingAnim = new SceneObject("mm_saving_anim");
        // Both objects begin inactive, so finding them active later proves that the respawn
        // switched them on.
        cloning.SetActive(false);
        savingAnim.SetActive(false);
        (w.Menu.mm_cloning, w.Menu.mm_saving_anim) = (cloning, savingAnim);
        var stone = w.World.Item(ManagerWorld.Stone);
        w.Bag.Clear();
        w.Bag.Add(stone, 2);
        var saved = w.SaveCollections();
        // No menu save counts: the respawn reloads the stored collections regardless.
        w.Save.firstTimeSave = false;
        w.Menu.VtGameStart();
        w.Run(2f);
        var character = w.Character!;
        Assert.True(w.InputAllowed);
        // These 5 stones are never saved. The bag holds 7 until the reload brings it back to the
        // saved 2, which makes the moment of the reload visible.
        w.Bag.Add(stone, 5);
        // Drops the attach event of the first start. The exact match below and the check for a
        // second attach at the end both rely on an empty list here.
        w.Hub.Clear();

        float t0 = w.Time;
        // Raised on the character, not globally. The checks up to the first wait run without a
        // frame in between, so input off, build mode off and both overlays must happen within this
        // call.
        EventHub.Execute(character, HubEvents.OnRespawn);

        Assert.False(w.InputAllowed);
        // Comparing the recorded time with t0 shows that the event came at once and not from a
        // later step.
        Assert.Equal([(HubEvents.OnBuildModeOff, t0)], w.Hub);
        Assert.False(w.Menu.gameHasStarted);
        Assert.True(cloning.ActiveSelf && savingAnim.ActiveSelf);
        Assert.True(w.Menu.IsRespawning);

        // Each check a tenth of a second before and after a step's time.
        void At(float t) => w.Run(t0 + t - w.Time);
        // The waits add up, so each constant is a step's offset from t0 and not the length of its
        // own wait.
        const float Cloned = MenuManager.RespawnFirstWait, Advert = Cloned + MenuManager.RespawnSecondWait, Menu = Advert + MenuManager.RespawnLastWait;
        Assert.Equal(11f, Menu);

        At(Cloned - 0.1f);
        Assert.Equal(7, w.Bag.Count(stone));
        At(Cloned + 0.1f);
        // The reload happens although firstTimeSave is false, unlike at a normal start, where that
        // flag decides.
        Assert.Equal(saved, CollectionSaver.Serialize(w.Bag));

        At(Advert - 0.1f);
        Assert.True(savingAnim.ActiveSelf);
        Assert.Equal(0, w.Adverts);
        At(Advert + 0.1f);
        Assert.False(savingAnim.ActiveSelf);
        // Adverts are counted from log lines. With noAds the count stays 0, while the saving
        // overlay still goes away on time.
        Assert.Equal(adverts, w.Adverts);

        At(Menu - 0.1f);
        Assert.True(cloning.ActiveSelf);
        Assert.True(w.Menu.IsRespawning);
        At(Menu + 0.1f);
        Assert.False(cloning.ActiveSelf);
        Assert.False(w.Menu.IsRespawning);
        // Back in the menu the input stays off; only the next start gives it back, after the same
        // delay as the first.
        Assert.False(w.InputAllowed);
        Assert.Equal(adverts, w.Adverts);

        // Start again: the same character, no new one, no second attach.
        w.Menu.VtGameStart();
        Assert.Same(character, w.Character);
        Assert.Single(SceneObject.FindAllByName("SpaceGirl"));
        Assert.DoesNotContain(w.Hub, h => h.Name == HubEvents.OnCameraAttachCharacter);
        w.Run(MenuManager.ControlsInputDelay + 0.1f);
        Assert.True(w.InputAllowed);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(0, 3)]
    public void A_pending_death_compensation_is_paid_at_the_next_start_after_the_saved_bag_is_back(int revive, int stonesAfter)
    {
        using var w = new StartWorld();
        var stone = w.World.Item(ManagerWorld.Stone);
        w.Bag.Clear();
        w.Bag.Add(stone, 3);
        w.SaveCollections();
        // The bag is emptied after the save, so the 3 stones can only come from the reload. With
        // Revive at 1 the payment adds 2 and gives 5; paid before the reload, it would be
        // overwritten and leave 3.
        w.Bag.Clear();
        var page = new SceneObject("DeathPageCanvas").AddComponent<DeathPageController>();
        try
        {
            page.inventory = w.Bag;
            page.items = [stone];
            w.Run(0.1f);
            // Written only after the page has run two frames, so those frames cannot have paid
            // anything.
            Prefs.SetInt(GamePrefs.Revive, revive);

            w.Menu.VtGameStart();
            w.Run(MenuManager.InventoryLoadDelay + 0.3f);

            Assert.Equal(stonesAfter, w.Bag.Count(stone));
            // The flag must be used up by the payment, or the next start would pay again.
            Assert.Equal(0, Prefs.GetInt(GamePrefs.Revive));
        }
        finally
        {
            // Runs even when an assertion fails, and before the world is disposed, since the world
            // is declared outside the try.
            SceneObject.DestroyImmediate(page.GameObject);
        }
    }

    [Fact]
    public void The_respawn_sequence_takes_the_builder_out_of_build_mode_with_one_build_mode_off()
    {
        using var world = new BuildingWorld();
        var b = world.Builder;
        EventHub.Execute(HubEvents.OnBuildModeOn);
        b.ChangeMode(BuildMode.Placement, true);
        world.Hub.Clear();

        // Called directly and with no frames run, so only the immediate part of the sequence is
        // checked here.
        world.Menu.OnRespawn();

        Assert.Equal([HubEvents.OnBuildModeOff], world.Hub);
        Assert.Equal(BuildMode.None, b.CurrentMode);
        Assert.False(world.Menu.isBuildModeOn);
        // Filtering keeps the array order, so the expected names follow it: the six build controls
        // are hidden and the four drive and fire buttons shown.
        var shown = new[] { b.buildBtnL, b.destroyBtnL, b.buildBtnR, b.destroyBtnR, b.cancelBtn, b.BuildActiveIcon, b.driveBtnL, b.fireBtnL, b.driveBtnR, b.fireBtnR }
            .Where(o => o!.ActiveSelf).Select(o => o!.Name);
        Assert.Equal(["driveBtnL", "fireBtnL", "driveBtnR", "fireBtnR"], shown);
    }
}
