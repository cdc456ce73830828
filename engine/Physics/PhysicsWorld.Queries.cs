using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Queries see the transforms as they stand at the call, so an object moved this frame is found where
/// it now is. "First" means the earliest registered collider; ray hits are nearest first, then
/// earliest registered. Disabled colliders and those of unsimulated bodies are never found.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly List<(RaycastHit Hit, int Order)> _hitBuffer = new();

    bool Queryable(Collider? c, int layerMask, out Shape shape)
    {
        shape = default;
        if (c is null || !LayerMask.Contains(layerMask, c.Layer)) return false;
        if (c.IsTrigger && !QueriesHitTriggers) return false;
        if (!c.IsLive(out _)) return false;
        shape = c.WorldShape();
        return true;
    }

    public Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.All)
    {
        foreach (var c in _colliders.Slots)
            if (Queryable(c, layerMask, out var s) && Geometry.ContainsPoint(s, point)) return c;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider holding the point; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider> results, int layerMask = LayerMask.All)
    {
        results.Clear();
        foreach (var c in _colliders.Slots)
            if (Queryable(c, layerMask, out var s) && Geometry.ContainsPoint(s, point)) results.Add(c!);
        return results.Count;
    }

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = LayerMask.All)
    {
        if (!(radius >= 0)) return null;
        foreach (var c in _colliders.Slots)
            if (Queryable(c, layerMask, out var s) && Geometry.TouchesCircle(s, center, radius)) return c;
        return null;
    }

    public int OverlapCircleAll(Vector2 center, float radius, List<Collider> results, int layerMask = LayerMask.All)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        foreach (var c in _colliders.Slots)
            if (Queryable(c, layerMask, out var s) && Geometry.TouchesCircle(s, center, radius)) results.Add(c!);
        return results.Count;
    }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="distance"/>. A ray starting inside a
    /// collider hits it at distance 0. A zero or non-finite direction hits nothing.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit hit, float distance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        hit = default;
        if (!RayArgs(origin, ref direction, distance)) return false;
        bool found = false;
        foreach (var c in _colliders.Slots)
        {
            if (!Queryable(c, layerMask, out var s) || !Geometry.Ray(s, origin, direction, distance, out float t, out var n)) continue;
            if (found && t >= hit.Distance) continue;
            hit = new RaycastHit(c!, origin + direction * t, n, t);
            found = true;
        }
        return found;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit along the ray, nearest first; returns the count.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit> results, float distance = float.PositiveInfinity, int layerMask = LayerMask.All)
    {
        results.Clear();
        if (!RayArgs(origin, ref direction, distance)) return 0;
        _hitBuffer.Clear();
        foreach (var c in _colliders.Slots)
        {
            if (!Queryable(c, layerMask, out var s) || !Geometry.Ray(s, origin, direction, distance, out float t, out var n)) continue;
            _hitBuffer.Add((new RaycastHit(c!, origin + direction * t, n, t), _hitBuffer.Count));
        }
        _hitBuffer.Sort(static (x, y) =>
        {
            int d = x.Hit.Distance.CompareTo(y.Hit.Distance);
            return d != 0 ? d : x.Order.CompareTo(y.Order);
        });
        foreach (var h in _hitBuffer) results.Add(h.Hit);
        _hitBuffer.Clear();
        return results.Count;
    }

    static bool RayArgs(Vector2 origin, ref Vector2 direction, float distance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !(distance >= 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }
}
