/*
 * Runs the demo scene in a real window for 240 frames and judges it on a screenshot that the
 * after-draw hook takes in the last one. The asserts start once the host's loop has returned, and
 * read the PNG back for its size, the centre disc, one corner and the label.
 */
using Engine;
using Quillfen.App;

namespace App.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the window tests sharing this
/// name do not overlap.
/// </summary>
[Collection("Window")]
public class FirstSceneWindowTests
{
    [SkippableFact]
    public void The_window_host_draws_the_first_scene()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string shot = Path.Combine(Path.GetTempPath(), $"qf-first-scene-{Guid.NewGuid():N}.png");
        var world = new World();
        int frames = 0;
        var host = new WindowHost(world, new WindowOptions
        {
            MaxFrames = 240,
            EnableAudio = false,
            AfterDraw = (frame, g) =>
            {
                frames = frame;
                if (frame == 240) g.TakeScreenshot(shot);
            },
        });
        host.Run((w, _) => DemoScene.Build(w));

        Assert.Equal(240, frames);
        var img = PngImage.Load(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        // the orbiting centre disc is amber; the corner is the clear colour
        var (r, g, b, _) = img.GetPixelBytes(640, 360);
        Assert.InRange(r, 230, 255);
        Assert.InRange(g, 180, 200);
        Assert.InRange(b, 40, 60);
        var corner = img.GetPixelBytes(1270, 710);
        Assert.True(corner.R < 40 && corner.G < 40 && corner.B < 50, $"corner {corner}");
        // the title label draws white pixels near the top-left
        bool anyWhite = false;
        // Both loops also test anyWhite, so the scan of this 176 by 40 pixel box ends at the first
        // white pixel.
        for (int y = 24; y < 64 && !anyWhite; y++)
            for (int x = 24; x < 200 && !anyWhite; x++)
            {
                var p = img.GetPixelBytes(x, y);
                anyWhite = p.R > 200 && p.G > 200 && p.B > 200;
            }
        Assert.True(anyWhite, "label not drawn");
        File.Delete(shot);
    }
}
