using System.Globalization;

namespace BraskTools;

public static class Formatter
{
    /// <summary>Groups the decimal digits in threes from the right; the minus sign counts as a digit.</summary>
    public static string NumberToString(long number, string digitGroupingSymbol)
    {
        string head = number.ToString(CultureInfo.InvariantCulture);
        string tail = "";
        while (head.Length > 3)
        {
            tail = digitGroupingSymbol + head[^3..] + tail;
            head = head[..^3];
        }
        return (head + tail).Trim();
    }

    /// <summary>Amounts of 100 and more are rounded to a step that grows with their size when asked.</summary>
    public static string Currency_To_String(double value, bool round)
    {
        if (value < 100 || !round)
            return string.Format(CultureInfo.InvariantCulture, "{0:#,##0.##}", value);
        double step = value > 100000 ? 1000 : value > 10000 ? 100 : value > 1000 ? 10 : 1;
        double rounded = MathF.Round((float)(value / step), MidpointRounding.ToEven) * step;
        return string.Format(CultureInfo.InvariantCulture, "{0:#,##0}", rounded);
    }
}
