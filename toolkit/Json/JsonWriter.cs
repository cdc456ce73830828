/*
 * Turns values into compact JSON text through OkvSimpleJson and can lay that text out over several
 * lines. Serialize does the work for the other writers, supplying one shared
 * JsonSerializerStrategy when the caller gives none, and ToPrettyJson hands its result to
 * ConvertToPretty. That method does not parse: it walks the characters once, tracking the depth
 * and whether it is inside a string.
 */
using System.Text;

namespace BraskTools.Json;

/// <summary>Compact JSON of any value; records as objects of their non-private instance fields.</summary>
public static class JsonWriter
{
    static JsonSerializerStrategy? _strategy;

    /// <summary>
    /// Built on first use with no tags, so it leaves out only private fields and those whose ignore
    /// attribute has an empty tag. Serialize passes it on explicitly, which keeps
    /// CurrentJsonSerializerStrategy from applying here.
    /// </summary>
    static JsonSerializerStrategy Strategy => _strategy ??= new JsonSerializerStrategy();

    public static string? Serialize(object? value, IJsonSerializerStrategy? strategy = null) =>
        OkvSimpleJson.SerializeObject(value, strategy ?? Strategy);

    public static string? ToJson(object? value, IJsonSerializerStrategy? strategy = null) => Serialize(value, strategy);

    /// <summary>
    /// A failed write stays null and never reaches ConvertToPretty; a null value is not a failure,
    /// as it is written as the word null.
    /// </summary>
    public static string? ToPrettyJson(object? value, IJsonSerializerStrategy? strategy = null) =>
        Serialize(value, strategy) is { } json ? ConvertToPretty(json) : null;

    /// <summary>Re-indents compact JSON by four spaces a level for logs and inspectors; strings are left alone.</summary>
    public static string ConvertToPretty(string json)
    {
        const string Indent = "    ";
        var sb = new StringBuilder(json.Length * 2);
        int depth = 0;
        bool inString = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            switch (c)
            {
                case '"':
                    sb.Append(c);
                    int slashes = 0;
                    // A mark after an odd run of backslashes is escaped and does not end the
                    // string. After two backslashes, which are one escaped backslash, it does.
                    for (int j = i - 1; j >= 0 && json[j] == '\\'; j--) slashes++;
                    if (slashes % 2 == 0) inString = !inString;
                    break;
                case '{':
                case '[':
                    sb.Append(c);
                    if (!inString)
                    {
                        sb.Append(Environment.NewLine);
                        depth++;
                        AppendIndent(sb, depth, Indent);
                    }
                    break;
                case '}':
                case ']':
                    if (!inString)
                    {
                        sb.Append(Environment.NewLine);
                        // The depth drops before the indent is written, so a closer lines up with
                        // the line of its opener.
                        depth--;
                        AppendIndent(sb, depth, Indent);
                    }
                    sb.Append(c);
                    break;
                case ',':
                    sb.Append(c);
                    if (!inString)
                    {
                        sb.Append(Environment.NewLine);
                        AppendIndent(sb, depth, Indent);
                    }
                    break;
                case ':':
                    sb.Append(c);
                    if (!inString) sb.Append(' ');
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    // More closers than openers: the depth goes below zero and simply indents nothing.
    static void AppendIndent(StringBuilder sb, int depth, string unit)
    {
        for (int i = 0; i < depth; i++) sb.Append(unit);
    }
}
