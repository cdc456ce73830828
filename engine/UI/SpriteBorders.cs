using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>Nine-slice borders of sprites, declared once per sprite (a sliced image uses them unless it has its own).</summary>
public static class SpriteBorders
{
    static readonly ConditionalWeakTable<Sprite, StrongBox<SliceBorder>> Borders = new();

    /// <summary>Moves on every <see cref="Set"/>, so a copy of a sprite's borders can tell it is still current.</summary>
    public static int Version => Volatile.Read(ref _version);
    static int _version;

    public static void Set(Sprite sprite, SliceBorder border)
    {
        Borders.AddOrUpdate(sprite, new StrongBox<SliceBorder>(border));
        Interlocked.Increment(ref _version);
    }

    public static SliceBorder Get(Sprite sprite) => Borders.TryGetValue(sprite, out var b) ? b.Value : default;
}
