/*
 * Maps a body size to fixed vectors through switches that keep no state, so calls may come in any
 * order. A new BodySize member falls to the zero default until each table gets an arm for it.
 */
using System.Numerics;

namespace Quillfen.Combat;

/// <summary>Body-size tables; any other size, None included, gives the zero vector.</summary>
public static class TroopProperties
{
    /// <summary>
    /// Half extents: the debug body marker doubles them, so a Small body is drawn 0.8 wide and 0.6
    /// high.
    /// </summary>
    public static Vector2 GetBodyRange(BodySize size) => size switch
    {
        BodySize.Small => new(0.4f, 0.3f),
        BodySize.Medium => new(0.51f, 0.38f),
        BodySize.Large => new(0.69f, 0.52f),
        BodySize.Huge => new(0.92f, 0.69f),
        _ => Vector2.Zero,
    };

    public static Vector2 GetBodyCenterOffset(BodySize size) => size switch
    {
        BodySize.Small => new(0, 0.23f),
        BodySize.Medium => new(0, 0.29f),
        BodySize.Large => new(0, 0.35f),
        BodySize.Huge => new(0, 0.46f),
        _ => Vector2.Zero,
    };

    public static Vector2 GetBodyCenterEffect(BodySize size) => size switch
    {
        BodySize.Small => new(0, 0.3f),
        BodySize.Medium => new(0, 0.4f),
        BodySize.Large => new(0, 0.6f),
        BodySize.Huge => new(0, 0.8f),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// None yields a zero scale, not 1, so multiplying by it collapses a size to nothing.
    /// </summary>
    public static Vector2 GetScale(BodySize size) => size switch
    {
        BodySize.Small => new(1, 1),
        BodySize.Medium => new(1.5f, 1.5f),
        BodySize.Large => new(2, 2),
        BodySize.Huge => new(2.5f, 2.5f),
        _ => Vector2.Zero,
    };
}
