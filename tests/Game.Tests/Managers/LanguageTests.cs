/*
 * Checks how a two-language name is split, how scene texts get their line breaks, and how text and
 * picture components take up the language. The two theories call static helpers directly. The fact
 * builds scenes in a ManagerWorld and passes state through the static LanguageManager.mLanguage,
 * so its order matters: managers are set up, the scene is switched, and only then is the language
 * changed.
 */
using Island.Game.Management;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Game.Tests.Managers;

public class LanguageTests
{
    /// <summary>
    /// Chinese takes what stands before the first slash and English all that follows, so a leading
    /// slash leaves Chinese empty.
    /// </summary>
    [Theory]
    [InlineData("木材/WOOD", Language.Chinese, "木材")]
    [InlineData("木材/WOOD", Language.English, "WOOD")]
    [InlineData("Terraformer", Language.Chinese, "Terraformer")]
    [InlineData("Terraformer", Language.English, "Terraformer")]
    [InlineData("", Language.English, "")]
    [InlineData("/ONLY ENGLISH", Language.Chinese, "")]
    [InlineData("一/二/三", Language.English, "二/三")]
    public void Two_language_names_split_at_the_first_slash_and_a_name_without_one_stays_whole(string pair, Language language, string shown)
    {
        Assert.Equal(shown, LanguageManager.Split(pair, language));
    }

    [Theory]
    [InlineData("first*second", "first\nsecond")]
    [InlineData("first\\nsecond", "first\nsecond")]
    [InlineData("a*b\\nc", "a\nb\nc")]
    [InlineData("plain", "plain")]
    public void Scene_texts_break_lines_at_star_and_backslash_n(string text, string shown)
    {
        Assert.Equal(shown, LanguageManager.WithLineBreaks(text));
    }

    [Fact]
    public void The_language_in_force_is_chinese_and_every_component_follows_it_after_a_scene_load_even_inactive_ones()
    {
        using var w = new ManagerWorld(launch: false);
        w.Launch();
        LanguageTextComponent? hidden = null;
        UIText? hiddenText = null;
        UIImage? picture = null;
        var zhSprite = new Sprite("zh");
        var enSprite = new Sprite("en");
        w.GameEngine.RegisterScene("Next", _ =>
        {
            var o = new SceneObject("Hidden");
            hiddenText = o.AddComponent<UIText>();
            hidden = o.AddComponent<LanguageTextComponent>();
            hidden.ChineseText = "开始*游戏";
            hidden.EnglishText = "Start";
            o.SetActive(false);
            var p = new SceneObject("Picture");
            picture = p.AddComponent<UIImage>();
            var lang = p.AddComponent<LanguageImageComponent>();
            lang.ChineseSprite = zhSprite;
            lang.EnglishSprite = enSprite;
        });
        w.GameEngine.Build(() => new SceneObject("LanguageManager").AddComponent<LanguageManager>());
        // English is set first so that the check below shows the second manager's set-up putting
        // Chinese back, not a value that was there anyway.
        LanguageManager.mLanguage = Language.English;
        w.GameEngine.Build(() => new SceneObject("LanguageManager 2").AddComponent<LanguageManager>());
        Assert.Equal(Language.Chinese, LanguageManager.mLanguage); // set up again, it is Chinese again
        Assert.False(Island.Publisher.PublisherLanguage.English);

        w.GameEngine.SwitchScene("Next");
        // The object is still inactive here, so its text must come from a pass that also reaches
        // inactive components.
        Assert.Equal("开始\n游戏", hiddenText!.Text);
        Assert.Same(zhSprite, picture!.Sprite);
        Assert.Single(w.GameEngine.FindAllOfType<LanguageManager>(true));

        LanguageManager.mLanguage = Language.English;
        Assert.Equal(Island.Packages.Inventory.PairText.English, Island.Packages.Inventory.UI.InventoryLanguage.Current);
        // Setting mLanguage alone runs no pass; activating the object is what makes its text
        // follow, while the picture waits for ChangLanguge.
        hidden!.GameObject.SetActive(true);
        Assert.Equal("Start", hiddenText.Text);
        Assert.Equal("Start", LanguageManager.Choose("Start", "开始"));
        Assert.Same(zhSprite, picture.Sprite); // pictures change only on a language pass
        LanguageManager.ChangLanguge();
        Assert.Same(enSprite, picture.Sprite);
    }
}
