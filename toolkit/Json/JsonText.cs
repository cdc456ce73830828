using System.Globalization;

namespace BraskTools.Json;

/// <summary>The text form of a parsed value, which every converting getter and mapper reads.</summary>
internal static class JsonText
{
    public static string Of(object? value) => value switch
    {
        null => "",
        string s => s,
        ulong u => u.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        // General form with at most 15 significant digits, as the readers have always seen it.
        double d => d.ToString("G15", CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        IFormattable other when value is not System.Collections.IEnumerable => other.ToString(null, CultureInfo.InvariantCulture),
        _ => OkvSimpleJson.SerializeObject(value) ?? "",
    };

    public static int ToInt(object? value) => int.Parse(Of(value), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ToFloat(object? value) =>
        float.Parse(Of(value), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    public static double ToDouble(object? value) =>
        double.Parse(Of(value), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    public static bool ToBool(object? value) => bool.Parse(Of(value));
}
