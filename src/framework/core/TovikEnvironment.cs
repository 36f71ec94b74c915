/*
 * Simulates a world clock and derives the sun's light, the temperature, the fog and some texts
 * from it. TovikEnvironment owns one astronomy, one weather and one display object, creates them
 * on first use and drives them from its engine hooks. Physics steps advance the clock; each frame
 * then turns the sun, eases the weather, copies the results into the inherited fields and
 * refreshes the texts. The weather and display objects read the clock from the astronomy object,
 * so its Init has to set the start date before the clock runs.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Framework.Core;

/// <summary>
/// The framework's environment model: a world clock with a calendar, a sun that turns and changes colour and
/// intensity over the day, temperature and fog, and optional texts. It computes every frame what
/// <see cref="TovikWorldEnvironment"/> publishes. The game's own clock neither reads nor drives it.
/// </summary>
public class TovikEnvironment : TovikWorldEnvironment
{
    private static readonly SceneSingletonSlot<TovikEnvironment> s_Slot = new();

    protected DisplayObject? m_Display;
    protected AstronomyObject? m_Astronomy;
    protected WeatherObject? m_Weather;

    /// <summary>
    /// Hides the base member of the same name; a call through TovikEnvironment reads this class's
    /// own slot.
    /// </summary>
    public static new TovikEnvironment? Instance => s_Slot.Get();

    public DisplayObject Display
    {
        get
        {
            if (m_Display != null) return m_Display;
            // Stored before Init is called, so a read of the property during Init finds this
            // object instead of building another.
            m_Display = new DisplayObject(this);
            m_Display.Init(this);
            return m_Display;
        }
        // Hands the value to Copy and keeps the held object, so references to it that were given
        // out earlier still point to the one in use.
        set => Display.Copy(value);
    }

    public AstronomyObject Astronomy
    {
        get
        {
            if (m_Astronomy != null) return m_Astronomy;
            m_Astronomy = new AstronomyObject(this);
            m_Astronomy.Init(this);
            return m_Astronomy;
        }
        set => Astronomy.Copy(value);
    }

    public WeatherObject Weather
    {
        get
        {
            if (m_Weather != null) return m_Weather;
            m_Weather = new WeatherObject(this);
            m_Weather.Init(this);
            return m_Weather;
        }
        set => Weather.Copy(value);
    }

    /// <summary>The world clock as a calendar date and time in the display's format.</summary>
    public string CurrentDateTimeString => DateTools.SecondsToString(Astronomy.WorldTimeInSeconds, Display.UITextDateTimeFormat);

    protected override void Awake()
    {
        base.Awake();
        s_Slot.Offer(this);
    }

    // These hooks replace the base ones, so this component raises no per-frame or physics-step events.
    protected override void Start()
    {
        // An object first created by these reads is initialised by its getter and again by this
        // call, so Init has to bear repetition. For the clock the repeat matters: it picks up a
        // start date or time set after the object was created.
        Display.Init(this);
        Astronomy.Init(this);
        Weather.Init(this);
    }

    /// <summary>
    /// The clock advances with physics steps, so several frames may show the same time and one
    /// frame may cover several steps.
    /// </summary>
    protected override void FixedUpdate() => Astronomy.FixedStep(GameEngine.Current.Time.FixedDeltaTime);

    protected override void Update()
    {
        var astronomy = Astronomy;
        var weather = Weather;
        // Both steps come before the copying below, so the published values belong to this frame.
        astronomy.Step();
        weather.Step();

        TemperatureScale = weather.TemperatureScale;
        Temperature = weather.Temperature;
        MinTemperature = weather.MinTemperature;
        MaxTemperature = weather.MaxTemperature;
        // A day has at most 86400 seconds, which a float holds exactly.
        float daytime = astronomy.DaytimeInSeconds;
        TimeHour = DateTools.TimeToHour(daytime);
        TimeMinutes = DateTools.TimeToMinutes(daytime);
        TimeSeconds = DateTools.TimeToSeconds(daytime);
        // The date comes from the running world time, while hour, minute and second come from the
        // time of day.
        var date = DateTools.SecondsToDateTime(astronomy.WorldTimeInSeconds);
        DateDay = date.Day;
        DateMonth = date.Month;
        DateYear = date.Year;

        Display.Refresh(this);
        // Published even without a sun light, in which case the value is 1.
        LightIntensity = astronomy.SunLightIntensity;
    }
}

/// <summary>The world clock and the sun's settings.</summary>
public class AstronomyDataObject : TovikOwnerObject
{
    public Light? SunLight;
    public Color SunLightDayColor = HSBColor.ToColor(0.15f, 0.25f, 1f, 1f);
    public Color SunLightNightColor = HSBColor.ToColor(0.65f, 0.55f, 1f, 1f);
    public Color SunLightSunriseColor = HSBColor.ToColor(0.1f, 1f, 1f, 1f);
    public float Azimut;
    public float Radius = 100f;
    public float RadiusMax = 1000f;
    public float SunLightIntensityMin = 0.25f;
    public float SunLightIntensityMax = 1.5f;
    public float ZenitMin = 45f;
    public float ZenitMax = 75f;
    public float ZenitMaximum = 75f;
    public bool UseRealTime;
    /// <summary>
    /// Read when the object is constructed, so a clock without its own start date begins on the
    /// current day.
    /// </summary>
    public int StartYear = DateTime.Today.Year;
    public int StartMonth = DateTime.Today.Month;
    public int StartDay = DateTime.Today.Day;
    /// <summary>
    /// Real minutes that one world day takes; it is used as a divisor, so it has to be above zero.
    /// </summary>
    public float DayLengthInMinutes = 5f;
    public float DayLengthInMinutesMaximum = 60f;
    protected long m_StartDateTimeInSecondes;
    protected long m_WorldTimeInSeconds;
    /// <summary>
    /// Seconds since midnight, from 0 to 86400. Before the clock runs it holds the chosen start
    /// time; afterwards FixedStep derives it from the world time.
    /// </summary>
    protected long m_DaytimeInSeconds;
    protected float m_SunriseNormalized = 0.25f;
    protected float m_SunsetNormalized = 0.75f;
    // A float of milliseconds loses precision as the run grows; a double with only the remainder kept cannot drift.
    protected double m_RuntimeInMilliseconds;

    public AstronomyDataObject() => Enabled = true;
    public AstronomyDataObject(TovikWorldBehaviour? component) : base(component) => Enabled = true;
    public AstronomyDataObject(AstronomyDataObject? source) : base(source) { }

    public long WorldTimeInSeconds => m_WorldTimeInSeconds;
    public long StartDateTimeInSecondes => m_StartDateTimeInSecondes;
    public long DaytimeInSeconds => m_DaytimeInSeconds;
    /// <summary>
    /// Follows the running clock, as it reads the current time of day and not a stored start value.
    /// </summary>
    public int StartHour => (int)(m_DaytimeInSeconds / 3600);

    /// <summary>Time of day in hours; setting it stores whole seconds.</summary>
    public float StartTimeInHours
    {
        get => m_DaytimeInSeconds / 3600f;
        // Set this before Init, which adds it to the start date; 6.5 becomes 23400 seconds. Once
        // the clock runs, the next whole second replaces it with a value taken from the world
        // time.
        set => m_DaytimeInSeconds = (long)MathF.Round(value * 3600f);
    }

    /// <summary>
    /// World seconds per real second when UseRealTime is off: a day of 5 minutes gives 1440 / 5 =
    /// 288.
    /// </summary>
    public float TimeScaleMultiplier => 1440f / DayLengthInMinutes;

    public float SunInitialIntensity
    {
        // Reads the light's present intensity, which the sun's Step rewrites each frame. Without a
        // light it reads 1 and a write is dropped.
        get => SunLight != null ? SunLight.Intensity : 1f;
        set { if (SunLight != null) SunLight.Intensity = value; }
    }

    /// <summary>
    /// Maps the stored 0 to 1 onto hours 1 to 24, so the default 0.25 reads as 1 + 0.25 * 23 = 6.75
    /// and the sunset's 0.75 as 18.25.
    /// </summary>
    public float SunriseHour { get => 1f + m_SunriseNormalized * 23f; set => m_SunriseNormalized = (value - 1f) / 23f; }
    public float SunsetHour { get => 1f + m_SunsetNormalized * 23f; set => m_SunsetNormalized = (value - 1f) / 23f; }
}

/// <summary>Runs the world clock on physics steps and turns the sun every frame.</summary>
public class AstronomyObject : AstronomyDataObject
{
    public AstronomyObject() { }
    public AstronomyObject(TovikWorldBehaviour? component) : base(component) { }
    public AstronomyObject(AstronomyObject? source) : base(source) { }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        // Midnight of the start date plus the time of day. Calling Init on a clock that has run
        // goes back to the start date but keeps the current time of day.
        m_StartDateTimeInSecondes = DateTools.DateTimeToSeconds(StartYear, StartMonth, StartDay, 0, 0, 0) + m_DaytimeInSeconds;
        m_WorldTimeInSeconds = m_StartDateTimeInSecondes;
    }

    /// <summary>
    /// Can read 24, because a clock that lands exactly on midnight holds 86400 until the next whole
    /// second is counted.
    /// </summary>
    public int Hour => (int)(m_DaytimeInSeconds / 3600);
    public int Minutes => (int)(m_DaytimeInSeconds / 60 % 60);
    public int Seconds => (int)(m_DaytimeInSeconds % 60);
    public int Day => DateTools.TimeToDay(m_WorldTimeInSeconds);
    public int Month => DateTools.TimeToMonth(m_WorldTimeInSeconds);
    public int Year => DateTools.SecondsToDateTime(m_WorldTimeInSeconds).Year;
    public int DayOfYear => DateTools.TimeToDayOfYear(m_WorldTimeInSeconds);
    /// <summary>
    /// Counts full spans of 86400 seconds since the start, not calendar dates: a clock started at
    /// 18:00 moves to 1 at 18:00 on the next day.
    /// </summary>
    public long DayTotal => (m_WorldTimeInSeconds - m_StartDateTimeInSecondes) / 86400;

    /// <summary>
    /// A computed property in spite of its field-like name: 0 at the start of the day, 0.5 at noon,
    /// 1 at its end.
    /// </summary>
    public float m_DaytimeInSecondsNormalized => m_DaytimeInSeconds / 86400f;

    /// <summary>0 at midnight, 1 at noon.</summary>
    public float DaytimePeakNormalized => (m_DaytimeInSeconds < 43200 ? m_DaytimeInSeconds : 86400 - m_DaytimeInSeconds) / 43200f;

    /// <summary>
    /// Rises and falls in a straight line with the peak value. With the defaults, 06:00 has a peak
    /// of 0.5 and gives 0.25 + 1.25 * 0.5 = 0.875.
    /// </summary>
    public float SunLightIntensity =>
        SunLight == null ? 1f : SunLightIntensityMin + (SunLightIntensityMax - SunLightIntensityMin) * DaytimePeakNormalized;

    /// <summary>
    /// The sunrise colour is reached in full at a peak of 0.25, which is 03:00 and again 21:00;
    /// between those hours and midnight it blends into the night colour.
    /// </summary>
    public Color SunLightColor => PeakColor(DaytimePeakNormalized, SunLightNightColor, SunLightSunriseColor, SunLightDayColor);

    /// <summary>Sun elevation: from midwinter to midsummer by the day of the year.</summary>
    public float Zenit
    {
        get
        {
            int d = DayOfYear;
            // Mirrors the second half of the year onto the first: day 182 and day 183 both give
            // 182, the highest sun. The clamp below keeps days 365 and 366, which give 0 and -1,
            // at the winter value.
            int v = d < 183 ? d : 365 - d;
            float t = (Math.Clamp(v, 1, 182) - 1) / 181f;
            return ZenitMin + (ZenitMax - ZenitMin) * t;
        }
    }

    /// <summary>
    /// The turn about the up axis makes one full circle a day, 15 degrees an hour, with Azimut as
    /// its offset; the second factor adds the tilt for the season. The namespace is spelled out
    /// because Rotation alone means this property.
    /// </summary>
    public Quaternion Rotation =>
        Engine.Rotation.AngleAxis(-(m_DaytimeInSecondsNormalized * 360f - Azimut), MathX.Up) * Engine.Rotation.AngleAxis(Zenit - 180f, MathX.Right);

    /// <summary>
    /// A point Radius units behind the light along its viewing direction; it is only computed, and
    /// the light itself is not moved.
    /// </summary>
    public Vector3 Orbit => SunLight == null ? Vector3.Zero : SunLight.Transform.Position - SunLight.Transform.Forward * Radius;

    /// <summary>Night to sunrise over the first quarter of the peak, sunrise to day over the rest.</summary>
    public static Color PeakColor(float peak, Color night, Color sunrise, Color day) =>
        peak < 0.25f ? Color.Lerp(night, sunrise, peak / 0.25f) : Color.Lerp(sunrise, day, (peak - 0.25f) / 0.75f);

    /// <summary>One physics step of the world clock (it runs whether or not the sun is enabled).</summary>
    public void FixedStep(float stepSeconds)
    {
        // World time per real time; the default day length gives 288.
        double speed = UseRealTime ? 1.0 : 1440.0 / DayLengthInMinutes;
        // Rounded to a microsecond so a float step of 0.02 s counts as exactly 20 ms.
        double step = Math.Round(stepSeconds * speed * 1000.0, 3);
        // Adds the step to the fraction left from earlier ones. At 288 times speed, a step of 0.02
        // s is 5760 ms: the first counts 5 seconds and keeps 760, the next has 6520, counts 6 and
        // keeps 520. In real time it takes 50 such steps to count one second.
        double carry = m_RuntimeInMilliseconds % 1000.0 + step;
        m_RuntimeInMilliseconds = carry % 1000.0;
        // The fraction is already stored, so leaving here loses no time.
        if (carry < 1000.0) return;
        long whole = (long)(carry / 1000.0);
        long previous = m_DaytimeInSeconds;
        m_WorldTimeInSeconds += whole;
        long day = m_WorldTimeInSeconds % 86400;
        // Landing exactly on midnight leaves a remainder of 0. The day is then closed at its full
        // length, for example 86395 + 5 = 86400, and the next whole second starts from the small
        // remainder again.
        if (day <= 0) day = previous + whole;
        m_DaytimeInSeconds = Math.Clamp(day, 0, 86400);
    }

    /// <summary>The sun's frame: rotation, intensity and colour.</summary>
    public void Step()
    {
        if (!Enabled || SunLight == null) return;
        // Set relative to the parent, so a turned parent object shifts the sun's path as well.
        SunLight.Transform.LocalRotation = Rotation;
        SunLight.Intensity = SunLightIntensity;
        SunLight.Color = SunLightColor;
    }
}

/// <summary>Temperature and fog settings with their curves over the day and the year.</summary>
public class WeatherDataObject : TovikOwnerObject
{
    public bool UseTemperature = true;
    public TemperatureScaleType TemperatureScale = TemperatureScaleType.CELSIUS;
    public float MinTemperature = -25f;
    public float MaxTemperature = 50f;
    public float TemperatureMaximum = 50f;
    /// <summary>
    /// Keyed by hour; the values at 0 and 24 match, so the curve does not jump at midnight.
    /// </summary>
    public AnimationCurve DaytimeTemperature = AnimationCurve.FromPairs((0f, 10f), (5f, 15.05f), (12f, 35f), (20f, 25.01f), (24f, 10f));
    /// <summary>
    /// Keyed by month from 1 to 13, where 13 is the end of the year and repeats the value of 1.
    /// </summary>
    public AnimationCurve AnnualAverageTemperature = AnimationCurve.FromPairs((1f, -15f), (3f, -10f), (5f, 15f), (7f, 30f), (9f, 35f), (11f, 20f), (13f, -15f));
    public bool UseFog = true;
    public float FogInitialDensity = 0.1f;
    public float FogDensityMin = 0.01f;
    public float FogDensityMax = 0.5f;
    public AnimationCurve FogDensity = AnimationCurve.FromPairs((0f, 0f), (5f, 0.05f), (12f, 0f), (20f, 0.01f), (24f, 0f));
    /// <summary>
    /// Used as a factor on the fog density for the time of year, not as a random chance.
    /// </summary>
    public AnimationCurve FogProbability = AnimationCurve.FromPairs((1f, 0f), (3f, 1f), (5f, 0.5f), (7f, 0f), (9f, 0.25f), (11f, 1f), (13f, 0f));
    public Color FogDayColor = HSBColor.ToColor(0f, 0f, 1f, 1f);
    public Color FogNightColor = HSBColor.ToColor(0.91f, 0.04f, 0.3f, 1f);
    public Color FogSunriseColor = HSBColor.ToColor(0.14f, 0.22f, 0.64f, 1f);
    protected float m_Temperature;
    protected AstronomyObject? m_Astronomy;
    protected Color m_DefaultCameraBackgroundColor;
    protected CameraClearFlags m_DefaultCameraCameraClearFlags;

    public WeatherDataObject() => Enabled = true;
    public WeatherDataObject(TovikWorldBehaviour? component) : base(component) => Enabled = true;
    public WeatherDataObject(WeatherDataObject? source) : base(source) { }

    public float Temperature => m_Temperature;

    public AstronomyObject? Astronomy
    {
        // Found through the owner on first use and then kept. With another kind of owner the
        // result stays null, and the users below fall back to fixed values.
        get => m_Astronomy ??= OwnerComponent is TovikEnvironment env ? env.Astronomy : null;
        set => m_Astronomy = value;
    }
}

/// <summary>Moves the temperature and the scene fog toward their curves every frame.</summary>
public class WeatherObject : WeatherDataObject
{
    /// <summary>
    /// Tells whether the camera's own background colour has been captured, which must happen before
    /// Step tints it.
    /// </summary>
    private bool _cameraRemembered;

    public WeatherObject() { }
    public WeatherObject(TovikWorldBehaviour? component) : base(component) { }
    public WeatherObject(WeatherObject? source) : base(source) { }

    /// <summary>
    /// Without an astronomy object the peak counts as 1, which gives the day colour.
    /// </summary>
    public Color FogColor => AstronomyObject.PeakColor(Astronomy?.DaytimePeakNormalized ?? 1f, FogNightColor, FogSunriseColor, FogDayColor);

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        var cam = Camera.Main;
        // A missing camera is no error here; Step captures the background colour once a camera
        // turns up.
        if (cam == null) return;
        m_DefaultCameraBackgroundColor = cam.BackgroundColor;
        m_DefaultCameraCameraClearFlags = cam.ClearFlags;
        _cameraRemembered = true;
    }

    public void Step()
    {
        if (!Enabled) return;
        var astronomy = Astronomy;
        float hour = (astronomy?.DaytimeInSeconds ?? 0) / 3600f;
        // Turns the day of the year into the curves' month scale: day 182 gives about 6.98 and day
        // 365 about 13.
        float month = (astronomy?.DayOfYear ?? 0) * 0.03287671f + 1f;
        if (UseTemperature)
        {
            float target = (DaytimeTemperature.Evaluate(hour) + AnnualAverageTemperature.Evaluate(month)) / 2f;
            // Closes a quarter of the gap on each call, so changes arrive smoothly. From 0 toward
            // a target of 32.5, the first two frames give 8.125 and about 14.22.
            m_Temperature += (target - m_Temperature) * 0.25f;
        }
        // With fog off, the scene's fog and the camera are left as they stand.
        if (!UseFog) return;
        RenderSettings.Fog = true;
        // At hour 5 in month 3 the default curves give 0.05 * 1 = 0.05. The floor keeps a negative
        // product out of the fog density.
        float density = MathF.Max(FogDensity.Evaluate(hour) * FogProbability.Evaluate(month), 0f);
        RenderSettings.FogDensity += (density - RenderSettings.FogDensity) * 0.25f;
        var color = FogColor;
        var cam = Camera.Main;
        if (cam != null)
        {
            // Covers a camera that appeared after Init. It has to come before the background is
            // overwritten below, or the blend would start from a tinted colour.
            if (!_cameraRemembered) { m_DefaultCameraBackgroundColor = cam.BackgroundColor; _cameraRemembered = true; }
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // Blends from the remembered colour and not the current one, so the tint does not
            // build up from frame to frame. A density of 0.0125 gives an even mix; 0.025 and above
            // gives the full fog colour.
            cam.BackgroundColor = Color.Lerp(m_DefaultCameraBackgroundColor, color, MathX.Clamp01(RenderSettings.FogDensity / 0.025f));
        }
        RenderSettings.FogColor = color;
    }
}

/// <summary>Optional texts for the world clock's date and time, the day counter and the temperature.</summary>
public class DisplayDataObject : TovikOwnerObject
{
    public UIText? UITextDateTime;
    public string UITextDateTimeFormat = "dd.MM.yyyy HH:mm:ss";
    public UIText? UITextDay;
    public string UITextDayFormat = "Day #{0}";
    /// <summary>
    /// Makes the day counter start at 1 instead of 0.
    /// </summary>
    public bool UseFirstDay = true;
    public UIText? UITemperatur;
    public string UITemperaturFormat = "{0}°C";
    public UIText? UITextDate;
    public UIText? UITextTime;
    public bool UseShortTime = true;

    public DisplayDataObject() => Enabled = true;
    public DisplayDataObject(TovikWorldBehaviour? component) : base(component) => Enabled = true;
    public DisplayDataObject(DisplayDataObject? source) : base(source) { }
}

/// <summary>Writes the environment's texts; a text is rebuilt only when what it shows changed.</summary>
public class DisplayObject : DisplayDataObject
{
    /// <summary>
    /// The lowest value cannot match a real reading, so the first Refresh writes each text that is
    /// set. A text or format exchanged later shows up once its value changes.
    /// </summary>
    private long _shownSecond = long.MinValue, _shownDay = long.MinValue;
    private int _shownTemperature = int.MinValue;

    public DisplayObject() { }
    public DisplayObject(TovikWorldBehaviour? component) : base(component) { }
    public DisplayObject(DisplayObject? source) : base(source) { }

    public void Refresh(TovikEnvironment environment)
    {
        var astronomy = environment.Astronomy;
        if (UITextDateTime != null && astronomy.WorldTimeInSeconds != _shownSecond)
        {
            _shownSecond = astronomy.WorldTimeInSeconds;
            UITextDateTime.Text = environment.CurrentDateTimeString;
        }
        if (UITextDay != null)
        {
            // Whole days since the start: 90000 seconds make 1, shown as 2 when UseFirstDay is on.
            long day = (astronomy.WorldTimeInSeconds - astronomy.StartDateTimeInSecondes) / 86400 + (UseFirstDay ? 1 : 0);
            if (day != _shownDay) { _shownDay = day; UITextDay.Text = string.Format(UITextDayFormat, day); }
        }
        if (UITemperatur != null)
        {
            // Compared as whole degrees, so the small easing steps do not rebuild the text each
            // frame.
            int t = (int)MathF.Round(environment.Weather.Temperature);
            if (t != _shownTemperature) { _shownTemperature = t; UITemperatur.Text = string.Format(UITemperaturFormat, t); }
        }
    }
}
