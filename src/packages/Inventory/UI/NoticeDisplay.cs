using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>
/// Shows one notice at a time for <see cref="Duration"/> seconds of real time (it also counts down while
/// the game is paused): a notice of the <see cref="Table"/> by key, in the language in force, or a given
/// text. A new notice replaces the one showing and starts the time again. <see cref="Current"/> is the
/// display enabled last, so game code shows notices without holding a reference.
/// </summary>
public sealed class NoticeDisplay : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public NoticeDisplay? s_current;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref NoticeDisplay? s_current => ref S.s_current;
    private float _left;

    public const float DefaultDuration = 3f;

    public NoticeTable? Table { get; set; }

    /// <summary>The object switched on while a notice shows (a child banner).</summary>
    public SceneObject? Panel { get; set; }

    public UIText? Text { get; set; }

    public float Duration { get; set; } = DefaultDuration;

    public bool IsShowing => Panel is not null && EngineObject.Exists(Panel) && Panel.ActiveSelf;

    /// <summary>The key of the notice showing, or null for a plain text or nothing.</summary>
    public string? CurrentKey { get; private set; }

    public static NoticeDisplay? Current =>
        s_current is not null && EngineObject.Exists(s_current) && GameEngine.HasCurrent && ReferenceEquals(s_current.GameObject.GameEngine, GameEngine.Current) ? s_current : null;

    /// <summary>Shows a notice of the table by key. False when there is no table.</summary>
    public bool Show(string key)
    {
        if (Table is null)
        {
            Log.Warning($"Notice \"{key}\" cannot be shown: the notice display has no table");
            return false;
        }
        ShowText(Table.Text(key, InventoryLanguage.Current));
        CurrentKey = key;
        return true;
    }

    public void ShowText(string text)
    {
        CurrentKey = null;
        if (Text is not null && EngineObject.Exists(Text)) Text.Text = text ?? "";
        if (Panel is not null && EngineObject.Exists(Panel)) Panel.SetActive(true);
        if (Transform.Parent is { } parent) Transform.SetSiblingIndex(parent.ChildCount - 1);
        _left = Duration > 0f ? Duration : DefaultDuration;
    }

    public void HideNotice()
    {
        _left = 0f;
        CurrentKey = null;
        if (Panel is not null && EngineObject.Exists(Panel)) Panel.SetActive(false);
    }

    /// <summary>Shows a notice on the current display; false when there is none.</summary>
    public static bool ShowNotice(string key) => Current is { } d && d.Show(key);

    /// <summary>Shows a text on the current display; false when there is none.</summary>
    public static bool ShowNoticeText(string text)
    {
        var d = Current;
        if (d is null) return false;
        d.ShowText(text);
        return true;
    }

    protected override void OnEnable() => s_current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= GameTime.UnscaledDeltaTime;
        if (_left <= 0f) HideNotice();
    }

    /// <summary>A display over <paramref name="canvas"/>: a banner near the top holding one line of text.</summary>
    public static NoticeDisplay Create(Transform canvas, NoticeTable? table, string name = "NoticeDisplay")
    {
        var host = UIFactory.CreateRect(canvas, name);
        host.Stretch();
        var d = host.GameObject.AddComponent<NoticeDisplay>();
        var panel = UIFactory.CreatePanel(host.Transform, "Panel", new Color(0.05f, 0.06f, 0.08f, 0.88f), Sprite.Rounded);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0f, -80f),
            new System.Numerics.Vector2(760f, 64f), new System.Numerics.Vector2(0.5f, 1f));
        var text = UIFactory.CreateText(panel.Transform, "Text", "", 24, new Color(1f, 0.93f, 0.7f));
        text.RectTransform.Stretch(16f, 6f, 16f, 6f);
        panel.GameObject.SetActive(false);
        d.Table = table;
        d.Panel = panel.GameObject;
        d.Text = text;
        return d;
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name == "ShowNotice" && arg.String is { } key) { Show(key); return true; }
        return base.ReceiveMessage(name, arg);
    }
}
