using System.Numerics;

namespace Engine;

/// <summary>A texture owned by the backend. Id 0 is "none".</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}

/// <summary>A font owned by the backend. Id 0 is the backend's default font.</summary>
public readonly record struct FontHandle(int Id, int BaseSize);

/// <summary>
/// Drawing as the rest of the engine sees it. The Raylib backend draws to the window; the recording
/// backend keeps the calls for tests. Other parts of the engine extend this interface in their own files.
/// Coordinates are screen pixels, origin top-left, unless a camera is set by an extension.
/// </summary>
public partial interface IRenderBackend
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    void DrawRectangle(Rect rect, Color color);
    void DrawRectangleLines(Rect rect, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawText(string text, Vector2 position, float size, Color color, FontHandle font = default);
    Vector2 MeasureText(string text, float size, FontHandle font = default);

    TextureHandle LoadTexture(string path);
    TextureHandle LoadTextureFromPixels(int width, int height, ReadOnlySpan<byte> rgba);
    void UnloadTexture(TextureHandle texture);
    /// <summary>Draws the <paramref name="source"/> pixels of a texture into <paramref name="dest"/>, rotated about <paramref name="origin"/> (relative to dest).</summary>
    void DrawTexture(TextureHandle texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Color tint);

    FontHandle LoadFont(string path, int baseSize);

    /// <summary>Saves what was drawn so far to a PNG file.</summary>
    void TakeScreenshot(string path);
}
