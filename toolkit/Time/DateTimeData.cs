using System.Globalization;

namespace BraskTools;

/// <summary>Authoring record: a date in the universal sortable form and a duration in milliseconds.</summary>
[Serializable]
public class DateTimeData
{
    public string date = "";
    public double duration;

    public void Interval1h() => duration += 3_600_000;
    public void Interval6h() => duration += 21_600_000;
    public void Interval1d() => duration += 86_400_000;

    public void Add15m() => AddTime(900);
    public void Add2h() => AddTime(7200);
    public void Add1d() => AddTime(86400);

    /// <summary>Moves the date by whole seconds, keeping the clock digits as written; unreadable dates raise.</summary>
    public void AddTime(double seconds)
    {
        DateTime t = DateTime.Parse(date, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        date = t.AddSeconds(seconds).ToString("u", CultureInfo.InvariantCulture);
    }

    public void Now() => date = DateTime.UtcNow.ToString("u", CultureInfo.InvariantCulture);

    public string DurationString() => TimeUtility.TimeToString(duration);
}
