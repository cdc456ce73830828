/*
 * Paints the city screen's pictures and the league badges from simple shapes, and returns them as
 * two atlas groups when Groups is enumerated. Groups fixes each sprite's name and size, and the
 * drawing methods mostly read the size back from the canvas and place their shapes from its
 * middle. Pictures are built from back to front, so the order of calls decides what covers what.
 * The backdrop also shares one Dice between its ridges, houses and trees, which makes the order
 * and number of its rolls part of the picture.
 */
using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>
/// The city screen (group "City"): the painted backdrop, the logo, the top bar with its avatar frame, name
/// box and counter boxes, the three mode buttons, the bottom bar with its tab icons and the badge; and the
/// league badges (group "IconLeague", "League_0" to "League_2").
/// </summary>
public static class CityArt
{
    /// <summary>
    /// The index in this list is what ModeButton receives as its kind, so the order here must match
    /// its cases; the names only go into the sprite names.
    /// </summary>
    public static readonly string[] Modes = { "adventure", "ranked", "last_stand" };
    /// <summary>
    /// TabIcon matches these names. "events" has no case of its own and is drawn by the default
    /// branch, which a new name would also reach until it gets a case.
    /// </summary>
    public static readonly string[] Tabs = { "shop", "cards", "city", "clan", "events" };
    /// <summary>
    /// Much of the backdrop scales with the canvas, but the house spacing, the side towers' x of
    /// 120 and 840 and the sizes of buildings are plain pixels chosen for 960 by 540. A new size
    /// means revisiting them.
    /// </summary>
    public const int BackdropW = 960, BackdropH = 540;

    static readonly Col Sky = Col.Rgb(110, 170, 230);
    static readonly Col Dusk = Col.Rgb(250, 214, 160);
    static readonly Col Stone = Col.Rgb(196, 184, 164);
    static readonly Col Roof = Col.Rgb(190, 76, 58);
    static readonly Col BlueRoof = Col.Rgb(66, 100, 170);
    static readonly Col Navy = Col.Rgb(34, 40, 70);

    public static IEnumerable<AtlasBuilder> Groups()
    {
        var city = new AtlasBuilder("City", 100);
        Backdrop(city.New("backdrop", BackdropW, BackdropH));
        Logo(city.New("logo", 512, 176));
        Bar(city.New("top_bar", 64, 48, border: [24, 16, 24, 16]), top: true);
        Bar(city.New("bottom_bar", 64, 48, border: [24, 16, 24, 16]), top: false);
        AvatarFrame(city.New("avatar_frame", 112, 112));
        Box(city.New("name_box", 64, 40, border: [18, 16, 18, 16]), Navy);
        Box(city.New("counter_box", 64, 40, border: [20, 18, 20, 18]), Col.Rgb(24, 28, 46));
        Plus(city.New("plus", 40, 40));
        // The trophy is drawn by Icons like the resource icons, but it belongs to this group and
        // is not listed in CardArt.Resources.
        Icons.Resource(city.New("trophy", 56, 56), "trophy");
        for (int i = 0; i < Modes.Length; i++) ModeButton(city.New("mode_" + Modes[i], 300, 200), i);
        foreach (var tab in Tabs) TabIcon(city.New("tab_" + tab, 72, 72), tab);
        TabSelected(city.New("tab_selected", 64, 64, border: [24, 24, 24, 24]));
        Badge(city.New("badge", 36, 36));
        yield return city;

        var league = new AtlasBuilder("IconLeague", 100);
        for (int i = 0; i < 3; i++) LeagueBadge(league.New("League_" + i, 96, 96), i);
        yield return league;
    }

    static void Backdrop(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.FillBy(0, 0, c.Width, c.Height, (x, y) =>
        {
            // The sky is pure Sky down to about y 36 and pure Dusk from about y 396, where t * 1.5
            // - 0.1 reaches 1. Clouds fade out by t = 1 / 1.8, near y 300. Multiplying y by 2.2
            // squeezes the noise vertically, so clouds come out wider than tall, and only noise
            // above 0.55 shows, up to a 0.7 blend.
            float t = y / h;
            var sky = Sky.Lerp(Dusk, Math.Clamp(t * 1.5f - 0.1f, 0, 1));
            float cloud = Noise.Fractal(x, y * 2.2f, 180, 11) * Math.Clamp(1 - t * 1.8f, 0, 1);
            return sky.Lerp(Col.Rgb(255, 250, 244), Math.Clamp((cloud - 0.55f) * 2.4f, 0, 0.7f)).WithA(1);
        });
        c.Glow(w * 0.72f, h * 0.34f, 150, Col.Rgb(255, 240, 190, 0.9f));
        // far mountains, then hills
        var dice = new Dice(7);
        // The paler ridge goes first and starts higher, so the green hills overlap its foot. Both
        // take their heights from the shared dice, and a change to either step alters the number
        // of rolls and with it the houses and trees that follow.
        Ridge(c, h * 0.50f, 70, 40, Col.Rgb(142, 160, 196), dice);
        Ridge(c, h * 0.60f, 36, 60, Col.Rgb(118, 156, 110), dice);
        // the city wall and its towers across the middle
        float wallTop = h * 0.62f;
        // Reaching 10 pixels past each side keeps the wall's end outlines off the canvas.
        c.Draw(Shape.Box(w / 2, wallTop + 40, w / 2 + 10, 40), Paint.Of(Stone, 0.15f, -0.25f), 2);
        // Battlements 14 wide every 22 pixels leave gaps of 8. Each reaches one pixel below the
        // wall's top edge, so no seam shows.
        for (float x = 8; x < w; x += 22) c.Draw(Shape.Box(x, wallTop - 6, 7, 7), Paint.Of(Stone, 0.2f, -0.2f), 1.6f);
        for (int i = 0; i < 7; i++)
        {
            // Both values are rolled before the skip below, so the missing house still uses up two
            // rolls. Moving the check above this line would change the later houses and the trees.
            float x = 60 + i * 140 + dice.Range(-20, 20), th = dice.Range(70, 120);
            if (i == 3) continue; // the keep stands there
            House(c, x, wallTop + 6, dice.Range(40, 60), th * 0.6f, i % 2 == 0 ? Roof : BlueRoof);
        }
        foreach (float x in new[] { 120f, 840f })
            Tower(c, x, wallTop + 20, 34, 150, BlueRoof);
        // the keep in the middle
        float kx = w / 2;
        // The keep covers x 390 to 570, the place of the skipped fourth house (60 + 3 * 140 =
        // 480). It is drawn after the wall so that it stands in front of it.
        c.Draw(Shape.Box(kx, wallTop - 40, 90, 90), Paint.Of(Stone.Shade(0.05f), 0.2f, -0.3f), 2.2f);
        Tower(c, kx - 100, wallTop, 30, 190, Roof);
        Tower(c, kx + 100, wallTop, 30, 190, Roof);
        // The base lies 20 pixels below the keep's top edge, so the tower rises out of the block
        // without a gap.
        Tower(c, kx, wallTop - 110, 42, 150, Roof);
        // A corner radius of 24 on a half width of 26 rounds the top almost fully, which turns the
        // box into an arched gate.
        c.Draw(Shape.Box(kx, wallTop + 20, 26, 40, 24), Paint.Of(DarkWood), 2);
        Flag(c, kx, wallTop - 290, Team(true));
        // a grass field in front, with trees at the sides
        c.FillBy(0, (int)(h * 0.78f), c.Width, c.Height, (x, y) =>
        {
            float n = Noise.Fractal(x, y, 40, 5);
            return Green.Shade(-0.1f + n * 0.25f - (y / h - 0.78f) * 0.8f).WithA(1);
        });
        // The path narrows from about 154 pixels at the bottom to 58 at the top of the grass,
        // which gives it depth.
        c.Draw(Shape.Poly(w * 0.42f, h, w * 0.47f, h * 0.78f, w * 0.53f, h * 0.78f, w * 0.58f, h), Paint.Of(Col.Rgb(214, 186, 130), 0.1f, -0.2f), 1.4f);
        for (int i = 0; i < 9; i++)
        {
            // Five trees start at x 20 and go right to 268; four start at 940 and go left to 754.
            // Even with the 10-pixel shift and the widest crown they stay clear of the path, which
            // lies between about 403 and 557.
            float x = i < 5 ? 20 + i * 62 : w - 20 - (i - 5) * 62;
            Tree(c, x + dice.Range(-10, 10), h * 0.86f + dice.Range(-8, 30), dice.Range(26, 40));
        }
    }

    /// <summary>
    /// Builds one closed polygon: bottom left corner, a jagged line with each point up to amp above
    /// baseY, bottom right corner. The line starts and ends a step outside the canvas so that it
    /// runs through both edges. The step must be above zero or the loop would not end.
    /// </summary>
    static void Ridge(Canvas c, float baseY, float amp, float step, Col col, Dice dice)
    {
        var pts = new List<float> { 0, c.Height };
        for (float x = -step; x <= c.Width + step; x += step) { pts.Add(x); pts.Add(baseY - dice.Range(0, amp)); }
        pts.Add(c.Width); pts.Add(c.Height);
        c.Draw(Shape.Poly(pts.ToArray()), new Paint(col.Shade(0.1f), col.Shade(-0.15f), 0.05f), 1.2f, col.Shade(-0.45f));
    }

    /// <summary>
    /// Here hw is the full width of the walls, unlike in Tower, where it is half. The height counts
    /// the walls alone: with hw 50 and height 60 the roof is 62 wide and its tip is 90 above
    /// groundY.
    /// </summary>
    static void House(Canvas c, float x, float groundY, float hw, float height, Col roof)
    {
        c.Draw(Shape.Box(x, groundY - height / 2, hw / 2, height / 2), Paint.Of(Cloth.Shade(-0.05f)), 1.8f);
        c.Draw(Shape.Poly(x - hw / 2 - 6, groundY - height, x, groundY - height - hw * 0.6f, x + hw / 2 + 6, groundY - height), Paint.Of(roof), 1.8f);
        c.Fill(Shape.Box(x, groundY - height * 0.55f, 5, 7, 2), Col.Rgb(255, 214, 120));
    }

    /// <summary>
    /// Here hw is half the width, and the roof adds 1.9 times that to the height. With hw 34 and
    /// height 150 the body is 68 wide and the tip is about 215 above groundY.
    /// </summary>
    static void Tower(Canvas c, float x, float groundY, float hw, float height, Col roof)
    {
        c.Draw(Shape.Box(x, groundY - height / 2, hw, height / 2), Paint.Of(Stone, 0.2f, -0.3f), 2);
        c.Draw(Shape.Poly(x - hw - 8, groundY - height, x, groundY - height - hw * 1.9f, x + hw + 8, groundY - height), Paint.Of(roof), 2);
        c.Fill(Shape.Box(x, groundY - height * 0.7f, 5, 9, 3), Col.Rgb(40, 30, 30));
    }

    /// <summary>
    /// The y is the top of the cloth, not the foot of the pole, which runs from y - 2 to y + 50.
    /// Callers have to place the flag from its top.
    /// </summary>
    static void Flag(Canvas c, float x, float y, Col cloth)
    {
        c.Draw(Shape.Box(x, y + 24, 2, 26), Paint.Of(DarkWood), 1.2f);
        c.Draw(Shape.Poly(x + 2, y, x + 40, y + 8, x + 2, y + 18), Paint.Of(cloth), 1.4f);
    }

    static void Tree(Canvas c, float x, float groundY, float r)
    {
        // The trunk goes first so that the crown covers its upper end.
        c.Draw(Shape.Box(x, groundY - r * 0.4f, r * 0.16f, r * 0.5f), Paint.Of(DarkWood), 1.6f);
        // Joining the three circles before drawing gives one outline around the whole crown
        // instead of lines through it. The tree is 2.2 * r tall, so 66 pixels for r 30.
        c.Draw(Shape.Circle(x, groundY - r * 1.2f, r).Union(Shape.Circle(x - r * 0.6f, groundY - r * 0.8f, r * 0.7f))
            .Union(Shape.Circle(x + r * 0.6f, groundY - r * 0.8f, r * 0.7f)), Paint.Of(Green.Shade(-0.15f), 0.25f, -0.35f), 1.8f);
    }

    static void Logo(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Draw(Shape.Box(w / 2, h / 2, w / 2 - 10, h / 2 - 24, 30), new Paint(Col.Rgb(70, 44, 28), Col.Rgb(40, 24, 16)), 3);
        c.Fill(Shape.Box(w / 2, h / 2, w / 2 - 20, h / 2 - 34, 22).Ring(2), Gold);
        // a quill across a shield
        c.Draw(Shape.Poly(70, 40, 122, 40, 122, 100, 96, 130, 70, 100), new Paint(Team(true).Shade(0.2f), Team(true).Shade(-0.3f)), 2.4f);
        c.Draw(Shape.Capsule(60, 140, 134, 30, 3, 10), new Paint(Cloth, Col.Rgb(200, 190, 170)), 1.8f);
        // the plaque's right part stays clear: the game's name is drawn over it as text
        c.Fill(Shape.Box(w / 2 + 60, h / 2, w / 2 - 120, h / 2 - 44, 16), new Paint(Col.Rgb(96, 60, 38), Col.Rgb(60, 36, 22), 0));
    }

    /// <summary>
    /// One drawing serves both bars. The gold line and the dark edge go on the side facing the
    /// middle of the screen: at the bottom of the top bar and at the top of the bottom bar.
    /// </summary>
    static void Bar(Canvas c, bool top)
    {
        float w = c.Width, h = c.Height;
        var face = Col.Rgb(44, 50, 82);
        c.Fill(Shape.Box(w / 2, h / 2, w / 2, h / 2 - 1, 0), new Paint(face.Shade(top ? 0.1f : -0.1f), face.Shade(top ? -0.25f : 0.1f), 0));
        c.Fill(Shape.Box(w / 2, top ? h - 4 : 4, w / 2, 2.5f), Gold.Shade(-0.1f));
        c.Fill(Shape.Box(w / 2, top ? h - 1 : 1, w / 2, 1), Ink);
    }

    static void AvatarFrame(Canvas c)
    {
        float m = c.Width / 2f;
        c.Draw(Shape.Box(m, m, m - 4, m - 4, 18), new Paint(Gold.Shade(0.3f), Gold.Shade(-0.35f)), 2.5f);
        c.Fill(Shape.Box(m, m, m - 14, m - 14, 12), new Paint(Col.Rgb(90, 130, 200), Col.Rgb(40, 60, 110), 0));
        // the commander: helmeted head and shoulders
        c.Draw(Shape.Ellipse(m, m + 34, 34, 20), Paint.Of(Team(true)), 2);
        c.Draw(Shape.Circle(m, m - 2, 20), Paint.Of(Skin), 2);
        // The helmet follows the head so that it covers the brow. Its lower edge stays at m - 6 or
        // above, which leaves the eyes at m + 2 free.
        c.Draw(Shape.Poly(m - 24, m - 6, m - 20, m - 26, m, m - 34, m + 20, m - 26, m + 24, m - 6, m, m - 14), Paint.Of(Steel), 1.8f);
        c.Fill(Shape.Circle(m - 7, m + 2, 2.4f), Ink);
        c.Fill(Shape.Circle(m + 7, m + 2, 2.4f), Ink);
    }

    static void Box(Canvas c, Col face)
    {
        float w = c.Width, h = c.Height;
        c.Draw(Shape.Box(w / 2, h / 2, w / 2 - 2, h / 2 - 2, 14), new Paint(face.Shade(-0.1f), face.Shade(0.1f), 0.1f), 2, Gold.Shade(-0.4f));
        c.Fill(Shape.Box(w / 2, h / 2, w / 2 - 5, h / 2 - 5, 11).Ring(0.8f), Col.Rgb(255, 255, 255, 0.18f));
    }

    static void Plus(Canvas c)
    {
        float m = c.Width / 2f;
        c.Draw(Shape.Circle(m, m, m - 3), new Paint(Col.Rgb(140, 230, 100), Col.Rgb(50, 150, 40)), 2);
        c.Fill(Shape.Box(m, m, 10, 3, 1.5f).Union(Shape.Box(m, m, 3, 10, 1.5f)), Col.Rgb(255, 255, 255));
    }

    static void ModeButton(Canvas c, int kind)
    {
        float w = c.Width, h = c.Height;
        var (top, bottom) = kind switch
        {
            0 => (Col.Rgb(120, 200, 110), Col.Rgb(40, 110, 50)),
            1 => (Col.Rgb(110, 160, 240), Col.Rgb(40, 60, 150)),
            _ => (Col.Rgb(240, 130, 100), Col.Rgb(140, 40, 40)),
        };
        // The shadow is the button's own shape moved down 4 pixels, so only a thin strip shows
        // beneath it. The face drawn later is 8 pixels smaller on each side, which leaves the gold
        // as a rim.
        c.Draw(Shape.Box(w / 2, h / 2 + 4, w / 2 - 6, h / 2 - 10, 26), Paint.Flat(Ink.WithA(0.5f)), 0);
        c.Draw(Shape.Box(w / 2, h / 2, w / 2 - 6, h / 2 - 10, 26), new Paint(Gold.Shade(0.3f), Gold.Shade(-0.35f)), 2.6f);
        c.Fill(Shape.Box(w / 2, h / 2, w / 2 - 14, h / 2 - 18, 20), new Paint(top, bottom, 0.12f));
        c.Glow(w / 2, h * 0.42f, 90, Col.Rgb(255, 255, 230, 0.45f));
        // The emblem is centred at y 88 of 200, a little above the middle, and the cases below
        // place their shapes around this point.
        float m = w / 2, cy = h * 0.44f;
        switch (kind)
        {
            case 0: // adventure: a map with a path and a flag
                c.Draw(Shape.Poly(m - 70, cy - 40, m - 20, cy - 50, m + 20, cy - 40, m + 70, cy - 50, m + 70, cy + 40, m + 20, cy + 50, m - 20, cy + 40, m - 70, cy + 50),
                    new Paint(Col.Rgb(250, 236, 200), Col.Rgb(214, 190, 140)), 2);
                // The dots step 22 pixels to the right and alternate between two heights, ending
                // at m + 38, close to the foot of the flag's pole at m + 48.
                for (int i = 0; i < 5; i++) c.Fill(Shape.Circle(m - 50 + i * 22, cy + 20 - (i % 2) * 18, 3.5f), Red);
                Flag(c, m + 48, cy - 36, Red);
                break;
            case 1: // ranked: crossed swords over a shield
                c.Draw(Shape.Poly(m - 40, cy - 44, m + 40, cy - 44, m + 40, cy + 10, m, cy + 52, m - 40, cy + 10), new Paint(Col.Rgb(220, 230, 250), Col.Rgb(130, 150, 190)), 2.2f);
                c.Draw(Shape.Capsule(m - 60, cy + 44, m + 56, cy - 56, 5), Paint.Of(Steel), 1.8f);
                c.Draw(Shape.Capsule(m + 60, cy + 44, m - 56, cy - 56, 5), Paint.Of(Steel), 1.8f);
                // Drawn after both swords so that the star hides the point where they cross, near
                // cy - 8.
                c.Draw(Shape.Star(m, cy - 4, 18, 8, 5), new Paint(Col.Rgb(255, 250, 200), Gold), 1.6f);
                break;
            default: // last stand: a tower under fire
                c.Glow(m, cy + 10, 70, Fire.WithA(0.8f));
                c.Draw(Shape.Box(m, cy + 10, 26, 44), Paint.Of(Stone, 0.2f, -0.3f), 2);
                for (int i = -1; i <= 1; i++) c.Draw(Shape.Box(m + i * 18, cy - 38, 7, 8), Paint.Of(Stone), 1.6f);
                // The flames flank the tower without touching it: this one ends at m - 28 and the
                // tower starts at m - 26.
                c.Draw(Shape.Poly(m - 50, cy + 56, m - 40, cy + 20, m - 28, cy + 56), Paint.Of(Fire), 1.4f);
                c.Draw(Shape.Poly(m + 30, cy + 56, m + 42, cy + 14, m + 54, cy + 56), Paint.Of(Fire), 1.4f);
                break;
        }
    }

    static void TabIcon(Canvas c, string tab)
    {
        float m = c.Width / 2f;
        switch (tab)
        {
            case "shop":
                c.Draw(Shape.Box(m, m + 8, 24, 18, 4), Paint.Of(Wood), 2);
                c.Draw(Shape.Poly(m - 30, m - 8, m - 22, m - 24, m + 22, m - 24, m + 30, m - 8), Paint.Of(Red), 2);
                c.Draw(Shape.Circle(m, m + 8, 9), new Paint(Gold.Shade(0.4f), Gold.Shade(-0.2f)), 1.6f);
                break;
            case "cards":
                c.Draw(Shape.Box(m - 8, m + 2, 16, 22, 4, -0.25f), new Paint(Col.Rgb(150, 190, 250), Col.Rgb(60, 90, 170)), 2);
                c.Draw(Shape.Box(m + 8, m, 16, 22, 4, 0.2f), new Paint(Col.Rgb(250, 230, 170), Col.Rgb(200, 150, 60)), 2);
                // Shares the second card's centre and comes last, so it sits on the front card.
                c.Draw(Shape.Star(m + 8, m, 9, 4, 5), Paint.Of(Red), 1.2f);
                break;
            case "city":
                c.Draw(Shape.Box(m, m + 10, 26, 16), Paint.Of(Stone), 2);
                for (int i = -1; i <= 1; i++) c.Draw(Shape.Box(m + i * 17, m - 10, 6, 6), Paint.Of(Stone), 1.4f);
                c.Draw(Shape.Poly(m - 10, m - 2, m, m - 28, m + 10, m - 2), Paint.Of(Roof), 1.6f);
                c.Fill(Shape.Box(m, m + 16, 6, 10, 5), DarkWood);
                break;
            case "clan":
                c.Draw(Shape.Poly(m - 22, m - 26, m + 22, m - 26, m + 22, m + 6, m, m + 28, m - 22, m + 6), new Paint(Purple.Shade(0.2f), Purple.Shade(-0.3f)), 2);
                c.Draw(Shape.Circle(m, m - 4, 9), Paint.Of(Gold), 1.4f);
                break;
            default: // events: a calendar page with a star
                c.Draw(Shape.Box(m, m + 4, 24, 22, 4), Paint.Of(Cloth), 2);
                c.Fill(Shape.Box(m, m - 14, 24, 6, 2), Red);
                c.Draw(Shape.Star(m, m + 8, 12, 5, 5), new Paint(Col.Rgb(255, 250, 200), Gold), 1.4f);
                break;
        }
    }

    static void TabSelected(Canvas c)
    {
        float m = c.Width / 2f;
        c.Fill(Shape.Box(m, m, m - 2, m - 2, 18), new Paint(Gold.Shade(0.2f).WithA(0.9f), Gold.Shade(-0.3f).WithA(0.9f), 0));
        // Four pixels smaller on each side than the gold below, which is left showing as a rim.
        c.Fill(Shape.Box(m, m, m - 6, m - 6, 14), new Paint(Col.Rgb(90, 110, 170), Col.Rgb(50, 60, 110), 0));
    }

    static void Badge(Canvas c)
    {
        float m = c.Width / 2f;
        c.Draw(Shape.Circle(m, m, m - 3), new Paint(Red.Shade(0.3f), Red.Shade(-0.3f)), 2);
        c.Fill(Shape.Box(m, m - 4, 2.5f, 7, 1.5f), Col.Rgb(255, 255, 255));
        c.Fill(Shape.Circle(m, m + 8, 2.6f), Col.Rgb(255, 255, 255));
    }

    static void LeagueBadge(Canvas c, int league)
    {
        float m = c.Width / 2f;
        var metal = league switch { 0 => Col.Rgb(196, 128, 80), 1 => Col.Rgb(200, 206, 220), _ => Gold };
        c.Draw(Shape.Star(m, m, 44, 36, 8, 0), new Paint(metal.Shade(0.3f), metal.Shade(-0.4f)), 2.2f);
        c.Draw(Shape.Circle(m, m, 28), new Paint(Col.Rgb(60, 80, 140), Col.Rgb(30, 40, 80)), 2);
        // League 0 gets one star, 1 two and 2 three, centred 16 pixels apart; league 2 has them at
        // 32, 48 and 64. Three reach 25 from the middle and fit the disc of radius 28, while four
        // would reach 33 and spill over it.
        for (int i = 0; i <= league; i++)
        {
            float x = m + (i - league / 2f) * 16;
            c.Draw(Shape.Star(x, m, 9, 4, 5), new Paint(Col.Rgb(255, 250, 200), Gold), 1.2f);
        }
    }
}
