/*
 * Holds the backend's core: frame begin and end, basic shapes, text, and the loading and unloading
 * of textures and fonts. Loaders keep the native object in a dictionary and hand out a handle with
 * its id; draw calls turn that id back into the object, and C and R convert colours and rectangles
 * on the way. Drawing belongs between BeginFrame and EndFrame, which presents the picture.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>Draws through Raylib into the open window. Only this folder names Raylib.</summary>
public sealed partial class RaylibBackend : IRenderBackend
{
    /// <summary>
    /// Keyed by the GL texture id, which is also the handle's id.
    /// </summary>
    readonly Dictionary<int, Texture2D> _textures = new();
    readonly Dictionary<int, Font> _fonts = new();
    /// <summary>
    /// Fonts are numbered by this counter, shared with LoadUiFont; it starts at 1 because id 0
    /// means the default font.
    /// </summary>
    int _nextFont = 1;

    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();

    internal static Raylib_cs.Color C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    internal static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// An unknown or already default handle falls back to Raylib's built-in font, so text calls
    /// need no check of their own.
    /// </summary>
    Font F(FontHandle h) => h.Id != 0 && _fonts.TryGetValue(h.Id, out var f) ? f : RL.GetFontDefault();

    public void BeginFrame(Color clear)
    {
        RL.BeginDrawing();
        RL.ClearBackground(C(clear));
    }

    public void EndFrame() => RL.EndDrawing();

    public void DrawRectangle(Rect rect, Color color) => RL.DrawRectangleRec(R(rect), C(color));
    public void DrawRectangleLines(Rect rect, float thickness, Color color) => RL.DrawRectangleLinesEx(R(rect), thickness, C(color));
    public void DrawCircle(Vector2 center, float radius, Color color) => RL.DrawCircleV(center, radius, C(color));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => RL.DrawLineEx(from, to, thickness, C(color));

    /// <summary>
    /// Letter spacing is a tenth of the size, 2 pixels at size 20; MeasureText uses the same ratio,
    /// and the two must change together or measured widths stop matching.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, Color color, FontHandle font = default) =>
        RL.DrawTextEx(F(font), text, position, size, size / 10f, C(color));

    public Vector2 MeasureText(string text, float size, FontHandle font = default) =>
        RL.MeasureTextEx(F(font), text, size, size / 10f);

    public TextureHandle LoadTexture(string path)
    {
        if (!File.Exists(path)) return default;
        var t = RL.LoadTexture(path);
        // Id 0 means the load failed; nothing is stored and the caller gets the default handle.
        if (t.Id == 0) return default;
        _textures[(int)t.Id] = t;
        return new TextureHandle((int)t.Id, t.Width, t.Height);
    }

    public unsafe TextureHandle LoadTextureFromPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The blank image only gives the texture its size and RGBA format; it can be freed once
        // uploaded, and the caller's pixels then replace its content.
        var img = RL.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        var t = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        fixed (byte* p = rgba) RL.UpdateTexture(t, p);
        _textures[(int)t.Id] = t;
        return new TextureHandle((int)t.Id, width, height);
    }

    public void UnloadTexture(TextureHandle texture)
    {
        if (texture.Id == _quadTextureId) _quadTextureId = 0; // the id may come back for another texture
        if (_textures.Remove(texture.Id, out var t)) RL.UnloadTexture(t);
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        // An unknown texture draws nothing, whereas DrawQuad falls back to the default texture.
        if (!_textures.TryGetValue(texture.Id, out var t)) return;
        RL.DrawTexturePro(t, R(source), R(dest), origin, rotationDegrees, C(tint));
    }

    public FontHandle LoadFont(string path, int baseSize)
    {
        if (!File.Exists(path)) return new FontHandle(0, baseSize);
        // No code point list is given, so Raylib loads its default character set; LoadUiFont
        // covers more scripts.
        var f = RL.LoadFontEx(path, baseSize, null!, 0);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        int id = _nextFont++;
        _fonts[id] = f;
        return new FontHandle(id, baseSize);
    }

    public void TakeScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // draws are batched until the swap; flush before reading back
        var img = RL.LoadImageFromScreen();
        RL.ExportImage(img, path);
        RL.UnloadImage(img);
    }
}
