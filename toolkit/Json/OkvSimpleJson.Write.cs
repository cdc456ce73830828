using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;

namespace BraskTools.Json;

public static partial class OkvSimpleJson
{
    public static readonly char[] EscapeCharacters = ['"', '\\', '\b', '\f', '\n', '\r', '\t'];

    /// <summary>The letter written after the backslash, by character code; zero where none.</summary>
    public static readonly char[] EscapeTable = BuildEscapeTable();

    /// <summary>Kinds written by their plain number (or boolean) text.</summary>
    public static readonly Type[] NumberTypes =
    [
        typeof(bool), typeof(byte), typeof(ushort), typeof(uint), typeof(ulong), typeof(sbyte),
        typeof(short), typeof(int), typeof(long), typeof(double), typeof(float), typeof(decimal),
    ];

    // Every control character must leave as an escape, or the written text would not parse.
    static readonly SearchValues<char> NeedsEscape = SearchValues.Create(BuildNeedsEscape());

    [ThreadStatic] static StringBuilder? _serializeObjectBuilder;
    [ThreadStatic] static bool _serializing;

    static IJsonSerializerStrategy? _currentJsonSerializerStrategy;
    static PocoJsonSerializerStrategy? _pocoJsonSerializerStrategy;

    public static IJsonSerializerStrategy CurrentJsonSerializerStrategy
    {
        get => _currentJsonSerializerStrategy ??= PocoJsonSerializerStrategy;
        set => _currentJsonSerializerStrategy = value;
    }

    public static PocoJsonSerializerStrategy PocoJsonSerializerStrategy =>
        _pocoJsonSerializerStrategy ??= new PocoJsonSerializerStrategy();

    static char[] BuildEscapeTable()
    {
        var table = new char[93];
        table['"'] = '"';
        table['\\'] = '\\';
        table['\b'] = 'b';
        table['\f'] = 'f';
        table['\n'] = 'n';
        table['\r'] = 'r';
        table['\t'] = 't';
        return table;
    }

    static char[] BuildNeedsEscape()
    {
        var chars = new List<char> { '"', '\\' };
        for (char c = '\0'; c < ' '; c++) chars.Add(c);
        return [.. chars];
    }

    /// <summary>Compact JSON; null when the strategy cannot turn some value into something writable.</summary>
    public static string? SerializeObject(object? json, IJsonSerializerStrategy? jsonSerializerStrategy = null)
    {
        // A strategy that writes JSON itself while we write must not share our builder.
        StringBuilder builder = _serializing ? new StringBuilder(BUILDER_INIT) : _serializeObjectBuilder ??= new StringBuilder(BUILDER_INIT);
        bool outer = !_serializing;
        builder.Clear();
        _serializing = true;
        try
        {
            return SerializeValue(jsonSerializerStrategy ?? CurrentJsonSerializerStrategy, json, builder) ? builder.ToString() : null;
        }
        finally
        {
            if (outer) _serializing = false;
        }
    }

    static bool SerializeValue(IJsonSerializerStrategy strategy, object? value, StringBuilder builder)
    {
        switch (value)
        {
            case null: builder.Append("null"); return true;
            case string s: SerializeString(s, builder); return true;
            case JsonObject o: return SerializeJsonObject(strategy, o, builder);
            case JsonArray a: return SerializeList(strategy, a, builder);
            case ulong u: AppendInvariant(builder, u); return true;
            case long l: AppendInvariant(builder, l); return true;
            case int i: AppendInvariant(builder, i); return true;
            case double d: SerializeDouble(d, builder); return true;
            case bool b: builder.Append(b ? "true" : "false"); return true;
            case IDictionary<string, object?> map: return SerializeMap(strategy, map, builder);
            case IDictionary map: return SerializeMap(strategy, map, builder);
            case IList list: return SerializeList(strategy, list, builder);
            case IEnumerable sequence: return SerializeSequence(strategy, sequence, builder);
        }
        if (SerializeNumber(value, builder)) return true;
        if (!strategy.TrySerializeNonPrimitiveObject(value, out object? replacement)) return false;
        return SerializeValue(strategy, replacement, builder);
    }

    static bool SerializeJsonObject(IJsonSerializerStrategy strategy, JsonObject obj, StringBuilder builder)
    {
        builder.Append('{');
        ReadOnlySpan<JsonObject.Entry> entries = obj.Entries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (i > 0) builder.Append(',');
            SerializeString(entries[i].Key, builder);
            builder.Append(':');
            if (!SerializeValue(strategy, entries[i].Value, builder)) return false;
        }
        builder.Append('}');
        return true;
    }

    static bool SerializeMap(IJsonSerializerStrategy strategy, IDictionary<string, object?> map, StringBuilder builder)
    {
        builder.Append('{');
        bool first = true;
        foreach (var pair in map)
        {
            if (!first) builder.Append(',');
            first = false;
            SerializeString(pair.Key, builder);
            builder.Append(':');
            if (!SerializeValue(strategy, pair.Value, builder)) return false;
        }
        builder.Append('}');
        return true;
    }

    static bool SerializeMap(IJsonSerializerStrategy strategy, IDictionary map, StringBuilder builder)
    {
        builder.Append('{');
        bool first = true;
        IDictionaryEnumerator e = map.GetEnumerator();
        while (e.MoveNext())
        {
            if (!first) builder.Append(',');
            first = false;
            // Our maps are keyed by text; any other key is written as its invariant text.
            SerializeString(e.Key as string ?? Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "", builder);
            builder.Append(':');
            if (!SerializeValue(strategy, e.Value, builder)) return false;
        }
        builder.Append('}');
        return true;
    }

    static bool SerializeList(IJsonSerializerStrategy strategy, IList list, StringBuilder builder)
    {
        builder.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) builder.Append(',');
            if (!SerializeValue(strategy, list[i], builder)) return false;
        }
        builder.Append(']');
        return true;
    }

    static bool SerializeSequence(IJsonSerializerStrategy strategy, IEnumerable sequence, StringBuilder builder)
    {
        builder.Append('[');
        bool first = true;
        foreach (object? item in sequence)
        {
            if (!first) builder.Append(',');
            first = false;
            if (!SerializeValue(strategy, item, builder)) return false;
        }
        builder.Append(']');
        return true;
    }

    static void SerializeString(string s, StringBuilder builder)
    {
        builder.Append('"');
        ReadOnlySpan<char> rest = s;
        while (true)
        {
            int at = rest.IndexOfAny(NeedsEscape);
            if (at < 0) { builder.Append(rest); break; }
            builder.Append(rest[..at]);
            char c = rest[at];
            char letter = c < EscapeTable.Length ? EscapeTable[c] : '\0';
            if (letter != '\0') builder.Append('\\').Append(letter);
            else builder.Append("\\u00").Append(HexLower[c >> 4]).Append(HexLower[c & 0xF]);
            rest = rest[(at + 1)..];
        }
        builder.Append('"');
    }

    const string HexLower = "0123456789abcdef";

    static bool SerializeNumber(object value, StringBuilder builder)
    {
        switch (value)
        {
            case float f: SerializeFloat(f, builder); return true;
            case uint v: AppendInvariant(builder, v); return true;
            case short v: AppendInvariant(builder, v); return true;
            case ushort v: AppendInvariant(builder, v); return true;
            case byte v: AppendInvariant(builder, v); return true;
            case sbyte v: AppendInvariant(builder, v); return true;
            case decimal v: AppendInvariant(builder, v); return true;
        }
        return false;
    }

    /// <summary>
    /// 15 significant digits when they read back to the same double, else 17. The shortest
    /// round-trip text answers that without a parse: with more than 15 digits, 15 cannot read
    /// back; with at most 15 it has the same digits as the 15-digit text (a double's rounding
    /// interval holds at most one 15-digit decimal), and where neither form uses an exponent it is
    /// the same text.
    /// </summary>
    internal static void SerializeDouble(double d, StringBuilder builder)
    {
        // Not numbers have no JSON form; null keeps the output readable.
        if (!double.IsFinite(d)) { builder.Append("null"); return; }
        Span<char> buffer = stackalloc char[32];
        d.TryFormat(buffer, out int n, "R", CultureInfo.InvariantCulture);
        double a = Math.Abs(d);
        if (SignificantDigits(buffer[..n]) > 15)
            d.TryFormat(buffer, out n, "G17", CultureInfo.InvariantCulture);
        else if (a != 0 && (a < 1e-4 || a >= 1e15))
            d.TryFormat(buffer, out n, "G15", CultureInfo.InvariantCulture);
        builder.Append(buffer[..n]);
    }

    /// <summary>
    /// 7 significant digits when they read back to the same float, else 9. A float's rounding
    /// interval can hold two 7-digit decimals, so the 7-digit text is always made; the shortest
    /// text only tells whether 7 digits can read back at all.
    /// </summary>
    internal static void SerializeFloat(float f, StringBuilder builder)
    {
        if (!float.IsFinite(f)) { builder.Append("null"); return; }
        Span<char> buffer = stackalloc char[32];
        f.TryFormat(buffer, out int n, "R", CultureInfo.InvariantCulture);
        f.TryFormat(buffer, out n, SignificantDigits(buffer[..n]) > 7 ? "G9" : "G7", CultureInfo.InvariantCulture);
        builder.Append(buffer[..n]);
    }

    // Digits from the first to the last non-zero one, exponent left out ("1000" has one).
    static int SignificantDigits(ReadOnlySpan<char> text)
    {
        int first = -1, last = -1, position = 0;
        foreach (char c in text)
        {
            if (c == 'E') break;
            if (c < '0' || c > '9') continue;
            if (c != '0')
            {
                if (first < 0) first = position;
                last = position;
            }
            position++;
        }
        return first < 0 ? 0 : last - first + 1;
    }

    static void AppendInvariant<T>(StringBuilder builder, T value) where T : ISpanFormattable
    {
        Span<char> buffer = stackalloc char[40];
        value.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        builder.Append(buffer[..n]);
    }

    /// <summary>Turns simple backslash escapes back into their characters.</summary>
    public static string EscapeToJavascriptString(string jsonString)
    {
        if (string.IsNullOrEmpty(jsonString)) return jsonString;
        var sb = new StringBuilder(jsonString.Length);
        for (int i = 0; i < jsonString.Length; i++)
        {
            char c = jsonString[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (jsonString.Length - i - 1 < 2) continue; // a backslash this near the end is dropped
            char next = jsonString[i + 1];
            switch (next)
            {
                case '"': case '\\': sb.Append(next); i++; break;
                case 't': sb.Append('\t'); i++; break;
                case 'b': sb.Append('\b'); i++; break;
                case 'n': sb.Append('\n'); i++; break;
                case 'r': sb.Append('\r'); i++; break;
            }
        }
        return sb.ToString();
    }
}
