/*
 * Pins down the conversions in DateTools, which fall into two groups. Calendar methods treat a
 * long as seconds since 1 January of year 1, and the duration methods split a float number of
 * seconds with no calendar involved. The tests also fix the results for bad input: impossible
 * dates, values out of range, NaN and unknown cultures.
 */
using Island.Framework.Core;

namespace Island.Framework.Tests;

public class DateToolsTests
{
    /// <summary>
    /// Third row: 1 h 2 min 3 s = 3600 + 120 + 3 = 3723.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0, 0L)]
    [InlineData(1, 1, 2, 0, 0, 0, 86400L)]
    [InlineData(1, 1, 1, 1, 2, 3, 3723L)]
    [InlineData(1, 13, 1, 0, 0, 0, 0L)]     // a month that does not exist
    public void Dates_to_world_seconds(int y, int mo, int d, int h, int mi, int s, long expected) =>
        Assert.Equal(expected, DateTools.DateTimeToSeconds(y, mo, d, h, mi, s));

    [Fact]
    public void World_seconds_to_calendar()
    {
        Assert.Equal(new DateTime(1, 1, 1), DateTools.SecondsToDateTime(0));
        // 59 whole days have passed, the 31 of January and 28 of February, so this is day 60, 1
        // March.
        Assert.Equal(60, DateTools.TimeToDayOfYear(86400L * 59));
        Assert.Equal(3, DateTools.TimeToMonth(86400L * 59));
        Assert.Equal(1, DateTools.TimeToDay(86400L * 59));
        long s = DateTools.DateTimeToSeconds(2024, 2, 29, 12, 0, 0);
        Assert.Equal(new DateTime(2024, 2, 29, 12, 0, 0), DateTools.SecondsToDateTime(s));
        Assert.Equal("2024-02-29", DateTools.SecondsToString(s, "yyyy-MM-dd"));
        // Out of the calendar's range: clamped, not thrown.
        Assert.Equal(DateTime.MinValue, DateTools.SecondsToDateTime(-5));
        Assert.Equal(9999, DateTools.SecondsToDateTime(long.MaxValue).Year);
    }

    /// <summary>
    /// Days and hours are totals, so 90000 s reads 25 hours, while minutes and seconds are what
    /// remains below 60.
    /// </summary>
    [Theory]
    [InlineData(86399.9f, 0, 23, 59, 59)]
    [InlineData(86400f, 1, 24, 0, 0)]
    [InlineData(90000f, 1, 25, 0, 0)]
    [InlineData(3725f, 0, 1, 2, 5)]
    [InlineData(-30f, -1, -1, -1, -30)]  // remainders keep the sign
    public void Durations_split_without_a_calendar(float seconds, int days, int hours, int minutes, int secs)
    {
        Assert.Equal(days, DateTools.TimeToDays(seconds));
        Assert.Equal(hours, DateTools.TimeToHour(seconds));
        Assert.Equal(minutes, DateTools.TimeToMinutes(seconds));
        Assert.Equal(secs, DateTools.TimeToSeconds(seconds));
    }

    /// <summary>
    /// Unlike TimeToHour, the text wraps the hours at 24: 90061 = 86400 + 3661.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01h:02m:05s")]
    [InlineData(90061f, "01h:01m:01s")]   // the whole day is dropped
    [InlineData(0f, "00h:00m:00s")]
    [InlineData(float.NaN, "00h:00m:00s")]
    public void Time_texts(float seconds, string expected) => Assert.Equal(expected, DateTools.FormatTime(seconds));

    [Fact]
    public void Detailed_time_text_has_milliseconds() =>
        Assert.Equal("00h:00m:01s:500ms", DateTools.FormatTimeDetailed(1.5f));

    [Fact]
    public void Unknown_culture_falls_back_to_the_invariant_one() =>
        Assert.Equal(new DateTime(2020, 5, 6).ToString(System.Globalization.CultureInfo.InvariantCulture),
            DateTools.LocalizeDateTime("xx-NOPE", new DateTime(2020, 5, 6)));
}
