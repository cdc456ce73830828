using System.Numerics;

namespace Engine.UI;

/// <summary>A named region of a texture, with optional nine-slice borders (source pixels).</summary>
public sealed record Sprite(string Name, TextureHandle Texture, Rect Source, SliceBorder Border = default)
{
    public Vector2 Size => new(Source.Width, Source.Height);
    public float Aspect => Source.Height > 0 ? Source.Width / Source.Height : 1f;

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Whole(string name, TextureHandle texture, SliceBorder border = default) =>
        new(name, texture, new Rect(0, 0, texture.Width, texture.Height), border);
}

/// <summary>Sprites by name, for images and the inline sprite tags of rich text.</summary>
public sealed class SpriteSheet
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>The sheet rich-text labels use unless given their own.</summary>
    public static SpriteSheet Default { get; set; } = new();

    public int Count => _sprites.Count;

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>Cuts a texture laid out as a grid of equal cells into sprites named in row order.</summary>
    public void AddGrid(TextureHandle texture, int cellWidth, int cellHeight, IReadOnlyList<string> names)
    {
        int cols = Math.Max(1, texture.Width / Math.Max(1, cellWidth));
        for (int i = 0; i < names.Count; i++)
            Add(new Sprite(names[i], texture, new Rect(i % cols * cellWidth, i / cols * cellHeight, cellWidth, cellHeight)));
    }

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);
}
