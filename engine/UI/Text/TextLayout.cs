using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum HorizontalAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }
/// <summary>What happens to lines below the rectangle: drawn anyway, or dropped.</summary>
public enum TextOverflow { Overflow, Truncate }

/// <summary>A drawable piece of laid-out text: one style on one line, or one inline sprite.</summary>
public readonly record struct TextPiece(string Text, Vector2 Offset, float Size, Color? Color, bool Bold, FontHandle Font,
    Sprite? Sprite, Vector2 SpriteSize, int FirstChar, int CharCount);

/// <summary>The result of laying text out in a width: pieces with offsets from the rectangle's top-left (y down).</summary>
public sealed class TextLayoutResult
{
    public List<TextPiece> Pieces { get; } = new();
    /// <summary>Width of the widest line and height of all lines, before truncation.</summary>
    public Vector2 ContentSize { get; internal set; }
    public int LineCount { get; internal set; }
    /// <summary>Visible characters (an inline sprite counts as one).</summary>
    public int CharCount { get; internal set; }
}

/// <summary>Options of one layout pass.</summary>
public readonly record struct TextLayoutOptions(
    float Size, string? FontAlias, bool Bold, float Width, bool Wrap, float Height,
    HorizontalAlign Align, VerticalAlign VAlign, TextOverflow Overflow, float LineSpacing, float LetterSpacing, SpriteAtlas? Sprites);

/// <summary>Breaks styled runs into lines: greedy word wrap, inline sprites sized to the text, one piece per style per line.</summary>
public static class TextLayouter
{
    /// <summary>Where a glyph's top sits below the line top, as a share of the size difference (bigger text on the line pushes it down).</summary>
    const float BaselineShare = 0.8f;

    sealed class Line
    {
        public readonly List<TextPiece> Pieces = new();
        public float Width;
        public float MaxSize;
    }

    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, TextLayoutOptions o, IRenderBackend? g)
    {
        var lines = new List<Line> { new() };
        var current = lines[0];
        var sb = new StringBuilder();
        int chars = 0;
        float x = 0;
        // the piece being built
        float pieceX = 0, pieceSize = 0;
        Color? pieceColor = null;
        bool pieceBold = false;
        FontHandle pieceFont = default;
        int pieceFirst = 0;

        void FlushPiece()
        {
            if (sb.Length == 0) return;
            current.Pieces.Add(new TextPiece(sb.ToString(), new Vector2(pieceX, 0), pieceSize, pieceColor, pieceBold, pieceFont, null, default, pieceFirst, sb.Length));
            sb.Clear();
        }

        void NewLine()
        {
            FlushPiece();
            current.Width = TrimmedWidth(current, g, o);
            current = new Line();
            lines.Add(current);
            x = 0;
        }

        foreach (var run in runs)
        {
            float size = run.Size ?? o.Size;
            bool bold = run.Bold || o.Bold;
            var font = UiFonts.Resolve(g, o.FontAlias, bold, run.Text);
            current.MaxSize = MathF.Max(current.MaxSize, size);
            if (run.IsSprite)
            {
                FlushPiece();
                var sprite = o.Sprites?.Get(run.SpriteName!);
                float aspect = sprite is { Rect.Height: > 0 } ? sprite.Rect.Width / sprite.Rect.Height : 1f;
                var ss = new Vector2(size * aspect, size);
                if (o.Wrap && x > 0 && x + ss.X > o.Width) NewLine();
                current.MaxSize = MathF.Max(current.MaxSize, size);
                current.Pieces.Add(new TextPiece("", new Vector2(x, 0), size, run.Color, bold, font, sprite, ss, chars, 1));
                x += ss.X + o.LetterSpacing;
                chars++;
                continue;
            }

            var text = run.Text;
            int i = 0;
            while (i < text.Length)
            {
                char ch = text[i];
                if (ch == '\n')
                {
                    NewLine();
                    current.MaxSize = MathF.Max(current.MaxSize, size);
                    i++;
                    chars++;
                    continue;
                }
                // a token is a run of spaces or a run of other characters
                bool space = ch == ' ';
                int end = i;
                while (end < text.Length && text[end] != '\n' && (text[end] == ' ') == space) end++;
                string token = text.Substring(i, end - i);
                float w = UiFonts.Measure(g, token, size, o.LetterSpacing, font).X;
                if (!space && o.Wrap && x > 0 && x + w > o.Width + 0.01f)
                {
                    NewLine();
                    current.MaxSize = MathF.Max(current.MaxSize, size);
                }
                if (sb.Length > 0 && (pieceSize != size || pieceColor != run.Color || pieceBold != bold)) FlushPiece();
                if (sb.Length == 0)
                {
                    pieceX = x;
                    pieceSize = size;
                    pieceColor = run.Color;
                    pieceBold = bold;
                    pieceFont = font;
                    pieceFirst = chars;
                }
                sb.Append(token);
                x += w + o.LetterSpacing;
                chars += token.Length;
                i = end;
            }
        }
        FlushPiece();
        current.Width = TrimmedWidth(current, g, o);

        var result = new TextLayoutResult { LineCount = lines.Count, CharCount = chars };
        float height = 0, widest = 0;
        foreach (var line in lines)
        {
            if (line.MaxSize <= 0) line.MaxSize = o.Size;
            height += line.MaxSize * o.LineSpacing;
            widest = MathF.Max(widest, line.Width);
        }
        result.ContentSize = new Vector2(widest, height);

        float y = o.VAlign switch
        {
            VerticalAlign.Middle => (o.Height - height) * 0.5f,
            VerticalAlign.Bottom => o.Height - height,
            _ => 0,
        };
        foreach (var line in lines)
        {
            float lineHeight = line.MaxSize * o.LineSpacing;
            if (o.Overflow == TextOverflow.Truncate && y + lineHeight > o.Height + 0.01f && result.Pieces.Count > 0) break;
            float dx = o.Align switch
            {
                HorizontalAlign.Center => (o.Width - line.Width) * 0.5f,
                HorizontalAlign.Right => o.Width - line.Width,
                _ => 0,
            };
            foreach (var p in line.Pieces)
            {
                float dy = (line.MaxSize - p.Size) * BaselineShare;
                result.Pieces.Add(p with { Offset = new Vector2(p.Offset.X + dx, y + dy) });
            }
            y += lineHeight;
        }
        return result;
    }

    /// <summary>Line width without the spaces it ends with (they do not count for alignment).</summary>
    static float TrimmedWidth(Line line, IRenderBackend? g, TextLayoutOptions o)
    {
        for (int i = line.Pieces.Count - 1; i >= 0; i--)
        {
            var p = line.Pieces[i];
            if (p.Sprite != null || p.Text.Length == 0 && p.SpriteSize != default) return p.Offset.X + p.SpriteSize.X;
            var t = p.Text.TrimEnd(' ');
            if (t.Length == 0) continue;
            return p.Offset.X + UiFonts.Measure(g, t, p.Size, o.LetterSpacing, p.Font).X;
        }
        return 0;
    }
}
