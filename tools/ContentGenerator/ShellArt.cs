/*
 * Draws three atlases for the shell: stretchable toggle pills, language flags and the looping
 * frames of an advert picture. Groups is the entry point; it creates each sprite's canvas and
 * hands it to Pill, Flag or AdFrame, which paint it from back to front. The toggle, language and
 * frame names become sprite names, so altering the lists or the frame count alters what the
 * atlases contain. Nothing random is used, so each run paints the same pictures.
 */
using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>
/// The shell's own sprites: the settings switches and language buttons ("Toggle/..."), a flag per
/// language ("Flag/...") and the frames of the rewarded video's picture ("Ads/frame_N").
/// </summary>
public static class ShellArt
{
    public static readonly string[] ToggleNames = { "Green", "Red", "Purple" };
    public static readonly string[] Languages =
        { "english", "german", "japanese", "vietnamese", "chinese", "russian", "french", "italian", "portuguese", "korean", "spain" };
    public const int AdFrames = 8;

    /// <summary>
    /// An iterator, so an atlas is drawn only when the caller advances to it, and enumerating a
    /// second time draws them again.
    /// </summary>
    public static IEnumerable<AtlasBuilder> Groups()
    {
        var toggle = new AtlasBuilder("Toggle", 100);
        foreach (var name in ToggleNames) Pill(toggle.New(name, 96, 56, border: [24, 20, 24, 24]), ToggleColor(name));
        yield return toggle;

        var flags = new AtlasBuilder("Flag", 100);
        foreach (var language in Languages) Flag(flags.New(language, 96, 64), language);
        yield return flags;

        var ads = new AtlasBuilder("Ads", 100);
        // The phase is i / 8, so the frames run from 0 to 0.875. Phase 1 is left out because the
        // motions driven by a full turn would repeat frame 0 there, and the loop would seem to
        // pause.
        for (int i = 0; i < AdFrames; i++) AdFrame(ads.New("frame_" + i, 320, 180), i / (float)AdFrames);
        yield return ads;
    }

    /// <summary>
    /// The last arm serves Purple and also catches any name without an arm of its own, so a new
    /// toggle name comes out purple until it is given a colour.
    /// </summary>
    static Col ToggleColor(string name) => name switch
    {
        "Green" => Col.Rgb(84, 186, 70),
        "Red" => Col.Rgb(214, 64, 52),
        _ => Col.Rgb(132, 86, 196),
    };

    /// <summary>A raised pill with a lip below and gloss above, sliced so it stretches to any button.</summary>
    static void Pill(Canvas c, Col col)
    {
        float w = c.Width, h = c.Height;
        // Box takes a centre and half sizes. At 96 by 56 the face spans x 3 to 93 and y 2 to 48,
        // which leaves room for the copy shifted down by 4.
        Shape Face(float dy) => Shape.Box(w / 2, (h - 6) / 2 + dy, w / 2 - 3, (h - 10) / 2, 16);
        // The dark copy goes first, so the face then hides all of it but the strip at the bottom
        // that reads as the lip.
        c.Draw(Face(4), Paint.Flat(col.Shade(-0.45f)), 2);
        c.Draw(Face(0), new Paint(col.Shade(0.3f), col.Shade(-0.12f), 0.12f), 2);
        c.Fill(Shape.Box(w / 2, 11, w / 2 - 12, 5, 5), new Col(1, 1, 1, 0.3f));
    }

    /// <summary>
    /// Shares are relative weights, divided by their sum. Weights 1, 2, 1 give bands at 0 to 0.25,
    /// 0.25 to 0.75 and 0.75 to 1, running left to right when vertical is set and top to bottom
    /// otherwise.
    /// </summary>
    static void Stripes(Canvas c, bool vertical, params (Col Col, float Share)[] bands)
    {
        float total = bands.Sum(b => b.Share), at = 0;
        foreach (var (col, share) in bands)
        {
            float from = at / total, to = (at + share) / total;
            at += share;
            c.FillBy(0, 0, c.Width, c.Height, (x, y) =>
            {
                float t = vertical ? x / c.Width : y / c.Height;
                // The range is half-open, so a pixel on a seam belongs to one band only. Each pass
                // covers the whole canvas and relies on the default colour, with zero alpha,
                // leaving the other bands as they are.
                return t >= from && t < to ? col : default;
            });
        }
    }

    /// <summary>A flag with a waving shade and a dark frame, drawn from the language's colours.</summary>
    static void Flag(Canvas c, string language)
    {
        float w = c.Width, h = c.Height;
        var white = Col.Rgb(246, 244, 238);
        var red = Col.Rgb(210, 40, 46);
        var blue = Col.Rgb(30, 62, 150);
        var yellow = Col.Rgb(250, 206, 40);
        // There is no default case: a language without a branch here would get only the folds and
        // the frame, so an addition to Languages needs its own case.
        switch (language)
        {
            case "english":
                c.FillBy(0, 0, c.Width, c.Height, (_, _) => blue);
                foreach (var (ax, ay, bx, by) in new[] { (0f, 0f, w, h), (w, 0f, 0f, h) })
                {
                    c.Fill(Shape.Capsule(ax, ay, bx, by, 7), white);
                    c.Fill(Shape.Capsule(ax, ay, bx, by, 2.5f), red);
                }
                // The upright cross follows the diagonals so that it covers their crossing. Both
                // white arms come before both red ones, or the second white arm would cut through
                // the first red one.
                c.Fill(Shape.Box(w / 2, h / 2, w / 2, 11), white);
                c.Fill(Shape.Box(w / 2, h / 2, 11, h / 2), white);
                c.Fill(Shape.Box(w / 2, h / 2, w / 2, 6.5f), red);
                c.Fill(Shape.Box(w / 2, h / 2, 6.5f, h / 2), red);
                break;
            case "german": Stripes(c, false, (Col.Rgb(30, 30, 34), 1), (red, 1), (yellow, 1)); break;
            case "japanese":
                c.FillBy(0, 0, c.Width, c.Height, (_, _) => white);
                c.Fill(Shape.Circle(w / 2, h / 2, h * 0.3f), Col.Rgb(196, 20, 50));
                break;
            case "vietnamese":
                c.FillBy(0, 0, c.Width, c.Height, (_, _) => Col.Rgb(218, 37, 29));
                c.Fill(Shape.Star(w / 2, h / 2 + 1, h * 0.32f, h * 0.13f, 5), yellow);
                break;
            case "chinese":
                c.FillBy(0, 0, c.Width, c.Height, (_, _) => Col.Rgb(222, 41, 16));
                c.Fill(Shape.Star(w * 0.2f, h * 0.32f, h * 0.2f, h * 0.08f, 5), yellow);
                foreach (var (sx, sy) in new[] { (0.38f, 0.12f), (0.46f, 0.26f), (0.46f, 0.44f), (0.38f, 0.58f) })
                    c.Fill(Shape.Star(w * sx, h * sy, h * 0.065f, h * 0.026f, 5), yellow);
                break;
            case "russian": Stripes(c, false, (white, 1), (Col.Rgb(0, 57, 166), 1), (red, 1)); break;
            case "french": Stripes(c, true, (Col.Rgb(0, 38, 150), 1), (white, 1), (Col.Rgb(237, 41, 57), 1)); break;
            case "italian": Stripes(c, true, (Col.Rgb(0, 146, 70), 1), (white, 1), (Col.Rgb(206, 43, 55), 1)); break;
            case "portuguese":
                Stripes(c, true, (Col.Rgb(0, 102, 0), 2), (Col.Rgb(255, 0, 0), 3));
                // The weights 2 and 3 put the seam at 2/5 of the width, and the disc is centred on
                // that same 0.4.
                c.Draw(Shape.Circle(w * 0.4f, h / 2, h * 0.22f), Paint.Flat(yellow), 1.2f);
                c.Fill(Shape.Box(w * 0.4f, h / 2 + 2, h * 0.1f, h * 0.12f, 3), red);
                break;
            case "korean":
                c.FillBy(0, 0, c.Width, c.Height, (_, _) => white);
                c.Fill(Shape.Circle(w / 2, h / 2, h * 0.24f), Col.Rgb(0, 71, 160));
                // The box spans from 0.26 to 0.5 of the height, which is exactly the upper half of
                // the disc of radius 0.24, so the intersection recolours that half alone.
                c.Fill(Shape.Circle(w / 2, h / 2, h * 0.24f).Intersect(Shape.Box(w / 2, h / 2 - h * 0.12f, h * 0.25f, h * 0.12f)), Col.Rgb(205, 46, 58));
                // The product sx * sy picks the tilt: 0.048 and 0.608 for the top left and bottom
                // right marks give 0.6, while 0.192 and 0.152 for the other two give -0.6, so
                // diagonal opposites match.
                foreach (var (sx, sy) in new[] { (0.2f, 0.24f), (0.8f, 0.24f), (0.2f, 0.76f), (0.8f, 0.76f) })
                    c.Fill(Shape.Box(w * sx, h * sy, 7, 5, 1, sx * sy > 0.3f || sx * sy < 0.1f ? 0.6f : -0.6f), Col.Rgb(30, 30, 34));
                break;
            case "spain":
                Stripes(c, false, (Col.Rgb(170, 21, 27), 1), (Col.Rgb(241, 191, 0), 2), (Col.Rgb(170, 21, 27), 1));
                c.Fill(Shape.Box(w * 0.3f, h / 2, 6, 8, 2), Col.Rgb(170, 21, 27).Shade(-0.2f));
                break;
        }
        // cloth folds and a frame in the game's ink
        c.FillBy(0, 0, c.Width, c.Height, (x, _) =>
        {
            // Three half waves cross the flag: at 96 pixels wide, a light fold up to 32, a dark
            // one up to 64 and a light one to the edge. In the dark one s is negative, so -0.14 *
            // s is a positive alpha.
            float s = MathF.Sin(x / w * MathF.PI * 3f);
            return s > 0 ? new Col(1, 1, 1, 0.12f * s) : new Col(0, 0, 0, -0.14f * s);
        });
        c.Fill(Shape.Box(w / 2, h / 2, w / 2, h / 2).Ring(1.5f), Ink);
    }

    /// <summary>
    /// One frame of the video's picture at phase <paramref name="t"/> (0 to 1): a castle under a moving sky,
    /// a waving banner and a spinning gold coin over a chest, looped over the frames.
    /// </summary>
    static void AdFrame(Canvas c, float t)
    {
        // One full turn per loop drives the banner, coin and sparkles, which use it only in whole
        // multiples, so the step from the last frame back to the first is as smooth as the others.
        float w = c.Width, h = c.Height, turn = t * MathF.PI * 2;
        var skyTop = Col.Rgb(86, 150, 226);
        var skyLow = Col.Rgb(250, 214, 150);
        c.FillBy(0, 0, c.Width, c.Height, (_, y) => skyTop.Lerp(skyLow, Math.Clamp(y / (h * 0.75f), 0, 1)));
        c.Glow(w * 0.82f, h * 0.24f, 40, Col.Rgb(255, 236, 160));
        c.Fill(Shape.Circle(w * 0.82f, h * 0.24f, 14), Col.Rgb(255, 244, 200));
        for (int i = 0; i < 3; i++)
        {
            // The first cloud starts at x = -40; its puffs reach 30 to the right, so it begins
            // wholly outside the picture and drifts in.
            float cx = (i * 120 + t * 120) % (w + 80) - 40, cy = 24 + i * 14;
            var cloud = Shape.Ellipse(cx, cy, 26, 9).Union(Shape.Ellipse(cx + 14, cy - 6, 16, 9)).Union(Shape.Ellipse(cx - 14, cy - 3, 12, 7));
            c.Fill(cloud, new Col(1, 1, 1, 0.85f));
        }
        c.Fill(Shape.Ellipse(w * 0.25f, h * 1.05f, w * 0.55f, h * 0.42f), Col.Rgb(110, 170, 80));
        c.Fill(Shape.Ellipse(w * 0.85f, h * 1.1f, w * 0.5f, h * 0.45f), Col.Rgb(84, 150, 66));

        // the castle on its hill
        var stone = Col.Rgb(186, 178, 168);
        c.Draw(Shape.Box(86, 104, 44, 26), Paint.Of(stone), 1.6f);
        foreach (float tx in new[] { 40f, 132f })
        {
            c.Draw(Shape.Box(tx, 92, 12, 38), Paint.Of(stone.Shade(-0.05f)), 1.6f);
            c.Draw(Shape.Poly(tx - 16, 56, tx + 16, 56, tx, 30), Paint.Of(Col.Rgb(52, 92, 180)), 1.6f);
        }
        c.Fill(Shape.Box(86, 116, 10, 14, 8), Col.Rgb(70, 46, 30));
        // the banner waves with the phase
        c.Fill(Shape.Capsule(40, 30, 40, 10, 1.2f), DarkWood);
        for (int x = 0; x < 26; x++)
        {
            // Columns are one pixel apart but 1.4 wide, so they overlap and leave no gaps as each
            // one rides the sine at its own offset.
            float wave = MathF.Sin(turn + x * 0.35f) * 2.2f;
            c.Fill(Shape.Box(41 + x, 15 + wave, 0.7f, 5), Red.Shade(x % 6 < 3 ? 0.1f : -0.05f));
        }

        // the chest and its coin
        float cx0 = 232, cy0 = 132;
        c.Draw(Shape.Box(cx0, cy0, 30, 18, 4), Paint.Of(Wood), 1.8f);
        c.Draw(Shape.Box(cx0, cy0 - 22, 30, 8, 6), Paint.Of(DarkWood.Shade(0.2f)), 1.8f);
        c.Fill(Shape.Box(cx0, cy0 - 6, 5, 6, 1.5f), Gold);
        // The absolute value gives two hops per loop, 16 pixels high at phases 0.25 and 0.75.
        float bounce = MathF.Abs(MathF.Sin(turn)) * 16;
        // The coin's width follows the cosine, but the floor of 0.15 keeps a sliver about 2 pixels
        // to each side of its centre when it is edge-on.
        float spin = MathF.Max(0.15f, MathF.Abs(MathF.Cos(turn)));
        float coinY = cy0 - 52 - bounce;
        c.Glow(cx0, coinY, 30, Gold.WithA(0.7f));
        c.Draw(Shape.Ellipse(cx0, coinY, 14 * spin, 14), new Paint(Gold.Shade(0.35f), Gold.Shade(-0.25f)), 1.6f);
        // The inner mark is left out while the coin is narrow, which happens in frames 2 and 6.
        if (spin > 0.5f) c.Fill(Shape.Ellipse(cx0, coinY, 6 * spin, 7), Gold.Shade(-0.3f));
        for (int i = 0; i < 5; i++)
        {
            // Five sparkles sit 72 degrees apart and circle the coin once per loop, on a path
            // flattened to 0.7 of its height.
            float a = turn + i * MathF.PI * 0.4f;
            float r = 26 + 6 * MathF.Sin(turn * 2 + i);
            c.Fill(Shape.Star(cx0 + MathF.Cos(a) * r, coinY + MathF.Sin(a) * r * 0.7f, 4.5f, 1.6f, 4), Col.Rgb(255, 250, 210));
        }
        c.Fill(Shape.Box(w / 2, h / 2, w / 2, h / 2).Ring(1.5f), Ink);
    }
}
