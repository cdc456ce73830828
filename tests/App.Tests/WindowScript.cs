using Engine;
using Engine.UI;

namespace App.Tests;

/// <summary>Pixel measures the window tests judge their screenshots by.</summary>
static class Pixels
{
    /// <summary>The share of pixels in the area that differ noticeably between two shots.</summary>
    public static float Differs(PngImage a, PngImage b, Rect area)
    {
        int n = 0, diff = 0;
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(a.Height, (int)area.YMax); y++)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(a.Width, (int)area.XMax); x++)
            {
                var p = a.GetPixelBytes(x, y);
                var q = b.GetPixelBytes(x, y);
                n++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) diff++;
            }
        return n == 0 ? 0 : diff / (float)n;
    }

    /// <summary>How many pixels in the area match the colour test.</summary>
    public static int Count(PngImage img, Rect area, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(img.Height, (int)area.YMax); y++)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(img.Width, (int)area.XMax); x++)
            {
                var (r, g, b, _) = img.GetPixelBytes(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }
}
