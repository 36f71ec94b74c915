using System.Text.Json;
using Island.Engine;

namespace Island.Publisher;

/// <summary>
/// The host's reply receiver, kept across scene loads; the host addresses its scene object by name.
/// A rewarded-video reply pays the pending request once: any non-empty success reply pays it, and a
/// reply with nothing pending pays nothing. A new video request answers a still-pending one with false. A channel reply is read whole before any field changes.
/// </summary>
public sealed class AdAndroidMessage : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public AdAndroidMessage? instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref AdAndroidMessage? instance => ref S.instance;

    /// <summary>The one receiver, or null.</summary>
    public static AdAndroidMessage? Instance
    {
        get => Exists(instance) ? instance : null;
        private set => instance = value;
    }

    /// <summary>The pending rewarded-video callback.</summary>
    public Action<bool>? Action { get; private set; }
    /// <summary>The parameter of the video request <see cref="Action"/> answers.</summary>
    public string PendingVideoParameter { get; private set; } = "";
    /// <summary>The pending channel-information callback.</summary>
    public Action<ChannelObj>? ActionCh { get; set; }

    public Channel initChannel;
    public string mail = "";
    public bool moreGames;
    public bool ysclBtn;
    public bool showMail;
    public bool showAdIcon;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Log.Info($"AdAndroidMessage on '{GameObject.Name}': a receiver exists already; this one destroys itself");
            SceneObject.Destroy(GameObject);
            return;
        }
        Log.Info("AdAndroidMessage: instance taken");
        Instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(GameObject);
        if (GameEngine.HasCurrent) HostMessages.Attach(GameEngine.Current);
        initChannel = Channel.Null;
        moreGames = ysclBtn = showMail = showAdIcon = false;
        mail = "";
        AdvertisingSystem.Control(AD.Ready);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void ForgetInstance() => instance = null;

    /// <summary>A video request is about to be sent: a pending one is answered false, then this one waits.</summary>
    internal void BeginVideoRequest(string parameter, Action<bool>? callback)
    {
        var previous = Action;
        Action = callback;
        PendingVideoParameter = parameter ?? "";
        if (previous != null)
        {
            Log.Info("A new video request replaces one still waiting: the earlier one is answered false");
            AdvertisingSystem.Answer(previous, false);
        }
    }

    /// <summary>The request just sent did not reach the host: its callback hears false now.</summary>
    internal void FailPendingVideo()
    {
        var cb = Action;
        Action = null;
        PendingVideoParameter = "";
        if (cb != null) AdvertisingSystem.Answer(cb, false);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case "callMsg": callMsg(arg.String ?? ""); return true;
            case "callFail": callFail(arg.String ?? ""); return true;
            case "callChannel": callChannel(arg.String ?? ""); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    /// <summary>The host's success reply.</summary>
    public void callMsg(string info)
    {
        if (Action == null)
        {
            Log.Info($"callMsg '{info}': no video request is waiting; ignored");
            return;
        }
        Log.Info("callMsg: " + info);
        if (string.IsNullOrEmpty(info)) return;
        var cb = Action;
        Action = null;
        PendingVideoParameter = "";
        AdvertisingSystem.Answer(cb, true);
    }

    /// <summary>The host's failure reply: the waiting video request, if any, hears false.</summary>
    public void callFail(string info)
    {
        Log.Info("err：" + info);
        FailPendingVideo();
    }

    /// <summary>The host's channel information; a reply that cannot be read changes nothing.</summary>
    public void callChannel(string info)
    {
        if (!string.IsNullOrEmpty(info))
        {
            Log.Info("callChannel: " + info);
            if (ChannelJson.TryParse(info, out var parsed, out var error))
            {
                initChannel = parsed.initChannel;
                mail = parsed.mail;
                moreGames = parsed.moreGames;
                ysclBtn = parsed.ysclBtn;
                showMail = parsed.showMail;
                showAdIcon = parsed.showAdIcon;
            }
            else
            {
                Log.Warning("Channel reply not usable (" + error + "); the current settings stay");
            }
        }
        else
        {
            Log.Info("callChannel: empty reply, the default settings are used");
        }
        var cb = ActionCh;
        if (cb == null) return;
        ActionCh = null;
        try { cb(Current); }
        catch (Exception e) { Log.Error($"Channel callback failed: {e}"); }
    }

    /// <summary>The current channel settings as a record.</summary>
    public ChannelObj Current => new(initChannel, mail, moreGames, ysclBtn, showMail, showAdIcon);
}

/// <summary>Reads the host's channel JSON: an object with all six keys of the right types.</summary>
public static class ChannelJson
{
    /// <summary>Parses into a new record; false with a reason for anything else (nothing partial is returned).</summary>
    public static bool TryParse(string text, out ChannelObj result, out string error)
    {
        result = new ChannelObj(Channel.Null, "", false, false, false, false);
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            if (!TryString(root, "channelName", out var channelName, ref error)) return false;
            if (!TryChannel(channelName, out var channel)) { error = $"unknown channel '{channelName}'"; return false; }
            if (!TryString(root, "mail", out var mail, ref error)) return false;
            if (!TryBool(root, "moreGames", out var moreGames, ref error)) return false;
            if (!TryBool(root, "ysclBtn", out var ysclBtn, ref error)) return false;
            if (!TryBool(root, "showMail", out var showMail, ref error)) return false;
            if (!TryBool(root, "showAdIcon", out var showAdIcon, ref error)) return false;
            result = new ChannelObj(channel, mail, moreGames, ysclBtn, showMail, showAdIcon);
            return true;
        }
        catch (JsonException e)
        {
            error = "malformed JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>A channel by its exact enumeration name only: "42" or "5" are not channels.</summary>
    public static bool TryChannel(string name, out Channel channel)
    {
        foreach (var value in Enum.GetValues<Channel>())
        {
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal))
            {
                channel = value;
                return true;
            }
        }
        channel = Channel.Null;
        return false;
    }

    private static bool TryString(JsonElement root, string key, out string value, ref string error)
    {
        value = "";
        if (!root.TryGetProperty(key, out var e)) { error = $"'{key}' missing"; return false; }
        if (e.ValueKind != JsonValueKind.String) { error = $"'{key}' is not a text"; return false; }
        value = e.GetString() ?? "";
        return true;
    }

    private static bool TryBool(JsonElement root, string key, out bool value, ref string error)
    {
        value = false;
        if (!root.TryGetProperty(key, out var e)) { error = $"'{key}' missing"; return false; }
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { error = $"'{key}' is not true or false"; return false; }
        value = e.GetBoolean();
        return true;
    }
}
