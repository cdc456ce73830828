/*
 * Exercises LightningBolt on its own: mesh sizes, arc geometry, regeneration timing, colours, math
 * helpers and the choice of renderer. Bolts are created in a private World by the Bolt helper and
 * driven in one of three ways: Generate builds arcs and mesh at once, BuildMesh turns hand-made
 * arcs into a mesh, and World.Frame runs the normal update and draw. Two times are at work: the
 * world's time ages the arcs, while the injected FakeClock drives the fps limit, so tests that
 * need regeneration across frames advance both.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Combat;
using Quillfen.Combat.FX;

namespace Quillfen.Tests.Battlefield.FX;

/// <summary>A monotonic clock the test moves by hand, with a wall clock it can set back.</summary>
sealed class FakeClock : TimeProvider
{
    public long Ticks = TimeSpan.TicksPerHour;
    public DateTimeOffset Wall = new(2026, 10, 25, 3, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Matches the unit of Ticks, so an elapsed time computed from two timestamps is exact: 17 ms
    /// is 170,000 ticks.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Ticks;
    public override DateTimeOffset GetUtcNow() => Wall;
    /// <summary>
    /// Moves the monotonic time and leaves Wall alone, so a test can change either one without the
    /// other.
    /// </summary>
    public void Advance(double ms) => Ticks += (long)(ms * TimeSpan.TicksPerMillisecond);
}

[Collection(Tests.Combat.CombatStatics.Name)]
public sealed class LightningBoltTests : IDisposable
{
    readonly World _world = new();
    readonly RecordingBackend _screen = new(); // bolts build their meshes only in frames that draw
    readonly FakeClock _clock = new();

    /// <summary>
    /// World.Current is static, so it is pointed at this test's world before a bolt is made.
    /// </summary>
    public LightningBoltTests() => World.Current = _world;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// An omitted end leaves its transform unset, so the bolt runs on its own default points. The
    /// clock has to go in through the constructor, which is why the component is built by hand here
    /// and not by type.
    /// </summary>
    LightningBolt Bolt(Vector2? from = null, Vector2? to = null, bool preview = false, Transform? parent = null)
    {
        var go = new GameObject(_world, "bolt", parent);
        var bolt = go.AddComponent(new LightningBolt(_clock));
        bolt.editorPreview = preview;
        if (from is { } a) bolt.transStart = new GameObject(_world, "start").Transform.Also(t => t.Position = new Vector3(a, 0));
        if (to is { } b) bolt.transEnd = new GameObject(_world, "end").Transform.Also(t => t.Position = new Vector3(b, 0));
        return bolt;
    }

    /// <summary>
    /// With 20 points an arc has 19 segments of two triangles, 38 per strip. Core and two glow
    /// strips on three arcs are 9 strips, so 342 triangles. Vertices come in pairs per point and
    /// strip: 3 arcs * 20 points * 2 = 120 for the core alone, and 360 with both glow strips.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.15f, 9, 342, 360)]
    [InlineData(0f, 0.15f, 3, 114, 120)]    // one core strip per arc, no glow vertices
    [InlineData(0.1f, 0f, 6, 228, 360)]     // glow only: the core vertices are made, no triangle uses them
    public void Three_live_arcs_make_their_strips_triangles_and_vertices(float glow, float line, int strips, int tris, int verts)
    {
        var bolt = Bolt();
        bolt.arcCount = 3;
        bolt.glowWidth = glow;
        bolt.lineWidth = line;
        bolt.Generate();
        Assert.Equal(tris, bolt.triangleCount);
        Assert.Equal(strips * 19 * 2, bolt.triangleCount);
        Assert.Equal(verts, bolt.mesh!.VertexCount);
        Assert.Equal(tris * 3, bolt.mesh.TriangleSpan.Length);
        Assert.Equal(LightningBolt.MeshName, bolt.mesh.Name);
        // An index at or past the vertex count would point outside the mesh.
        Assert.True(bolt.mesh.TriangleSpan.ToArray().All(i => i < verts));
    }

    [Fact]
    public void Same_seed_and_ends_not_playing_give_identical_meshes_with_the_ends_exactly_on_the_points()
    {
        var from = new Vector2(-2.3f, 1.1f);
        var to = new Vector2(3.7f, -0.9f);
        // Two separate bolts with equal settings must agree, so the seeds cannot depend on the
        // instance or on how many bolts were made before.
        var a = Bolt(from, to, preview: true);
        var b = Bolt(from, to, preview: true);
        a.arcCount = b.arcCount = 2;
        a.Generate();
        b.Generate();
        Assert.Equal(a.arcs.Select(x => x.seed), b.arcs.Select(x => x.seed));
        Assert.Equal(a.mesh!.VertexSpan.ToArray(), b.mesh!.VertexSpan.ToArray());
        // ToArray copies the vertices; the span itself would show the mesh after the second
        // Generate and compare it with itself.
        var first = a.mesh.VertexSpan.ToArray();
        _clock.Advance(500);
        a.Generate(); // the seed stays: the same shape again
        Assert.Equal(first, a.mesh.VertexSpan.ToArray());
        foreach (var arc in a.arcs)
        {
            Assert.Equal(from, arc.points![0]);
            Assert.Equal(to, arc.points[^1]);
        }

        var playing = Bolt(from, to); // with jitter and drift
        playing.Generate();
        Assert.Equal(from, playing.arcs[0].points![0]);
        Assert.Equal(to, playing.arcs[0].points![^1]);
        // The ends are pinned in both modes, so an inner point has to show the difference that
        // jitter and drift make.
        Assert.NotEqual(a.arcs[0].points![10], playing.arcs[0].points![10]);
    }

    /// <summary>
    /// Builds an arc by hand, with one entry per point in the parallel arrays and four miter
    /// lengths per point, which BuildMesh then fills. The life from -1 to 1 puts the world's time
    /// of 0 halfway, at ratio 0.5, where the width is not faded out.
    /// </summary>
    static LightningBolt.arc Arc(params Vector2[] points) => new()
    {
        seed = 1,
        timeStart = -1,
        timeEnd = 1,
        points = points,
        normals = new Vector2[points.Length],
        widths = new float[points.Length],
        profiles = new float[points.Length],
        miters = new Vector2[points.Length],
        mitersLength = new float[points.Length, 4],
    };

    [Fact]
    public void The_width_is_zero_at_the_start_and_end_of_an_arcs_life()
    {
        var bolt = Bolt();
        // Has to match the number of points in the hand-made arc, whose arrays are sized by them.
        bolt.pointCount = 3;
        var arc = Arc(new(0, 0), new(1, 0), new(2, 0));
        bolt.arcs.Add(arc);
        arc.timeStart = 0; arc.timeEnd = 1;   // the world's time is 0: ratio 0
        bolt.BuildMesh();
        Assert.Equal(0f, arc.timeRatio);
        Assert.All(arc.widths!, w => Assert.Equal(0f, w));
        arc.timeStart = -1; arc.timeEnd = 0;  // ratio 1, still live
        bolt.BuildMesh();
        Assert.Equal(1f, arc.timeRatio);
        Assert.All(arc.widths!, w => Assert.Equal(0f, w));
        // Halfway through its life, at ratio 0.5, the arc has width again, but just between its
        // ends.
        arc.timeStart = -0.5f; arc.timeEnd = 0.5f;
        bolt.BuildMesh();
        Assert.True(arc.widths![1] > 0);
        Assert.Equal(0f, arc.widths[0]);      // the ends are always pointed
    }

    /// <summary>
    /// The path turns from +X to +Y at (1, 0), so the miter there lies 45 degrees off both segment
    /// normals. Its length must be the width over cos 45: 0.075 / 0.7071 is about 0.106, which
    /// keeps the strip's thickness constant through the bend.
    /// </summary>
    [Fact]
    public void A_right_angle_bend_offsets_by_the_width_over_its_cosine_under_the_clamp()
    {
        var bolt = Bolt(preview: true);
        bolt.pointCount = 3;
        var arc = Arc(new(0, 0), new(1, 0), new(1, 1));
        bolt.arcs.Add(arc);
        bolt.BuildMesh();
        // The glow's outer edge is measured from the centre line, so it adds the profile-scaled
        // glow width to the core's w. In mitersLength, columns 0 and 1 are the core's edges at
        // minus and plus, and column 3 is the glow's edge on the plus side.
        float w = arc.widths![1], g = w + bolt.glowWidth * arc.profiles![1];
        Assert.Equal(0.075f, w, 5);
        Assert.Equal(w / MathF.Sqrt(0.5f), arc.mitersLength![1, 1], 4);
        Assert.Equal(-w / MathF.Sqrt(0.5f), arc.mitersLength[1, 0], 4);
        Assert.Equal(g / MathF.Sqrt(0.5f), arc.mitersLength[1, 3], 4);
        Assert.True(arc.mitersLength[1, 1] < 2 * bolt.lineWidth);
        Assert.Equal(0f, arc.mitersLength[0, 2]); // the ends keep zero: the glow closes on them
    }

    /// <summary>
    /// Zero widths and zero-length segments are where a division could give NaN or infinity, and
    /// one such vertex would spoil the mesh. The first half drops the core width to zero, the
    /// second puts every point in the same place.
    /// </summary>
    [Fact]
    public void A_glow_only_bolt_and_coincident_points_give_finite_vertices()
    {
        var glowOnly = Bolt(new(-1, 0), new(1, 0), preview: true);
        glowOnly.lineWidth = 0;
        glowOnly.Generate();
        var v = glowOnly.mesh!.VertexSpan.ToArray();
        Assert.All(v, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        Assert.Equal(2 * 19 * 2, glowOnly.triangleCount);
        // the glow has width: the outer glow edge of the middle lies off the arc's point
        var arc = glowOnly.arcs[0];
        Assert.True(MathF.Abs(glowOnly.arcs[0].mitersLength![10, 3]) > 0);
        // Vertices are stored in pairs along a strip, so index 20 is the first vertex of point 10.
        Assert.NotEqual(new Vector3(arc.points![10], 0), v[2 * 10]);

        var same = Bolt(new(0.5f, 0.5f), new(0.5f, 0.5f), preview: true);
        // Jitter would spread the points apart again and hide the zero-length case.
        same.jitter = 0;
        same.Generate();
        Assert.All(same.mesh!.VertexSpan.ToArray(), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        // Plain normalising divides by the length and gives NaN for a zero vector; this helper
        // returns zero.
        Assert.Equal(Vector2.Zero, LightningBolt.SafeNormalize(Vector2.Zero));
    }

    /// <summary>
    /// Two points make one segment, so the two glow strips give 2 * 1 * 2 = 4 triangles and 2
    /// strips * 2 points * 2 = 8 vertices. A core strip would have raised the vertices to 12.
    /// </summary>
    [Fact]
    public void Fewer_than_three_points_draw_no_core()
    {
        var bolt = Bolt(new(-1, 0), new(1, 0));
        bolt.pointCount = 2;
        bolt.Generate();
        Assert.Equal(2 * 1 * 2, bolt.triangleCount); // the two glow strips only
        Assert.Equal(8, bolt.mesh!.VertexCount);
    }

    /// <summary>
    /// A limit of 60 means at least about 16.7 ms between regenerations, measured on the injected
    /// clock. The steps of 17, 10, 10 and 17 ms therefore regenerate, keep, regenerate (20 ms since
    /// the last) and regenerate.
    /// </summary>
    [Fact]
    public void Fps_limit_60_regenerates_once_for_two_frames_10_ms_apart_and_ignores_the_wall_clock()
    {
        var bolt = Bolt(new(-2, 0), new(2, 0));
        // Arcs that live 5 seconds cannot expire during the test, so a changed mesh comes from
        // regeneration and not from an arc being replaced at its end.
        bolt.arcLifetimeMin = bolt.arcLifetimeMax = 5;
        Vector3[] Frame(double ms)
        {
            _clock.Advance(ms);
            // The world moves by just 1 ms a frame whatever the clock does, which shows that the
            // limit does not follow the world's time.
            _world.Frame(0.001f, _screen);
            return bolt.mesh!.VertexSpan.ToArray();
        }
        var first = Frame(17);              // 17 ms since the bolt was made: regenerates
        Assert.Equal(first, Frame(10));     // 10 ms later: too soon, the frame keeps the mesh
        var third = Frame(10);              // 20 ms after the last: regenerates
        Assert.NotEqual(first, third);
        _clock.Wall -= TimeSpan.FromHours(1); // the wall clock goes back an hour
        Assert.NotEqual(third, Frame(17));
        Assert.True(bolt.lastTime > 0);
    }

    /// <summary>
    /// If hues were spread evenly over the circle, about 111 of the 4000 draws would land in this
    /// 10 degree band, so a missing exclusion would show. The 0.05 degree margin at both edges
    /// absorbs rounding in the conversion to RGB and back.
    /// </summary>
    [Fact]
    public void Random_colours_avoid_the_hues_236_to_246()
    {
        var bolt = Bolt();
        for (int i = 0; i < 4000; i++)
        {
            var c = bolt.RandomColor();
            float hue = Hue(c);
            Assert.False(hue > 236.05f && hue < 245.95f, $"hue {hue}");
            Assert.Equal(1f, c.A);
        }
    }

    /// <summary>
    /// The usual RGB to hue conversion, in degrees from 0 to 360, with grey reported as 0. Pure
    /// blue gives 0 / 1 + 4 = 4, so 240. The remainder keeps its sign in C#, so magenta (1, 0, 1)
    /// gives -1, then -60, and the last line turns that into 300.
    /// </summary>
    static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        if (d <= 0) return 0;
        float h = max == c.R ? (c.G - c.B) / d % 6 : max == c.G ? (c.B - c.R) / d + 2 : (c.R - c.G) / d + 4;
        h *= 60;
        return h < 0 ? h + 360 : h;
    }

    /// <summary>
    /// The diagonals of a 2 by 2 square cross at (1, 1). The next two pairs share one direction and
    /// have no single crossing, so a midpoint is returned: between (1, 0) and (2, 0.05) that is
    /// (1.5, 0.025).
    /// </summary>
    [Fact]
    public void Line_intersection_crosses_lines_and_gives_the_midpoint_for_nearly_parallel_ones()
    {
        Assert.Equal(new Vector2(1, 1), LightningBolt.LineIntersectionPoint(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
        Assert.Equal(new Vector2(1.5f, 0.025f),
            LightningBolt.LineIntersectionPoint(new(0, 0), new(1, 0), new(2, 0.05f), new(3, 0.05f)));
        Assert.Equal(new Vector2(1, 0), LightningBolt.LineIntersectionPoint(new(0, 0), new(1, 0), new(1, 0), new(2, 0)));
        // Angles run clockwise from +Y, so +X is 90 and -X is 270. Angle2Vector uses the same
        // convention, turning 90 degrees and length 2 back into an X of 2.
        Assert.Equal(90f, LightningBolt.Vector2Angle(new Vector2(1, 0)), 3);
        Assert.Equal(270f, LightningBolt.Vector2Angle(new Vector2(-1, 0)), 3);
        Assert.Equal(new Vector2(2, 0).X, LightningBolt.Angle2Vector(90, 2).X, 5);
        // At t = 0.5 the cubic weights are 1/8, 3/8, 3/8 and 1/8. Both control points are (0, 1),
        // giving y = 0.75, and the end point (1, 0) adds x = 0.125.
        var p = LightningBolt.CalculateBezierPoint(0.5f, Vector3.Zero, Vector3.UnitY, Vector3.UnitY, Vector3.UnitX);
        Assert.Equal(new Vector3(0.125f, 0.75f, 0), p);
    }

    /// <summary>
    /// Where the bolt sits in the hierarchy decides how it draws, and the choice is made again
    /// after a move: the old mesh components must go, or the bolt would be drawn both ways.
    /// </summary>
    [Fact]
    public void A_bolt_draws_with_a_mesh_renderer_in_the_world_and_a_mesh_graphic_inside_a_canvas()
    {
        var world = Bolt(new(-1, 0), new(1, 0));
        var canvas = Canvas.Create(_world);
        var ui = Bolt(new(100, 100), new(300, 120), parent: canvas.Transform);
        _world.Frame(0.01f, _screen);
        Assert.NotNull(world.GetComponent<MeshRenderer>());
        Assert.Same(world.mesh, world.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal("LightningBolt2D", world.useMaterial!.Name);
        Assert.Equal(LightningBolt.ShaderName, world.GetComponent<MeshRenderer>()!.SharedMaterial.Shader.Name);
        Assert.Null(ui.GetComponent<MeshRenderer>());
        Assert.Same(ui.mesh, ui.GetComponent<MeshGraphic>()!.Mesh);

        world.Transform.SetParent(canvas.Transform); // moved into the canvas: it switches
        // 20 ms is past the interval of about 16.7 ms, so the fps limit does not hold the next
        // frame back.
        _clock.Advance(20);
        _world.Frame(0.01f, _screen);
        Assert.Null(world.GetComponent<MeshFilter>());
        Assert.NotNull(world.GetComponent<MeshGraphic>());
        Assert.True(world.isCanvas);
    }

    /// <summary>
    /// FireOnce must build its mesh straight away, without a frame, and leave isPlaying off so that
    /// no further arcs follow the single strike.
    /// </summary>
    [Fact]
    public void A_stopped_bolt_shows_nothing_until_it_fires_once()
    {
        var bolt = Bolt(new(-1, 0), new(1, 0));
        bolt.isPlaying = false;
        bolt.arcLifetimeMin = bolt.arcLifetimeMax = 0.1f;
        _world.Frame(0.01f, _screen);
        // The mesh may not exist yet, which counts as showing nothing.
        Assert.Equal(0, bolt.mesh?.VertexCount ?? 0);
        bolt.FireOnce();
        Assert.False(bolt.isPlaying);
        Assert.True(bolt.mesh!.VertexCount > 0);
        // Twenty frames of 0.01 s are 0.2 s of world time, twice the arc's life, and 20 ms on the
        // clock per frame lets the bolt rebuild its mesh, now empty.
        for (int i = 0; i < 20; i++)
        {
            _clock.Advance(20);
            _world.Frame(0.01f, _screen);
        }
        Assert.Equal(0, bolt.mesh.VertexCount); // the strike faded out and nothing renewed it
    }
}

static class TransformTestExtensions
{
    /// <summary>
    /// Hands the transform back after the change, so creating, placing and assigning one fits in a
    /// single expression.
    /// </summary>
    public static Transform Also(this Transform t, Action<Transform> set)
    {
        set(t);
        return t;
    }
}
