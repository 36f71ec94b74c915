using Island.Engine;
using Island.Engine.UI;

namespace Island.Game.Management;

/// <summary>
/// The one popup with a short message. It hides itself after 2 s of real time, so it also hides while
/// the game's time scale is 0 (the death page). A message shown while the popup is up replaces the text
/// and keeps the running time. The first instance lives for the whole run; later copies remove themselves.
/// </summary>
public sealed class DialogMgr : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public DialogMgr? s_instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const float ShowSeconds = 2f;

    private static ref DialogMgr? s_instance => ref S.s_instance;

    /// <summary>The kept instance of the running engine, or null before the first popup object has run its first frame.</summary>
    public static DialogMgr? Instance =>
        Exists(s_instance) ? s_instance : null;

    /// <summary>The popup's object.</summary>
    public SceneObject? dialog;
    /// <summary>The popup's text.</summary>
    public UIText? info;
    /// <summary>Seconds of real time the popup has been shown.</summary>
    public float waiteTime;
    public bool isShow;

    protected override void Start()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(GameObject);
            return;
        }
        s_instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        s_instance = null;
    }

    public void ShowDialog(string text)
    {
        if (Exists(dialog)) dialog.SetActive(true);
        if (Exists(info)) info.Text = text ?? "";
        isShow = true;
    }

    /// <summary>Shows a message on the kept popup; logged when there is none yet.</summary>
    public static void Show(string text)
    {
        var d = Instance;
        if (d == null)
        {
            Log.Warning($"No popup dialog to show \"{text}\"");
            return;
        }
        d.ShowDialog(text);
    }

    /// <summary>Shows the English or the Chinese text by the language in force.</summary>
    public static void Show(string english, string chinese) => Show(LanguageManager.Choose(english, chinese));

    protected override void Update()
    {
        if (!isShow) return;
        waiteTime += GameTime.UnscaledDeltaTime;
        if (waiteTime < ShowSeconds) return;
        waiteTime = 0f;
        isShow = false;
        if (Exists(dialog)) dialog.SetActive(false);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name == nameof(ShowDialog)) { ShowDialog(arg.String ?? ""); return true; }
        return base.ReceiveMessage(name, arg);
    }
}
