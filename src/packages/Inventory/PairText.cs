namespace Island.Packages.Inventory;

/// <summary>
/// Texts that carry both languages in one string: the Chinese part, "/", the English part.
/// Language values follow the game's <c>Language</c>: 0 Chinese, 1 English.
/// </summary>
public static class PairText
{
    public const int Chinese = 0;
    public const int English = 1;
    public const char Separator = '/';

    /// <summary>
    /// The half for a language: the part before the first "/" in Chinese, the part after it otherwise.
    /// A text without "/" is returned whole.
    /// </summary>
    public static string Pick(string? text, int language)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int cut = text.IndexOf(Separator);
        if (cut < 0) return text;
        return language == Chinese ? text[..cut] : text[(cut + 1)..];
    }

    /// <summary>
    /// Checks that a text is a well-formed pair: exactly one "/", both halves non-empty and without
    /// surrounding blanks (names are compared exactly, so a stray blank breaks every lookup).
    /// Returns null when the text is fine, else what is wrong with it.
    /// </summary>
    public static string? Problem(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "the text is empty";
        int cut = text.IndexOf(Separator);
        if (cut < 0) return "it is not a \"Chinese/English\" pair (no \"/\")";
        if (text.IndexOf(Separator, cut + 1) >= 0) return "it holds more than one \"/\"";
        var zh = text.AsSpan(0, cut);
        var en = text.AsSpan(cut + 1);
        if (zh.IsWhiteSpace()) return "its Chinese half (before \"/\") is empty";
        if (en.IsWhiteSpace()) return "its English half (after \"/\") is empty";
        if (zh.Trim().Length != zh.Length) return "its Chinese half has leading or trailing blanks";
        if (en.Trim().Length != en.Length) return "its English half has leading or trailing blanks";
        return null;
    }
}
