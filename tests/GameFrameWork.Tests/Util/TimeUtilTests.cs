/*
 * Checks TimeUtil's formatting of second counts and its conversions between counts from 1970-01-01
 * and calendar dates. Tests that depend on local time first set the static TimeUtil.zoneOverride
 * to a zone built here, so the results do not vary with the machine. xunit makes a new instance
 * for each case and disposes it afterwards, which clears the override before the next case of this
 * class runs.
 */
using GameFrameWork;

namespace GameFrameWork.Tests.Util;

public sealed class TimeUtilTests : IDisposable
{
    /// <summary>
    /// Built by hand with a fixed offset and no summer time, so the tests need no zone data from
    /// the system.
    /// </summary>
    private static readonly TimeZoneInfo East8 =
        TimeZoneInfo.CreateCustomTimeZone("Test/East8", TimeSpan.FromHours(8), "East8", "East8");

    private static readonly TimeZoneInfo West5 =
        TimeZoneInfo.CreateCustomTimeZone("Test/West5", TimeSpan.FromHours(-5), "West5", "West5");

    // One hour east of UTC, two in summer (last Sunday of March to last Sunday of October).
    private static readonly TimeZoneInfo Summer = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Summer", TimeSpan.FromHours(1), "Summer", "Winter", "Summer",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    /// <summary>
    /// Attribute arguments must be constants, which a TimeZoneInfo cannot be, so the cases pass a
    /// name and look the zone up here.
    /// </summary>
    private static TimeZoneInfo Zone(string name) => name switch
    {
        "utc" => TimeZoneInfo.Utc,
        "east8" => East8,
        "west5" => West5,
        "summer" => Summer,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    public void Dispose() => TimeUtil.zoneOverride = null;

    /// <summary>
    /// Hours do not wrap at a day: 360000 seconds give 100:00:00. Parts below 10 get a 0 in front,
    /// and since this also applies to negative ones, -5 comes out as 00:00:0-5.
    /// </summary>
    [Theory]
    [InlineData(3661, ":", "01:01:01")]
    [InlineData(360000, ":", "100:00:00")]
    [InlineData(0, ":", "00:00:00")]
    [InlineData(35999, ":", "09:59:59")]
    [InlineData(36000, "-", "10-00-00")]
    [InlineData(-5, ":", "00:00:0-5")]
    public void TimeToHHMMSS_cases(long seconds, string splitor, string expected) =>
        Assert.Equal(expected, TimeUtil.TimeToHHMMSS(seconds, splitor));

    /// <summary>
    /// Minutes run past 59 because there is no hour part. With an empty separator 6001 seconds join
    /// 100 and 01 into 10001.
    /// </summary>
    [Theory]
    [InlineData(3600, ":", "60:00")]
    [InlineData(59, ":", "00:59")]
    [InlineData(600, ":", "10:00")]
    [InlineData(6001, "", "10001")]
    public void TimeToMMSS_cases(long seconds, string splitor, string expected) =>
        Assert.Equal(expected, TimeUtil.TimeToMMSS(seconds, splitor));

    /// <summary>
    /// The day part appears from 86400 seconds on: 90061 is one day plus 3661 seconds, hence 1d
    /// 01:01:01.
    /// </summary>
    [Theory]
    [InlineData(90061, "1d 01:01:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1d 00:00:00")]
    [InlineData(867600, "10d 01:00:00")]
    [InlineData(0, "00:00:00")]
    public void TimeToDDHHMMSS_cases(long seconds, string expected) =>
        Assert.Equal(expected, TimeUtil.TimeToDDHHMMSS(seconds, ":"));

    /// <summary>
    /// Zero seconds are dropped, but zero hours and minutes are written once a larger unit stands
    /// before them, so 86400 gives "1d 0h 0m ". Each unit ends in a space, and zero or negative
    /// counts give an empty text.
    /// </summary>
    [Theory]
    [InlineData(3600, "1h 0m ")]
    [InlineData(61, "1m 1s ")]
    [InlineData(86400, "1d 0h 0m ")]
    [InlineData(90061, "1d 1h 1m 1s ")]
    [InlineData(59, "59s ")]
    [InlineData(3660, "1h 1m ")]
    [InlineData(0, "")]
    [InlineData(-61, "")]
    public void TimeToDHMS_cases(long seconds, string expected) =>
        Assert.Equal(expected, TimeUtil.TimeToDHMS(seconds));

    /// <summary>
    /// With isUtc true the zone has no effect: the same count reads 07:08:09 as UTC and 15:08:09 in
    /// east8. The two summer rows are both midnight UTC, and differ by the extra hour in July.
    /// </summary>
    [Theory]
    [InlineData(0L, true, "east8", "1970-01-01 00:00:00")]
    [InlineData(1583392089L, true, "east8", "2020-03-05 07:08:09")]
    [InlineData(0L, false, "utc", "1970-01-01 00:00:00")]
    [InlineData(0L, false, "east8", "1970-01-01 08:00:00")]
    [InlineData(0L, false, "west5", "1969-12-31 19:00:00")]
    [InlineData(1583392089L, false, "east8", "2020-03-05 15:08:09")]
    [InlineData(1593561600L, false, "summer", "2020-07-01 02:00:00")]
    [InlineData(1579046400L, false, "summer", "2020-01-15 01:00:00")]
    [InlineData(-86400L, true, "utc", "1969-12-31 00:00:00")]
    public void TimeToYMDHMS_cases(long seconds, bool isUtc, string zone, string expected)
    {
        TimeUtil.zoneOverride = Zone(zone);
        Assert.Equal(expected, TimeUtil.TimeToYMDHMS(seconds, isUtc));
    }

    /// <summary>
    /// The zone offset can push a valid count over the edge: 253402300799 is the last second of
    /// 9999 in UTC, and eight more hours leave the calendar. The result is then the nearer end,
    /// with one error logged.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, true, "utc", "9999-12-31 23:59:59")]
    [InlineData(253402300800L, true, "utc", "9999-12-31 23:59:59")]
    [InlineData(long.MaxValue, false, "east8", "9999-12-31 23:59:59")]
    [InlineData(253402300799L, false, "east8", "9999-12-31 23:59:59")]
    [InlineData(long.MinValue, true, "utc", "1-01-01 00:00:00")]
    [InlineData(-62135596801L, false, "west5", "1-01-01 00:00:00")]
    [InlineData(-62135596800L, false, "west5", "1-01-01 00:00:00")]
    public void TimeToYMDHMS_outside_the_calendar_logs_and_shows_the_nearest_date(long seconds, bool isUtc, string zone, string expected)
    {
        using var capture = new OutputCapture();
        TimeUtil.zoneOverride = Zone(zone);

        Assert.Equal(expected, TimeUtil.TimeToYMDHMS(seconds, isUtc));
        Assert.Contains("outside the calendar", Assert.Single(capture.Errors));
    }

    /// <summary>
    /// The offset is the one in force on the given date, so the July row adds two hours in the
    /// summer zone, not one.
    /// </summary>
    [Theory]
    [InlineData(2020, 3, 5, "utc", 1583366400L)]
    [InlineData(2020, 3, 5, "east8", 1583366400L + 8 * 3600)]
    [InlineData(2020, 3, 5, "west5", 1583366400L - 5 * 3600)]
    [InlineData(2020, 7, 1, "summer", 1593561600L + 2 * 3600)]
    [InlineData(1970, 1, 1, "utc", 0L)]
    public void CreatUtcServerTime_of_a_date_adds_the_local_offset(int year, int month, int day, string zone, long expected)
    {
        TimeUtil.zoneOverride = Zone(zone);
        Assert.Equal(expected, TimeUtil.CreatUtcServerTime(year, month, day));
    }

    /// <summary>
    /// This overload takes a count and returns a date. The rows include both sides of zero and the
    /// last second of 9999.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-1L)]
    [InlineData(1583392089L)]
    [InlineData(-2208988800L)]
    [InlineData(253402300799L)]
    public void CurTimeSeconds_gives_back_the_count_of_CreatUtcServerTime(long seconds) =>
        Assert.Equal(seconds, TimeUtil.CurTimeSeconds(TimeUtil.CreatUtcServerTime(seconds)));

    /// <summary>
    /// The second row lies half a second before 1970 and gives 0, the third 1.9 seconds before and
    /// gives -1; rounding down would give -1 and -2.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 1, 900, 1L)]
    [InlineData(1969, 12, 31, 23, 59, 59, 500, 0L)]
    [InlineData(1969, 12, 31, 23, 59, 58, 100, -1L)]
    public void CurTimeSeconds_truncates_toward_zero(int y, int mo, int d, int h, int mi, int s, int ms, long expected) =>
        Assert.Equal(expected, TimeUtil.CurTimeSeconds(new DateTime(y, mo, d, h, mi, s, ms)));

    /// <summary>
    /// The Kind flag is ignored: the calendar fields are counted as they stand, so local and UTC
    /// marks give the same result.
    /// </summary>
    [Fact]
    public void CurTimeSeconds_applies_no_zone_conversion()
    {
        var calendar = new DateTime(2020, 3, 5, 7, 8, 9);
        Assert.Equal(1583392089L, TimeUtil.CurTimeSeconds(DateTime.SpecifyKind(calendar, DateTimeKind.Local)));
        Assert.Equal(1583392089L, TimeUtil.CurTimeSeconds(DateTime.SpecifyKind(calendar, DateTimeKind.Utc)));
    }

    [Fact]
    public void CreatServerTime_shows_a_count_as_local_wall_clock_time()
    {
        TimeUtil.zoneOverride = East8;
        Assert.Equal(new DateTime(2020, 3, 5, 15, 8, 9), TimeUtil.CreatServerTime(1583392089L));
        Assert.Equal(new DateTime(2020, 3, 5, 7, 8, 9), TimeUtil.CreatUtcServerTime(1583392089L));
    }

    /// <summary>
    /// TimeToYMDHMS shows the nearest date for such counts, but this conversion throws. Either
    /// exception type is accepted, as the arithmetic or the date range may give out first.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(253402300800L)]
    public void A_count_outside_the_calendar_fails_instead_of_giving_a_wrong_date(long seconds)
    {
        Exception error = Assert.ThrowsAny<Exception>(() => TimeUtil.CreatUtcServerTime(seconds));
        Assert.True(error is OverflowException or ArgumentOutOfRangeException, error.GetType().Name);
    }
}
