using Island.Engine;
using Island.Engine.UI;

namespace Island.Publisher;

/// <summary>
/// The ammunition surprise pack offered the morning after a night: red x50, blue x20 and yellow x20 in
/// turn. Its video pays at once; the payment goes out through <see cref="PackPaid"/>, which game
/// management points at its message bus (the store delivers the pack).
/// </summary>
public sealed class SurprisePackController : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public SurprisePackController? instance;
        public bool bNightOnce;
        public Action<AmmoType>? PackPaid;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref SurprisePackController? instance => ref S.instance;

    public static SurprisePackController? Instance => Exists(instance) ? instance : null;

    /// <summary>Set by the night spawn point at nightfall, cleared when it opens the page the next morning.</summary>
    public static bool bNightOnce { get => S.bNightOnce; set => S.bNightOnce = value; }

    /// <summary>Receives the paid pack's ammunition kind (game management broadcasts it on its bus).</summary>
    public static Action<AmmoType>? PackPaid { get => S.PackPaid; set => S.PackPaid = value; }

    public UIImage? m_GunImage;
    public UIImage? m_AmmoImage;
    public Sprite? m_YellowGun, m_YellowAmmo, m_BlueGun, m_BlueAmmo, m_RedGun, m_RedAmmo;
    public SceneObject? SurprisePage;
    public int OpenTimers;
    public AmmoType m_CurType;
    public UIText? m_AmmountTxt;

    protected override void Awake()
    {
        instance = this;
        OpenTimers = 0;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void ForgetInstance() => instance = null;

    public void OpenSurprisePage()
    {
        if (Exists(SurprisePage) && SurprisePage.ActiveSelf) return;
        switch (OpenTimers)
        {
            case 0: Offer(AmmoType.RedAmmo, "x50", m_RedGun, m_RedAmmo); break;
            case 1: Offer(AmmoType.BlueAmmo, "x20", m_BlueGun, m_BlueAmmo); break;
            default: Offer(AmmoType.YellowAmmo, "x20", m_YellowGun, m_YellowAmmo); break;
        }
        OpenTimers = (OpenTimers + 1) % 3;
        if (Exists(SurprisePage)) SurprisePage.SetActive(true);
        SdkBridge.Instance.OpenWeaponWindow();
    }

    private void Offer(AmmoType type, string amount, Sprite? gun, Sprite? ammo)
    {
        m_CurType = type;
        if (Exists(m_AmmountTxt)) m_AmmountTxt.Text = amount;
        if (Exists(m_GunImage)) m_GunImage.Sprite = gun;
        if (Exists(m_AmmoImage)) m_AmmoImage.Sprite = ammo;
    }

    public void CloseSurprisePage()
    {
        if (Exists(SurprisePage)) SurprisePage.SetActive(false);
    }

    /// <summary>The page's video button.</summary>
    public void GetSurprisePack()
    {
        var type = m_CurType;
        SdkBridge.Instance.Video_WeaponPack(() =>
        {
            var paid = PackPaid;
            if (paid != null) paid(type);
            else Log.Warning($"Surprise pack {type} paid, but nothing delivers it");
            CloseSurprisePage();
        });
    }

    protected override void Update()
    {
        if (DeveloperSwitch.Enabled && Input.GetKeyDown(Key.T)) OpenSurprisePage();
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(OpenSurprisePage): OpenSurprisePage(); return true;
            case nameof(CloseSurprisePage): CloseSurprisePage(); return true;
            case nameof(GetSurprisePack): GetSurprisePack(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
