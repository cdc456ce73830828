/*
 * Records the UI side of drawing as text lines, while keeping a stack of clip rectangles so the
 * region in effect can be queried. PushClip and PopClip are meant to be paired. Text is measured
 * by a fixed formula, without any font.
 */
using System.Numerics;

namespace Engine;

public partial class RecordingBackend
{
    readonly Stack<Rect> _clips = new();

    /// <summary>The clip in effect, or none.</summary>
    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void PushClip(Rect r)
    {
        // A nested clip is cut to the one below it, so the top of the stack is already the
        // combined region.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(clip);
        Rec($"Clip {clip.X} {clip.Y} {clip.Width} {clip.Height}");
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        Rec($"EndClip");
    }

    public void DrawTextureSliced(TextureHandle t, Rect src, SliceBorder b, Rect dst, Color tint) =>
        Rec($"Sliced {t.Id} {dst.X} {dst.Y} {dst.Width} {dst.Height}");

    public void DrawTextRun(string text, Vector2 p, float size, float spacing, Color c, FontHandle font = default) =>
        Rec($"Text {text} {p.X} {p.Y} {size}");

    // Every glyph is half the size wide: layout tests can count on exact numbers.
    public Vector2 MeasureTextRun(string text, float size, float spacing, FontHandle font = default) =>
        new(text.Length * size * 0.5f + Math.Max(0, text.Length - 1) * spacing, size);

    public FontHandle LoadUiFont(string path, int baseSize) => new(0, baseSize);
}
