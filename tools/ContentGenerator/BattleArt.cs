/*
 * Draws the battlefield sprites in code and hands them over as atlas groups. A group method makes
 * an AtlasBuilder, asks it for named canvases and paints on them; New registers the sprite at
 * once, so the drawing only has to be finished before the builder is written out. Coordinates are
 * pixels with y growing downwards, while pivots count from the bottom. Later strokes cover earlier
 * ones, so statement order is layer order: glows and shadows first, bodies next, highlights last.
 * Platforms and Fields both walk the Looks table, whose order feeds their noise seeds.
 */
using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>The battlefield's sprites: shadows, bars, rings, markers, tier icons, shots, effects, platforms and fields.</summary>
public static class BattleArt
{
    /// <summary>
    /// These are the same names, in the same order, as the entries of Looks. Nothing links the two
    /// lists, and the drawing loops read only Looks, so a new theme has to be entered in both.
    /// </summary>
    public static readonly string[] Themes = { "default", "desert", "lava", "viking", "deathwood", "taoist" };

    /// <summary>
    /// Runs lazily: a group is drawn when the caller's loop reaches it, and enumerating a second
    /// time draws everything again into new builders.
    /// </summary>
    public static IEnumerable<AtlasBuilder> Groups()
    {
        yield return Battle();
        yield return Tiers();
        yield return Effects();
        yield return Platforms();
    }

    static AtlasBuilder Battle()
    {
        var a = new AtlasBuilder("Battle", 64);
        // shadows: soft dark ellipses, a small one for soldiers and a large one for beasts and engines
        foreach (var (name, w, h) in new[] { ("shadow_small", 48, 18), ("shadow_large", 112, 32) })
        {
            var c = a.New(name, w, h);
            // Position is scaled so that r reaches 1 one pixel inside the canvas edge, which keeps
            // the ellipse from being cut off. Opacity is 0.55 at the centre, about 0.41 at half
            // radius and 0 at the rim.
            c.FillBy(0, 0, w, h, (x, y) =>
            {
                float nx = (x - w / 2f) / (w / 2f - 1), ny = (y - h / 2f) / (h / 2f - 1);
                float r = MathF.Sqrt(nx * nx + ny * ny);
                return new Col(0.05f, 0.04f, 0.08f, 0.55f * Math.Clamp(1 - r * r, 0, 1));
            });
        }
        // health bar parts: white fills tinted by code are avoided; each part carries its colour
        Bar(a.New("hp_background", 40, 8, 0, 0.5f, [3, 3, 3, 3]), Col.Rgb(30, 24, 34), true);
        // Pivot X 0 puts the origin on the left edge, so a bar scaled in X keeps its left end in
        // place.
        Bar(a.New("hp_trail", 36, 4, 0, 0.5f, [2, 1, 2, 1]), Col.Rgb(250, 240, 200), false);
        Bar(a.New("hp_ally", 36, 4, 0, 0.5f, [2, 1, 2, 1]), Col.Rgb(90, 210, 90), false);
        Bar(a.New("hp_enemy", 36, 4, 0, 0.5f, [2, 1, 2, 1]), Col.Rgb(230, 70, 60), false);
        var boss = a.New("hp_boss_frame", 48, 14, 0.5f, 0.5f, [6, 6, 6, 6]);
        // Half sizes 22.5 by 5.5 plus the 1.2 outline reach 0.3 pixels from the canvas edges; a
        // thicker outline would be clipped.
        boss.Draw(Shape.Box(24, 7, 22.5f, 5.5f, 3), new Paint(Gold.Shade(0.3f), Gold.Shade(-0.3f)), 1.2f);
        boss.Fill(Shape.Box(24, 7, 20, 3.2f, 1.5f), Col.Rgb(30, 24, 34));
        var skull = a.New("hp_skull", 20, 20);
        // Head and jaw are joined before drawing so that one outline runs round both; drawn apart,
        // ink would cross the face.
        skull.Draw(Shape.Circle(10, 8.5f, 6.5f).Union(Shape.Box(10, 14, 4, 3, 1.5f)), new Paint(Cloth, Cloth.Shade(-0.25f)), 1.4f);
        skull.Fill(Shape.Circle(7.5f, 9, 1.8f), Ink);
        skull.Fill(Shape.Circle(12.5f, 9, 1.8f), Ink);
        skull.Fill(Shape.Box(10, 15.5f, 0.5f, 1.5f), Ink);
        // rings on the ground: selection ring (team-neutral white and gold), range circle, particle ring
        var ring = a.New("selection_ring", 96, 48);
        // The dark ring is 1.2 pixels wider on either side than the light one drawn over it, and
        // so shows as a border on both edges.
        ring.Fill(Shape.Ellipse(48, 24, 44, 20).Ring(3.2f), Ink.WithA(0.6f));
        ring.Fill(Shape.Ellipse(48, 24, 44, 20).Ring(2f), new Paint(Col.Rgb(255, 250, 220), Gold, 0));
        var range = a.New("range_circle", 256, 256);
        // The rim line peaks at radius 124 and fades out 2.5 pixels to either side, ending at
        // 126.5, inside the 128 half width. The disc within rises with the square of the radius
        // from 0 to 0.12. Taking the larger of the two, not their sum, keeps the fill from
        // brightening the line.
        range.FillBy(0, 0, 256, 256, (x, y) =>
        {
            float r = MathF.Sqrt((x - 128) * (x - 128) + (y - 128) * (y - 128));
            float edge = Math.Clamp(1 - MathF.Abs(r - 124) / 2.5f, 0, 1);
            float inside = r < 124 ? 0.12f * (r / 124) * (r / 124) : 0;
            return new Col(1, 1, 1, MathF.Max(edge * 0.9f, inside));
        });
        var particles = a.New("particle_ring", 128, 128);
        for (int i = 0; i < 24; i++)
        {
            float t = i / 24f * MathF.PI * 2;
            // The sine moves the dots between radius 53 and 59 without random numbers. The largest
            // dot is 3.8 pixels in radius, so none passes 62.8 of the 64 available.
            float r = 56 + 3 * MathF.Sin(i * 2.3f);
            particles.Fill(Shape.Circle(64 + MathF.Cos(t) * r, 64 + MathF.Sin(t) * r, 2.2f + (i % 3) * 0.8f), new Col(1, 1, 0.85f, 0.85f));
        }
        // squad slot markers: an empty slot (dashed ring with a plus) and a lost one (broken ring with a cross)
        var empty = a.New("slot_empty", 64, 40);
        for (int i = 0; i < 12; i++)
        {
            // Dashes start 30 degrees (0.52 radians) apart and span 0.3 radians, which leaves the
            // gaps. Both ends lie on the ellipse, joined by a straight stroke.
            float t0 = i / 12f * MathF.PI * 2, t1 = t0 + 0.3f;
            empty.Draw(Shape.Capsule(32 + MathF.Cos(t0) * 28, 20 + MathF.Sin(t0) * 16, 32 + MathF.Cos(t1) * 28, 20 + MathF.Sin(t1) * 16, 1.6f), Paint.Flat(Cloth.WithA(0.9f)), 1, Ink.WithA(0.5f));
        }
        empty.Draw(Shape.Box(32, 20, 7, 1.6f, 0.8f).Union(Shape.Box(32, 20, 1.6f, 5, 0.8f)), Paint.Flat(Cloth), 1.2f);
        var lost = a.New("slot_lost", 64, 40);
        lost.Fill(Shape.Ellipse(32, 20, 28, 16), Col.Rgb(40, 20, 20, 0.35f));
        // The cut removes x 39 to 49, y 3 to 13, which breaks the ring at its upper right. Cutting
        // before drawing lets the outline close round the broken ends.
        lost.Draw(Shape.Ellipse(32, 20, 28, 16).Ring(1.6f).Cut(Shape.Box(44, 8, 5, 5)), Paint.Flat(Col.Rgb(230, 90, 70)), 1);
        lost.Draw(Shape.Capsule(25, 14, 39, 26, 2).Union(Shape.Capsule(39, 14, 25, 26, 2)), Paint.Of(Col.Rgb(230, 90, 70)), 1.3f);
        // shots
        var arrow = a.New("shot_arrow", 40, 12);
        Troops.Arrow(arrow, 6, 6, MathF.PI / 2, 26);
        var bolt = a.New("shot_bolt", 36, 12);
        bolt.Draw(Shape.Capsule(4, 6, 26, 6, 1.3f), Paint.Of(DarkWood), 1.1f);
        // The tip is at the right and the tail at the left, so the shot points along positive x;
        // shot_fire, with its tail to the left, does the same.
        bolt.Draw(Shape.Poly(25, 2.5f, 33, 6, 25, 9.5f), Paint.Of(DarkSteel.Shade(0.3f)), 1.1f);
        bolt.Draw(Shape.Poly(3, 3, 9, 6, 3, 9), Paint.Of(Leather), 1);
        var stone = a.New("shot_stone", 28, 28);
        stone.Draw(Shape.Poly(4, 12, 9, 4, 19, 3, 25, 10, 24, 20, 15, 25, 6, 21), Paint.Of(Grey), 1.6f);
        stone.Fill(Shape.Circle(11, 10, 2.5f), Grey.Shade(0.3f));
        stone.Fill(Shape.Circle(18, 18, 2), Grey.Shade(-0.3f));
        var orb = a.New("shot_magic", 24, 24);
        // The glow goes down first; painted after the orb it would wash over its outline.
        Glow(orb, 12, 12, 11, Purple.Shade(0.3f));
        orb.Draw(Shape.Circle(12, 12, 4.5f), new Paint(Col.Rgb(255, 230, 255), Purple), 1.1f, Col.Rgb(50, 20, 80));
        var fireball = a.New("shot_fire", 32, 24);
        Glow(fireball, 20, 12, 11, Fire);
        fireball.Draw(Shape.Circle(20, 12, 5.5f).Union(Shape.Poly(16, 7, 2, 12, 16, 17)), new Paint(Col.Rgb(255, 240, 150), Fire), 1.1f, Col.Rgb(120, 30, 10));
        return a;
    }

    /// <summary>
    /// Fills a whole canvas with one bar part, sized from the canvas itself. A frame is inset by
    /// 1.2 so that its 1.2 outline stays inside. A plain bar has no outline and sets the rim to 0,
    /// because the default rim darkens the outer 2.5 pixels, which would be the full height of a 4
    /// pixel bar.
    /// </summary>
    static void Bar(Canvas c, Col col, bool frame)
    {
        float w = c.Width, h = c.Height;
        if (frame) c.Draw(Shape.Box(w / 2, h / 2, w / 2 - 1.2f, h / 2 - 1.2f, 2.5f), Paint.Flat(col), 1.2f);
        else c.Fill(Shape.Box(w / 2, h / 2, w / 2, h / 2, 1), new Paint(col.Shade(0.35f), col.Shade(-0.2f), 0));
    }

    /// <summary>
    /// Opacity falls with the square of the distance: 0.8 of the colour's alpha at the centre, 0.2
    /// at half radius, 0 at r.
    /// </summary>
    public static void Glow(Canvas c, float cx, float cy, float r, Col col) => c.Glow(cx, cy, r, col);

    static AtlasBuilder Tiers()
    {
        var a = new AtlasBuilder("LevelIcon", 100);
        foreach (int tier in new[] { 1, 3, 5 })
        {
            var c = a.New("Tier" + tier, 48, 48);
            // The last arm serves tier 5 here and in the star layout below, so another tier added
            // to the loop would get gold and five stars unless it is given arms of its own.
            var col = tier switch { 1 => Col.Rgb(200, 140, 90), 3 => Col.Rgb(200, 210, 225), _ => Gold };
            c.Draw(Shape.Poly(24, 3, 43, 12, 43, 30, 24, 45, 5, 30, 5, 12), new Paint(col.Shade(0.35f), col.Shade(-0.35f)), 2);
            c.Fill(Shape.Poly(24, 8, 38, 15, 38, 28, 24, 40, 10, 28, 10, 15).Ring(0.8f), col.Shade(0.5f));
            // one large star, a row of three, or three over two
            var places = tier switch
            {
                1 => new[] { (24f, 24f, 10f) },
                3 => new[] { (13f, 25f, 6.5f), (24f, 21f, 7f), (35f, 25f, 6.5f) },
                _ => new[] { (13f, 19f, 5.5f), (24f, 16f, 6f), (35f, 19f, 5.5f), (18.5f, 31f, 5.5f), (29.5f, 31f, 5.5f) },
            };
            // Each tuple is centre x, centre y and outer radius. Star's default turn points the
            // first tip up.
            foreach (var (sx, sy, r) in places)
                c.Draw(Shape.Star(sx, sy, r, r * 0.45f, 5), new Paint(Col.Rgb(255, 250, 210), Gold), 1.1f);
        }
        return a;
    }

    static AtlasBuilder Effects()
    {
        var a = new AtlasBuilder("Vfx", 64);
        var spark = a.New("spark", 32, 32);
        Glow(spark, 16, 16, 15, Col.Rgb(255, 230, 150));
        // Turn 0 with four points sets the tips along the axes, from 2 to 30 on the 32 pixel
        // canvas.
        spark.Fill(Shape.Star(16, 16, 14, 3, 4, 0), Col.Rgb(255, 255, 235));
        var smoke = a.New("smoke", 48, 48);
        smoke.FillBy(0, 0, 48, 48, (x, y) =>
        {
            float d = MathF.Sqrt((x - 24) * (x - 24) + (y - 24) * (y - 24)) / 22;
            float n = Noise.Fractal(x, y, 12, 7);
            // Noise of 0.5 leaves the falloff alone: full 0.75 opacity near the centre, 0.45 at d
            // 0.5 and nothing from d 0.875. Higher or lower noise pushes that limit out or in,
            // which frays the edge.
            float alpha = Math.Clamp((1 - d) * 1.6f - 0.2f + (n - 0.5f) * 0.8f, 0, 1) * 0.75f;
            return Col.Rgb(190, 186, 180).Shade(n * 0.3f - 0.15f).WithA(alpha);
        });
        var dust = a.New("dust", 32, 32);
        dust.FillBy(0, 0, 32, 32, (x, y) =>
        {
            float d = MathF.Sqrt((x - 16) * (x - 16) + (y - 16) * (y - 16)) / 14;
            float n = Noise.Fractal(x, y, 8, 11);
            return Col.Rgb(200, 170, 120).WithA(Math.Clamp((1 - d) * 1.5f + (n - 0.5f), 0, 1) * 0.6f);
        });
        // Pivot Y 0 is the bottom edge, so the spike stands on its position and not around it;
        // flame does the same.
        var ice = a.New("ice_spike", 32, 64, 0.5f, 0);
        ice.Draw(Shape.Poly(16, 2, 27, 62, 5, 62), new Paint(Col.Rgb(230, 250, 255), Col.Rgb(90, 170, 230)), 1.6f, Col.Rgb(20, 50, 90));
        ice.Fill(Shape.Poly(16, 8, 19, 58, 14, 58), Col.Rgb(255, 255, 255, 0.6f));
        var drop = a.New("drop", 20, 28);
        drop.Draw(Shape.Circle(10, 18, 7).Union(Shape.Poly(10, 2, 16.5f, 15, 3.5f, 15)), new Paint(Col.Rgb(190, 240, 255), Col.Rgb(40, 130, 220)), 1.4f, Col.Rgb(20, 50, 100));
        drop.Fill(Shape.Circle(7.5f, 17, 2), Col.Rgb(255, 255, 255, 0.8f));
        var bubble = a.New("shield_bubble", 96, 96);
        bubble.FillBy(0, 0, 96, 96, (x, y) =>
        {
            float d = MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48)) / 45;
            if (d > 1) return default;
            // The sixth power keeps the middle clear and gathers colour at the rim: opacity is
            // about 0.13 at half radius and 0.82 at the edge.
            float rim = MathF.Pow(d, 6);
            return Col.Rgb(140, 210, 255).Shade(rim * 0.5f).WithA(0.12f + rim * 0.7f);
        });
        bubble.Fill(Shape.Ellipse(34, 30, 10, 6), Col.Rgb(255, 255, 255, 0.45f));
        var aura = a.New("aura", 128, 64);
        aura.FillBy(0, 0, 128, 64, (x, y) =>
        {
            // Dividing by the two half sizes turns the ellipse into a unit circle, so d is 1 along
            // its whole edge.
            float nx = (x - 64) / 62, ny = (y - 32) / 30;
            float d = MathF.Sqrt(nx * nx + ny * ny);
            if (d > 1) return default;
            return new Col(1, 1, 1, 0.15f + 0.75f * MathF.Pow(d, 4));
        });
        var beam = a.New("beam_glow", 64, 32, 0, 0.5f);
        beam.FillBy(0, 0, 64, 32, (x, y) =>
        {
            // The colour does not depend on x, so the beam can be stretched lengthwise without
            // changing its look. The bright core covers the 5 pixels either side of the centre
            // line; beyond it only the soft falloff is left.
            float d = MathF.Abs(y - 16) / 15;
            float core = Math.Clamp(1 - d * 3, 0, 1);
            return new Col(1, 1, 1, Math.Clamp((1 - d) * (1 - d) * 0.6f + core, 0, 1));
        });
        var flame = a.New("flame", 32, 48, 0.5f, 0);
        Glow(flame, 16, 30, 16, Fire.WithA(0.7f));
        flame.Draw(Shape.Circle(16, 34, 9).Union(Shape.Poly(7, 32, 16, 3, 25, 32)), new Paint(Col.Rgb(255, 245, 170), Fire), 1.4f, Col.Rgb(140, 30, 10));
        flame.Fill(Shape.Circle(16, 37, 4.5f).Union(Shape.Poly(12, 36, 16, 20, 20, 36)), Col.Rgb(255, 255, 220));
        var bolt = a.New("lightning_joint", 24, 24);
        Glow(bolt, 12, 12, 11, Spark);
        bolt.Fill(Shape.Circle(12, 12, 3), Col.Rgb(240, 250, 255));
        var heal = a.New("heal_plus", 24, 24);
        heal.Draw(Shape.Box(12, 12, 8, 3, 1.2f).Union(Shape.Box(12, 12, 3, 8, 1.2f)), new Paint(Col.Rgb(180, 255, 170), Col.Rgb(60, 190, 80)), 1.4f);
        return a;
    }

    /// <summary>A theme's look: ground colour, edge colour and prop drawer.</summary>
    sealed record Theme(string Name, Col Top, Col Side, Col Field, Col Field2, Action<Canvas, int, float, float> Prop);

    /// <summary>
    /// The position of an entry sets its noise and dice seeds, so inserting or reordering themes
    /// changes the pictures of those that move; appending does not. The name becomes the sprite
    /// name prefix, and Fields also compares it with "lava". Prop gets the canvas, the corner index
    /// 0 to 3 and the point where the prop meets the ground.
    /// </summary>
    static readonly Theme[] Looks =
    {
        new("default", Col.Rgb(120, 176, 80), Col.Rgb(130, 100, 70), Col.Rgb(108, 160, 74), Col.Rgb(132, 178, 88), (c, i, x, y) => Tree(c, x, y, Col.Rgb(70, 150, 70), i)),
        new("desert", Col.Rgb(226, 190, 120), Col.Rgb(180, 130, 80), Col.Rgb(220, 186, 120), Col.Rgb(236, 206, 146), (c, i, x, y) => Cactus(c, x, y, i)),
        new("lava", Col.Rgb(90, 76, 78), Col.Rgb(60, 46, 50), Col.Rgb(70, 54, 56), Col.Rgb(96, 70, 64), (c, i, x, y) => LavaRock(c, x, y, i)),
        new("viking", Col.Rgb(220, 232, 240), Col.Rgb(110, 120, 140), Col.Rgb(206, 222, 234), Col.Rgb(236, 244, 250), (c, i, x, y) => RuneStone(c, x, y, i)),
        new("deathwood", Col.Rgb(96, 100, 78), Col.Rgb(70, 60, 52), Col.Rgb(80, 86, 66), Col.Rgb(100, 104, 80), (c, i, x, y) => DeadTree(c, x, y, i)),
        new("taoist", Col.Rgb(150, 190, 110), Col.Rgb(150, 120, 90), Col.Rgb(140, 180, 104), Col.Rgb(170, 200, 128), (c, i, x, y) => Lantern(c, x, y, i)),
    };

    /// <summary>
    /// Group "Platform": per theme the middle slab "&lt;theme&gt;_M", the four corner props BL, BR, TL, TR and the
    /// field background "&lt;theme&gt;_field".
    /// </summary>
    static AtlasBuilder Platforms()
    {
        var a = new AtlasBuilder("Platform", 64);
        Fields(a);
        int ti = 0;
        foreach (var t in Looks)
        {
            var m = a.New(t.Name + "_M", 320, 200);
            var top = Shape.Ellipse(160, 90, 150, 78);
            // The side is the same ellipse 22 pixels lower. The top then covers all but a
            // crescent, which reads as the slab's thickness.
            m.Draw(Shape.Ellipse(160, 112, 150, 78), Paint.Of(t.Side, 0.05f, -0.45f), 2.5f);
            m.Draw(top, Paint.Of(t.Top, 0.12f, -0.12f), 2.5f);
            int seed = 100 + ti;
            m.FillBy(0, 0, 320, 200, (x, y) =>
            {
                // Stops 3 pixels short of the edge so the mottling leaves the rim and outline
                // alone.
                if (top.Distance(x, y) > -3) return default;
                float n = Noise.Fractal(x, y * 1.6f, 26, seed);
                // Opacity is 0 at n 0.5, just where the colour switches from light to dark, so no
                // seam shows. At n 0.7 the lighter tone goes on at 0.24.
                return (n > 0.5f ? t.Top.Shade(0.12f) : t.Top.Shade(-0.1f)).WithA(MathF.Abs(n - 0.5f) * 1.2f);
            });
            var dice = new Dice((uint)(seed * 7919));
            for (int i = 0; i < 14; i++)
            {
                float ang = dice.Range(0, MathF.PI * 2), r = dice.Range(0.2f, 0.9f);
                // At most 0.9 of a 140 by 70 ellipse, that is 126 by 63, which keeps the pebbles
                // on the 150 by 78 top.
                float px = 160 + MathF.Cos(ang) * 140 * r, py = 90 + MathF.Sin(ang) * 70 * r;
                m.Draw(Shape.Ellipse(px, py, dice.Range(2, 4), dice.Range(1.2f, 2.2f)), Paint.Of(t.Top.Shade(-0.3f)), 0.8f);
            }
            // The order picks the prop variant: the index raises the height in each prop method,
            // so BL is the shortest and TR the tallest.
            string[] corners = { "BL", "BR", "TL", "TR" };
            for (int k = 0; k < 4; k++)
            {
                var c = a.New(t.Name + "_" + corners[k], 96, 112, 0.5f, 0.1f);
                // Moves the drawing origin to the foot of the prop, so the prop is drawn from (0,
                // 0) with up as negative y. It has to agree with the pivot: 0.1 of 112 is 11.2
                // pixels from the bottom, about row 100 from the top.
                c.OffsetX = 48; c.OffsetY = 100;
                c.Fill(Shape.Ellipse(0, 0, 30, 8), new Col(0, 0, 0, 0.25f));
                t.Prop(c, k, 0, 0);
            }
            ti++;
        }
        return a;
    }

    static void Tree(Canvas c, float x, float y, Col leaf, int i)
    {
        float h = 50 + i * 6;
        c.Draw(Shape.Capsule(x, y, x, y - h, 5, 3.5f), Paint.Of(Wood), 1.8f);
        // Drawn after the trunk to hide its upper end; the three circles are joined so that no
        // outline runs between them.
        c.Draw(Shape.Circle(x - 12, y - h + 4, 16).Union(Shape.Circle(x + 12, y - h + 2, 17)).Union(Shape.Circle(x, y - h - 14, 19)), Paint.Of(leaf, 0.25f, -0.35f), 2);
        c.Fill(Shape.Circle(x - 6, y - h - 20, 6), leaf.Shade(0.3f));
    }

    static void Cactus(Canvas c, float x, float y, int i)
    {
        var g = Col.Rgb(90, 160, 90);
        float h = 48 + i * 8;
        // Each arm is an upright and a crosspiece meeting at the same height, merged with the
        // trunk under one outline. Heights are fractions of h, so the arms rise with the variant.
        c.Draw(Shape.Capsule(x, y, x, y - h, 7).Union(Shape.Capsule(x - 14, y - h * 0.5f, x - 14, y - h * 0.8f, 4.5f))
            .Union(Shape.Capsule(x - 14, y - h * 0.5f, x - 4, y - h * 0.5f, 4.5f)).Union(Shape.Capsule(x + 13, y - h * 0.4f, x + 13, y - h * 0.65f, 4))
            .Union(Shape.Capsule(x + 13, y - h * 0.4f, x + 3, y - h * 0.4f, 4)), Paint.Of(g, 0.2f, -0.35f), 1.8f);
        c.Fill(Shape.Box(x - 1.5f, y - h * 0.5f, 0.8f, h * 0.42f), g.Shade(-0.3f));
        c.Draw(Shape.Circle(x + 2, y - h - 6, 3), Col.Rgb(250, 120, 160), 1.2f);
    }

    static void LavaRock(Canvas c, float x, float y, int i)
    {
        var rock = Col.Rgb(70, 56, 60);
        float h = 40 + i * 7;
        c.Draw(Shape.Poly(x - 24, y, x - 16, y - h * 0.7f, x - 4, y - h, x + 10, y - h * 0.8f, x + 22, y - h * 0.3f, x + 26, y), Paint.Of(rock, 0.2f, -0.3f), 2);
        c.Draw(Shape.Poly(x - 6, y - h * 0.85f, x + 1, y - h * 0.4f, x - 3, y - h * 0.1f, x + 4, y), new Paint(Col.Rgb(255, 230, 120), Col.Rgb(255, 100, 30), 0), 0.8f, Col.Rgb(120, 20, 10));
        // The glow shifts with the variant, from 6 pixels left of centre to 6 right in steps of 4.
        Glow(c, x + 4 * i - 6, y - h - 10, 8, Col.Rgb(255, 150, 60));
    }

    static void RuneStone(Canvas c, float x, float y, int i)
    {
        var stone = Col.Rgb(150, 156, 170);
        float h = 54 + i * 6;
        // Box takes a centre and half sizes, so it is centred at half height to make the stone
        // stand on y.
        c.Draw(Shape.Box(x, y - h / 2, 13, h / 2, 8), Paint.Of(stone, 0.2f, -0.35f), 2);
        c.Fill(Shape.Box(x, y - h + 6, 14, 4, 4), Col.Rgb(245, 250, 255));
        for (int k = 0; k < 3; k++)
            c.Fill(Shape.Capsule(x - 5, y - h * 0.7f + k * 12, x + 5, y - h * 0.62f + k * 12, 1.4f), Col.Rgb(90, 170, 230));
    }

    static void DeadTree(Canvas c, float x, float y, int i)
    {
        var bark = Col.Rgb(80, 66, 60);
        float h = 64 + i * 5;
        // The last capsule is a twig starting on the left branch, so moving that branch means
        // moving the twig too.
        var trunk = Shape.Capsule(x, y, x + 3, y - h, 6, 2.5f).Union(Shape.Capsule(x + 1, y - h * 0.55f, x - 20, y - h * 0.85f, 3, 1.2f))
            .Union(Shape.Capsule(x + 2, y - h * 0.75f, x + 18, y - h * 0.95f, 2.6f, 1)).Union(Shape.Capsule(x - 12, y - h * 0.72f, x - 16, y - h * 0.98f, 1.8f, 0.8f));
        c.Draw(trunk, Paint.Of(bark, 0.15f, -0.3f), 1.8f);
        c.Fill(Shape.Circle(x + 2, y - h * 0.4f, 2.5f), Col.Rgb(180, 255, 140));
        c.Fill(Shape.Circle(x + 2, y - h * 0.4f, 5), Col.Rgb(180, 255, 140, 0.3f));
    }

    static void Lantern(Canvas c, float x, float y, int i)
    {
        var red = Col.Rgb(210, 60, 50);
        float h = 56 + i * 4;
        c.Draw(Shape.Capsule(x, y, x, y - h, 2.4f), Paint.Of(DarkWood), 1.5f);
        c.Draw(Shape.Poly(x - 16, y - h, x + 16, y - h, x + 10, y - h - 8, x - 10, y - h - 8), Paint.Of(DarkWood.Shade(0.1f)), 1.5f);
        // The glow comes after the pole and before the lantern body, so it lights the pole while
        // the body stays crisp.
        Glow(c, x, y - h + 14, 20, Col.Rgb(255, 200, 120));
        c.Draw(Shape.Ellipse(x, y - h + 14, 10, 12), new Paint(Col.Rgb(255, 120, 90), red), 1.6f);
        c.Fill(Shape.Box(x, y - h + 14, 10, 1, 0.5f), red.Shade(-0.4f));
        c.Fill(Shape.Box(x, y - h + 27, 2, 3, 0.5f), Gold);
    }

    /// <summary>One ground background per theme, even enough to stretch behind the battle.</summary>
    static void Fields(AtlasBuilder a)
    {
        int ti = 0;
        foreach (var t in Looks)
        {
            // Two noise layers use seed and seed + 5; the step of 13 between themes keeps these
            // from coinciding.
            int seed = 300 + ti * 13;
            var c = a.New(t.Name + "_field", 480, 270);
            c.FillBy(0, 0, 480, 270, (x, y) =>
            {
                float n = Noise.Fractal(x, y * 1.5f, 48, seed);
                float m = Noise.Value(x, y * 2, 6, seed + 5);
                var col = t.Field.Lerp(t.Field2, n);
                col = col.Shade((m - 0.5f) * 0.08f);
                // Darkens by nothing at the centre, 0.12 at the middle of an edge and 0.24 in the
                // corners.
                float vignette = ((x - 240) * (x - 240) / (240f * 240f) + (y - 135) * (y - 135) / (135f * 135f)) * 0.12f;
                return col.Shade(-vignette);
            });
            var dice = new Dice((uint)(seed * 31 + 1));
            for (int i = 0; i < 90; i++)
            {
                float x = dice.Range(0, 480), y = dice.Range(0, 270);
                var tuft = t.Field2.Shade(dice.Range(-0.25f, 0.2f));
                // On the lava field every sixth mark, 15 of the 90, is a glowing streak in place
                // of a tuft.
                if (t.Name == "lava" && i % 6 == 0)
                    c.Fill(Shape.Capsule(x, y, x + dice.Range(-20, 20), y + dice.Range(-6, 6), 1.4f), Col.Rgb(255, 120, 40, 0.8f));
                else c.Fill(Shape.Ellipse(x, y, dice.Range(2, 5), dice.Range(1, 2.5f)), tuft.WithA(0.6f));
            }
            ti++;
        }
    }
}
