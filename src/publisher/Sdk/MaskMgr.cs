using Island.Engine;

namespace Island.Publisher;

/// <summary>The full-screen mask shown while an advert is up. The first one started is kept across loads.</summary>
public sealed class MaskMgr : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public MaskMgr? instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref MaskMgr? instance => ref S.instance;

    public static MaskMgr? _Instance => Exists(instance) ? instance : null;

    public SceneObject? mask;

    protected override void Start()
    {
        if (_Instance != null) return;
        instance = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void ForgetInstance() => instance = null;

    public void Show() { if (Exists(mask)) mask.SetActive(true); }
    public void Hide() { if (Exists(mask)) mask.SetActive(false); }

    protected override void Update()
    {
        if (!DeveloperSwitch.Enabled || !Input.GetKey(Key.M)) return;
        if (Input.GetKeyDown(Key.S)) Show();
        if (Input.GetKeyDown(Key.H)) Hide();
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(Show): Show(); return true;
            case nameof(Hide): Hide(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}

/// <summary>Requests a native advert every 120 s of game time (none while the game is paused) and shows its frame.</summary>
public sealed class ADShow : Component
{
    public SceneObject? AD1;
    public float timer = 120f;

    protected override void Update()
    {
        timer -= GameTime.DeltaTime;
        if (timer > 0f) return;
        AdvertisingSystem.IS_ANDROID(AD.Native, "109", null);
        if (Exists(AD1)) AD1.SetActive(true);
        timer = 120f;
    }
}
