using System.Collections;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Publisher;

/// <summary>The publisher companies: each value's name is the company's folder on the publisher's host.</summary>
public enum CompanyName
{
    hdhd = 1,
    xcyx = 2,
    ljsz = 3,
    yfwl = 4,
    qshy = 5,
    bcrj = 6,
    nfyx = 7,
    ysxx = 8,
    cgwl = 9,
    yhhd = 10,
    blsm = 11,
    jqwl = 12,
    slhd = 13,
}

/// <summary>Chooses the company from the name the host gives.</summary>
public static class CompanyLookup
{
    /// <summary>The companies' full names, in the order of their numbers 1 to 13.</summary>
    public static readonly string[] FullNames =
    {
        "海岛互动网络科技有限公司",
        "星辰游戏科技有限公司",
        "蓝鲸数字娱乐有限公司",
        "云帆网络技术有限公司",
        "青松互娱科技有限公司",
        "北辰软件开发有限公司",
        "南风游戏工作室有限公司",
        "远山信息技术有限公司",
        "晨光网络科技有限公司",
        "银河互动娱乐有限公司",
        "白鹭数码科技有限公司",
        "金桥网络有限公司",
        "石榴互动科技有限公司",
    };

    public const CompanyName Default = CompanyName.bcrj;

    /// <summary>The first company (1 to 13) whose full name occurs in <paramref name="companyName"/>; company 6 when none does.</summary>
    public static CompanyName GetName(string? companyName)
    {
        if (!string.IsNullOrEmpty(companyName))
        {
            for (int i = 0; i < FullNames.Length; i++)
                if (companyName.Contains(FullNames[i], StringComparison.Ordinal)) return (CompanyName)(i + 1);
        }
        return Default;
    }
}

/// <summary>
/// The about screen: the company the host names, the customer-service telephone row when the host
/// allows it, and the user agreement and privacy policy downloaded from the publisher's host. The
/// downloaded texts are shown as plain text; a failed download shows a short line, not the error.
/// </summary>
public sealed class AboutUI : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public string BaseAddress = PublisherSettings.AboutBaseAddress;
    }

    private static State S => EngineServices.Current.Get<State>();

    public CompanyName company;
    public UIText? companyName;
    public UIText? zc;
    public UIText? xy;
    public SceneObject? telPhone;
    public RectTransform? _xyRect, _zcRect;

    /// <summary>Where the texts are fetched from; a setting, since no built-in address works offline. Empty: nothing is fetched.</summary>
    public static string BaseAddress { get => S.BaseAddress; set => S.BaseAddress = value; }

    public static readonly TextPair CompanyLabel = new("公司名称：", "Company: ");
    public static readonly TextPair Unavailable = new("暂时无法加载，请稍后再试。", "This text could not be loaded. Please try again later.");

    public const string AgreementFile = "yhxy";
    public const string PrivacyFile = "yszc";

    protected override void Start()
    {
        var name = SdkBridge.Instance.companyName;
        if (name == null) return;
        company = CompanyLookup.GetName(name);
        Log.Info("AboutUI company: " + company);
        Load(BaseAddress, company.ToString());
    }

    protected override void OnEnable()
    {
        var name = SdkBridge.Instance.companyName;
        if (name != "" && Exists(companyName)) companyName.Text = CompanyLabel.Current + name;
        if (Exists(telPhone)) telPhone.SetActive(SdkBridge.QuerySDKState(ADsID.kefu, null)[0] == "1");
    }

    /// <summary>Starts the two downloads from <paramref name="baseAddress"/> + identifier + "/".</summary>
    public void Load(string baseAddress, string identifier)
    {
        StartRoutine(Download(baseAddress, identifier, AgreementFile, xy));
        StartRoutine(Download(baseAddress, identifier, PrivacyFile, zc));
    }

    private IEnumerator Download(string baseAddress, string identifier, string file, UIText? target)
    {
        if (string.IsNullOrWhiteSpace(baseAddress))
        {
            Log.Info($"About screen: no download address set; {file} not fetched");
            Show(target, Unavailable.Current);
            yield break;
        }
        var url = baseAddress + identifier + "/" + file + ".txt";
        Log.Info("info==" + url);
        var download = TextDownload.Start(url);
        yield return download;
        if (download.Success) Show(target, download.Text);
        else
        {
            Log.Warning($"About screen: {url} not loaded ({download.Error})");
            Show(target, Unavailable.Current);
        }
    }

    private static void Show(UIText? target, string text)
    {
        if (!Exists(target)) return;
        target.RichText = false;
        target.MarkupLineBreaks = false;
        target.Text = text;
    }

    /// <summary>Fits the two panels to their texts' heights (plus 20) after the frame's layout.</summary>
    public IEnumerator ChangeSize()
    {
        yield return WaitEndOfFrame.Instance;
        if (Exists(_xyRect) && Exists(xy)) _xyRect.SetSizeWithCurrentAnchors(RectAxis.Vertical, xy.PreferredHeight + 20f);
        if (Exists(_zcRect) && Exists(zc)) _zcRect.SetSizeWithCurrentAnchors(RectAxis.Vertical, zc.PreferredHeight + 20f);
    }
}
