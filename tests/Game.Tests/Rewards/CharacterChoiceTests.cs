/*
 * Exercises the character menu: browsing with the arrows, dressing the characters in suits, and
 * what is kept when the menu closes or the game starts again. The tests separate what is previewed
 * (toggleCount, store_player, the material textures) from what is kept (defaultCharacter,
 * defaultSuit and the preferences). Suit purchases go through StoreManager and the host's video,
 * so Replies must run before their result can be checked.
 */
using Island.Engine;
using Island.Engine.Rendering;
using Island.Game.Management;

namespace Island.Game.Tests.Rewards;

public class CharacterChoiceTests
{
    /// <summary>Presses of the arrows from the boy (positive right, negative left) without and with premium.</summary>
    [Theory]
    [InlineData(false, 1, 1, 100, true)]   // the big guy is premium: shown, locked, the boy is kept
    [InlineData(true, 1, 1, 101, false)]   // with premium he is kept
    [InlineData(false, 3, 3, 200, false)]  // the girl is free
    [InlineData(false, -1, 5, 100, true)]  // left from the first wraps to the last (premium)
    [InlineData(false, 6, 0, 100, false)]  // right from the last wraps to the first
    [InlineData(false, 4, 4, 200, true)]   // past the girl to the blonde: the girl stays kept
    public void Browsing_previews_every_character_and_keeps_only_the_ones_the_player_may_have(bool premium, int presses, int index, int kept, bool locked)
    {
        using var r = new RewardsWorld();
        var menu = r.Menu;
        // Premium is set before the menu opens and before the first press. Without it, four
        // presses pass the girl at index 3, who is kept as 200, and stop at the locked index 4, so
        // 200 stays.
        menu.noAds = premium;
        menu.OpenCharacterMenu();
        for (int i = 0; i < Math.Abs(presses); i++)
            if (presses > 0) menu.ToggleCharactersRight(); else menu.ToggleCharactersLeft();

        Assert.Equal(index, menu.toggleCount);
        Assert.Equal(menu.characterLooks[index]!.StoreTemplate!.Name, menu.store_player!.Name);
        // Both codes are turned into list positions first, so the check is about which character
        // is kept.
        Assert.Equal(MenuManager.IndexOfCode(kept), MenuManager.IndexOfCode(menu.defaultCharacter));
        // The boy is the choice a fresh world starts with, so rows that end on him say nothing
        // about whether the preference was written. The stored code is compared only for the
        // others.
        if (kept != MenuManager.BoyCode) Assert.Equal(kept, Prefs.GetInt(GamePrefs.DefaultCharacter));
        Assert.Equal(locked, menu.lockCharactersUiObject!.ActiveSelf);

        // Closing brings back the kept character: its preview and the template a start creates.
        menu.CloseCharacterMenu();
        int keptIndex = MenuManager.IndexOfCode(kept);
        Assert.Same(menu.characterLooks[keptIndex]!.Template, menu.current_player);
        Assert.Equal(menu.characterLooks[keptIndex]!.StoreTemplate!.Name, menu.store_player!.Name);
        Assert.False(menu.lockCharactersUiObject.ActiveSelf);
    }

    [Fact]
    public void A_stored_code_that_matches_no_character_plays_the_boy_with_one_log_line()
    {
        using var r = new RewardsWorld();
        var menu = r.Menu;
        Prefs.SetInt(GamePrefs.DefaultCharacter, 555);
        // Lines already logged are subtracted, so only those written by LoadDefault count.
        int before = r.World.LogLines.Count(l => l.Text.Contains("555"));
        menu.LoadDefault();
        Assert.Equal(1, r.World.LogLines.Count(l => l.Text.Contains("555")) - before);
        Assert.Same(menu.characterLooks[0]!.Template, menu.current_player);
        Assert.Equal(MenuManager.BoyCode, menu.defaultCharacter);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(7, 7)]
    public void A_suit_number_dresses_all_six_characters_in_their_own_texture(int suit, int texture)
    {
        using var r = new RewardsWorld();
        Assert.True(r.Menu.ApplySuit(suit));
        // Textures are stored from index 0 while suits count from 1: suit 7 is at index 6. Suit 0
        // shows the same texture as suit 1, at index 0.
        for (int i = 0; i < 6; i++)
            Assert.Equal(r.Menu.characterLooks[i]!.SuitTextures[texture - 1], r.Materials[i].GetTexture(Material.MainTextureName));
    }

    [Fact]
    public void Other_suit_numbers_change_nothing()
    {
        using var r = new RewardsWorld();
        // A valid suit goes on first, so that a refused number which still changed the material
        // would show up as something other than texture 05.
        r.Menu.ApplySuit(5);
        Assert.False(r.Menu.ApplySuit(8));
        Assert.False(r.Menu.ApplySuit(-1));
        Assert.Equal("SpaceGirlSpaceSuit_05", r.Materials[3].MainTexture!.Name);
    }

    [Fact]
    public void An_unowned_suit_is_shown_but_not_kept_until_its_video_makes_it_owned_for_good()
    {
        using var r = new RewardsWorld();
        var menu = r.Menu;
        menu.OpenCharacterMenu();
        menu.SelectSpaceSuite(4);
        Assert.Equal("SpaceBoySpaceSuit_04", r.Materials[0].MainTexture!.Name);
        Assert.True(menu.BuySuit_04!.IsVisible);
        Assert.Equal(0, menu.defaultSuit);

        // Closing the menu restores the kept suit.
        menu.CloseCharacterMenu();
        // The kept suit is still 0, which dresses the boy in texture 01.
        Assert.Equal("SpaceBoySpaceSuit_01", r.Materials[0].MainTexture!.Name);
        Assert.False(menu.BuySuit_04.IsVisible);

        menu.OpenCharacterMenu();
        menu.SelectSpaceSuite(4);
        // This only asks for the video; ownership and the kept suit change when the reply arrives
        // in Replies.
        r.Store.BuySuitStore(4);
        r.Replies();
        Assert.Equal(4, menu.defaultSuit);
        Assert.False(menu.BuySuit_04.IsVisible);
        // A second store opened on the same path reads what is in the file, not what the running
        // game holds in memory.
        Assert.True(new PreferenceStore(r.World.PrefsPath).GetBool("ownSpaceSuite4"));

        // On disk at once: a new process knows the suit is owned and kept.
        r.Relaunch();
        Assert.True(Prefs.GetBool("ownSpaceSuite4"));
        Assert.Equal(4, r.Menu.defaultSuit);
        Assert.Equal("SpaceGirlSpaceSuit_04", r.Materials[3].MainTexture!.Name);
        // Moving to suit 1 and back shows that an owned suit is kept on selection alone, with no
        // video and no buy button.
        r.Menu.SelectSpaceSuite_01();
        r.Menu.SelectSpaceSuite(4);
        Assert.Equal(4, r.Menu.defaultSuit);
        Assert.False(r.Menu.BuySuit_04!.IsVisible);
    }

    [Fact]
    public void A_refused_suit_video_stores_nothing()
    {
        using var r = new RewardsWorld();
        // Set before the purchase, so the reply that arrives is a refusal: neither ownership nor
        // the kept suit may change.
        r.Host.VideoSucceeds = false;
        r.Menu.SelectSpaceSuite(6);
        r.Store.BuySuitStore(6);
        r.Replies();
        Assert.False(Prefs.GetBool("ownSpaceSuite6"));
        Assert.Equal(0, r.Menu.defaultSuit);
    }

    [Fact]
    public void Opening_the_menu_takes_the_attached_character_away_so_the_next_start_creates_the_kept_one()
    {
        using var r = new RewardsWorld();
        var menu = r.Menu;
        var character = SceneObject.Instantiate(menu.characterLooks[0]!.Template!);
        // Stands in for a started game, giving the menu a live character to remove.
        menu.AttachCharacter(character);
        int unsubscribed = 0;
        Island.Engine.Events.EventHub.Register(HubEvents.UnsubscribeCharacter, () => unsubscribed++);

        menu.OpenCharacterMenu();
        Assert.Null(menu.mm_Character);
        Assert.Equal(1, unsubscribed);
        // The reference is cleared and the event raised during the call itself, but the object's
        // end is checked only after time has moved on.
        r.World.Advance(0.1f);
        Assert.False(EngineObject.Exists(character));
    }
}
