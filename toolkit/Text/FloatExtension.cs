using System.Globalization;

namespace BraskTools.Data;

public static class FloatExtension
{
    /// <summary>Whole percent, truncated toward zero: 0.129 gives 12%.</summary>
    public static string ToPercent(this float val)
    {
        float scaled = val * 100f;
        return ((int)scaled).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
