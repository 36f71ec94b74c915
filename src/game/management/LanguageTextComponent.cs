using Island.Engine;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>Shows the Chinese or English text of a text widget by the language in force.</summary>
public sealed class LanguageTextComponent : Component
{
    public UIText? mText;
    public string EnglishText = "";
    public string ChineseText = "";

    protected override void OnEnable() => ChangLanguage(LanguageManager.mLanguage);

    public void ChangLanguage(Language language)
    {
        if (!Exists(mText)) mText = GetComponent<UIText>();
        if (!Exists(mText)) return;
        mText.Text = LanguageManager.WithLineBreaks(language == Language.English ? EnglishText : ChineseText);
    }
}
