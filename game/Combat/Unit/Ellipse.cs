/*
 * Answers two questions about an axis-aligned ellipse: whether a point lies in it, border
 * included, and where a ray from its centre meets the border.
 */
using System.Numerics;

namespace Quillfen.Combat;

public struct Ellipse
{
    public Vector2 center;
    public Vector2 radius;

    public Ellipse(Vector2 center, Vector2 radius)
    {
        this.center = center;
        this.radius = radius;
    }

    public readonly bool ContainsPoint(Vector2 p)
    {
        if (radius.X <= 0 || radius.Y <= 0) return false;
        float dx = (p.X - center.X) / radius.X;
        float dy = (p.Y - center.Y) / radius.Y;
        return dx * dx + dy * dy <= 1;
    }

    public readonly Vector2 GetPointByAngle(float angle)
    {
        // Putting y = t * x into the ellipse equation gives r, the horizontal distance. Tangent
        // repeats every half turn, so the cosine's sign picks the side.
        float t = MathF.Tan(angle);
        float r = MathF.Sqrt(1f / (1f / (radius.X * radius.X) + t * t / (radius.Y * radius.Y)));
        return MathF.Cos(angle) > 0
            ? new Vector2(center.X + r, center.Y + t * r)
            : new Vector2(center.X - r, center.Y - t * r);
    }
}
