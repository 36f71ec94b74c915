using Island.Engine;
using Island.Engine.UI;

namespace Island.Publisher;

/// <summary>
/// The advert-personalisation consent. Yes and no store the answer ("result_gdpr" = 1 and
/// "result_gdpr_sdk" = 1 or 0) and switch to the matching answer panel; close goes on to "SdkInit"
/// (without an answer the question comes back at the next start).
/// </summary>
public sealed class GDPR : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public string PrivacyPolicyAddress = PublisherSettings.AdPrivacyPolicyAddress;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string ResultKey = "result_gdpr";
    public const string SdkResultKey = "result_gdpr_sdk";
    public const string NextScene = "SdkInit";

    /// <summary>The advert network the consent names (ours, fictional).</summary>
    public static readonly TextPair NetworkName = new("岛屿广告联盟", "Island Ad Network");

    public static readonly TextPair Title = new("个性化广告（" + "岛屿广告联盟" + "）", "Personalised adverts (Island Ad Network)");

    public static readonly TextPair ConsentText = new(
        "本应用通过岛屿广告联盟向您展示个性化广告。岛屿广告联盟及其合作伙伴可能会收集和处理您的个人数据，" +
        "例如设备标识符、位置数据以及其他人口统计和兴趣数据，以便为您提供更相关的广告。" +
        "选择同意后，您将看到他们认为与您更相关的广告。点击同意即表示您确认已年满16周岁。",
        "This app shows personalised adverts through the Island Ad Network. The network and its partners may " +
        "collect and process personal data such as device identifiers, location data and other demographic and " +
        "interest data to tailor adverts to you. If you consent, you will see adverts they consider more relevant " +
        "to you. By agreeing you confirm that you are over 16 years old.");

    public UIImage? mainPanel;
    public UIImage? yesPanel;
    public UIImage? noPanel;
    public UIText? mainText;
    public string mainString = ConsentText.Current;

    /// <summary>The advert network's privacy-policy page; a setting (none by default).</summary>
    public static string PrivacyPolicyAddress { get => S.PrivacyPolicyAddress; set => S.PrivacyPolicyAddress = value; }

    protected override void Start()
    {
        if (Exists(mainText)) mainText.Text = Title.Current + "\n" + mainString;
    }

    public void onYesClick() => Answer(1, yesPanel);
    public void onNoClick() => Answer(0, noPanel);

    private void Answer(int consent, UIImage? shown)
    {
        Prefs.SetInt(ResultKey, 1);
        Prefs.SetInt(SdkResultKey, consent);
        Prefs.Save();
        if (Exists(mainPanel)) mainPanel.GameObject.SetActive(false);
        if (Exists(shown)) shown.GameObject.SetActive(true);
    }

    /// <summary>Opens the advert network's privacy policy in the browser.</summary>
    public void onPLClick()
    {
        var url = PrivacyPolicyAddress;
        if (!TextDownload.IsAllowedAddress(url, out _))
        {
            Log.Info("GDPR: no privacy-policy address set");
            return;
        }
        try { SdkBridge.Host?.OpenUrl(url); }
        catch (Exception e) { Log.Warning($"GDPR: the browser could not open {url}: {e.Message}"); }
    }

    public void onCloseClick() => GameEngine.Current.LoadScene(NextScene);

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(onYesClick): onYesClick(); return true;
            case nameof(onNoClick): onNoClick(); return true;
            case nameof(onPLClick): onPLClick(); return true;
            case nameof(onCloseClick): onCloseClick(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
