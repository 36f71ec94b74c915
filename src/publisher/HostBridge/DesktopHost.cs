using Island.Engine;

namespace Island.Publisher;

/// <summary>
/// Our stand-in for the publisher's Android host on the desktop and in tests. It records every call,
/// answers a rewarded-video request after <see cref="VideoReplyDelay"/> real seconds (success unless told
/// otherwise), a channel request with <see cref="ChannelReply"/>, and native adverts, interstitials and
/// pages with nothing. Replies go through <see cref="HostMessages"/> to the named receiver objects, as the
/// phone's host would send them. No advert is ever shown.
/// </summary>
public sealed class DesktopHost : IAndroidHost, ISdkHost
{
    public readonly record struct HostCall(string Method, string Argument);

    private readonly record struct Reply(double Due, string Target, string Method, string Argument);

    private readonly List<Reply> _replies = new();
    private readonly GameEngine _engine;

    public DesktopHost(GameEngine engine)
    {
        _engine = engine;
        engine.FrameStarting += Pump;
        HostMessages.Attach(engine);
    }

    /// <summary>A host for <paramref name="engine"/>, installed behind both bridges.</summary>
    public static DesktopHost Install(GameEngine engine)
    {
        var host = new DesktopHost(engine);
        AdvertisingSystem.Host = host;
        SdkBridge.Host = host;
        return host;
    }

    /// <summary>The scene object the replies address.</summary>
    public string ReceiverName { get; set; } = "AdAndroidMessage";
    /// <summary>The SDK bridge's scene object (company name).</summary>
    public string BridgeName { get; set; } = "SdkBridge";

    // ---- behaviour switches (tests) ----
    /// <summary>Real seconds before a video request is answered.</summary>
    public double VideoReplyDelay { get; set; } = 0.5;
    /// <summary>Answer videos with success (callMsg) or failure (callFail).</summary>
    public bool VideoSucceeds { get; set; } = true;
    /// <summary>Never answer videos.</summary>
    public bool SilentVideos { get; set; }
    /// <summary>Real seconds before a channel request is answered.</summary>
    public double ChannelReplyDelay { get; set; }
    /// <summary>The channel reply's text; may be set to malformed JSON.</summary>
    public string ChannelReply { get; set; } = PublisherSettings.ChannelJsonText;
    /// <summary>Every activity call throws, as a host without the method would.</summary>
    public bool FailCalls { get; set; }
    /// <summary>There is no current activity.</summary>
    public bool NoActivity { get; set; }
    /// <summary>The company name sent to the bridge when the receiver reports ready; none when null.</summary>
    public string? CompanyName { get; set; } = PublisherSettings.CompanyName;
    /// <summary>The state answered to placement queries; null answers nothing (read as off).</summary>
    public string? StateAnswer { get; set; }

    // ---- what was asked ----
    public List<HostCall> Calls { get; } = new();
    public List<HostCall> SdkRequests { get; } = new();
    public List<string> ProgressReports { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    /// <summary>The last consent passed at SDK start, or null before any.</summary>
    public bool? Consent { get; private set; }

    public int PendingReplies => _replies.Count;

    private double Now => _engine.Time.RealtimeSinceStartup;

    public IHostActivity? CurrentActivity() => NoActivity ? null : new Activity(this);

    private sealed class Activity(DesktopHost host) : IHostActivity
    {
        public void Call(string method, string argument) => host.Receive(method, argument);
        public void Dispose() { }
    }

    private void Receive(string method, string argument)
    {
        Calls.Add(new HostCall(method, argument));
        Log.Info($"Desktop host: {method}({argument})");
        if (FailCalls) throw new InvalidOperationException($"the host has no method {method}");
        if (AD.IsVideo(method))
        {
            if (!SilentVideos)
                Schedule(VideoReplyDelay, ReceiverName, VideoSucceeds ? "callMsg" : "callFail", argument);
        }
        else if (method == AD.ChannelInfo)
        {
            Schedule(ChannelReplyDelay, ReceiverName, "callChannel", ChannelReply);
        }
        else if (method == AD.Ready)
        {
            if (CompanyName != null) Schedule(0, BridgeName, "GetCompanyName", CompanyName);
        }
        else if (method == AD.MoreExciting || method == AD.Yscl)
        {
            Log.Info($"Desktop host: the page '{method}' is not available on the desktop");
        }
    }

    private void Schedule(double delay, string target, string method, string argument) =>
        _replies.Add(new Reply(Now + Math.Max(0, delay), target, method, argument));

    /// <summary>Posts the replies that are due; runs at the start of each frame.</summary>
    public void Pump()
    {
        if (_replies.Count == 0) return;
        double now = Now;
        for (int i = 0; i < _replies.Count; i++)
        {
            var r = _replies[i];
            if (r.Due > now + 1e-9) continue;
            _replies.RemoveAt(i--);
            HostMessages.Post(r.Target, r.Method, r.Argument);
        }
        HostMessages.Deliver();
    }

    /// <summary>Sends a reply now, as the host would (tests: late, unrelated or malformed replies).</summary>
    public void SendToReceiver(string method, string argument) => HostMessages.Post(ReceiverName, method, argument);

    // ---- the SDK side ----
    public void Request(string placementId, string arguments) => SdkRequests.Add(new HostCall(placementId, arguments));
    public string? QueryState(string placementId) => StateAnswer;
    public void ReportProgress(string eventName) => ProgressReports.Add(eventName);
    public void SetConsent(bool personalisedAdverts) => Consent = personalisedAdverts;

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info($"Desktop host: open {url} in a browser (not available in this build)");
    }

    /// <summary>Stops answering (the engine it served has ended).</summary>
    public void Detach() => _engine.FrameStarting -= Pump;
}
