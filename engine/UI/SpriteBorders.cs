using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>Nine-slice borders of sprites, declared once per sprite (a sliced image uses them unless it has its own).</summary>
public static class SpriteBorders
{
    static readonly ConditionalWeakTable<Sprite, StrongBox<SliceBorder>> Borders = new();

    public static void Set(Sprite sprite, SliceBorder border) => Borders.AddOrUpdate(sprite, new StrongBox<SliceBorder>(border));

    public static SliceBorder Get(Sprite sprite) => Borders.TryGetValue(sprite, out var b) ? b.Value : default;
}
