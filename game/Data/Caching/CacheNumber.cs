using System.Globalization;

namespace Quillfen.Caching;

/// <summary>
/// The one number form of the data cache, shared by the game values, flows and action lists.
/// Always the invariant culture: the same texts are read back on every machine and by the service.
/// </summary>
public static class CacheNumber
{
    /// <summary>The no-value mark of a cell that was never written.</summary>
    public const string NoValue = "-999";

    /// <summary>The smallest positive double; two numbers closer than this count as equal.</summary>
    public const double Epsilon = double.Epsilon;

    const NumberStyles IntStyle = NumberStyles.Integer;
    const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>General form, at most 15 significant digits: 5, 2.5, 1E+15, 1.5E-05.</summary>
    public static string ToText(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    public static bool TryParseDouble(string? text, out double value) =>
        double.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value);

    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, IntStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>0 for text that does not parse.</summary>
    public static double ReadDouble(string? text) => TryParseDouble(text, out var v) ? v : 0;

    public static float ReadFloat(string? text) =>
        float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static int ReadInt(string? text) => TryParseInt(text, out var v) ? v : 0;

    /// <summary>A number read where a bad text is an authoring fault, not a default.</summary>
    public static double ParseDouble(string? text) =>
        TryParseDouble(text, out var v) ? v : throw new FormatException($"'{text}' is not a number");

    public static int ParseInt(string? text) =>
        TryParseInt(text, out var v) ? v : throw new FormatException($"'{text}' is not a whole number");
}
