using System.Globalization;

namespace GameFrameWork;

/// <summary>
/// Time functions for the scripts and native code: second counts since 1970-01-01, calendar dates,
/// duration and date-time texts, and the per-frame copies of the engine's clock that code off the
/// main thread reads.
/// </summary>
public static class TimeUtil
{
    /// <summary>The engine's unscaled time in seconds, copied by the frame driver at start-up and every frame.</summary>
    public static volatile float unscaledTime;

    /// <summary>The engine's time scale, copied at the same moments.</summary>
    public static volatile float timeScale = 1f;

    /// <summary>Origin of every second count; no time zone attached.</summary>
    public static readonly DateTime ORIGIN_TIME = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    // The device's time zone; tests put a fixed zone here.
    internal static TimeZoneInfo? zoneOverride;

    private static TimeZoneInfo LocalZone => zoneOverride ?? TimeZoneInfo.Local;

    /// <summary>Whole seconds from <see cref="ORIGIN_TIME"/> to the date, truncated toward zero; no zone conversion.</summary>
    public static long CurTimeSeconds(DateTime curDate) => (curDate.Ticks - ORIGIN_TIME.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>The local wall-clock time of a second count: the origin plus the count plus the device's UTC offset.</summary>
    public static DateTime CreatServerTime(long seconds)
    {
        DateTime t = CreatUtcServerTime(seconds);
        return t + LocalOffset(t);
    }

    /// <summary>The origin plus the count.</summary>
    public static DateTime CreatUtcServerTime(long seconds) => ORIGIN_TIME.AddTicks(checked(seconds * TimeSpan.TicksPerSecond));

    /// <summary>The count of midnight of the date taken as UTC, increased by the device's UTC offset for that date.</summary>
    public static long CreatUtcServerTime(int year, int month, int day)
    {
        var midnight = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Unspecified);
        return CurTimeSeconds(midnight) + (long)LocalOffset(midnight).TotalSeconds;
    }

    /// <summary>Hours (not limited to 24), minutes and seconds, each padded, joined by the separator.</summary>
    public static string TimeToHHMMSS(long seconds, string splitor)
    {
        long h = seconds / 3600;
        long m = (seconds - h * 3600) / 60;
        long s = seconds % 60;
        return string.Concat(Padded(h), splitor, Padded(m), splitor, Padded(s));
    }

    /// <summary>Minutes (not limited to 60) and seconds, each padded, joined by the separator.</summary>
    public static string TimeToMMSS(long seconds, string splitor)
    {
        long m = seconds / 60;
        long s = seconds - m * 60;
        return string.Concat(Padded(m), splitor, Padded(s));
    }

    /// <summary>"Nd " for a day or more, then the clock within the day, each field padded.</summary>
    public static string TimeToDDHHMMSS(long seconds, string splitor)
    {
        string day = seconds >= 86400 ? Plain(seconds / 86400) + "d " : "";
        long h = seconds / 3600 % 24;
        long m = seconds / 60 % 60;
        long s = seconds % 60;
        return string.Concat(day, Padded(h), splitor, Padded(m), splitor, Padded(s));
    }

    /// <summary>"Nd Nh Nm Ns " with the larger units shown once reached and seconds shown when above 0.</summary>
    public static string TimeToDHMS(long seconds)
    {
        string d = seconds >= 86400 ? Plain(seconds / 86400) + "d " : "";
        string h = seconds >= 3600 ? Plain(seconds / 3600 % 24) + "h " : "";
        string m = seconds >= 60 ? Plain(seconds / 60 % 60) + "m " : "";
        long sec = seconds % 60;
        string s = sec > 0 ? Plain(sec) + "s " : "";
        return string.Concat(d, h, m, s);
    }

    /// <summary>
    /// "year-MM-dd HH:mm:ss" of a second count, as UTC or as the device's local time. A count whose
    /// date lies outside the calendar (years 1 to 9999) is logged and shown as the nearest date it has.
    /// </summary>
    public static string TimeToYMDHMS(long seconds, bool isUtcTime)
    {
        long first = (DateTime.MinValue.Ticks - ORIGIN_TIME.Ticks) / TimeSpan.TicksPerSecond;
        long last = (DateTime.MaxValue.Ticks - ORIGIN_TIME.Ticks) / TimeSpan.TicksPerSecond;
        DateTime t = ORIGIN_TIME.AddTicks(Math.Clamp(seconds, first, last) * TimeSpan.TicksPerSecond);
        bool outside = seconds < first || seconds > last;
        if (!isUtcTime)
        {
            long local = t.Ticks + LocalOffset(t).Ticks;
            outside |= local < DateTime.MinValue.Ticks || local > DateTime.MaxValue.Ticks;
            t = new DateTime(Math.Clamp(local, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Unspecified);
        }
        if (outside)
        {
            LogManager.instance.LogError("TimeUtil.TimeToYMDHMS: the second count " + Plain(seconds)
                + " lies outside the calendar; shown as the nearest date");
        }
        return string.Concat(
            Plain(t.Year), "-", Padded(t.Month), "-", Padded(t.Day), " ",
            Padded(t.Hour), ":", Padded(t.Minute), ":", Padded(t.Second));
    }

    // The offset that applies to the calendar value read as a local time.
    private static TimeSpan LocalOffset(DateTime calendar) =>
        LocalZone.GetUtcOffset(DateTime.SpecifyKind(calendar, DateTimeKind.Unspecified));

    // Numbers below 10 get a leading "0" (negative ones too, in front of the sign).
    private static string Padded(long value) => value < 10 ? "0" + Plain(value) : Plain(value);

    private static string Plain(long value) => value.ToString(CultureInfo.InvariantCulture);
}
