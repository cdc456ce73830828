/*
 * Fixes how TimeUtility turns durations and dates into text and back, and how DateTimeData edits
 * both. TimeToString takes milliseconds, while the ago, tiny and short forms take seconds.
 * IsoDateTests repeats the date conversions under other device zones; its InZone helper changes
 * the TZ variable of the whole process, so that class belongs to a collection that does not run in
 * parallel with others.
 */
using BraskTools;

namespace BraskTools.Tests.Time;

public class TimeUtilityTests
{
    /// <summary>
    /// Hours and days start only above their threshold: 3600000 is still 60m and 3601000 becomes
    /// 1h. A zero second unit is left out, and smaller units are not shown in its place. 90061000
    /// is 1d 1h 1m 1s and keeps its first two units. Less than a second, or a negative value, gives
    /// an empty text.
    /// </summary>
    [Theory]
    [InlineData(59000, "59s")]
    [InlineData(61000, "1m 1s")]
    [InlineData(60000, "1m")]
    [InlineData(3600000, "60m")]
    [InlineData(3601000, "1h")]
    [InlineData(3660000, "1h 1m")]
    [InlineData(90061000, "1d 1h")]
    [InlineData(86400000, "24h")]
    [InlineData(86401000, "1d")]
    [InlineData(999, "")]
    [InlineData(0, "")]
    [InlineData(-5000, "")]
    public void TimeToString_shows_two_units(double ms, string expected)
    {
        Assert.Equal(expected, TimeUtility.TimeToString(ms));
        Assert.Equal(expected, new DateTimeData { duration = ms }.DurationString());
    }

    /// <summary>
    /// Unlike TimeToString, a unit starts exactly at its threshold and a zero second unit is kept.
    /// Weeks begin at 14 days: 1900800 seconds are 22 days, so 3w 1d.
    /// </summary>
    [Theory]
    [InlineData(59, "0m ago")]
    [InlineData(3600, "1h 0m ago")]
    [InlineData(3661, "1h 1m ago")]
    [InlineData(86400, "1d 0h ago")]
    [InlineData(1209599, "13d 23h ago")]
    [InlineData(1209600, "2w 0d ago")]
    [InlineData(1900800, "3w 1d ago")]
    [InlineData(-30, "0m ago")]
    public void TimeToAgoDesc(double seconds, string expected)
    {
        Assert.Equal(expected, TimeUtility.TimeToAgoDesc(seconds));
    }

    /// <summary>
    /// Same thresholds as the ago form, but only the largest unit is kept.
    /// </summary>
    [Theory]
    [InlineData(3599, "59m")]
    [InlineData(3600, "1h")]
    [InlineData(86400, "1d")]
    [InlineData(1209599, "13d")]
    [InlineData(1209600, "2w")]
    public void TimeToTinyString(double seconds, string expected)
    {
        Assert.Equal(expected, TimeUtility.TimeToTinyString(seconds));
    }

    /// <summary>
    /// Minutes do not roll over into hours, fractions of a second are cut, and negative input
    /// counts as zero.
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(600, "10:00")]
    [InlineData(3600, "60:00")]
    [InlineData(5, "00:05")]
    [InlineData(59.9, "00:59")]
    [InlineData(-3, "00:00")]
    public void TimeToShortString(double seconds, string expected)
    {
        Assert.Equal(expected, TimeUtility.TimeToShortString(seconds));
    }

    [Fact]
    public void Unit_sets_and_constants()
    {
        Assert.Equal(["d", "h", "m", "s"], TimeUtility.GetMetricTimeFormat());
        Assert.Equal(["д", "ч", "м", "с"], TimeUtility.GetRussianTimeFormat());
        Assert.Equal(86400, TimeUtility.ONE_DAY);
        // Conversions such as ToUniversalTime take an Unspecified date as local time, so
        // converting this constant by zone would shift it.
        Assert.Equal(DateTimeKind.Unspecified, TimeUtility.DateSince1970.Kind);
    }

    [Fact]
    public void Now_is_utc_milliseconds_since_1970()
    {
        // The clock is read on both sides of the call, so the check does not depend on how long
        // the call takes.
        double before = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        double now = TimeUtility.Now();
        double after = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        Assert.InRange(now, before, after);
    }

    [Fact]
    public void DateTimeData_buttons_move_date_and_duration()
    {
        // 2024 is a leap year: 15 minutes cross midnight into 29 February, and one more day leads
        // to 1 March.
        var d = new DateTimeData { date = "2024-02-28 23:50:00Z" };
        d.Add15m();
        Assert.Equal("2024-02-29 00:05:00Z", d.date);
        d.Add1d();
        Assert.Equal("2024-03-01 00:05:00Z", d.date);
        d.Add2h();
        Assert.Equal("2024-03-01 02:05:00Z", d.date);
        d.Interval1h();
        d.Interval6h();
        d.Interval1d();
        // The Interval buttons add to the duration, in milliseconds, and leave the date alone.
        Assert.Equal(3_600_000 + 21_600_000 + 86_400_000, d.duration);
        d.date = "not a date";
        Assert.Throws<FormatException>(() => d.AddTime(1));
        // AddTime has to parse the current text and throws on it, whereas Now replaces the text
        // without reading it, so it recovers from a bad date.
        d.Now();
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ$", d.date);
    }
}

/// <summary>Runs the date conversions under other device zones; alone, since the zone is process-wide.</summary>
[CollectionDefinition(nameof(LocalZoneCollection), DisableParallelization = true)]
public class LocalZoneCollection;

[Collection(nameof(LocalZoneCollection))]
public class IsoDateTests
{
    static void InZone(string zone, Action body)
    {
        // The zone files may be missing on some systems; the test is then skipped instead of
        // failing.
        Skip.IfNot(File.Exists("/usr/share/zoneinfo/" + zone), "no time-zone data for " + zone);
        string? saved = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            // TimeZoneInfo caches the local zone, so without this the new TZ value would go
            // unnoticed. The same holds for the restore below, which must run even if the body
            // throws.
            TimeZoneInfo.ClearCachedData();
            body();
        }
        finally
        {
            // If TZ was not set before, saved is null, and setting null removes the variable
            // again.
            Environment.SetEnvironmentVariable("TZ", saved);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [SkippableTheory]
    [InlineData("Asia/Tokyo", 9)]
    [InlineData("America/Sao_Paulo", -3)]
    public void Date_texts_mean_the_same_instant_in_any_zone(string zone, int offsetHours)
    {
        InZone(zone, () =>
        {
            // Confirms that the zone switch took effect; otherwise the checks below could pass
            // without testing another zone.
            Assert.Equal(offsetHours, TimeZoneInfo.Local.GetUtcOffset(new DateTime(2019, 6, 1)).TotalHours);
            Assert.Equal(1000, TimeUtility.IsoDateToDouble("1970-01-01T00:00:01Z"));
            Assert.Equal(1000, TimeUtility.IsoDateToDouble("1970-01-01 00:00:01Z"));
            // One second past midnight at offset -01:00 is 01:00:01 UTC, an hour later than the
            // text reads.
            Assert.Equal(1000 + 3_600_000, TimeUtility.IsoDateToDouble("1970-01-01T00:00:01-01:00"));
            Assert.Equal("1970-01-01T00:00:00Z", TimeUtility.DoubleToIsoDate(0));
            Assert.Equal("2021-03-04T13:05:09Z", TimeUtility.DoubleToIsoDate(1614863109000));
            // Half a millisecond short of the next second carries over into it, while the 400 ms
            // below are dropped. A round trip therefore keeps whole seconds only.
            Assert.Equal("2021-03-04T13:05:10Z", TimeUtility.DoubleToIsoDate(1614863109999.5));
            Assert.Equal(1614863109000, TimeUtility.IsoDateToDouble(TimeUtility.DoubleToIsoDate(1614863109400)));

            // Without a zone the text is the device's local time.
            double local = TimeUtility.IsoDateToDouble("2019-06-01T12:00:00");
            // In Tokyo, noon local time is 03:00 UTC, so the result is nine hours less than for
            // the same text with a Z.
            Assert.Equal(TimeUtility.IsoDateToDouble("2019-06-01T12:00:00Z") - offsetHours * 3_600_000.0, local);

            // Durations do not depend on the zone.
            Assert.Equal("1d 1h", TimeUtility.TimeToString(90061000));
            Assert.Equal("13d 23h ago", TimeUtility.TimeToAgoDesc(1209599));
        });
    }

    [Fact]
    public void Unreadable_text_counts_as_now()
    {
        double before = TimeUtility.Now();
        double read = TimeUtility.IsoDateToDouble("not a date");
        // The margin of 1 ms on each side leaves room for rounding between the clock readings.
        Assert.InRange(read, before - 1, TimeUtility.Now() + 1);
    }
}
