using Island.Engine.Events;
using Island.Engine;

namespace Island.TestKit;

/// <summary>
/// A fresh engine per test, an empty event hub, an in-memory preference store, cleared input,
/// an empty hook journal and a captured log (so tests can assert that nothing was reported).
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly GameEngine GameEngine;
    private readonly Action<LogLevel, string>? _previousSink;
    private readonly IRandomSource _previousRandom = Rng.Source;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();

    protected EngineTest()
    {
        GameEngine = new GameEngine();
        EventHub.Reset();
        Prefs.Store = new PreferenceStore();
        SaveSet.Reset();
        Input.Reset();
        Journal.Clear();
        _previousSink = Log.Sink;
        Log.Sink = (level, text) => Logged.Add((level, text));
    }

    public virtual void Dispose()
    {
        Log.Sink = _previousSink;
        Rng.Source = _previousRandom;
        EventHub.Reset();
        GameEngine.Detach();
    }

    protected static List<string> Journal => Probe.Journal;

    /// <summary>The journal without the per-frame hooks, or only the entries ending in one of <paramref name="hooks"/>.</summary>
    protected static List<string> Only(params string[] hooks) =>
        Journal.Where(l => hooks.Any(h => l.EndsWith("." + h, StringComparison.Ordinal) || l == h)).ToList();

    protected IEnumerable<string> Problems => Logged.Where(l => l.Level != LogLevel.Info).Select(l => l.Text);

    protected static SceneObject Object(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>The named object with a probe, so its lifecycle lands in the journal.</summary>
    protected static Probe Probed(string name, Transform? parent = null) => Object(name, parent).AddComponent<Probe>();
}

/// <summary>Writes every lifecycle hook to the run's journal as "label.Hook".</summary>
public class Probe : Component
{
    private sealed class RunJournal { public readonly List<string> List = new(); }

    /// <summary>The journal of the current run: tests running in parallel each keep their own.</summary>
    public static List<string> Journal => EngineServices.Current.Get<RunJournal>().List;

    /// <summary>Label in the journal; the object's name unless set (set it inside GameEngine.Build to cover Awake).</summary>
    public string? Id;
    public Action<Probe>? OnAwoken;

    protected string Label => Id ?? GameObject.Name;
    protected void Note(string hook) => Journal.Add(Label + "." + hook);

    protected override void Awake() { Note("Awake"); OnAwoken?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>A probe that also writes its per-frame hooks, with an optional action run inside Update.</summary>
public class Ticker : Probe
{
    public Action<Ticker>? EachUpdate;
    public int Updates;

    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() { Updates++; Note("Update"); EachUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnGUI() => Note("OnGUI");
}

/// <summary>Answers two by-name messages, writing "object:Message(arg)" to the shared journal.</summary>
public class Receiver : Component
{
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case "ApplyDamage": Probe.Journal.Add($"{GameObject.Name}:ApplyDamage({arg.AsFloat})"); return true;
            case "Ping": Probe.Journal.Add($"{GameObject.Name}:Ping"); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
