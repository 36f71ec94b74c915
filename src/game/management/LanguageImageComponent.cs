using Island.Engine;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>Shows the Chinese or English picture of an image widget; it changes only on a language pass, not when enabled.</summary>
public sealed class LanguageImageComponent : Component
{
    public UIImage? mImage;
    public Sprite? ChineseSprite;
    public Sprite? EnglishSprite;

    public void ChangLanguage(Language language)
    {
        if (!Exists(mImage)) mImage = GetComponent<UIImage>();
        if (!Exists(mImage)) return;
        mImage.Sprite = language == Language.English ? EnglishSprite : ChineseSprite;
    }
}
