namespace Island.Publisher;

/// <summary>Method names of the Android host's activity. The bridge sends no other names.</summary>
public static class AD
{
    public static readonly string Interstitial = "ADInterstitial";
    public static readonly string Video = "ADShowVideo";
    public static readonly string NativeNt = "ADShowNativeNt";
    public static readonly string Native = "ADShowNative";
    public static readonly string iconNative = "showIconNavtive";
    public static readonly string HideNative = "ADHideNative";
    public static readonly string Quit = "ADShowQuit";
    public static readonly string MoreExciting = "ADShowMoreExciting";
    public static readonly string Yscl = "YinSiZhengCe";
    public static readonly string Alert = "ADShowAlert";
    public static readonly string Toast = "ADShowTost";
    public static readonly string TestNative = "TestADShowNative";
    public static readonly string TestInterstitial = "TestADInterstitial";
    public static readonly string TestVideo = "TestADShowVideo";
    public static readonly string Ready = "onReady";
    public static readonly string ChannelInfo = "onChannelInfo";

    // Declared after the names, so they are set when it is built.
    private static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        Interstitial, Video, NativeNt, Native, iconNative, HideNative, Quit, MoreExciting, Yscl, Alert, Toast,
        TestNative, TestInterstitial, TestVideo, Ready, ChannelInfo,
    };

    /// <summary>Whether <paramref name="name"/> is one of the table's method names (exact spelling).</summary>
    public static bool IsHostMethod(string? name) => name != null && Allowed.Contains(name);

    /// <summary>The two names whose requests carry a rewarded-video callback.</summary>
    public static bool IsVideo(string? name) => name == Video || name == TestVideo;
}

/// <summary>Distribution channels the host may report.</summary>
public enum Channel
{
    Null = 0,
    vivo = 1,
    huawei = 2,
    huawei_o = 3,
    huawei_blank = 4,
    test = 5,
    xiaomi = 6,
    oppo = 7,
}

/// <summary>The channel information of one reply.</summary>
public sealed class ChannelObj
{
    public Channel initChannel { get; set; }
    public string mail { get; set; }
    public bool moreGames { get; set; }
    public bool ysclBtn { get; set; }
    public bool showMail { get; set; }
    public bool showAdIcon { get; set; }

    public ChannelObj(Channel initChannel, string mail, bool moreGames, bool ysclBtn, bool showMail, bool showAdIcon)
    {
        this.initChannel = initChannel;
        this.mail = mail ?? "";
        this.moreGames = moreGames;
        this.ysclBtn = ysclBtn;
        this.showMail = showMail;
        this.showAdIcon = showAdIcon;
    }
}

/// <summary>A placement id and its state (kept for the host protocol; the game does not use it).</summary>
public sealed class AdsState
{
    public string id = "";
    public string state = "";
}
