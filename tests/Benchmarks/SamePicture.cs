using Engine;

namespace Benchmarks;

/// <summary>Checks that an engine frame and its bare replay draw the same picture.</summary>
static class SamePicture
{
    /// <summary>The share of screen pixels where the two frames differ (1 when their sizes differ).</summary>
    public static double DifferingShare(string name, Action engineFrame, Action bareFrame, Action<string> screenshot, Action present)
    {
        string dir = Path.Combine(Path.GetTempPath(), name + "-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string a = Path.Combine(dir, "engine.png"), b = Path.Combine(dir, "bare.png");
            engineFrame(); screenshot(a); present();
            bareFrame(); screenshot(b); present();
            PngImage x = PngImage.Load(a), y = PngImage.Load(b);
            if (x.Width != y.Width || x.Height != y.Height) return 1;
            int differ = 0;
            for (int i = 0; i + 3 < x.Pixels.Length; i += 4)
                if (x.Pixels[i] != y.Pixels[i] || x.Pixels[i + 1] != y.Pixels[i + 1] || x.Pixels[i + 2] != y.Pixels[i + 2]) differ++;
            return differ / (x.Pixels.Length / 4.0);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
