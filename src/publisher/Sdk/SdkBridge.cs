using Island.Engine;

namespace Island.Publisher;

/// <summary>
/// The bridge to the publisher's host SDK by numeric placement ids, kept across scene loads. In this
/// edition requests and progress reports end here (a host behind <see cref="Host"/> may record them),
/// state queries answer "0" unless that host answers, and rewarded videos pay at once. Its frame step
/// also drives the <see cref="TimerScheduler"/>.
/// </summary>
public sealed partial class SdkBridge : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public float timer;
        public bool timeDone;
        public int NightTimes;
        public int DayTimes;
        public Dictionary<string, GetStateFunc> listEvent = new(StringComparer.Ordinal);
        public ISdkHost? Host;
        public SdkBridge? instance;
        public SdkBridge? Detached;
    }

    private static State S => EngineServices.Current.Get<State>();

    // ---- shared state ----
    public static float timer { get => S.timer; set => S.timer = value; }
    public static bool timeDone { get => S.timeDone; set => S.timeDone = value; }
    public static int NightTimes { get => S.NightTimes; set => S.NightTimes = value; }
    public static int DayTimes { get => S.DayTimes; set => S.DayTimes = value; }
    public static Dictionary<string, GetStateFunc> listEvent { get => S.listEvent; set => S.listEvent = value; }

    /// <summary>The host SDK; null in this edition's phone build, a <see cref="DesktopHost"/> on the desktop.</summary>
    public static ISdkHost? Host { get => S.Host; set => S.Host = value; }

    private static ref SdkBridge? instance => ref S.instance;

    /// <summary>
    /// The one bridge. When no scene has made one yet (a game scene run on its own, a test), one is made
    /// on first use so callers never meet an empty bridge.
    /// </summary>
    public static SdkBridge Instance
    {
        get
        {
            if (Exists(instance)) return instance;
            instance = null;
            if (!GameEngine.HasCurrent || GameEngine.Current.IsQuitting || GameEngine.Current.HasQuit)
                return Detached ??= new SdkBridge();
            var o = new SceneObject("SdkBridge");
            var made = o.AddComponent<SdkBridge>();
            instance = made;
            return made;
        }
    }

    /// <summary>Whether a live bridge exists (without making one).</summary>
    public static bool HasInstance => Exists(instance);

    // Answers calls made while no engine runs (shutdown); never on a scene object.
    private static ref SdkBridge? Detached => ref S.Detached;

    // ---- instance state ----
    public int mapId, levelId;
    public bool isADsOpen = true;
    public float hitNumber;
    public int currentSceneIndex;
    public bool loadingDoing;
    public bool isOnceAdsEight = true;
    public string? stageId, selectingDifficulty;
    public bool isPaush;
    public int num;
    public bool isStartTime;
    public int eightNumber;
    public bool isStartTimeEight;
    public Thread? threadEight;
    public float lastInterval;
    public float updateInterval;
    public Action? _closeUI;
    public bool isOffOrOn, isInitSucced;
    public bool startProtection;
    public Action? InitAndroidAction;
    public Action? KaiPingAction;
    public bool isLoading;
    public int soundState = -1, musicState = -1;
    /// <summary>The company name the host gave; null until it does.</summary>
    public string? companyName;

    protected override void Awake()
    {
        if (instance == null || ReferenceEquals(instance, this) || !Exists(instance))
        {
            instance = this;
            if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(GameObject);
            if (GameEngine.HasCurrent) HostMessages.Attach(GameEngine.Current);
        }
        else
        {
            SceneObject.Destroy(GameObject);
        }
        NightTimes = Prefs.GetInt(PlayerPrefsIDS.NightTimes);
        DayTimes = Prefs.GetInt(PlayerPrefsIDS.DayTimes);
        Prefs.SetInt(PlayerPrefsIDS.CheckFirstInGame, 1);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Names the bridge's object as the host addresses it.</summary>
    public void Init() => GameObject.Name = "SdkBridge";

    // ---- requests, queries, reports ----

    /// <summary>Requests placement <paramref name="funcName"/>; the arguments travel as their texts, each followed by ",".</summary>
    public static void RequestSDK(string funcName, object?[]? obj)
    {
        if (funcName == ADsID.Loading && HasInstance) instance!.loadingDoing = true;
        if (obj == null) return;
        if (!TryJoin(obj, out var text, out var error))
        {
            Log.Info("not find func" + error);
            return;
        }
        Host?.Request(funcName, text);
    }

    /// <summary>The placement's state in element 0 (never empty): "0", off, unless the host answers.</summary>
    public static string[] QuerySDKState(string funcName, object?[]? obj)
    {
        string? answer = null;
        try { answer = Host?.QueryState(funcName); }
        catch (Exception e) { Log.Warning($"State query {funcName} failed: {e.Message}"); }
        if (answer == null)
        {
            Log.Info("not find func");
            answer = "0";
        }
        return answer.Split(',');
    }

    /// <summary>Reports a game-progress event; the four further texts are not used.</summary>
    public static void ReportGameProgress(string funcName, string str1 = "", string str2 = "", string str3 = "", string str4 = "")
    {
        if (string.IsNullOrEmpty(funcName)) return;
        try { Host?.ReportProgress(funcName); }
        catch (Exception e) { Log.Warning($"Progress report {funcName} failed: {e.Message}"); }
    }

    public static void ReportGameProgressPair(string key, string value) { }

    public static void ReportFireBaseEvent(string id, string parameter, object?[]? obj)
    {
        if (!TryJoin(obj ?? Array.Empty<object>(), out var text, out var error))
        {
            Log.Info("not find func" + error);
            return;
        }
        Log.Info(id + ":" + text);
    }

    /// <summary>Waits for the asynchronous state of placement <paramref name="_id"/>; a newer wait for the same id replaces it.</summary>
    public static void SendQueryStateID(string _id, GetStateFunc _callBackEvent)
    {
        if (_id == null) return;
        listEvent[_id] = _callBackEvent;
        Log.Error($"State query {_id} is not passed to the host in this edition");
    }

    public static void test() => Log.Info("SdkBridge test");

    private static bool TryJoin(object?[] args, out string text, out string error)
    {
        text = "";
        error = "";
        try
        {
            var sb = new System.Text.StringBuilder();
            foreach (var a in args)
            {
                if (a == null) { error = ": an argument is missing"; return false; }
                sb.Append(a.ToString()).Append(',');
            }
            text = sb.ToString();
            return true;
        }
        catch (Exception e)
        {
            error = e.ToString();
            return false;
        }
    }

    public void RequestSDKAction(Action closeUI, string funcName)
    {
        _closeUI = closeUI;
        RequestSDK(funcName, new object[] { funcName });
    }

    /// <summary>Starts the host SDK; <paramref name="_InitAndroid"/> is kept for when it has started.</summary>
    public void InitAndroid(Action _InitAndroid)
    {
        RequestSDK(ADsID.initAndroid, Array.Empty<object>());
        InitAndroidAction = _InitAndroid;
    }

    // ---- messages from the host ----

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(OnSDKMessage): OnSDKMessage(arg.String); return true;
            case nameof(GetCompanyName): GetCompanyName(arg.String ?? ""); return true;
            case nameof(ThreadGetState): ThreadGetState(arg.String ?? ""); return true;
            case nameof(LoadSuccessed): LoadSuccessed(); return true;
            case nameof(DelayToOpenADs): DelayToOpenADs(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    /// <summary>The host's notice of a placement id and a state joined by "|"; logged only.</summary>
    public void OnSDKMessage(string? s)
    {
        Log.Info("OnSDKMessage: " + s);
        if (string.IsNullOrEmpty(s)) return;
        int bar = s.IndexOf('|');
        Log.Info("OnSDKMessage id: " + (bar >= 0 ? s[..bar] : s));
    }

    public void GetCompanyName(string _companyName) => companyName = _companyName;

    public Data? dataMessage;

    /// <summary>An asynchronous state answer: handed to the wait registered for its id, which then ends.</summary>
    public void ThreadGetState(string message)
    {
        if (!DataJson.TryParse(message, out var data, out var error))
        {
            Log.Error("State answer not readable (" + error + "): " + message);
            return;
        }
        dataMessage = data;
        if (!listEvent.TryGetValue(data.id, out var callback))
        {
            Log.Error($"State answer for {data.id} without a waiting query");
            return;
        }
        // Removed before the call, so a callback that waits again for the same id keeps its new wait.
        listEvent.Remove(data.id);
        try { callback(data); }
        catch (Exception e) { Log.Error($"State answer {data.id} failed: {e}"); }
    }

    // ---- per frame ----

    private static readonly string[] MKeys = { "50|0", "51|0", "52|0", "53|0", "54|0", "55|0", "56|0", "57|0", "58|0", "59|0" };
    private static readonly string[] NKeys = { "60|0", "61|0", "62|0", "63|0", "64|0" };

    protected override void Update()
    {
        if (timer > 0f)
        {
            timer -= GameTime.UnscaledDeltaTime;
            if (timer <= 0f) timeDone = true;
        }
        bool dev = DeveloperSwitch.Enabled;
        if (dev && Input.GetKeyDown(Key.X)) OnSDKMessage("802|0");
        if (HasInstance && instance!.index == 0 && Prefs.GetInt(PlayerPrefsIDS.CheckFirstInGame) != 0) TimeManager();
        if (dev && Input.GetKey(Key.M))
        {
            for (int d = 0; d <= 9; d++)
                if (Input.GetKeyDown(Key.Alpha0 + d)) OnSDKMessage(MKeys[d]);
        }
        if (dev && Input.GetKey(Key.N))
        {
            for (int d = 0; d <= 4; d++)
                if (Input.GetKeyDown(Key.Alpha0 + d)) OnSDKMessage(NKeys[d]);
        }
        TimerScheduler.Tick();
    }

    // ---- worker threads (present, never started by the game) ----

    private volatile bool _stopThreads;

    public void StartTime() => StartCountdown(eight: false);
    public void StartTimeEight() => StartCountdown(eight: true);

    private void StartCountdown(bool eight)
    {
        _stopThreads = false;
        var t = new Thread(() =>
        {
            while (!_stopThreads)
            {
                Thread.Sleep(1000);
                int left = eight ? Interlocked.Decrement(ref eightNumber) : Interlocked.Decrement(ref num);
                if (left <= 0) return;
            }
        }) { IsBackground = true, Name = eight ? "SdkBridge countdown 8" : "SdkBridge countdown" };
        t.Start();
    }

    public void StopThread()
    {
        _stopThreads = true;
        threadEight = null;
        Log.Info("SdkBridge: threads stopped");
    }

    /// <summary>Forgets the bridge's shared state (a new session or a test).</summary>
    public static void ResetShared()
    {
        timer = 0f;
        timeDone = false;
        NightTimes = DayTimes = 0;
        listEvent.Clear();
        instance = null;
        Detached = null;
        Host = null;
    }
}
