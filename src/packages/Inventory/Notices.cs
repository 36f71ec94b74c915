using Island.Engine;
namespace Island.Packages.Inventory;

/// <summary>Keys of the notices the game shows from the package's language database.</summary>
public static class NoticeKeys
{
    public const string BadCarma = "BadCarma";
    public const string NightIsComing = "NightIsComing";
    public const string MobilePlatformPosition = "MobilePlatformPosition";
}

public readonly record struct Notice(string Key, string Chinese, string English)
{
    public string TextIn(int language) => language == PairText.Chinese ? Chinese : English;
}

/// <summary>The two-language notice texts by key.</summary>
public sealed class NoticeTable
{
    private readonly Dictionary<string, Notice> _notices = new(StringComparer.Ordinal);

    /// <summary>Adds a notice; a key given twice or a text missing in one language is refused with a log line.</summary>
    public NoticeTable Add(string key, string chinese, string english)
    {
        if (string.IsNullOrWhiteSpace(key) || string.IsNullOrWhiteSpace(chinese) || string.IsNullOrWhiteSpace(english))
            Log.Error($"Notice \"{key}\" is refused: it needs a key and a Chinese and an English text");
        else if (!_notices.TryAdd(key, new Notice(key, chinese, english)))
            Log.Error($"Notice \"{key}\" is listed twice; the first text is kept");
        return this;
    }

    public int Count => _notices.Count;
    public IEnumerable<Notice> All => _notices.Values;

    public bool TryGet(string key, out Notice notice) => _notices.TryGetValue(key ?? "", out notice);

    /// <summary>The text in a language, or the key itself (with a warning) when the notice is missing.</summary>
    public string Text(string key, int language)
    {
        if (TryGet(key, out var n)) return n.TextIn(language);
        Log.Warning($"Notice \"{key}\" is not in the notice table");
        return key ?? "";
    }
}
