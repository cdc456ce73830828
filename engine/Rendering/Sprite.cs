using System.Numerics;

namespace Engine;

/// <summary>
/// A region of a texture drawn as a world quad. <see cref="Rect"/> is in texture pixels with the origin
/// at the image's top-left; <see cref="Pivot"/> is normalized from the region's bottom-left, so (0.5, 0)
/// stands a sprite on its feet.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, TextureHandle texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"sprite '{name}': pixels per unit must be above 0");
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        var size = Size;
        var min = new Vector2(-pivot.X * size.X, -pivot.Y * size.Y);
        LocalBounds = (min, min + size);
        float tw = texture.Width > 0 ? texture.Width : 1, th = texture.Height > 0 ? texture.Height : 1;
        Uv = (new Vector2(rect.X / tw, rect.Y / th), new Vector2(rect.XMax / tw, rect.YMax / th));
    }

    public string Name { get; }
    public TextureHandle Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local corners of the quad in world units, pivot at the origin: min (bottom-left) and max (top-right).</summary>
    public (Vector2 Min, Vector2 Max) LocalBounds { get; }

    /// <summary>Texture coordinates of the region: u0, v0 at the top-left, u1, v1 at the bottom-right.</summary>
    public (Vector2 TopLeft, Vector2 BottomRight) Uv { get; }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite FromTexture(string name, TextureHandle texture, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(name, texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);

    public override string ToString() => $"Sprite '{Name}'";
}
