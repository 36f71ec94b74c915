using Island.Engine;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>
/// Shows the Chinese or English text of a text placed in the world by the language in force. The engine's
/// texts in the world are text widgets on a world-space canvas, so this finds the text widget on its object.
/// </summary>
public sealed class LanguageTextMeshComponent : Component
{
    public UIText? mText;
    public string ChineseText = "";
    public string EnglishText = "";

    protected override void OnEnable() => ChangLanguage(LanguageManager.mLanguage);

    public void ChangLanguage(Language language)
    {
        if (!Exists(mText)) mText = GetComponent<UIText>();
        if (!Exists(mText)) return;
        mText.Text = LanguageManager.WithLineBreaks(language == Language.English ? EnglishText : ChineseText);
    }
}
