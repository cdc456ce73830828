/*
 * Draws the profile pictures, avatars and banners, into one atlas and registers a reward name as
 * an alias for each. Group walks the numbers from 1 and passes each to Avatar or Banner, which
 * derive all their choices from that number by remainders into the colour tables and a switch. The
 * same number therefore gives the same picture on each run, while reordering or resizing a table
 * changes pictures that already have names. Both painters work from back to front, so the order of
 * their draw calls decides what covers what.
 */
using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>
/// The profile skins (group "Skin"): avatar faces "Avatar-1" to "Avatar-12", commanders in round badges,
/// and banners "Banner-1" to "Banner-8", cloth bands with an emblem. A skin reward's icon is "Skin/" + its
/// id + "-" + its number, so "skin_avatar-N" and "skin_banner-N" name the same pictures.
/// </summary>
public static class SkinArt
{
    public const int AvatarCount = 12;
    public const int BannerCount = 8;
    public const string AvatarReward = "skin_avatar";
    public const string BannerReward = "skin_banner";

    /// <summary>
    /// Six backdrops serve twelve avatars, so numbers six apart, such as 1 and 7, share one.
    /// </summary>
    static readonly Col[] Backs =
    [
        Col.Rgb(70, 120, 200), Col.Rgb(190, 70, 60), Col.Rgb(80, 160, 90), Col.Rgb(150, 90, 200),
        Col.Rgb(220, 160, 50), Col.Rgb(60, 150, 160),
    ];

    static readonly Col[] Tones = [Skin, Col.Rgb(206, 150, 110), Col.Rgb(150, 100, 70), Col.Rgb(246, 214, 184)];
    static readonly Col[] Hairs = [Col.Rgb(70, 46, 30), Col.Rgb(230, 190, 90), Col.Rgb(40, 36, 44), Col.Rgb(170, 70, 40), Col.Rgb(200, 200, 210)];

    public static AtlasBuilder Group()
    {
        var atlas = new AtlasBuilder("Skin", 100);
        for (int i = 1; i <= AvatarCount; i++)
        {
            Avatar(atlas.New("Avatar-" + i, 96, 96), i);
            atlas.Alias($"{AvatarReward}-{i}", "Avatar-" + i);
        }
        for (int i = 1; i <= BannerCount; i++)
        {
            Banner(atlas.New("Banner-" + i, 192, 80), i);
            atlas.Alias($"{BannerReward}-{i}", "Banner-" + i);
        }
        return atlas;
    }

    /// <summary>A commander's head and shoulders in a gilt ring; the number picks the backdrop, tone, hair and headgear.</summary>
    static void Avatar(Canvas c, int n)
    {
        // Avatar measurements are in units of a 64-wide design: m is the centre and s the pixels
        // per unit. At 96 pixels s is 1.5, so the disc of 30 units has a radius of 45 pixels.
        float m = c.Width / 2f, s = c.Width / 64f;
        // Numbers start at 1; a 0 would make this index -1 and throw.
        var back = Backs[(n - 1) % Backs.Length];
        // The factors 3 and 7 share no divisor with the table lengths 4 and 5, so consecutive
        // numbers step through the whole table. Avatars 1 to 4 take tones 3, 2, 1 and 0, and
        // avatars 1 to 5 take hairs 2, 4, 1, 3 and 0.
        var tone = Tones[(n * 3) % Tones.Length];
        var hair = Hairs[(n * 7) % Hairs.Length];
        // Integer division gives neighbours the same headgear: 1 and 2 get case 0, and 11 and 12
        // get case 5. Their backdrops still differ.
        int gear = (n - 1) / 2 % 6;
        c.Draw(Shape.Circle(m, m, 30 * s), new Paint(back.Shade(0.25f), back.Shade(-0.35f)), 1.6f * s);
        c.Glow(m, m - 6 * s, 22 * s, Col.Rgb(255, 255, 255, 0.35f));
        // shoulders in the backdrop's cloth, cut by the badge
        var badge = Shape.Circle(m, m, 28.5f * s);
        // The shoulders reach 42 units below the centre, well past the disc of 30, so they are cut
        // to a circle slightly smaller than the disc.
        c.Draw(Shape.Ellipse(m, m + 28 * s, 22 * s, 14 * s).Intersect(badge), Paint.Of(back.Shade(-0.2f)), 1.4f * s);
        c.Draw(Shape.Box(m, m + 12 * s, 5 * s, 5 * s, 2 * s), Paint.Of(tone), 1.2f * s);
        // hair behind the head
        if (gear is 0 or 3) c.Draw(Shape.Ellipse(m, m - 1 * s, 15 * s, 16 * s), Paint.Of(hair), 1.4f * s);
        // The head covers the middle of any hair drawn before it. Hair is 15 units to a side
        // against the head's 12, which leaves a rim showing.
        c.Draw(Shape.Ellipse(m, m - 2 * s, 12 * s, 14 * s), Paint.Of(tone, 0.18f, -0.18f), 1.4f * s);
        // eyes, brows and mouth
        foreach (float dx in new[] { -4.5f, 4.5f })
        {
            c.Fill(Shape.Circle(m + dx * s, m - 3 * s, 1.6f * s), Ink);
            c.Fill(Shape.Capsule(m + (dx - 2.2f) * s, m - 7.2f * s, m + (dx + 2.2f) * s, m - 7.6f * s, 0.8f * s), hair.Shade(-0.3f));
        }
        c.Fill(Shape.Capsule(m - 3 * s, m + 5 * s, m + 3 * s, m + 5 * s, 0.9f * s), Col.Rgb(150, 60, 50));
        // Avatars 3, 6, 9 and 12 get a beard. The ellipse cut out of it surrounds the mouth, which
        // was painted earlier and would otherwise be covered.
        if (n % 3 == 0) c.Draw(Shape.Ellipse(m, m + 7 * s, 9 * s, 5 * s).Cut(Shape.Ellipse(m, m + 4 * s, 6 * s, 2.6f * s)), Paint.Of(hair), 1.2f * s);
        switch (gear)
        {
            case 0: // swept hair
                c.Draw(Shape.Ellipse(m, m - 12 * s, 13 * s, 6 * s).Union(Shape.Circle(m + 9 * s, m - 9 * s, 4 * s)), Paint.Of(hair), 1.4f * s);
                break;
            case 1: // steel helm with a nose guard
                // The cut box starts 2 units above the centre and trims the ellipse below that
                // height, giving the helm a level lower edge.
                c.Draw(Shape.Ellipse(m, m - 9 * s, 14 * s, 10 * s).Cut(Shape.Box(m, m + 2 * s, 16 * s, 4 * s)), Paint.Of(Steel), 1.4f * s);
                c.Draw(Shape.Box(m, m - 2 * s, 1.4f * s, 5 * s), Paint.Of(Steel), 1f * s);
                break;
            case 2: // hood
                // The opening has to be cut out, as the hood is painted over the finished face.
                c.Draw(Shape.Ellipse(m, m - 6 * s, 16 * s, 17 * s).Cut(Shape.Ellipse(m, m - 1 * s, 11 * s, 13 * s)), Paint.Of(Green.Shade(-0.2f)), 1.4f * s);
                break;
            case 3: // crown
                c.Draw(Shape.Poly(m - 11 * s, m - 11 * s, m - 11 * s, m - 20 * s, m - 5.5f * s, m - 14 * s, m, m - 22 * s, m + 5.5f * s, m - 14 * s,
                    m + 11 * s, m - 20 * s, m + 11 * s, m - 11 * s), new Paint(Gold.Shade(0.4f), Gold.Shade(-0.2f)), 1.3f * s);
                c.Fill(Shape.Circle(m, m - 14 * s, 1.8f * s), Red);
                break;
            case 4: // horned helm
                // The horns taper from 3 units to 1 and come before the helm, which then hides
                // their roots.
                c.Draw(Shape.Capsule(m - 12 * s, m - 10 * s, m - 20 * s, m - 22 * s, 3 * s, 1 * s), Paint.Of(Cloth), 1.2f * s);
                c.Draw(Shape.Capsule(m + 12 * s, m - 10 * s, m + 20 * s, m - 22 * s, 3 * s, 1 * s), Paint.Of(Cloth), 1.2f * s);
                c.Draw(Shape.Ellipse(m, m - 9 * s, 14 * s, 9 * s).Cut(Shape.Box(m, m + 2 * s, 16 * s, 4 * s)), Paint.Of(DarkSteel), 1.4f * s);
                break;
            default: // pointed mage hat
                c.Draw(Shape.Poly(m - 16 * s, m - 9 * s, m + 3 * s, m - 30 * s, m + 16 * s, m - 9 * s), Paint.Of(Purple), 1.4f * s);
                c.Draw(Shape.Box(m, m - 9 * s, 17 * s, 2.5f * s, 2 * s), Paint.Of(Purple.Shade(-0.2f)), 1.2f * s);
                c.Fill(Shape.Star(m + 1 * s, m - 18 * s, 3 * s, 1.3f * s, 5), Gold);
                break;
        }
        // The rings go on last so that they overlay headgear reaching the badge's edge, such as
        // the mage hat with its tip 30 units up.
        c.Fill(Shape.Circle(m, m, 30 * s).Ring(1.6f * s), Gold.Shade(-0.1f));
        c.Fill(Shape.Circle(m, m, 31.2f * s).Ring(0.5f * s), Ink);
    }

    static readonly Col[] Cloths =
    [
        Col.Rgb(180, 50, 50), Col.Rgb(50, 90, 180), Col.Rgb(60, 140, 70), Col.Rgb(120, 60, 170),
        Col.Rgb(40, 40, 56), Col.Rgb(200, 140, 40), Col.Rgb(40, 130, 140), Col.Rgb(150, 40, 90),
    ];

    /// <summary>A cloth band hung from a rod, its tails swallow-cut, an emblem in a roundel at its middle.</summary>
    static void Banner(Canvas c, int n)
    {
        float w = c.Width, h = c.Height;
        var cloth = Cloths[(n - 1) % Cloths.Length];
        // At 192 by 80 the cloth hangs from y = 12 to 72, with a notch 12 pixels deep near each
        // lower corner, at x = 28 and x = 164.
        var band = Shape.Poly(10, 12, w - 10, 12, w - 10, h - 8, w - 28, h - 20, w - 46, h - 8, 46, h - 8, 28, h - 20, 10, h - 8);
        c.Draw(band, new Paint(cloth.Shade(0.2f), cloth.Shade(-0.35f)), 2);
        // Both gold lines run straight through the middle; the roundel painted later covers their
        // centres.
        c.Fill(Shape.Box(w / 2, h / 2 - 2, w / 2 - 18, 3).Union(Shape.Box(w / 2, 22, w / 2 - 18, 1.5f)), Gold.WithA(0.85f));
        // The rod spans y 6 to 14, so drawing it after the cloth hides the cloth's top edge at 12.
        c.Draw(Shape.Capsule(4, 10, w - 4, 10, 4), Paint.Of(DarkWood), 1.4f);
        float cx = w / 2, cy = h / 2 - 2;
        c.Draw(Shape.Circle(cx, cy, 22), new Paint(Cloth.Shade(0.2f), Cloth.Shade(-0.2f)), 1.8f);
        var mark = cloth.Shade(-0.15f);
        // Banner 8 gives 7 and falls to the default. BannerCount, the cloth table and these
        // emblems are all eight long, so each banner has a cloth and an emblem of its own.
        switch ((n - 1) % 8)
        {
            case 0: c.Draw(Shape.Star(cx, cy, 15, 6.5f, 5), Paint.Of(Gold), 1.3f); break;
            case 1: // crossed swords
                c.Draw(Shape.Capsule(cx - 12, cy + 12, cx + 12, cy - 12, 2.2f), Paint.Of(Steel), 1.2f);
                c.Draw(Shape.Capsule(cx + 12, cy + 12, cx - 12, cy - 12, 2.2f), Paint.Of(Steel), 1.2f);
                break;
            case 2: // shield
                c.Draw(Shape.Poly(cx - 12, cy - 13, cx + 12, cy - 13, cx + 12, cy + 1, cx, cy + 15, cx - 12, cy + 1), Paint.Of(mark), 1.4f);
                c.Fill(Shape.Box(cx, cy - 1, 2, 11), Gold);
                break;
            case 3: // crown
                c.Draw(Shape.Poly(cx - 14, cy + 9, cx - 14, cy - 9, cx - 7, cy - 1, cx, cy - 13, cx + 7, cy - 1, cx + 14, cy - 9, cx + 14, cy + 9), Paint.Of(Gold), 1.3f);
                break;
            case 4: // tree
                c.Draw(Shape.Box(cx, cy + 8, 2.5f, 7), Paint.Of(Wood), 1.1f);
                // The circles are joined before drawing so that the outline follows the whole
                // crown and does not cross it where they overlap.
                c.Draw(Shape.Circle(cx, cy - 4, 11).Union(Shape.Circle(cx - 8, cy + 1, 7)).Union(Shape.Circle(cx + 8, cy + 1, 7)), Paint.Of(Green), 1.3f);
                break;
            case 5: // flame
                c.Draw(Shape.Ellipse(cx, cy + 4, 10, 11).Union(Shape.Poly(cx - 9, cy, cx, cy - 17, cx + 9, cy)), new Paint(Col.Rgb(255, 230, 120), Fire), 1.3f);
                break;
            case 6: // moon
                // Cutting a smaller circle, shifted right and up, leaves a crescent that is
                // thickest at the lower left.
                c.Draw(Shape.Circle(cx, cy, 13).Cut(Shape.Circle(cx + 7, cy - 4, 11)), Paint.Of(Col.Rgb(230, 230, 250)), 1.3f);
                break;
            default: // lightning
                c.Draw(Shape.Poly(cx + 3, cy - 16, cx - 9, cy + 2, cx - 1, cy + 2, cx - 4, cy + 16, cx + 9, cy - 3, cx + 1, cy - 3), Paint.Of(Spark), 1.3f);
                break;
        }
    }
}
