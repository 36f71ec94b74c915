namespace Island.Framework.Core;

public enum TemperatureScaleType { CELSIUS = 0, FAHRENHEIT = 1 }

public enum WeatherType
{
    UNDEFINED = 0, FOGGY = 1, RAIN = 2, HEAVY_RAIN = 3, WINDY = 4, STORMY = 5, CLEAR = 6, PARTLY_CLOUDY = 7, MOSTLY_CLOUDY = 8, CLOUDY = 9,
}

/// <summary>
/// The scene singleton through which framework objects read the world's environment: light,
/// temperature, the framework clock's date and time, weather and wind. The environment model
/// derives from it; readers fall back to their own defaults when a scene has none.
/// </summary>
public class TovikWorldEnvironment : TovikWorldSingleton
{
    private static readonly SceneSingletonSlot<TovikWorldEnvironment> s_Slot = new();

    public float LightIntensity = 1f;
    public TemperatureScaleType TemperatureScale = TemperatureScaleType.CELSIUS;
    public float Temperature;
    public float MinTemperature;
    public float MaxTemperature;
    public int DateDay;
    public int DateMonth;
    public int DateYear;
    public int TimeHour;
    public int TimeMinutes;
    public int TimeSeconds;
    public WeatherType WeatherForecast;
    public float WindSpeed;
    public float WindDirection;

    public static new TovikWorldEnvironment? Instance => s_Slot.Get();

    protected override void Awake()
    {
        base.Awake();
        s_Slot.Offer(this);
    }

    /// <summary>Switches the published scale, converting the three temperatures; the same scale changes nothing.</summary>
    public void UpdateTemperatureScale(TemperatureScaleType scale)
    {
        if (scale == TemperatureScale) return;
        if (scale == TemperatureScaleType.FAHRENHEIT)
        {
            Temperature = Converter.CelsiusToFahrenheit(Temperature);
            MinTemperature = Converter.CelsiusToFahrenheit(MinTemperature);
            MaxTemperature = Converter.CelsiusToFahrenheit(MaxTemperature);
        }
        else if (scale == TemperatureScaleType.CELSIUS)
        {
            Temperature = Converter.FahrenheitToCelsius(Temperature);
            MinTemperature = Converter.FahrenheitToCelsius(MinTemperature);
            MaxTemperature = Converter.FahrenheitToCelsius(MaxTemperature);
        }
        else return;
        TemperatureScale = scale;
    }
}
