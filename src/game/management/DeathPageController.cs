using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Packages.Character;
using Island.Packages.Inventory;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// The page shown when the player's health runs out, before the death is processed: game time stops while
/// it is up. Its close button lets the death go on; its video button also marks a death compensation, paid
/// (each item twice) at the next game start. It installs the character package's die hook and hands the
/// closed page's death back to the package through the bus event PlayerDeath.
/// </summary>
public sealed class DeathPageController : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public DeathPageController? s_instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string DeathAdvert = "104";
    public const string VideoAdvert = "101";

    public SceneObject? m_DeathPage;
    /// <summary>The compensation list; each item is paid twice.</summary>
    public ItemDefinition?[] items = [];
    /// <summary>Where the compensation goes (the player's bag).</summary>
    public ItemCollection? inventory;
    public MenuManager? menuManager;

    public Vector3 position;
    public Vector3 force;
    public SceneObject? attacker;

    private static ref DeathPageController? s_instance => ref S.s_instance;
    [NotCopied] private CallBack? _revive;
    [NotCopied] private CallBack<Vector3, Vector3, SceneObject?>? _playerDeath;

    public static DeathPageController? Instance =>
        Exists(s_instance) ? s_instance : null;

    /// <summary>The page is up (time stopped).</summary>
    public bool IsShown => Exists(m_DeathPage) && m_DeathPage.ActiveSelf;

    protected override void Awake()
    {
        s_instance = this;
        CharacterHealth.DieHook = OnCharacterDie;
        _playerDeath = static (p, f, a) => CharacterHealth.ProcessPendingDeaths(p, f, a);
        Messager.AddListener(GameEvent.PlayerDeath, _playerDeath);
        SetPage(false);
    }

    protected override void Start()
    {
        _revive = Revive;
        Messager.AddListener(GameEvent.Revive, _revive);
    }

    protected override void OnDestroy()
    {
        if (_revive != null) Messager.RemoveListener(GameEvent.Revive, _revive);
        if (_playerDeath != null) Messager.RemoveListener(GameEvent.PlayerDeath, _playerDeath);
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
            CharacterHealth.DieHook = null;
            if (GameTime.TimeScale == 0f) GameTime.TimeScale = 1f;
        }
    }

    /// <summary>The character package's die operation in this game: the page first, the death when it closes.</summary>
    public static void OnCharacterDie(CharacterHealth health, Vector3 position, Vector3 force, SceneObject? attacker)
    {
        Log.Info("The player character died: the death page opens");
        AdvertisingSystem.Control(AD.Native, DeathAdvert);
        var page = Instance;
        if (page == null)
        {
            Log.Warning("No death page in the scene; the death is processed at once");
            health.ProcessDeath(position, force, attacker);
            return;
        }
        page.ShowDeathPage(position, force, attacker);
    }

    public void ShowDeathPage(Vector3 position, Vector3 force, SceneObject? attacker)
    {
        this.position = position;
        this.force = force;
        this.attacker = attacker;
        SetPage(true);
        SdkBridge.Instance.OpenDeathWindow();
        GameTime.TimeScale = 0f;
        Prefs.SetInt(GamePrefs.Revive, 0);
    }

    /// <summary>The close button: time runs again and the death goes on.</summary>
    public void HideDeathPage()
    {
        SetPage(false);
        GameTime.TimeScale = 1f;
        Messager.Broadcast(GameEvent.PlayerDeath, position, force, attacker);
    }

    /// <summary>The video button: a watched video marks the compensation and closes the page.</summary>
    public void GetItem()
    {
        AdvertisingSystem.Control(AD.Native, VideoAdvert);
        SdkBridge.Instance.Video_Revive(() =>
        {
            Prefs.SetInt(GamePrefs.Revive, 1);
            Prefs.Save();
            HideDeathPage();
        });
    }

    /// <summary>
    /// Bus listener of Revive (each game start). The payment waits until the character's saved collections
    /// have been reloaded, which would otherwise overwrite it, and the mark is cleared only once delivered.
    /// </summary>
    public void Revive()
    {
        if (Prefs.GetInt(GamePrefs.Revive) != 1) return;
        if (!IsActiveAndEnabled) { PayCompensation(); return; }
        StopRoutine(nameof(ReviveEnum));
        StartRoutine(nameof(ReviveEnum), ReviveEnum());
    }

    public IEnumerator ReviveEnum()
    {
        yield return new WaitSeconds(MenuManager.InventoryLoadDelay);
        yield return null;
        PayCompensation();
    }

    /// <summary>Adds each item twice; false (the mark kept for the next start) when the bag has no room for all.</summary>
    public bool PayCompensation()
    {
        if (Prefs.GetInt(GamePrefs.Revive) != 1) return false;
        var bag = inventory;
        if (items.Length > 0)
        {
            if (bag == null)
            {
                Log.Warning("Death compensation: no inventory to pay into; it stays pending");
                return false;
            }
            foreach (var def in items)
            {
                if (def is null) continue;
                int wanted = 0;
                foreach (var d in items) if (ReferenceEquals(d, def)) wanted += 2;
                if (!bag.CanAdd(def, wanted))
                {
                    Log.Warning("Death compensation: the inventory is full; it stays pending until the next start");
                    return false;
                }
            }
            foreach (var def in items)
            {
                if (def is null) continue;
                bag.Add(def, 1);
                bag.Add(def, 1);
            }
        }
        DialogMgr.Show("Death compensation is successful, the reward has been received!", "死亡补偿领取成功，奖励已领取！");
        Prefs.SetInt(GamePrefs.Revive, 0);
        Prefs.Save();
        return true;
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(HideDeathPage): HideDeathPage(); return true;
            case nameof(GetItem): GetItem(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    private void SetPage(bool on)
    {
        if (Exists(m_DeathPage) && m_DeathPage.ActiveSelf != on) m_DeathPage.SetActive(on);
    }
}
