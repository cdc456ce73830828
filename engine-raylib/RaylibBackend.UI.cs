/*
 * Gives a user interface what it needs from the backend: nested clipping, nine-patch textures, and
 * text with explicit letter spacing. Clips live on a stack whose top is the region in force, so
 * each PushClip needs a matching PopClip. Fonts loaded here go into the same table and id sequence
 * as those from LoadFont, and textures are looked up by handle in the shared texture table.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

public sealed partial class RaylibBackend
{
    readonly Stack<Rect> _clips = new();
    static int[]? _uiCodepoints;

    public void PushClip(Rect r)
    {
        // A nested clip can only narrow the one around it, so a child cannot draw outside its
        // parent's region.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // Scissor mode holds a single rectangle and does not nest, so the enclosing clip has to be
        // set again.
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else RL.EndScissorMode();
    }

    static void ApplyClip(Rect c)
    {
        // scissor works in whole pixels; round outwards so edges do not eat a row
        int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
        // A clip from 10.4 to 20.2 covers pixels 10 to 21, a width of 11.
        int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void DrawTextureSliced(TextureHandle texture, Rect source, SliceBorder b, Rect dest, Color tint)
    {
        if (!_textures.TryGetValue(texture.Id, out var t)) return;
        // Borders are cut to whole pixels: 6.7 becomes 6.
        var info = new NPatchInfo
        {
            Source = R(source),
            Left = (int)b.Left,
            Top = (int)b.Top,
            Right = (int)b.Right,
            Bottom = (int)b.Bottom,
            Layout = NPatchLayout.NinePatch,
        };
        RL.DrawTextureNPatch(t, info, R(dest), Vector2.Zero, 0, C(tint));
    }

    public void DrawTextRun(string text, Vector2 position, float size, float spacing, Color color, FontHandle font = default) =>
        RL.DrawTextEx(F(font), text, position, size, spacing, C(color));

    public Vector2 MeasureTextRun(string text, float size, float spacing, FontHandle font = default) =>
        RL.MeasureTextEx(F(font), text, size, spacing);

    public FontHandle LoadUiFont(string path, int baseSize) => LoadUiFont(path, baseSize, _uiCodepoints ??= UiCodepoints());

    public FontHandle LoadUiFont(string path, int baseSize, int[] cps)
    {
        // Id 0 makes F choose the default font, so text still draws when the file is missing.
        if (!File.Exists(path)) return new FontHandle(0, baseSize);
        var f = RL.LoadFontEx(path, baseSize, cps, cps.Length);
        if (f.Texture.Id == 0) return new FontHandle(0, baseSize);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        int id = _nextFont++;
        _fonts[id] = f;
        return new FontHandle(id, baseSize);
    }

    /// <summary>
    /// Only listed code points get a glyph in the font, 847 in all, so a new script or symbol must
    /// be added here.
    /// </summary>
    static int[] UiCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x250; c++) list.Add(c);           // Latin-1, Latin Extended-A and -B
        for (int c = 0x300; c < 0x370; c++) list.Add(c);         // combining accents
        for (int c = 0x400; c < 0x460; c++) list.Add(c);         // Cyrillic
        for (int c = 0x1EA0; c < 0x1F00; c++) list.Add(c);       // Vietnamese letters
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        return list.ToArray();
    }
}
