using System.Numerics;

namespace Engine;

/// <summary>
/// A polyline drawn as a triangle strip: width and colour run from start to end along the line's
/// length. Points are world positions, or local to the object when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    readonly List<Vector3> _points = new();
    readonly List<float> _along = new();

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < _points.Count) _points.RemoveRange(value, _points.Count - value);
            while (_points.Count < value) _points.Add(Vector3.Zero);
        }
    }

    /// <summary>Sets point <paramref name="index"/>; an index outside the points is logged and ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_points.Count) { Log.Warning($"LineRenderer on '{Name}': point {index} of {_points.Count}"); return; }
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _points.Clear();
        foreach (var p in positions) _points.Add(p);
    }

    internal override bool HasContent => _points.Count >= 2 && (StartWidth > 0 || EndWidth > 0);

    internal override void Render(RenderContext ctx)
    {
        int n = _points.Count;
        if (n < 2) return;
        var m = Transform.LocalToWorld;
        Span<Vector2> pts = n + 1 <= 256 ? stackalloc Vector2[n + 1] : new Vector2[n + 1];
        for (int i = 0; i < n; i++)
        {
            var p = UseWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);
            pts[i] = new Vector2(p.X, p.Y);
        }
        int count = n;
        if (Loop) pts[count++] = pts[0];

        // fraction of the length at each point, for the width and colour gradients
        _along.Clear();
        float total = 0;
        _along.Add(0);
        for (int i = 1; i < count; i++) { total += Vector2.Distance(pts[i - 1], pts[i]); _along.Add(total); }

        ctx.BeginStrip();
        for (int i = 0; i < count; i++)
        {
            float t = total > 0 ? _along[i] / total : (float)i / (count - 1);
            Vector2 dir = i == 0 ? pts[1] - pts[0]
                : i == count - 1 ? pts[i] - pts[i - 1]
                : (pts[i + 1] - pts[i]).SafeNormalize() + (pts[i] - pts[i - 1]).SafeNormalize();
            dir = dir.SafeNormalize();
            if (dir == Vector2.Zero) dir = Vector2.UnitX;
            var normal = new Vector2(-dir.Y, dir.X);
            float half = Mathx.LerpUnclamped(StartWidth, EndWidth, t) * WidthMultiplier * 0.5f;
            ctx.StripPair(pts[i] + normal * half, pts[i] - normal * half, Color.Lerp(StartColor, EndColor, t));
        }
        ctx.EndStrip(SharedMaterial.GetTexture(Material.MainTexId));
    }
}
