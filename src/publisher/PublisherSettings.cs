using Island.Engine;

namespace Island.Publisher;

/// <summary>A Chinese and English text; the game's language picks one.</summary>
public readonly record struct TextPair(string Zh, string En)
{
    public string Current => PublisherLanguage.English ? En : Zh;
    public override string ToString() => Current;
}

/// <summary>The language of the publisher's screens: Chinese unless game management switches it.</summary>
public static class PublisherLanguage
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public bool English;
    }

    private static State S => EngineServices.Current.Get<State>();

    public static bool English { get => S.English; set => S.English = value; }
}

/// <summary>
/// The developer switch: the bridge's and the surprise pack's keyboard aids (X, M or N with digits,
/// M with S or H, T) would collide with a desktop player's keys, so they only answer when it is on.
/// On with the environment variable ISLAND_DEV=1 or the stored int "DeveloperMode" = 1; off by default.
/// </summary>
public static class DeveloperSwitch
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public bool? Override;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string EnvironmentVariable = "ISLAND_DEV";
    public const string PreferenceKey = "DeveloperMode";

    private static bool? fromEnvironment;

    /// <summary>Forces the switch (tests); null follows the environment and the preference.</summary>
    public static bool? Override { get => S.Override; set => S.Override = value; }

    public static bool Enabled
    {
        get
        {
            if (Override is bool forced) return forced;
            fromEnvironment ??= Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";
            return fromEnvironment.Value || Prefs.GetInt(PreferenceKey) == 1;
        }
    }
}

/// <summary>Settings of the desktop edition that stand in for the publisher's host, read from the environment.</summary>
public static class PublisherSettings
{
    /// <summary>The channel JSON the desktop host answers (ISLAND_HOST_CHANNEL); the test channel by default.</summary>
    public static string ChannelJsonText =>
        Environment.GetEnvironmentVariable("ISLAND_HOST_CHANNEL") is { Length: > 0 } v ? v : DefaultChannelJson;

    public const string DefaultChannelJson =
        "{\"channelName\":\"test\",\"mail\":\"\",\"moreGames\":false,\"ysclBtn\":true,\"showMail\":false,\"showAdIcon\":false}";

    /// <summary>The company name the desktop host gives the bridge (ISLAND_HOST_COMPANY); none by default, as on the phone.</summary>
    public static string? CompanyName =>
        Environment.GetEnvironmentVariable("ISLAND_HOST_COMPANY") is { Length: > 0 } v ? v : null;

    /// <summary>Base address of the about screen's texts (ISLAND_ABOUT_URL); none by default, so the fallback line shows.</summary>
    public static string AboutBaseAddress => Environment.GetEnvironmentVariable("ISLAND_ABOUT_URL") ?? "";

    /// <summary>The advert network's privacy-policy page (ISLAND_AD_PRIVACY_URL); none by default.</summary>
    public static string AdPrivacyPolicyAddress => Environment.GetEnvironmentVariable("ISLAND_AD_PRIVACY_URL") ?? "";
}
