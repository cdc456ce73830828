/*
 * Turns two end points into a lightning mesh, one pass per call to Generate, which Start,
 * LateUpdate and FireOnce drive. Generate renews expired arcs, has Shape compute each live arc's
 * points, jitters them, then calls BuildMesh. BuildMesh needs those points in place: ShapeWidths
 * derives normals, widths and miters from them, and EmitGlow and EmitCore append vertices that the
 * index loop joins by position alone. The passes share one random stream, reseeded before each use
 * that must repeat, and the vertex and colour lists, which are refilled on every build. The static
 * curve, easing and angle helpers at the end keep no state.
 */
using System.Numerics;
using Engine;

namespace Quillfen.Combat.FX;

// The bolt's shape and mesh, all in single precision. Buffers live with the bolt and its arcs and are
// remade only when a size changes, so a playing bolt allocates nothing per frame.
public sealed partial class LightningBolt
{
    /// <summary>One arc of the bolt: its seed and life, its curve and the per-point buffers it is built from.</summary>
#pragma warning disable CS8981 // the arc keeps the name the bolt's data gives it
    public sealed class arc
#pragma warning restore CS8981
    {
        /// <summary>The arc's shape seed; 0 means never started.</summary>
        public int seed;
        /// <summary>
        /// Start and end are in scaled game seconds, while seeds come from the monotonic clock, so
        /// slowing game time slows the arc's ageing but not the change of jitter.
        /// </summary>
        public float timeStart;
        public float timeEnd;
        public float timeRatio;
        public Vector2 point1, point2;
        public Vector2 handle1, handle2;
        public Vector2 handle1direction, handle2direction;
        public float segmentLength;
        public Vector2[]? points;
        /// <summary>
        /// Entry j is the normal of the segment that ends at point j; entry 0 copies entry 1, as no
        /// segment ends there.
        /// </summary>
        public Vector2[]? normals;
        /// <summary>Half width of the core at each point.</summary>
        public float[]? widths;
        /// <summary>The width profile at each point (width over half the line width), which the glow follows.</summary>
        public float[]? profiles;
        public Vector2[]? miters;
        /// <summary>Offsets along the miter: [0] core minus side, [1] core plus side, [2] glow minus side, [3] glow plus side.</summary>
        public float[,]? mitersLength;

        /// <summary>
        /// Fresh arrays are all zero, and the glow relies on it: ShapeWidths fills miters and
        /// mitersLength only for inner points, so both end entries stay zero and the glow closes to
        /// a point there.
        /// </summary>
        internal void Allocate(int count)
        {
            points = new Vector2[count];
            normals = new Vector2[count];
            widths = new float[count];
            profiles = new float[count];
            miters = new Vector2[count];
            mitersLength = new float[count, 4];
        }
    }

    /// <summary>
    /// The end time itself still counts as live, the exact complement of the renewal test in
    /// Generate (timeEnd &lt; now).
    /// </summary>
    bool IsLive(arc a, float now) => !Playing || a.timeEnd >= now;

    /// <summary>Renews, shapes and jitters the arcs and builds the mesh.</summary>
    public void Generate()
    {
        float now = GameTime;
        // A changed arcCount drops all arcs, and the new ones start with seed 0 so the loop below
        // starts them. A stopped bolt is not refilled, which keeps it empty after Start has
        // cleared its arcs.
        if (arcs.Count != arcCount && (isPlaying || !Playing))
        {
            arcs.Clear();
            for (int i = 0; i < arcCount; i++) arcs.Add(new arc());
        }

        long ticks = ClockTicks();
        for (int j = 0; j < arcs.Count; j++)
        {
            var a = arcs[j];
            // A started arc is renewed only once it has expired and the bolt is playing. A stopped
            // bolt's arcs therefore run out, and a preview keeps its first seeds.
            if (a.seed != 0 && !(Playing && isPlaying && a.timeEnd < now)) continue;
            // Adding j gives arcs renewed in the same pass different shapes. Should the sum wrap
            // to exactly 0, the arc reads as never started and is renewed again on the next pass.
            a.seed = j + unchecked((int)ticks);
            a.timeStart = now;
            a.timeEnd = now + _random.Range(arcLifetimeMin, arcLifetimeMax);
        }

        int live = 0;
        foreach (var a in arcs)
            if (IsLive(a, now)) live++;
        if (live == 0)
        {
            // The last strike is wiped once; later idle passes find no vertices and do nothing.
            if (mesh is { VertexCount: > 0 })
            {
                mesh.Clear();
                if (cr != null) cr.Mesh = mesh;
            }
            return;
        }

        // The ends are world positions but the mesh is in the bolt's own space, so they are
        // converted first; z is then dropped.
        var local = Transform.WorldToLocal;
        var s3 = Vector3.Transform(startPoint, local);
        var e3 = Vector3.Transform(endPoint, local);
        var start = new Vector2(s3.X, s3.Y);
        var end = new Vector2(e3.X, e3.Y);
        foreach (var a in arcs)
            if (IsLive(a, now)) Shape(a, start, end, now);

        if (Playing)
        {
            // Shape has just reseeded the stream with fixed arc seeds, so without this reseed the
            // jitter would repeat from frame to frame. The parabola factor is 0 at t = 0 and t =
            // 1, which keeps both ends pinned.
            _random.Reseed(unchecked((int)ticks));
            int p = pointCount;
            foreach (var a in arcs)
            {
                if (a.points is not { } pts || pts.Length != p) continue;
                for (int l = 0; l < p; l++)
                    pts[l] += _random.InsideUnitCircle() * jitter * Parabola(T(l, p), 0.5f);
            }
        }
        BuildMesh();
    }

    /// <summary>
    /// Maps point l to 0..1 along the arc; a single point gives 0 instead of dividing by zero.
    /// </summary>
    static float T(int l, int count) => count > 1 ? (float)l / (count - 1) : 0f;

    void Shape(arc a, Vector2 start, Vector2 end, float now)
    {
        int p = pointCount;
        // Reseeding with the arc's own seed replays the same draws each frame, so the curve holds
        // its shape and only drifts. The order of the draws below is part of that shape: adding,
        // removing or swapping one changes every seeded bolt.
        _random.Reseed(a.seed);
        a.point1 = start;
        a.point2 = end;
        var span = end - start;
        float dist = span.Length();
        a.segmentLength = p > 1 ? dist / (p - 1) : 0f;
        var c1 = _random.InsideUnitCircle();
        float r1 = _random.Value;
        var c2 = _random.InsideUnitCircle();
        float r2 = _random.Value;
        a.handle1direction = _random.InsideUnitCircle();
        a.handle2direction = _random.InsideUnitCircle();
        // Handles sit near one and two thirds of the span, pushed aside in proportion to its
        // length: with length 6 and bend 0.2, by at most 1.2 units.
        a.handle1 = start + span * 0.3333333f + c1 * (dist * bend) * r1;
        a.handle2 = start + span * 0.6666666f + c2 * (dist * bend) * r2;
        if (Playing)
        {
            float age = now - a.timeStart;
            a.handle1 += a.handle1direction * age * dist * bendSpeed;
            a.handle2 += a.handle2direction * age * dist * bendSpeed;
        }
        if (a.points == null || a.points.Length != p) a.Allocate(p);
        var pts = a.points!;
        for (int l = 0; l < p; l++)
        {
            float t = T(l, p);
            pts[l] = Bezier(t, start, a.handle1, a.handle2, end) + _random.InsideUnitCircle() * dist * distort * Parabola(t, 0.5f);
        }
    }

    /// <summary>Builds the mesh from the live arcs: two glow strips per arc, then one core strip per arc.</summary>
    public void BuildMesh()
    {
        mesh ??= new Mesh(MeshName);
        mesh.Clear();
        vertices.Clear();
        uvs.Clear();
        colors.Clear();
        float now = GameTime;
        int p = pointCount;
        int live = 0;
        foreach (var a in arcs)
        {
            // This test must match Drawn, because live sets the number of strips indexed while
            // Drawn decides which arcs emit vertices.
            if (!IsLive(a, now) || a.points is not { } pts || pts.Length != p) continue;
            live++;
            ShapeWidths(a, now);
        }

        if (glowWidth > 0 && arcs.Count > 0)
            foreach (var a in arcs)
                if (Drawn(a, now)) EmitGlow(a);
        if (p >= 3)
            foreach (var a in arcs)
                if (Drawn(a, now)) EmitCore(a);

        // With lineWidth 0, EmitCore still adds vertices but no triangles use them. They come
        // after all the glow vertices, so the glow indices stay right.
        int strips = (lineWidth > 0 && p >= 3 ? live : 0) + (glowWidth > 0 ? 2 * live : 0);
        int segments = Math.Max(p - 1, 0);
        triangleCount = strips * segments * 2;
        int indexCount = strips * segments * 6;
        if (triangles.Length != indexCount) triangles = new int[indexCount];
        for (int s = 0; s < strips; s++)
            for (int j = 0; j < segments; j++)
            {
                // Each strip owns 2p consecutive vertices, a minus-side and plus-side pair per
                // point. For p = 20, strip 1, segment 2: b = 44 and at = 126, giving triangles 44,
                // 45, 47 and 44, 47, 46.
                int b = 2 * p * s + 2 * j, at = 6 * (s * segments + j);
                triangles[at] = b;
                triangles[at + 1] = b + 1;
                triangles[at + 2] = b + 3;
                triangles[at + 3] = b;
                triangles[at + 4] = b + 3;
                triangles[at + 5] = b + 2;
            }

        mesh.SetVertices(vertices);
        mesh.SetUVs(uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();

        if (isCanvas)
        {
            cr ??= GetComponent<Engine.UI.MeshGraphic>();
            if (cr != null) cr.Mesh = mesh;
        }
        else
        {
            mf ??= GetComponent<MeshFilter>();
            if (mf != null) mf.SharedMesh = mesh;
        }
        if (mr != null)
        {
            mr.SortingLayerID = sortingLayer;
            mr.SortingOrder = orderInLayer;
        }
    }

    bool Drawn(arc a, float now) => IsLive(a, now) && a.points is { } pts && pts.Length == pointCount;

    void ShapeWidths(arc a, float now)
    {
        int p = pointCount;
        var pts = a.points!;
        var normals = a.normals!;
        var widths = a.widths!;
        var profiles = a.profiles!;
        var miters = a.miters!;
        var lengths = a.mitersLength!;

        for (int j = 0; j < p - 1; j++)
        {
            var u = SafeNormalize(pts[j] - pts[j + 1]);
            // For a bolt running along +x, u is (-1, 0) and the normal is (0, 1), the same side
            // the miters use below.
            normals[j + 1] = new Vector2(u.Y, -u.X);
            if (j == 0) normals[0] = normals[1];
        }

        float life = a.timeEnd - a.timeStart;
        // A live arc that is playing has a ratio from 0 to 1; a zero lifetime counts as fully
        // aged, which gives zero width.
        a.timeRatio = life > 0 ? (now - a.timeStart) / life : 1f;
        float r = a.timeRatio;
        for (int k = 0; k < p; k++)
        {
            float t = T(k, p);
            float x = 4 * t * (1 - t);
            float profile = MathF.Sqrt(x);
            // Width is 0 at birth and at the end of life, and the middle thins sooner than the
            // ends. At r = 0.5 the midpoint (x = 1) gets 0.933 * 0.969 * 0.875, about 0.79.
            if (Playing) profile *= MathF.Pow(r, 0.1f) * (1 - MathF.Pow(r, 5)) * (1 - x * x * r * r * r);
            profiles[k] = profile;
            widths[k] = lineWidth * 0.5f * profile;
        }

        float coreMax = 2 * lineWidth, glowMax = 2 * lineWidth + 2 * glowWidth;
        for (int i = 1; i < p - 1; i++)
        {
            var ahead = SafeNormalize(pts[i + 1] - pts[i]);
            var behind = SafeNormalize(pts[i] - pts[i - 1]);
            var tangent = SafeNormalize(ahead + behind);
            miters[i] = new Vector2(-tangent.Y, tangent.X);
            // The dot is the cosine of half the turn, so dividing by it keeps the strip's width
            // through a corner: a 90 degree turn gives 1.41 times w. Sharper turns would spike
            // without the clamp.
            float dot = Vector2.Dot(miters[i], normals[i]);
            float w = widths[i];
            // the glow follows the width profile itself, so a bolt of line width 0 still draws its glow
            float g = w + glowWidth * profiles[i];
            lengths[i, 0] = MiterOffset(w, -dot, coreMax);
            lengths[i, 1] = MiterOffset(w, dot, coreMax);
            lengths[i, 2] = MiterOffset(g, -dot, glowMax);
            lengths[i, 3] = MiterOffset(g, dot, glowMax);
        }
    }

    /// <summary>w / d clamped to ±max (the sign of 0 counts as +); a zero d (coincident points) gives a finite offset.</summary>
    static float MiterOffset(float w, float d, float max)
    {
        if (d == 0) return w == 0 ? 0 : w > 0 ? max : -max;
        float v = w / d;
        if (MathF.Abs(v) > max) v = v >= 0 ? max : -max;
        return v;
    }

    void EmitGlow(arc a)
    {
        int p = pointCount;
        var pts = a.points!;
        var miters = a.miters!;
        var lengths = a.mitersLength!;
        for (int k = 0; k < p; k++)
        {
            // Both strips list their pairs from minus side to plus side, as the core does, so one
            // index pattern winds them all alike. The end points take the edge colour on both
            // vertices.
            var inner = k == 0 || k == p - 1 ? glowEdgeColor : glowColor;
            Add(pts[k] + miters[k] * lengths[k, 2], glowEdgeColor);
            Add(pts[k] + miters[k] * lengths[k, 0], inner);
        }
        for (int k = 0; k < p; k++)
        {
            var inner = k == 0 || k == p - 1 ? glowEdgeColor : glowColor;
            Add(pts[k] + miters[k] * lengths[k, 1], inner);
            Add(pts[k] + miters[k] * lengths[k, 3], glowEdgeColor);
        }
    }

    void EmitCore(arc a)
    {
        int p = pointCount;
        var pts = a.points!;
        var normals = a.normals!;
        var widths = a.widths!;
        var miters = a.miters!;
        var lengths = a.mitersLength!;
        // End points have no miter, so they use the segment normal. The width profile is 0 there,
        // so the core tapers to a tip while still filling its 2p vertices.
        Add(pts[0] - normals[0] * widths[0], lineColor);
        Add(pts[0] + normals[0] * widths[0], lineColor);
        for (int i = 1; i < p - 1; i++)
        {
            Add(pts[i] + miters[i] * lengths[i, 0], lineColor);
            Add(pts[i] + miters[i] * lengths[i, 1], lineColor);
        }
        Add(pts[p - 1] - normals[p - 1] * widths[p - 1], lineColor);
        Add(pts[p - 1] + normals[p - 1] * widths[p - 1], lineColor);
    }

    void Add(Vector2 v, Color c)
    {
        vertices.Add(new Vector3(v.X, v.Y, 0));
        colors.Add(c);
    }

    /// <summary>The unit vector along <paramref name="v"/>; zero for the zero vector (coincident points), never NaN.</summary>
    public static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector2.Zero;
    }

    static Vector2 Bezier(float t, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>u³·p0 + 3u²t·p1 + 3ut²·p2 + t³·p3 with u = 1 - t.</summary>
    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>
    /// Peaks at 1 for x = 0.5 and is 0 at 0 and 1: x = 0.25 gives 0.75 to the given power. Outside
    /// 0..1 the base is negative, and a fractional power yields NaN.
    /// </summary>
    public static float Parabola(float x, float power) => MathF.Pow(4 * x * (1 - x), power);
    public static float Parabola(float x) => Parabola(x, 2);
    public static float EaseIn(float x, float power) => MathF.Pow(x, power);
    public static float EaseIn(float x) => x * x;
    /// <summary>
    /// Falls from 1 to 0 as x goes from 0 to 1, unlike EaseIn, which rises: x = 0.5 gives 0.75 with
    /// the square form.
    /// </summary>
    public static float EaseOut(float x, float power) => 1 - MathF.Pow(x, power);
    public static float EaseOut(float x) => 1 - x * x;

    /// <summary>The direction's angle in degrees, clockwise from up, in [0, 360).</summary>
    public static float Vector2Angle(Vector2 v)
    {
        // X and Y are swapped in Atan2 so that 0 is up: (1, 0) gives 90, and (-1, 0) gives -90,
        // shifted to 270.
        float a = MathF.Atan2(v.X, v.Y) * 57.29578f;
        return v.X < 0 ? a + 360f : a;
    }

    /// <summary>
    /// Reverses Vector2Angle, with power as the length: 90 degrees and power 2 give about (2, 0).
    /// </summary>
    public static Vector2 Angle2Vector(float angle, float power)
    {
        float a = angle * 0.017453292f;
        return new Vector2(MathF.Sin(a) * power, MathF.Cos(a) * power);
    }

    /// <summary>
    /// Where the infinite lines through l1s-l1e and l2s-l2e cross; for nearly parallel lines (|determinant|
    /// under 0.1) the midpoint of l1e and l2s, or l1e itself when the two all but coincide.
    /// </summary>
    public static Vector2 LineIntersectionPoint(Vector2 l1s, Vector2 l1e, Vector2 l2s, Vector2 l2e)
    {
        float a1 = l1e.Y - l1s.Y, b1 = l1s.X - l1e.X;
        float a2 = l2e.Y - l2s.Y, b2 = l2s.X - l2e.X;
        // The determinant grows with segment length as well as angle: perpendicular segments of
        // length 0.3 give 0.09 in size and take the midpoint branch.
        float det = a1 * b2 - b1 * a2;
        if (det > -0.1f && det < 0.1f)
            return Vector2.DistanceSquared(l1e, l2s) < 9.9999994e-11f ? l1e : (l1e + l2s) * 0.5f;
        float c1 = a1 * l1s.X + b1 * l1s.Y, c2 = a2 * l2s.X + b2 * l2s.Y;
        return new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det);
    }
}
