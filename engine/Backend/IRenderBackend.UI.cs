using System.Numerics;

namespace Engine;

/// <summary>Nine-slice borders in source pixels: left, top, right, bottom.</summary>
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom)
{
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>
/// What the UI toolkit draws with beyond the core calls: clipping, nine-slices and text runs. The
/// defaults fall back on the core calls, so a backend written without the UI in mind still works.
/// </summary>
public partial interface IRenderBackend
{
    /// <summary>Clips later drawing to <paramref name="screenRect"/> intersected with the clip already pushed.</summary>
    void PushClip(Rect screenRect) { }
    void PopClip() { }

    /// <summary>Draws a texture region stretched into <paramref name="dest"/> with its borders kept at size (scaled down when dest is too small).</summary>
    void DrawTextureSliced(TextureHandle texture, Rect source, SliceBorder border, Rect dest, Color tint) =>
        DrawTexture(texture, source, dest, Vector2.Zero, 0, tint);

    /// <summary>Text with explicit letter spacing (the UI lays out runs itself).</summary>
    void DrawTextRun(string text, Vector2 position, float size, float spacing, Color color, FontHandle font = default) =>
        DrawText(text, position, size, color, font);

    Vector2 MeasureTextRun(string text, float size, float spacing, FontHandle font = default) => MeasureText(text, size, font);

    /// <summary>Loads a font with the glyphs UI text needs (Latin letters with accents, common signs).</summary>
    FontHandle LoadUiFont(string path, int baseSize) => LoadFont(path, baseSize);

    /// <summary>Loads a font with exactly the given glyphs (a large script font is loaded for the texts that use it).</summary>
    FontHandle LoadUiFont(string path, int baseSize, int[] codepoints) => LoadUiFont(path, baseSize);
}
