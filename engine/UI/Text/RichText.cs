using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// One styled stretch of label text, or one inline sprite. Style fields left empty take the label's own.
/// </summary>
public readonly record struct TextRun(string Text, Color? Color = null, float? Size = null, bool Bold = false, string? SpriteName = null)
{
    public bool IsSprite => SpriteName != null;
}

/// <summary>
/// Parses the tags labels understand: &lt;color=name&gt; and &lt;color=#hex&gt; with &lt;/color&gt;,
/// &lt;size=n&gt; (pixels or n%) with &lt;/size&gt;, &lt;b&gt; with &lt;/b&gt;, and &lt;sprite name=x&gt;;
/// &lt;lt&gt; shows one "&lt;" (see <see cref="Escape"/>). Tags nest; anything else between angle brackets is shown as text.
/// </summary>
public static class RichText
{
    /// <summary>Colour names the tags accept.</summary>
    public static readonly IReadOnlyDictionary<string, Color> NamedColors = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1),
        ["white"] = new(1, 1, 1),
        ["black"] = new(0, 0, 0),
        ["yellow"] = new(1, 1, 0),
        ["orange"] = Color.FromBytes(255, 128, 0),
        ["purple"] = Color.FromBytes(160, 32, 240),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
    };

    /// <summary>Splits <paramref name="text"/> into runs; with <paramref name="markup"/> off the text is one plain run (what players type).</summary>
    public static List<TextRun> Parse(string? text, bool markup = true, float baseSize = 0)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!markup)
        {
            runs.Add(new TextRun(text));
            return runs;
        }

        var colors = new List<Color>();
        var sizes = new List<float>();
        int bold = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null, bold > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out var value, baseSize, sizes))
                    {
                        if (kind != TagKind.Less) Flush();
                        switch (kind)
                        {
                            case TagKind.Color: colors.Add((Color)value!); break;
                            case TagKind.EndColor: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                            case TagKind.Size: sizes.Add((float)value!); break;
                            case TagKind.EndSize: if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); break;
                            case TagKind.Less: sb.Append('<'); break;
                            case TagKind.Bold: bold++; break;
                            case TagKind.EndBold: if (bold > 0) bold--; break;
                            case TagKind.Sprite:
                                runs.Add(new TextRun("", colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null, bold > 0, (string)value!));
                                break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// The text made safe to insert into markup: every "&lt;" becomes the tag &lt;lt&gt;, so the parsed
    /// result shows exactly the characters given (what a player typed inside a formatted label).
    /// </summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) || !text.Contains('<') ? text ?? "" : text.Replace("<", "<lt>", StringComparison.Ordinal);

    /// <summary>The text with every understood tag taken out (sprites as nothing).</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    enum TagKind { Color, EndColor, Size, EndSize, Bold, EndBold, Sprite, Less }

    static bool TryTag(ReadOnlySpan<char> tag, out TagKind kind, out object? value, float baseSize, List<float> sizes)
    {
        kind = default;
        value = null;
        // "< b >" is text, as in plain writing: a tag starts right after the bracket
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.EndColor; return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.EndSize; return true; }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Bold; return true; }
        if (tag.Equals("lt", StringComparison.Ordinal)) { kind = TagKind.Less; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.EndBold; return true; }

        if (StartsWith(tag, "color=", out var arg))
        {
            var s = Unquote(arg).ToString();
            if (s.StartsWith('#'))
            {
                if (!Color.TryParseHex(s, out var c)) return false;
                value = c;
            }
            else if (NamedColors.TryGetValue(s, out var named)) value = named;
            else return false;
            kind = TagKind.Color;
            return true;
        }

        if (StartsWith(tag, "size=", out arg))
        {
            var s = Unquote(arg);
            bool percent = s.EndsWith("%");
            if (percent) s = s[..^1];
            else if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase)) s = s[..^2];
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n < 0 || float.IsInfinity(n)) return false;
            if (percent)
            {
                float current = sizes.Count > 0 ? sizes[^1] : baseSize;
                if (current <= 0) return false; // a relative size needs the label's size: resolved at layout
                n = current * n / 100f;
            }
            value = n;
            kind = TagKind.Size;
            return true;
        }

        if (StartsWith(tag, "sprite", out arg))
        {
            arg = arg.Trim();
            ReadOnlySpan<char> name;
            if (StartsWith(arg, "name=", out var n)) name = Unquote(n);
            else if (arg.Length > 0 && arg[0] == '=') name = Unquote(arg[1..]);
            else return false;
            if (name.IsEmpty) return false;
            value = name.ToString();
            kind = TagKind.Sprite;
            return true;
        }
        return false;
    }

    static bool StartsWith(ReadOnlySpan<char> s, string prefix, out ReadOnlySpan<char> rest)
    {
        if (s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            rest = s[prefix.Length..];
            return true;
        }
        rest = default;
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        return s;
    }
}
