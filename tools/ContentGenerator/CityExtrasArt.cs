using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>
/// The city's extras: the drifting clouds (group "clouds", "Clouds_01" to "Clouds_08", soft puffs of
/// different shapes) and the ad platform's deal icons (group "IconAd": "gold", "diamond", "chest"), each a
/// prize on a glowing pad with a play badge.
/// </summary>
public static class CityExtrasArt
{
    public const int CloudCount = 8;
    public static readonly (string Name, string Icon)[] AdIcons = [("gold", "gold"), ("diamond", "gem"), ("chest", "chest_ad")];

    public static IEnumerable<AtlasBuilder> Groups()
    {
        var clouds = new AtlasBuilder("clouds", 100);
        for (int i = 1; i <= CloudCount; i++) Cloud(clouds.New("Clouds_0" + i, 210, 90), new Dice((uint)(1000 + i)));
        yield return clouds;

        var ad = new AtlasBuilder("IconAd", 100);
        foreach (var (name, icon) in AdIcons) AdIcon(ad.New(name, 96, 96), icon);
        yield return ad;
    }

    /// <summary>A flat-bottomed puff: overlapping circles, lit from above.</summary>
    static void Cloud(Canvas c, Dice dice)
    {
        float w = c.Width, h = c.Height, baseY = h * 0.72f;
        int puffs = 4 + (int)(dice.Next() * 3);
        Shape shape = Shape.Box(w / 2, baseY, w * 0.36f, h * 0.14f, h * 0.14f);
        for (int i = 0; i < puffs; i++)
        {
            float t = (i + 0.5f) / puffs;
            float r = h * dice.Range(0.2f, 0.36f) * (1 - MathF.Abs(t - 0.5f) * 0.8f);
            float x = w * (0.16f + t * 0.68f);
            shape = shape.Union(Shape.Circle(x, baseY - r * dice.Range(0.3f, 0.9f), r));
        }
        c.Fill(shape, new Paint(Col.Rgb(255, 255, 255, 0.96f), Col.Rgb(206, 220, 240, 0.9f)));
    }

    static void AdIcon(Canvas c, string icon)
    {
        float s = c.Width / 64f, m = c.Width / 2f;
        c.Glow(m, m, 30 * s, Col.Rgb(255, 236, 150, 0.7f));
        c.Draw(Shape.Ellipse(m, m + 20 * s, 24 * s, 7 * s), Paint.Of(Col.Rgb(120, 96, 150)), 1.4f * s);
        Icons.Resource(c, icon);
        // the play badge: a video pays for it
        c.Draw(Shape.Circle(m + 20 * s, m - 20 * s, 9 * s), Paint.Of(Col.Rgb(220, 60, 50)), 1.2f * s);
        c.Fill(Shape.Poly(m + 17 * s, m - 25 * s, m + 17 * s, m - 15 * s, m + 25 * s, m - 20 * s), Col.Rgb(255, 255, 255));
    }
}
