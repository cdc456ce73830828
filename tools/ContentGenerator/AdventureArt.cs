using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>
/// The adventure screen over the battlefield (group "Adventure"): the stage banner and the dark plates of
/// the objective and the clock (nine-slice), the objective icons (crossed swords, the boss's crowned
/// skull, the shield of a defence), the clock, the back arrow, the retreat flag, the fight sword, the
/// count-down's medallion and the sparkle of the stage label.
/// </summary>
public static class AdventureArt
{
    public static readonly string[] Objectives = { "death_match", "boss_fight", "defense" };

    static readonly Col Navy = Col.Rgb(30, 34, 58);
    static readonly Col Ribbon = Col.Rgb(176, 46, 42);

    public static IEnumerable<AtlasBuilder> Groups()
    {
        var a = new AtlasBuilder("Adventure", 100);
        Banner(a.New("stage_banner", 192, 64, border: [60, 12, 60, 16]));
        Plate(a.New("hud_plate", 64, 48, border: [22, 18, 22, 18]));
        foreach (var o in Objectives) Objective(a.New("objective_" + o, 64, 64), o);
        Clock(a.New("icon_clock", 64, 64));
        Back(a.New("icon_back", 64, 64));
        Flag(a.New("icon_retreat", 64, 64));
        Sword(a.New("icon_fight", 64, 64));
        Medallion(a.New("count_down", 160, 160));
        yield return a;
    }

    /// <summary>A red ribbon with folded tails and a gold rim: the stage's name plate.</summary>
    static void Banner(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var tail = Ribbon.Shade(-0.35f);
        c.Draw(Shape.Poly(2, 18, 44, 14, 44, 58, 2, 58, 18, 38), Paint.Of(tail), 1.8f);
        c.Draw(Shape.Poly(w - 2, 18, w - 44, 14, w - 44, 58, w - 2, 58, w - 18, 38), Paint.Of(tail), 1.8f);
        c.Draw(Shape.Box(w / 2, h / 2 - 3, w / 2 - 30, h / 2 - 8, 5), new Paint(Ribbon.Shade(0.28f), Ribbon.Shade(-0.22f)), 2.2f);
        c.Fill(Shape.Box(w / 2, 10, w / 2 - 36, 1.4f), Gold.Shade(0.25f));
        c.Fill(Shape.Box(w / 2, h - 16, w / 2 - 36, 1.4f), Gold.Shade(-0.1f));
    }

    /// <summary>A dark, slightly see-through plate with a thin gold rim, for texts over the field.</summary>
    static void Plate(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Draw(Shape.Box(w / 2, h / 2, w / 2 - 3, h / 2 - 3, 14), new Paint(Navy.Shade(0.12f).WithA(0.88f), Navy.Shade(-0.25f).WithA(0.88f), 0.06f), 2);
        c.Fill(Shape.Box(w / 2, h / 2, w / 2 - 7, h / 2 - 7, 10).Ring(0.8f), Gold.WithA(0.55f));
    }

    static void Objective(Canvas c, string objective)
    {
        switch (objective)
        {
            case "death_match": // two swords crossed
                foreach (float dir in new[] { -1f, 1f })
                {
                    float x0 = 32 - dir * 20, x1 = 32 + dir * 18;
                    c.Draw(Shape.Capsule(x0, 50, x1, 10, 3.4f, 2), new Paint(Steel.Shade(0.35f), Steel.Shade(-0.2f)), 1.6f);
                    c.Draw(Shape.Capsule(x0 - dir * 6, 40, x0 + dir * 8, 50, 2.6f), Paint.Of(Gold), 1.4f);
                    c.Draw(Shape.Circle(x0 - dir * 2, 55, 3.2f), Paint.Of(Leather), 1.2f);
                }
                break;
            case "boss_fight": // a skull under a crown
                c.Draw(Shape.Circle(32, 34, 17).Union(Shape.Box(32, 50, 10, 6, 3)), new Paint(Cloth.Shade(0.3f), Cloth.Shade(-0.2f)), 1.8f);
                c.Fill(Shape.Circle(25, 35, 4.6f).Union(Shape.Circle(39, 35, 4.6f)), Ink);
                c.Fill(Shape.Poly(32, 40, 29, 46, 35, 46), Ink);
                for (int i = -1; i <= 1; i++) c.Fill(Shape.Box(32 + i * 5, 53, 1, 3), Ink);
                c.Draw(Shape.Poly(16, 20, 16, 8, 24, 14, 32, 4, 40, 14, 48, 8, 48, 20), new Paint(Gold.Shade(0.3f), Gold.Shade(-0.25f)), 1.6f);
                c.Fill(Shape.Circle(32, 13, 2.4f), Red);
                break;
            default: // defense: a kite shield with a cross
                var shield = Shape.Poly(10, 10, 54, 10, 52, 34, 32, 58, 12, 34);
                c.Draw(shield, new Paint(Blue.Shade(0.25f), Blue.Shade(-0.3f)), 2);
                c.Fill(Shape.Box(32, 30, 3, 18).Union(Shape.Box(32, 26, 15, 3)), Gold.Shade(0.15f));
                c.Fill(Shape.Box(32, 14, 20, 1.5f), Col.Rgb(255, 255, 255, 0.35f));
                break;
        }
    }

    static void Clock(Canvas c)
    {
        c.Draw(Shape.Circle(32, 34, 24), new Paint(Gold.Shade(0.3f), Gold.Shade(-0.3f)), 2);
        c.Fill(Shape.Circle(32, 34, 19), new Paint(Cloth.Shade(0.4f), Cloth.Shade(-0.05f), 0));
        c.Draw(Shape.Box(32, 7, 6, 4, 2), Paint.Of(Gold), 1.4f);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            c.Fill(Shape.Circle(32 + MathF.Sin(a) * 15.5f, 34 - MathF.Cos(a) * 15.5f, i % 3 == 0 ? 1.8f : 1f), Ink);
        }
        c.Fill(Shape.Capsule(32, 34, 32, 21, 1.8f).Union(Shape.Capsule(32, 34, 41, 38, 1.6f)), Ink);
        c.Fill(Shape.Circle(32, 34, 2.4f), Red);
    }

    static void Back(Canvas c) =>
        c.Draw(Shape.Poly(8, 32, 30, 10, 30, 23, 54, 23, 54, 41, 30, 41, 30, 54), new Paint(Cloth.Shade(0.4f), Cloth.Shade(-0.15f)), 2.2f);

    /// <summary>A white flag on a pole: giving the battle up.</summary>
    static void Flag(Canvas c)
    {
        c.Draw(Shape.Capsule(16, 8, 16, 58, 2.6f), Paint.Of(Wood), 1.4f);
        c.Draw(Shape.Poly(18, 10, 54, 14, 46, 24, 56, 34, 18, 34), new Paint(Col.Rgb(255, 255, 255), Cloth.Shade(-0.15f)), 1.8f);
        c.Draw(Shape.Circle(16, 7, 3.6f), Paint.Of(Gold), 1.2f);
    }

    static void Sword(Canvas c)
    {
        c.Draw(Shape.Poly(32, 2, 38, 12, 36, 42, 28, 42, 26, 12), new Paint(Steel.Shade(0.45f), Steel.Shade(-0.2f)), 1.8f);
        c.Fill(Shape.Capsule(32, 10, 32, 40, 0.9f), Col.Rgb(255, 255, 255, 0.6f));
        c.Draw(Shape.Box(32, 44, 15, 3.2f, 2), Paint.Of(Gold), 1.6f);
        c.Draw(Shape.Box(32, 53, 3.4f, 6, 1.5f), Paint.Of(Leather), 1.4f);
        c.Draw(Shape.Circle(32, 61, 3), Paint.Of(Gold), 1.2f);
    }

    /// <summary>The count-down's round medallion: a gold ring around a dark face, rays behind.</summary>
    static void Medallion(Canvas c)
    {
        float m = c.Width / 2f;
        c.Glow(m, m, m - 2, Col.Rgb(255, 226, 140, 0.55f));
        c.Draw(Shape.Star(m, m, m - 8, m - 22, 16), new Paint(Gold.Shade(0.35f), Gold.Shade(-0.3f)), 2);
        c.Draw(Shape.Circle(m, m, m - 26), new Paint(Gold.Shade(0.4f), Gold.Shade(-0.35f)), 2.4f);
        c.Fill(Shape.Circle(m, m, m - 36), new Paint(Navy.Shade(0.15f), Navy.Shade(-0.3f), 0));
        c.Fill(Shape.Circle(m, m, m - 36).Ring(1.2f), Gold.WithA(0.7f));
    }
}
