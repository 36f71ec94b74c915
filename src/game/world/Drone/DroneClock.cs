using Island.Engine;

namespace Island.Game.World;

/// <summary>
/// The expedition clock: the stored start time (a signed 64-bit local date-time in the platform's binary form,
/// as decimal text), the remaining time and its hours, minutes and seconds as two-digit texts.
/// </summary>
public static class DroneClock
{
    private static readonly string[] s_twoDigits = BuildTwoDigits();

    private static string[] BuildTwoDigits()
    {
        var t = new string[100];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>"00".."99" without building a string; larger values are built.</summary>
    public static string TwoDigits(int value) =>
        value >= 0 && value < s_twoDigits.Length ? s_twoDigits[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Encode(DateTime local) =>
        DateTime.SpecifyKind(local, DateTimeKind.Local).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stored start time back as local time; false for missing or damaged text.</summary>
    public static bool TryDecode(string? text, out DateTime local)
    {
        local = default;
        if (!long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long binary))
            return false;
        try
        {
            local = DateTime.FromBinary(binary);
        }
        catch (ArgumentException)
        {
            return false;
        }
        if (local.Kind == DateTimeKind.Utc) local = local.ToLocalTime();
        return true;
    }

    /// <summary>
    /// Seconds left of an expedition of <paramref name="minutesToWait"/> started at <paramref name="started"/>,
    /// counted in whole elapsed minutes; 0 or less once the duration is reached. A clock set back cannot lengthen it.
    /// </summary>
    public static int RemainingSeconds(int minutesToWait, DateTime started, DateTime now)
    {
        double elapsed = (now - started).TotalMinutes;
        if (elapsed >= minutesToWait) return 0;
        // In 64 bits, then saturated: a damaged duration or start date must not wrap round into a wrong count.
        long wholeMinutes = (long)elapsed; // truncated toward zero; within a few billion for any two dates
        long left = ((long)minutesToWait - wholeMinutes) * 60L;
        long most = Math.Min((long)minutesToWait * 60L, int.MaxValue);
        return (int)Math.Clamp(left, 0L, Math.Max(0L, most));
    }

    /// <summary>Hours, minutes and seconds of a remaining time (minutes and seconds capped at 59).</summary>
    public static (int Hours, int Minutes, int Seconds) Split(int timerSeconds)
    {
        int totalMinutes = timerSeconds / 60;
        int hours = totalMinutes / 60;
        int minutes = totalMinutes - 60 * hours;
        int seconds = timerSeconds - 3600 * hours - 60 * minutes;
        return (hours, Math.Min(minutes, 59), Math.Min(seconds, 59));
    }
}
