using System.Collections;
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Game.World;

/// <summary>The sky as the clock drives it: the time of day and when to recompute.</summary>
public interface IClockSky
{
    /// <summary>Time of day in decimal hours.</summary>
    float Current_Time { get; set; }
    void InitSkySystem();
    void UpdateSky();
    void UpdateSkyBox();
}

/// <summary>What follows the switch between day and night (the night spawn point).</summary>
public interface INightTimeListener
{
    void UpdateNightTimeState(bool night);
}

/// <summary>
/// The island's game clock: minutes, hours, days and months, one game minute per tick by day and three by
/// night. Each tick rolls the clock over, writes the HUD clock, swaps the sun and moon at the day and night
/// switches, tells the night spawn point and hands the time of day to the sky. Sleeping at night moves the
/// clock to the morning and saves. A missing light, text or sky never stops the tick.
/// </summary>
public sealed partial class EnvironmentManager : Component
{
    public const int NightMinuteStep = 3;
    public const int DayMinuteStep = 1;
    public const int DaysPerMonth = 30;
    public const int SleepWakeMinute = 14;

    /// <summary>Time of day in decimal hours: hours + minutes × 1.6 / 100.</summary>
    public float VtTime;
    public int VtMinutes;
    public int VtHours;
    /// <summary>Day 0 together with month 0 means the clock has not started yet.</summary>
    public int VtDays;
    public int VtMonths;

    // ---- scene values ----
    public float timerUpdateSeconds = 1f;
    public int morningTime = 6;
    public int nightTime = 20;
    public float timerUpdateCoordinats = 1f;

    // ---- state ----
    public bool timerIsActive;
    public bool isNightTime;
    public bool isNightTimeActive;
    public bool isDayTimeActive;

    // ---- scene objects ----
    public Light? SunLight;
    public Light? MoonLight;
    public UIText? guiMonth;
    public UIText? guiDay;
    public UIText? guiHours;
    public UIText? guiMinutes;
    public float oldMonth, oldDay, oldMinutes;
    public int oldHours;
    [NotCopied] public IClockSky? skyManager;
    [NotCopied] public INightTimeListener? nightSpawnPoint;
    public UIWindow? sleepUI;
    public UIWindow? sleepNotAllowed;
    public SceneObject? sleepIntro;

    // ---- the night's look while no sky drives it (scene values) ----
    public Color nightAmbient = new(0.13f, 0.15f, 0.24f);
    public Color nightSkyTop = new(0.02f, 0.03f, 0.09f);
    public Color nightSkyHorizon = new(0.09f, 0.11f, 0.2f);
    public Color nightSkyGround = new(0.05f, 0.05f, 0.07f);
    public Color nightFog = new(0.07f, 0.09f, 0.15f);

    public bool shadowToggle;
    public bool shadowIsInActive;
    public SceneObject? shadowOnIcon;
    public SceneObject? shadowOffIcon;

    public SceneObject? em_Character;
    public Transform? characterPosition;
    public bool coordinatsIsActive;
    public int XWorld, YWorld;

    public MenuManager? menuManager;
    public StatsManager? statsManager;
    public SaveLoadManagerVt? saveLoadManagerVt;

    /// <summary>Ticks run since the clock started (diagnostics and tests).</summary>
    public int Ticks { get; private set; }

    [NotCopied] private Action? _init;
    [NotCopied] private Action? _unsubscribe;
    [NotCopied] private Action<SceneObject?>? _attach;
    // Each missing piece is reported once, not on every tick.
    private bool _warnedLights, _warnedTexts, _warnedSky;
    // The scene's own (day) ambient, sky and fog, kept at the first switch to come back to.
    private bool _dayLookKept, _nightLookOn;
    private Color _dayAmbient, _daySkyTop, _daySkyHorizon, _daySkyGround, _dayFog;

    protected override void Awake()
    {
        _init = InitEnvironmentSystem;
        _unsubscribe = UnsubscribeCharacter;
        _attach = AttachCharacter;
        EventHub.Register(HubEvents.OnGameDataLoaded, _init);
        EventHub.Register(HubEvents.UnsubscribeCharacter, _unsubscribe);
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _attach);
        menuManager = GetComponent<MenuManager>();
        statsManager = GetComponent<StatsManager>();
        saveLoadManagerVt = GetComponent<SaveLoadManagerVt>();
        shadowIsInActive = Prefs.GetBool(GamePrefs.ShadowIsActive);
        if (shadowIsInActive) ShadowOff();
        else ShadowOn();
    }

    protected override void OnDestroy()
    {
        // The render settings outlive the scene: the next one must not start in this one's night.
        if (_nightLookOn) ApplyLook(night: false);
        if (_init != null) EventHub.Unregister(HubEvents.OnGameDataLoaded, _init);
        if (_unsubscribe != null) EventHub.Unregister(HubEvents.UnsubscribeCharacter, _unsubscribe);
        if (_attach != null) EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attach);
    }

    public static float DecimalTime(int hours, int minutes) => hours + minutes * 1.6f / 100f;

    public bool IsNightHour(int hour) => hour > nightTime || hour < morningTime;
    public bool IsDayHour(int hour) => morningTime <= hour && hour < nightTime;

    // ---- clock start ----

    /// <summary>Starts the clock; called once the saved game is loaded.</summary>
    public void InitEnvironmentSystem()
    {
        ValidateClock();
        VtTime = DecimalTime(VtHours, VtMinutes);
        SetSkyTime(init: true);
        timerIsActive = true;
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Clock: its manager is inactive; the clock does not run");
            return;
        }
        StopRoutine(nameof(GuiTimerUpdateRoutine));
        StartRoutine(nameof(GuiTimerUpdateRoutine), GuiTimerUpdateRoutine());
    }

    /// <summary>
    /// A stored clock out of range (a damaged or hand-edited preference) would leave the clock stuck, for
    /// example in a night that never ends; it starts again from the first-run values instead.
    /// </summary>
    public bool ValidateClock()
    {
        bool ok = VtHours is >= 0 and <= 23 && VtMinutes is >= 0 and <= 59 && VtDays is >= 1 and <= DaysPerMonth && VtMonths >= 0;
        if (ok) return true;
        Log.Warning($"Clock: stored values {VtMonths}/{VtDays} {VtHours}:{VtMinutes} are out of range; the clock starts from the first-run values");
        var save = saveLoadManagerVt;
        VtHours = Exists(save) ? Math.Clamp(save.BeginningHour, 0, 23) : 8;
        VtMinutes = 0;
        VtDays = Exists(save) ? Math.Clamp(save.BeginningDay, 1, DaysPerMonth) : 1;
        VtMonths = Exists(save) ? Math.Max(0, save.BeginningMonth) : 1;
        VtTime = DecimalTime(VtHours, VtMinutes);
        return false;
    }

    public IEnumerator GuiTimerUpdateRoutine()
    {
        while (timerIsActive)
        {
            Tick();
            yield return new WaitSeconds(MathF.Max(0.01f, timerUpdateSeconds));
        }
    }

    /// <summary>One clock tick: roll-over, HUD, day and night switches, sky.</summary>
    public void Tick()
    {
        Ticks++;
        VtMinutes += isNightTime ? NightMinuteStep : DayMinuteStep;
        if (VtMinutes >= 60)
        {
            VtMinutes = 0;
            VtHours += 1;
        }
        if (VtHours >= 24)
        {
            VtHours = 0;
            VtDays += 1;
            if (Exists(statsManager)) statsManager.OnPointsReset();
        }
        if (VtDays >= DaysPerMonth + 1)
        {
            VtDays = 1;
            VtMonths += 1;
        }

        WriteClock();

        if (IsNightHour(VtHours) && !isNightTimeActive)
        {
            SwapLights(night: true);
            isNightTimeActive = true;
            isDayTimeActive = false;
            isNightTime = true;
            Night(true);
            NoticeDisplay.ShowNotice(NoticeKeys.NightIsComing);
        }
        if (IsDayHour(VtHours) && !isDayTimeActive)
        {
            SwapLights(night: false);
            isNightTimeActive = false;
            isDayTimeActive = true;
            isNightTime = false;
            Night(false);
        }

        VtTime = DecimalTime(VtHours, VtMinutes);
        var sky = skyManager;
        if (sky != null)
        {
            try
            {
                sky.Current_Time = VtTime;
                if (VtMinutes is 0 or 15 or 30 or 45) sky.UpdateSky();
                sky.UpdateSkyBox();
            }
            catch (Exception e) { SkyFailed(e); }
        }
    }

    private void WriteClock()
    {
        bool missing = false;
        if (VtMonths != oldMonth) { missing |= !Write(guiMonth, VtMonths); oldMonth = VtMonths; }
        if (VtDays != oldDay) { missing |= !Write(guiDay, VtDays); oldDay = VtDays; }
        if (VtHours != oldHours) { missing |= !Write(guiHours, VtHours); oldHours = VtHours; }
        if (VtMinutes != oldMinutes) { missing |= !Write(guiMinutes, VtMinutes); oldMinutes = VtMinutes; }
        if (missing && !_warnedTexts)
        {
            _warnedTexts = true;
            Log.Warning("Clock: a HUD clock text is missing; it is skipped");
        }
    }

    // Two digits below ten ("07", "00"); the strings are cached so a tick builds none.
    private static readonly string[] TwoDigits = Enumerable.Range(0, 100).Select(i => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string ClockText(int value) =>
        value is >= 0 and < 100 ? TwoDigits[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool Write(UIText? text, int value)
    {
        if (!Exists(text)) return false;
        text.Text = ClockText(value);
        return true;
    }

    private void SwapLights(bool night)
    {
        bool missing = false;
        if (Exists(MoonLight)) MoonLight.Enabled = night; else missing = true;
        if (Exists(SunLight)) SunLight.Enabled = !night; else missing = true;
        var shining = night ? MoonLight : SunLight;
        if (Exists(shining)) RenderSettings.Sun = shining;
        if (skyManager == null) ApplyLook(night);
        if (missing && !_warnedLights)
        {
            _warnedLights = true;
            Log.Warning("Clock: the sun or moon light is missing; the light swap skips it");
        }
    }

    /// <summary>
    /// Without a sky the moon alone would light a night under a day's sky and ambient: the switch also
    /// darkens the ambient, the sky gradient and the fog, and the day switch brings the scene's back.
    /// </summary>
    private void ApplyLook(bool night)
    {
        if (!_dayLookKept)
        {
            _dayLookKept = true;
            _dayAmbient = RenderSettings.AmbientLight;
            _daySkyTop = RenderSettings.SkyTopColor;
            _daySkyHorizon = RenderSettings.SkyHorizonColor;
            _daySkyGround = RenderSettings.SkyGroundColor;
            _dayFog = RenderSettings.FogColor;
        }
        _nightLookOn = night;
        RenderSettings.AmbientLight = night ? nightAmbient : _dayAmbient;
        RenderSettings.SkyTopColor = night ? nightSkyTop : _daySkyTop;
        RenderSettings.SkyHorizonColor = night ? nightSkyHorizon : _daySkyHorizon;
        RenderSettings.SkyGroundColor = night ? nightSkyGround : _daySkyGround;
        RenderSettings.FogColor = night ? nightFog : _dayFog;
        RenderSettings.UpdateEnvironment();
    }

    private void Night(bool night)
    {
        try { nightSpawnPoint?.UpdateNightTimeState(night); }
        catch (Exception e) { Log.Error($"Clock: the night spawn point failed: {e.Message}"); }
        NightChanged?.Invoke(night);
    }

    /// <summary>Raised with each day or night found by a switch or by the start's night check.</summary>
    public event Action<bool>? NightChanged;

    private void SetSkyTime(bool init)
    {
        var sky = skyManager;
        if (sky == null) return;
        try
        {
            sky.Current_Time = VtTime;
            if (init) sky.InitSkySystem();
        }
        catch (Exception e) { SkyFailed(e); }
    }

    private void SkyFailed(Exception e)
    {
        if (_warnedSky) return;
        _warnedSky = true;
        Log.Warning($"Clock: the sky failed and is skipped: {e.Message}");
    }

    /// <summary>The night check of a game start: the hour of <see cref="nightTime"/> counts as night here; lights and latches stay.</summary>
    public void CheckIfNight()
    {
        if ((IsNightHour(VtHours) || VtHours == nightTime) && !isNightTimeActive)
        {
            isNightTime = true;
            Night(true);
            NoticeDisplay.ShowNotice(NoticeKeys.NightIsComing);
        }
        if (IsDayHour(VtHours) && !isDayTimeActive)
        {
            isNightTime = false;
            Night(false);
        }
    }

    // ---- shadows ----

    public void ShadowOn()
    {
        shadowToggle = true;
        SetActive(shadowOnIcon, true);
        SetActive(shadowOffIcon, false);
        if (Exists(SunLight)) SunLight.Shadows = LightShadows.Soft;
        if (Exists(MoonLight)) MoonLight.Shadows = LightShadows.Soft;
    }

    public void ShadowOff()
    {
        shadowToggle = false;
        SetActive(shadowOnIcon, false);
        SetActive(shadowOffIcon, true);
        if (Exists(SunLight)) SunLight.Shadows = LightShadows.None;
        if (Exists(MoonLight)) MoonLight.Shadows = LightShadows.None;
    }

    public void ShadowToggle()
    {
        if (shadowToggle)
        {
            shadowIsInActive = true;
            Prefs.SetBool(GamePrefs.ShadowIsActive, true);
            Prefs.Save();
            ShadowOff();
        }
        else
        {
            shadowIsInActive = false;
            Prefs.SetBool(GamePrefs.ShadowIsActive, false);
            Prefs.Save();
            ShadowOn();
        }
    }

    // ---- the player's coordinates ----

    public void AttachCharacter(SceneObject? character)
    {
        if (!Exists(character)) return;
        if (_attach != null) EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attach);
        em_Character = character;
        characterPosition = character.Transform;
        coordinatsIsActive = true;
        if (!IsActiveAndEnabled) return;
        StopRoutine(nameof(GuiCoordinatsUpdateRoutine));
        StartRoutine(nameof(GuiCoordinatsUpdateRoutine), GuiCoordinatsUpdateRoutine());
    }

    public void UnsubscribeCharacter()
    {
        if (_attach == null) return;
        EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attach);
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _attach);
    }

    public IEnumerator GuiCoordinatsUpdateRoutine()
    {
        while (coordinatsIsActive)
        {
            if (Exists(characterPosition))
            {
                var p = characterPosition.Position;
                XWorld = (int)p.X;
                YWorld = (int)p.Z;
            }
            yield return new WaitSeconds(MathF.Max(0.01f, timerUpdateCoordinats));
        }
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(Vtsleep): Vtsleep(); return true;
            case nameof(ShadowToggle): ShadowToggle(); return true;
            case nameof(ShadowOn): ShadowOn(); return true;
            case nameof(ShadowOff): ShadowOff(); return true;
            case nameof(CloseSleepWindows): CloseSleepWindows(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (Exists(o) && o.ActiveSelf != on) o.SetActive(on);
    }
}
