using System.Numerics;

namespace Quillfen.Combat;

/// <summary>
/// The range rule of every search and in-range check: a unit is within reach of another when the offset
/// between their positions lies inside the ellipse of the range (its vertical radius
/// <see cref="VerticalRatio"/> of the horizontal one) widened by both bodies, and outside the ellipse of the
/// minimum range widened the same way, when there is one. Nothing farther than the box around the owner
/// can be inside.
/// </summary>
public readonly struct SeekRange
{
    /// <summary>The field is seen at a slant: a range reaches this much of itself up and down.</summary>
    public const float VerticalRatio = 0.75f;

    public readonly float Range;
    public readonly float MinRange;
    /// <summary>The owner's body extents.</summary>
    public readonly Vector2 OwnBody;

    public SeekRange(float range, float minRange, Vector2 ownBody)
    {
        Range = range;
        MinRange = minRange;
        OwnBody = ownBody;
    }

    /// <summary>The radii of a range's ellipse before the bodies widen it.</summary>
    public static Vector2 Ellipse(float range) => new(range, VerticalRatio * range);

    /// <summary>Half the box around the owner outside which no body up to <paramref name="widest"/> can be in range.</summary>
    public Vector2 Box(Vector2 widest) => new(Range + OwnBody.X + widest.X, VerticalRatio * Range + OwnBody.Y + widest.Y);

    /// <summary>Whether a unit of extents <paramref name="body"/> at offset (dx, dy) from the owner is within reach.</summary>
    public bool Reaches(float dx, float dy, Vector2 body)
    {
        if (!InEllipse(dx, dy, Range + OwnBody.X + body.X, VerticalRatio * Range + OwnBody.Y + body.Y)) return false;
        return !(MinRange > 0 && InEllipse(dx, dy, MinRange + OwnBody.X + body.X, VerticalRatio * MinRange + OwnBody.Y + body.Y));
    }

    /// <summary>Inside or on the ellipse of radii (rx, ry) around the origin; never inside one with a radius at or below 0.</summary>
    public static bool InEllipse(float dx, float dy, float rx, float ry)
    {
        if (rx <= 0 || ry <= 0) return false;
        float x = dx / rx, y = dy / ry;
        return x * x + y * y <= 1;
    }
}
