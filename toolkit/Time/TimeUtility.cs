using System.Globalization;

namespace BraskTools;

/// <summary>
/// Times are milliseconds since 1970-01-01 UTC held as doubles. This is the one place where the
/// device clock is read and where date and duration texts are made.
/// </summary>
public static class TimeUtility
{
    public const long ONE_MINUTE = 60;
    public const long ONE_HOUR = 3600;
    public const long ONE_DAY = 86400;
    public const int D = 0;
    public const int H = 1;
    public const int M = 2;
    public const int S = 3;

    const long OneWeek = 604800;
    const long TwoWeeks = 1209600;

    public static readonly DateTime DateSince1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    static readonly string[] Metric = ["d", "h", "m", "s"];
    static readonly string[] Russian = ["д", "ч", "м", "с"];

    public static IReadOnlyList<string> GetMetricTimeFormat() => Metric;
    public static IReadOnlyList<string> GetRussianTimeFormat() => Russian;

    /// <summary>Replaces the device clock (milliseconds since 1970) for scripted runs; null reads the device.</summary>
    public static Func<double>? Clock { get; set; }

    public static double Now() => Clock?.Invoke() ?? (DateTime.UtcNow - DateSince1970).TotalMilliseconds;

    /// <summary>ISO 8601 (with or without a zone, "T" or a blank) to UTC milliseconds; unreadable text counts as now.</summary>
    public static double IsoDateToDouble(string date)
    {
        if (!DateTime.TryParse(date, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal, out DateTime utc))
            utc = DateTime.Now.ToUniversalTime();
        return (utc - DateSince1970).TotalMilliseconds;
    }

    /// <summary>UTC text yyyy-MM-ddTHH:mm:ssZ of whole milliseconds; no zone conversion.</summary>
    public static string DoubleToIsoDate(double ms)
    {
        DateTime t = DateSince1970.AddMilliseconds(Math.Round(ms, MidpointRounding.AwayFromZero));
        return t.ToString(@"yyyy-MM-dd\THH:mm:ss\Z", CultureInfo.InvariantCulture);
    }

    /// <summary>Remaining-time text: "1d 1h", "1h 1m", "1m 1s", "59s"; zero parts are left out.</summary>
    public static string TimeToString(double miliSec)
    {
        long seconds = (long)Math.Floor(miliSec / 1000);
        if (seconds < 0) seconds = 0;
        long first, second;
        int firstUnit, secondUnit;
        if (seconds > ONE_DAY)
        {
            (first, firstUnit, second, secondUnit) = (seconds / ONE_DAY, D, seconds % ONE_DAY / ONE_HOUR, H);
        }
        else if (seconds > ONE_HOUR)
        {
            (first, firstUnit, second, secondUnit) = (seconds / ONE_HOUR, H, seconds % ONE_HOUR / ONE_MINUTE, M);
        }
        else
        {
            (first, firstUnit, second, secondUnit) = (seconds / ONE_MINUTE, M, seconds % ONE_MINUTE, S);
        }
        IReadOnlyList<string> units = GetMetricTimeFormat();
        bool dropFirst = firstUnit == M && first == 0;
        string a = dropFirst ? "" : Invariant(first) + units[firstUnit];
        string b = second == 0 ? "" : Invariant(second) + units[secondUnit];
        return (a + " " + b).Trim();
    }

    public static string TimeToAgoDesc(double second)
    {
        long s = WholeSeconds(second);
        if (s >= TwoWeeks)
        {
            long weeks = s / OneWeek;
            return Format("{0}w {1}d ago", weeks, s / ONE_DAY - weeks * 7);
        }
        if (s >= ONE_DAY)
        {
            long days = s / ONE_DAY;
            return Format("{0}d {1}h ago", days, s / ONE_HOUR - days * 24);
        }
        if (s < ONE_HOUR) return Format("{0}m ago", s / ONE_MINUTE);
        long hours = s / ONE_HOUR;
        return Format("{0}h {1}m ago", hours, s / ONE_MINUTE - hours * 60);
    }

    public static string TimeToTinyString(double second)
    {
        long s = WholeSeconds(second);
        if (s >= TwoWeeks) return Format("{0}w", s / OneWeek);
        if (s >= ONE_DAY) return Format("{0}d", s / ONE_DAY);
        if (s >= ONE_HOUR) return Format("{0}h", s / ONE_HOUR);
        return Format("{0}m", s / ONE_MINUTE);
    }

    /// <summary>mm:ss with minutes not wrapped at 60.</summary>
    public static string TimeToShortString(double second)
    {
        long s = WholeSeconds(second);
        string minutes = Format(s < 600 ? "0{0}:" : "{0}:", s / 60);
        long rest = s % 60;
        return minutes + Format(rest < 10 ? "0{0}" : "{0}", rest);
    }

    // Elapsed times only go negative when the device clock runs behind the service: show zero.
    static long WholeSeconds(double second)
    {
        long s = (long)MathF.Floor((float)second);
        return s < 0 ? 0 : s;
    }

    static string Invariant(long n) => n.ToString(CultureInfo.InvariantCulture);

    static string Format(string pattern, long a) => string.Format(CultureInfo.InvariantCulture, pattern, a);

    static string Format(string pattern, long a, long b) => string.Format(CultureInfo.InvariantCulture, pattern, a, b);
}
