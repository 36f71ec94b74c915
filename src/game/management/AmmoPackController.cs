using Island.Engine;
using Island.Engine.UI;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// The offer of an ammunition pack for one of the three tools, paid by a rewarded video: the reply
/// broadcasts GetAmmoPack with the offered type and the store delivers it.
/// </summary>
public sealed class AmmoPackController : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public AmmoPackController? s_instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string VideoParameter = "GetAmmoPack";

    public UIPanel? m_AmmoImage;
    public Color m_YellowAmmo = new(0.95f, 0.8f, 0.2f), m_RedAmmo = new(0.85f, 0.25f, 0.2f), m_BlueAmmo = new(0.3f, 0.6f, 0.95f);
    public AmmoType m_CurAmmoType;
    public SceneObject? m_AmmoPage;
    public UIText? m_AmmountTxt;

    private static ref AmmoPackController? s_instance => ref S.s_instance;
    [NotCopied] private Action<bool>? _onVideo;

    public static AmmoPackController? Instance =>
        Exists(s_instance) ? s_instance : null;

    public bool IsOpen => Exists(m_AmmoPage) && m_AmmoPage.ActiveSelf;

    protected override void Awake()
    {
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    protected override void Update()
    {
        // The offers' keys would collide with a player's keys; they are developer aids.
        if (!DeveloperSwitch.Enabled) return;
        if (Input.GetKeyDown(Key.Y)) ShowAmmoPack(AmmoType.YellowAmmo);
        if (Input.GetKeyDown(Key.R)) ShowAmmoPack(AmmoType.RedAmmo);
        if (Input.GetKeyDown(Key.B)) ShowAmmoPack(AmmoType.BlueAmmo);
    }

    /// <summary>The counts are labels only; the store decides what is delivered.</summary>
    public static int LabelCount(AmmoType ammo) => ammo == AmmoType.RedAmmo ? 50 : 20;

    public void ShowAmmoPack(AmmoType ammo)
    {
        if (IsOpen) return;
        m_CurAmmoType = ammo;
        if (m_AmmoImage is { } image && Exists(image))
            image.Color = ammo switch { AmmoType.RedAmmo => m_RedAmmo, AmmoType.BlueAmmo => m_BlueAmmo, _ => m_YellowAmmo };
        if (m_AmmountTxt is { } text && Exists(text)) text.Text = "x " + LabelCount(ammo);
        if (Exists(m_AmmoPage)) m_AmmoPage.SetActive(true);
        SdkBridge.Instance.OpenAmmoWindow();
    }

    /// <summary>The page's video button; a failed video leaves the page open and pays nothing.</summary>
    public void GetAmmoPack()
    {
        _onVideo ??= ok =>
        {
            if (!ok || !IsOpen) return;
            // Closed first: a pack the bag cannot take opens the offer again.
            CloseWindow();
            Messager.Broadcast(GameEvent.GetAmmoPack, m_CurAmmoType);
        };
        AdvertisingSystem.Control(AD.Video, VideoParameter, _onVideo);
    }

    public void CloseWindow()
    {
        if (Exists(m_AmmoPage)) m_AmmoPage.SetActive(false);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(GetAmmoPack): GetAmmoPack(); return true;
            case nameof(CloseWindow): CloseWindow(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
