using System.Globalization;

namespace BraskTools.Data;

/// <summary>Number texts of the debug displays: rounding halves to even, shortest general form, invariant culture.</summary>
internal static class DebugText
{
    public static string Round(float value, int decimals) =>
        Math.Round((double)value, decimals, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>The value × 100 truncated toward zero, then "%".</summary>
    public static string Percent(float value) =>
        ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
