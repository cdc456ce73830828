/*
 * Stands in for a real renderer by turning draw calls into text lines in Calls, which tests read
 * back in call order. BeginFrame starts a new frame and, by default, drops the previous frame's
 * lines first. Textures exist only as ids with a size, and text is measured by formula, so no
 * window is needed.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A backend that draws nothing and remembers every call, for headless tests.</summary>
public partial class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// Starts at 1 because id 0 means no texture.
    /// </summary>
    int _nextTexture = 1;
    readonly Dictionary<int, (int W, int H)> _textures = new();

    public RecordingBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public List<string> Calls { get; } = new();
    public int FrameCount { get; private set; }
    /// <summary>Keep only the calls of the last frame (true by default, so long runs stay small).</summary>
    public bool ClearEachFrame { get; set; } = true;

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, where the invariant culture
    /// writes 1.5 the same on every machine.
    /// </summary>
    void Rec(FormattableString s) => Calls.Add(s.ToString(CultureInfo.InvariantCulture));

    public void BeginFrame(Color clear)
    {
        if (ClearEachFrame) Calls.Clear();
        // The world draw list compares this count with the frame it last saw and empties itself on
        // the first use after a change.
        FrameCount++;
        Rec($"BeginFrame");
    }

    public void EndFrame() => Rec($"EndFrame");
    public void DrawRectangle(Rect r, Color c) => Rec($"Rect {r.X} {r.Y} {r.Width} {r.Height}");
    public void DrawRectangleLines(Rect r, float t, Color c) => Rec($"RectLines {r.X} {r.Y} {r.Width} {r.Height}");
    public void DrawCircle(Vector2 p, float radius, Color c) => Rec($"Circle {p.X} {p.Y} {radius}");
    public void DrawLine(Vector2 a, Vector2 b, float t, Color c) => Rec($"Line {a.X} {a.Y} {b.X} {b.Y}");
    public void DrawText(string text, Vector2 p, float size, Color c, FontHandle font = default) => Rec($"Text {text} {p.X} {p.Y} {size}");
    /// <summary>
    /// Half the size per character: "abcd" at size 10 measures 20 by 10.
    /// </summary>
    public Vector2 MeasureText(string text, float size, FontHandle font = default) => new(text.Length * size * 0.5f, size);

    public TextureHandle LoadTexture(string path)
    {
        // A missing file gives the invalid handle. An existing one is not opened and counts as 1
        // by 1.
        if (!File.Exists(path)) return default;
        int id = _nextTexture++;
        _textures[id] = (1, 1);
        return new TextureHandle(id, 1, 1);
    }

    public TextureHandle LoadTextureFromPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int id = _nextTexture++;
        _textures[id] = (width, height);
        return new TextureHandle(id, width, height);
    }

    public void UnloadTexture(TextureHandle t) => _textures.Remove(t.Id);

    public void DrawTexture(TextureHandle t, Rect src, Rect dst, Vector2 origin, float rot, Color tint) =>
        Rec($"Texture {t.Id} {dst.X} {dst.Y} {dst.Width} {dst.Height} {rot}");

    public FontHandle LoadFont(string path, int baseSize) => new(0, baseSize);

    public void TakeScreenshot(string path) => Rec($"Screenshot {path}");
}
