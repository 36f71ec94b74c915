using Island.Framework.Components;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Framework.Core;

/// <summary>
/// Shows a world entity's status: a health bar filled by its durability and coloured from red to green, and
/// for a while after <see cref="DisplayInfos"/> its status label (command text and name).
/// </summary>
public class TovikWorldEntityStatusUI : TovikWorldBehaviour
{
    [NotCopied] protected TovikWorldEntity? m_Entity;
    protected EntityStatusDisplayObject? m_StatusUI;
    public UIImage? HealthBar;
    public bool m_DisplayInfo;
    public float m_InfoDelayTime;
    public float m_InfoDelayTimer;

    private static readonly HSBColor Red = HSBColor.FromColor(Color.Red);
    private static readonly HSBColor Green = HSBColor.FromColor(Color.Green);

    public TovikWorldEntity? Entity =>
        EngineObject.Exists(m_Entity) ? m_Entity : (m_Entity = GameObject.GetComponent<TovikWorldEntity>());

    public virtual EntityStatusDisplayObject StatusUI
    {
        get => m_StatusUI ??= new EntityStatusDisplayObject(this);
        set
        {
            if (value is null) return;
            var ui = StatusUI;
            ui.Enabled = value.Enabled;
            ui.Foldout = value.Foldout;
            ui.InfoText = value.InfoText;
        }
    }

    /// <summary>Shows the status label for <paramref name="delay"/> + 0.1 seconds.</summary>
    public void DisplayInfos(float delay)
    {
        m_InfoDelayTime = delay + 0.1f;
        m_InfoDelayTimer = 0f;
        m_DisplayInfo = true;
        // a display that let its label steps go idle shows the label again
        SetHookIdle(FrameHook.FixedUpdate, false);
        SetHookIdle(FrameHook.OnGUI, false);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name != nameof(DisplayInfos)) return base.ReceiveMessage(name, arg);
        DisplayInfos(arg.Float);
        return true;
    }

    protected override void OnEnable() => StatusUI.Init(this);
    protected override void OnDisable() => StatusUI.Reset();

    protected override void Update()
    {
        DoUpdate();
        var entity = Entity;
        if (entity == null || HealthBar == null) return;
        float fill = entity.Status.DurabilityInPercent * 0.01f;
        HealthBar.FillAmount = fill;
        HealthBar.Color = HSBColor.Lerp(Red, Green, fill).ToColor();
    }

    protected override void FixedUpdate()
    {
        DoFixedUpdate();
        if (!m_DisplayInfo) return;
        m_InfoDelayTimer += GameEngine.Current.Time.FixedDeltaTime;
        if (m_InfoDelayTimer >= m_InfoDelayTime) { m_DisplayInfo = false; m_InfoDelayTimer = 0f; }
    }

    protected override void OnGUI()
    {
        if (m_DisplayInfo) StatusUI.Display();
    }
}
