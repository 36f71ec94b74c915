using System.Globalization;

namespace Island.Framework.Core;

/// <summary>
/// The framework's calendar and clock: world time is a count of whole seconds since the start of
/// year 1 (10,000,000 ticks a second); durations are float seconds split without a calendar.
/// Values the calendar cannot hold are clamped to its range rather than thrown.
/// </summary>
public static class DateTools
{
    public const string TimeFormat = "{0:D2}h:{1:D2}m:{2:D2}s";
    public const string TimeFormatDetailed = "{0:D2}h:{1:D2}m:{2:D2}s:{3:D3}ms";

    private const long MaxSeconds = 315537897599L; // the last second of year 9999

    public static DateTime SecondsToDateTime(long seconds) =>
        new(Math.Clamp(seconds, 0L, MaxSeconds) * TimeSpan.TicksPerSecond);

    public static int TimeToDayOfYear(long seconds) => SecondsToDateTime(seconds).DayOfYear;
    public static int TimeToMonth(long seconds) => SecondsToDateTime(seconds).Month;
    public static int TimeToDay(long seconds) => SecondsToDateTime(seconds).Day;

    /// <summary>Whole seconds since the calendar's start; 0 for a date that does not exist.</summary>
    public static long DateTimeToSeconds(int year, int month, int days, int hour, int minutes, int seconds)
    {
        try { return new DateTime(year, month, days, hour, minutes, seconds, 0).Ticks / TimeSpan.TicksPerSecond; }
        catch (ArgumentOutOfRangeException) { return 0L; }
    }

    /// <summary>The date written with a custom format in the current culture; "" for a format that cannot be read.</summary>
    public static string SecondsToString(long seconds, string format)
    {
        try { return SecondsToDateTime(seconds).ToString(format, CultureInfo.CurrentCulture); }
        catch (FormatException) { return ""; }
    }

    public static int TimeToDays(float seconds) => (int)MathF.Floor(seconds / 86400f);
    public static int TimeToHour(float seconds) => (int)MathF.Floor(seconds / 3600f);
    public static int TimeToMinutes(float seconds) => (int)MathF.Floor(seconds / 60f % 60f);
    public static int TimeToSeconds(float seconds) => (int)MathF.Floor(seconds % 60f);

    /// <summary>Hours (whole days dropped), minutes and seconds of the span.</summary>
    public static string FormatTime(float seconds)
    {
        var t = Span(seconds);
        return string.Format(CultureInfo.InvariantCulture, TimeFormat, t.Hours, t.Minutes, t.Seconds);
    }

    public static string FormatTimeDetailed(float seconds)
    {
        var t = Span(seconds);
        return string.Format(CultureInfo.InvariantCulture, TimeFormatDetailed, t.Hours, t.Minutes, t.Seconds, t.Milliseconds);
    }

    private static TimeSpan Span(float seconds)
    {
        if (!float.IsFinite(seconds)) return TimeSpan.Zero;
        double s = Math.Clamp((double)seconds, -9e11, 9e11); // well inside a span's range
        return TimeSpan.FromTicks((long)Math.Round(s * TimeSpan.TicksPerSecond));
    }

    /// <summary>The date in the general format of the named culture (the invariant culture when the platform has none of that name).</summary>
    public static string LocalizeDateTime(string? key, DateTime dateTime)
    {
        CultureInfo culture;
        try { culture = string.IsNullOrEmpty(key) ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(key); }
        catch (CultureNotFoundException) { culture = CultureInfo.InvariantCulture; }
        return dateTime.ToString(culture);
    }
}
