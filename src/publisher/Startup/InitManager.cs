using Island.Engine;

namespace Island.Publisher;

/// <summary>
/// The host-SDK start scene: shows the health notice, passes the consent answer to the host, reports its
/// progress events and goes straight on to "Intro". The SDK start path (<see cref="StartAndroidInit"/>,
/// <see cref="StartGame"/>) is kept for a host that completes it; none does in this edition.
/// </summary>
public sealed class InitManager : Component
{
    public const string NextScene = "Intro";

    public SceneObject? jiankang;
    public SceneObject? _loading;

    /// <summary>The health notice shown while the scene starts.</summary>
    public static readonly TextPair HealthNotice = new(
        "健康游戏忠告\n抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
        "Healthy gaming advice\nAvoid harmful games and pirated copies. Protect yourself and beware of scams.\n" +
        "Moderate play is good for the mind; addiction harms the body. Plan your time and enjoy a healthy life.");

    protected override void Awake()
    {
        if (Exists(jiankang)) jiankang.SetActive(true);
        Invoke(nameof(StartAndroidInit), 0.5f);
    }

    protected override void Start()
    {
        // Closing the consent screen without answering counts as a refusal.
        bool consent = Prefs.GetInt(GDPR.SdkResultKey) == 1;
        try { SdkBridge.Host?.SetConsent(consent); }
        catch (Exception e) { Log.Warning($"Consent not passed to the host: {e.Message}"); }
        MessageID.Report(MessageID.HealthPageNumber);
        MessageID.Report(MessageID.HealthPageTimes);
        Hide();
    }

    public void Hide()
    {
        GameEngine.Current.LoadScene(NextScene);
        if (Exists(jiankang)) jiankang.SetActive(false);
        if (Exists(_loading)) _loading.SetActive(false);
    }

    public void StartAndroidInit() => SdkBridge.Instance.InitAndroid(InitSucced);

    public void InitSucced()
    {
        if (SdkBridge.Instance.isInitSucced) Log.Info("Host SDK started");
        StartGame();
    }

    public void StartGame()
    {
        var bridge = SdkBridge.Instance;
        if (bridge.startProtection) return;
        bridge.isBoardAds = true;
        Log.Info("InitManager: game start");
        Invoke(nameof(Hide), 3f);
        bridge.startProtection = true;
        bridge.index = 0;
        bridge.lastInterval = GameTime.RealtimeSinceStartup;
        bridge.startTime = false;
        SdkBridge.RequestSDK(ADsID.GameStart, Array.Empty<object>());
    }

    public void Test() { }
    public void Func() { }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(StartAndroidInit): StartAndroidInit(); return true;
            case nameof(Hide): Hide(); return true;
            case nameof(InitSucced): InitSucced(); return true;
            case nameof(StartGame): StartGame(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
