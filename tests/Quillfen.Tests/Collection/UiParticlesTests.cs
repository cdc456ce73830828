/*
 * Follows one burst of UI particles on a headless canvas, from its first frame until it has died
 * out, and then starts it again. Quads turns the rectangles noted by the recording backend into
 * Rects, so the test judges what was drawn and not the component's inner state. Positions are in
 * screen pixels, while the particle settings are in canvas units.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Collection;

namespace Quillfen.Tests.Collection;

public sealed class UiParticlesTests
{
    /// <summary>
    /// Splits each "Rect" entry into its numbers and takes the first four as x, y, width and
    /// height.
    /// </summary>
    static List<Rect> Quads(RecordingBackend g) =>
        g.Calls.Where(c => c.StartsWith("Rect ", StringComparison.Ordinal))
            .Select(c => c.Split(' ').Skip(1).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .Select(v => new Rect(v[0], v[1], v[2], v[3])).ToList();

    [Fact]
    public void A_burst_flies_out_shrinks_and_ends_without_making_scene_objects_and_bursts_again_when_shown()
    {
        var host = new HeadlessHost { Graphics = new RecordingBackend() };
        host.World.ScreenWidth = 1280;
        host.World.ScreenHeight = 720;
        var canvas = Canvas.Create(host.World, "canvas");
        var go = new GameObject(host.World, "sparks", canvas.Transform);
        // Kept inactive until the burst, speed and size are set, as activation is what starts the
        // burst.
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        // Minimum and maximum are equal, which takes the chance out of speed and size and leaves
        // only the direction open.
        var sparks = go.AddComponent<UiParticles>();
        (sparks.burst, sparks.speedMin, sparks.speedMax, sparks.sizeMin, sparks.sizeMax) = (6, 100, 100, 20, 20);
        go.SetActive(true);

        host.Step();
        var first = Quads((RecordingBackend)host.Graphics);
        Assert.Equal(6, first.Count);
        // The centre of the 1280 x 720 screen is (640, 360); after one step a particle may have
        // moved at most 4 px.
        Assert.All(first, q => Assert.InRange(Vector2.Distance(q.Center, new Vector2(640, 360)), 0, 4));
        host.StepSeconds(0.4f);
        var later = Quads((RecordingBackend)host.Graphics);
        Assert.Equal(6, later.Count);
        // the canvas draws its 1920-wide layout at two thirds: each has flown about 27 units (18 px) out
        // and shrunk; turned, its bounds are at most the square's diagonal
        Assert.All(later, q => Assert.InRange(Vector2.Distance(q.Center, new Vector2(640, 360)), 14, 22));
        // The upper limit is 20 x 1.42 x 2/3, about 18.9 px.
        Assert.All(later, q => Assert.InRange(q.Width, 6, 20 * 1.42f * 2 / 3));
        Assert.Equal(0, rt.Transform.ChildCount);

        host.StepSeconds(1.4f);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.Empty(Quads((RecordingBackend)host.Graphics));

        // The finished burst does not restart by itself; the object has to be switched off and on.
        go.SetActive(false);
        go.SetActive(true);
        host.Step();
        Assert.Equal(6, Quads((RecordingBackend)host.Graphics).Count);
    }
}
