using System.Numerics;

namespace Engine.Physics;

internal enum ShapeKind : byte { Circle, Box }

/// <summary>A collider's shape in world space: a circle, or a box with unit axes and half extents.</summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector2 Center;
    public float Radius;
    public Vector2 AxisX, AxisY;
    public Vector2 Half;

    public static Shape Circle(Vector2 center, float radius) =>
        new() { Kind = ShapeKind.Circle, Center = center, Radius = radius, AxisX = Vector2.UnitX, AxisY = Vector2.UnitY };

    public static Shape Box(Vector2 center, Vector2 axisX, Vector2 axisY, Vector2 half) =>
        new() { Kind = ShapeKind.Box, Center = center, AxisX = axisX, AxisY = axisY, Half = half };

    public readonly Shape Moved(Vector2 by)
    {
        var s = this;
        s.Center += by;
        return s;
    }

    public readonly void Bounds(out Vector2 min, out Vector2 max)
    {
        Vector2 e;
        if (Kind == ShapeKind.Circle) e = new Vector2(Radius, Radius);
        else e = new Vector2(
            Half.X * MathF.Abs(AxisX.X) + Half.Y * MathF.Abs(AxisY.X),
            Half.X * MathF.Abs(AxisX.Y) + Half.Y * MathF.Abs(AxisY.Y));
        min = Center - e;
        max = Center + e;
    }
}

/// <summary>Overlap, containment and ray tests between shapes. Normals are unit vectors.</summary>
internal static class Geometry
{
    const float Tiny = 1e-6f;

    /// <summary>
    /// True when the shapes overlap with a depth above 0; <paramref name="normal"/> points from a to b,
    /// the way b must move to get out. It is zero when the shapes share a centre and no way out is
    /// better than another: the caller picks one.
    /// </summary>
    public static bool Overlap(in Shape a, in Shape b, out Vector2 normal, out float depth)
    {
        if (a.Kind == ShapeKind.Circle)
        {
            if (b.Kind == ShapeKind.Circle) return CircleCircle(a.Center, a.Radius, b.Center, b.Radius, out normal, out depth);
            bool hit = CircleBox(a.Center, a.Radius, b, out normal, out depth);
            normal = -normal;
            return hit;
        }
        if (b.Kind == ShapeKind.Circle) return CircleBox(b.Center, b.Radius, a, out normal, out depth);
        return BoxBox(a, b, out normal, out depth);
    }

    public static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, out Vector2 normal, out float depth)
    {
        var d = cb - ca;
        float r = ra + rb;
        float d2 = d.LengthSquared();
        if (d2 >= r * r) { normal = default; depth = 0; return false; }
        float dist = MathF.Sqrt(d2);
        normal = dist > Tiny ? d / dist : Vector2.Zero;
        depth = r - dist;
        return depth > 0;
    }

    /// <summary>Circle against box; the normal points from the box to the circle.</summary>
    static bool CircleBox(Vector2 c, float r, in Shape box, out Vector2 normal, out float depth)
    {
        var rel = c - box.Center;
        float lx = Vector2.Dot(rel, box.AxisX), ly = Vector2.Dot(rel, box.AxisY);
        float hx = box.Half.X, hy = box.Half.Y;
        if (MathF.Abs(lx) <= hx && MathF.Abs(ly) <= hy)
        {
            // centre inside: leave through the nearest face
            float fx = hx - MathF.Abs(lx), fy = hy - MathF.Abs(ly);
            if (fx <= fy) { normal = box.AxisX * (lx < 0 ? -1 : 1); depth = r + fx; }
            else { normal = box.AxisY * (ly < 0 ? -1 : 1); depth = r + fy; }
            if (lx == 0 && ly == 0 && hx == hy) normal = Vector2.Zero;
            return true;
        }
        float qx = Math.Clamp(lx, -hx, hx), qy = Math.Clamp(ly, -hy, hy);
        float dx = lx - qx, dy = ly - qy;
        float d2 = dx * dx + dy * dy;
        if (d2 >= r * r) { normal = default; depth = 0; return false; }
        float dist = MathF.Sqrt(d2);
        normal = (box.AxisX * dx + box.AxisY * dy) / dist;
        depth = r - dist;
        return depth > 0;
    }

    static bool BoxBox(in Shape a, in Shape b, out Vector2 normal, out float depth)
    {
        var d = b.Center - a.Center;
        normal = default;
        depth = float.MaxValue;
        // separating axes in a fixed order, first smallest wins, so ties resolve the same way every run
        if (!Axis(a.AxisX, a, b, d, ref normal, ref depth)) return false;
        if (!Axis(a.AxisY, a, b, d, ref normal, ref depth)) return false;
        if (!Axis(b.AxisX, a, b, d, ref normal, ref depth)) return false;
        if (!Axis(b.AxisY, a, b, d, ref normal, ref depth)) return false;
        if (d.LengthSquared() <= Tiny * Tiny && a.Half == b.Half) normal = Vector2.Zero;
        return true;
    }

    static bool Axis(Vector2 u, in Shape a, in Shape b, Vector2 d, ref Vector2 normal, ref float depth)
    {
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, u)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, u));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, u)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, u));
        float s = Vector2.Dot(d, u);
        float overlap = ra + rb - MathF.Abs(s);
        if (overlap <= 0) return false;
        if (overlap < depth)
        {
            depth = overlap;
            normal = s < 0 ? -u : u;
        }
        return true;
    }

    public static bool ContainsPoint(in Shape s, Vector2 p)
    {
        var rel = p - s.Center;
        if (s.Kind == ShapeKind.Circle) return rel.LengthSquared() <= s.Radius * s.Radius;
        return MathF.Abs(Vector2.Dot(rel, s.AxisX)) <= s.Half.X && MathF.Abs(Vector2.Dot(rel, s.AxisY)) <= s.Half.Y;
    }

    /// <summary>True when the shape comes within <paramref name="radius"/> of <paramref name="c"/> (touching counts).</summary>
    public static bool TouchesCircle(in Shape s, Vector2 c, float radius)
    {
        var rel = c - s.Center;
        if (s.Kind == ShapeKind.Circle)
        {
            float r = s.Radius + radius;
            return rel.LengthSquared() <= r * r;
        }
        float lx = Vector2.Dot(rel, s.AxisX), ly = Vector2.Dot(rel, s.AxisY);
        float dx = lx - Math.Clamp(lx, -s.Half.X, s.Half.X), dy = ly - Math.Clamp(ly, -s.Half.Y, s.Half.Y);
        return dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>
    /// First point of a ray (unit <paramref name="dir"/>) on the shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside hits at distance 0 with the normal against the ray.
    /// </summary>
    public static bool Ray(in Shape s, Vector2 origin, Vector2 dir, float maxDistance, out float t, out Vector2 normal)
    {
        t = 0;
        normal = -dir;
        var m = origin - s.Center;
        if (s.Kind == ShapeKind.Circle)
        {
            float c = m.LengthSquared() - s.Radius * s.Radius;
            if (c <= 0) return true;
            float b = Vector2.Dot(m, dir);
            if (b > 0) return false;
            float disc = b * b - c;
            if (disc < 0) return false;
            t = MathF.Max(0, -b - MathF.Sqrt(disc));
            if (t > maxDistance) return false;
            normal = (m + dir * t).SafeNormalize();
            if (normal == Vector2.Zero) normal = -dir;
            return true;
        }
        float ox = Vector2.Dot(m, s.AxisX), oy = Vector2.Dot(m, s.AxisY);
        if (MathF.Abs(ox) <= s.Half.X && MathF.Abs(oy) <= s.Half.Y) return true;
        float dx = Vector2.Dot(dir, s.AxisX), dy = Vector2.Dot(dir, s.AxisY);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        Vector2 enterNormal = -dir;
        if (!Slab(ox, dx, s.Half.X, s.AxisX, ref tEnter, ref tExit, ref enterNormal)) return false;
        if (!Slab(oy, dy, s.Half.Y, s.AxisY, ref tEnter, ref tExit, ref enterNormal)) return false;
        if (tEnter > tExit || tEnter < 0 || tEnter > maxDistance) return false;
        t = tEnter;
        normal = enterNormal;
        return true;
    }

    static bool Slab(float o, float d, float h, Vector2 axis, ref float tEnter, ref float tExit, ref Vector2 enterNormal)
    {
        if (MathF.Abs(d) < Tiny) return MathF.Abs(o) <= h;
        float t1 = (-h - o) / d, t2 = (h - o) / d;
        // entering through the -h face when moving up the axis, the +h face when moving down
        Vector2 n = d > 0 ? -axis : axis;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tEnter) { tEnter = t1; enterNormal = n; }
        if (t2 < tExit) tExit = t2;
        return true;
    }
}
