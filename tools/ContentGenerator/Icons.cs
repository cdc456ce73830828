/*
 * Paints icons from simple shapes straight onto a caller's canvas, keeping no state between calls.
 * Positions are offsets from the canvas middle m in grid units of s, taken from the width alone:
 * Resource divides it by 64 and Stat by 48, so one set of numbers fits a square canvas of any
 * size. Resource picks a drawing by id and hands gem packs, chests and keys to GemPile, Chest and
 * Key, while Stat first turns a stat name into an id and then picks a badge colour and a glyph.
 * Later strokes cover earlier ones, so the order of Draw and Fill calls is part of each picture.
 * Nothing is cleared beforehand, which lets a caller lay a backdrop first, as CityExtrasArt does
 * with its glowing pad.
 */
using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>Item, resource and stat icons, drawn to fit any square canvas.</summary>
public static class Icons
{
    /// <summary>A resource icon ("gold", "gem", ... , "chest_gold", "key_steel", "pick_card"); unknown ids draw a plain token.</summary>
    /// <summary>The gem packs of the store: one gem, a small heap, a heap in an open chest.</summary>
    static void GemPile(Canvas c, int size)
    {
        float s = c.Width / 64f, m = c.Width / 2f;
        // The box goes down before the gems so that the heap lies over it; sizes 1 and 2 have no
        // box.
        if (size == 3)
        {
            c.Draw(Shape.Box(m, m + 14 * s, 26 * s, 12 * s, 3 * s), new Paint(Col.Rgb(170, 110, 60), Col.Rgb(110, 66, 34)), 1.6f * s);
            c.Fill(Shape.Box(m, m + 8 * s, 26 * s, 1.5f * s), Gold);
        }
        // Each entry is an x offset, a y offset and a scale, listed back to front: in the heap of
        // three, the larger middle gem comes last and overlaps its neighbours. Any size other than
        // 1 or 2 gets the six-gem heap.
        var spots = size switch
        {
            1 => new[] { (0f, 0f, 1f) },
            2 => new[] { (-12f, 8f, 0.7f), (12f, 8f, 0.7f), (0f, -4f, 0.8f) },
            _ => new[] { (-16f, 0f, 0.6f), (16f, 0f, 0.6f), (-6f, -8f, 0.65f), (8f, -10f, 0.65f), (0f, 2f, 0.7f), (0f, -20f, 0.6f) },
        };
        foreach (var (dx, dy, k) in spots)
        {
            // r is half the gem's width. For the first gem of size 2 on a 64 px canvas, s = 1 and
            // m = 32, so x = 20, y = 40 and r = 22 * 0.7 = 15.4.
            float x = m + dx * s, y = m + dy * s, r = 22 * s * k;
            // The corners are fractions of r, so a gem keeps its proportions at any scale. At k =
            // 1 they come to about 6, 12 and 18 units, nearly the outline of the "gem" icon in
            // Resource; change both together to keep them alike.
            c.Draw(Shape.Poly(x - r, y - 0.27f * r, x - 0.55f * r, y - 0.8f * r, x + 0.55f * r, y - 0.8f * r, x + r, y - 0.27f * r, x, y + r),
                new Paint(Col.Rgb(140, 255, 200), Col.Rgb(20, 160, 110)), 1.6f * s);
            c.Fill(Shape.Poly(x - r, y - 0.27f * r, x + r, y - 0.27f * r, x + 0.8f * r, y - 0.14f * r, x - 0.8f * r, y - 0.14f * r), Col.Rgb(255, 255, 255, 0.35f));
        }
    }

    /// <summary>
    /// Exact ids are matched first and prefixes only in the default branch; matching is
    /// case-sensitive. The id must not be null, because the default branch calls StartsWith on it.
    /// </summary>
    public static void Resource(Canvas c, string id)
    {
        float s = c.Width / 64f, m = c.Width / 2f;
        switch (id)
        {
            case "gold":
                for (int i = 2; i >= 0; i--)
                {
                    float y = m + 10 * s - i * 8 * s;
                    // The darker ellipse sits 3 units lower and is drawn before the face, so only
                    // a crescent of it stays visible as the coin's edge.
                    c.Draw(Shape.Ellipse(m, y + 3 * s, 20 * s, 9 * s), Paint.Of(Gold.Shade(-0.3f)), 1.6f * s);
                    c.Draw(Shape.Ellipse(m, y, 20 * s, 9 * s), new Paint(Gold.Shade(0.4f), Gold), 1.6f * s);
                }
                c.Fill(Shape.Ellipse(m - 6 * s, m - 18 * s, 6 * s, 2 * s), Col.Rgb(255, 255, 230, 0.8f));
                break;
            case "gem":
                c.Draw(Shape.Poly(m - 22 * s, m - 6 * s, m - 12 * s, m - 18 * s, m + 12 * s, m - 18 * s, m + 22 * s, m - 6 * s, m, m + 22 * s),
                    new Paint(Col.Rgb(140, 255, 200), Col.Rgb(20, 160, 110)), 1.8f * s);
                // This facet and the band below it reuse corners of the outline to stay inside it,
                // so moving an outline corner means moving them too.
                c.Fill(Shape.Poly(m - 12 * s, m - 18 * s, m - 4 * s, m - 6 * s, m, m + 22 * s, m - 22 * s, m - 6 * s), Col.Rgb(255, 255, 255, 0.25f));
                c.Fill(Shape.Poly(m - 22 * s, m - 6 * s, m + 22 * s, m - 6 * s, m + 18 * s, m - 3 * s, m - 18 * s, m - 3 * s), Col.Rgb(255, 255, 255, 0.35f));
                break;
            case "gem_pack_1" or "gem_pack_2" or "gem_pack_3":
                // Subtracting '0' turns the last character into a number, '2' into 2; the case
                // admits only ids ending in 1, 2 or 3.
                GemPile(c, id[^1] - '0');
                break;
            case "wood":
                for (int i = 0; i < 3; i++)
                {
                    // Logs 0 and 1 lie side by side at (-10, 8) and (10, 8); log 2 lies at (0, -8)
                    // and is drawn last, so it rests on top of both.
                    float y = m + (i == 2 ? -8 : 8) * s, x = m + (i == 2 ? 0 : i == 0 ? -10 : 10) * s;
                    c.Draw(Shape.Capsule(x - 8 * s, y + 4 * s, x + 8 * s, y - 4 * s, 8 * s), Paint.Of(Wood), 1.6f * s);
                    // The cut face is centred on the capsule's upper right end point; if the log's
                    // direction changes, this circle and the ring inside it must follow.
                    c.Draw(Shape.Circle(x + 8 * s, y - 4 * s, 6.5f * s), Paint.Of(Col.Rgb(230, 190, 130)), 1.2f * s);
                    c.Fill(Shape.Circle(x + 8 * s, y - 4 * s, 3 * s).Ring(0.6f * s), Wood);
                }
                break;
            case "steel":
                c.Draw(Shape.Poly(m - 24 * s, m + 12 * s, m - 14 * s, m - 4 * s, m + 20 * s, m - 4 * s, m + 24 * s, m + 12 * s), Paint.Of(Steel.Shade(-0.1f)), 1.8f * s);
                c.Draw(Shape.Poly(m - 18 * s, m - 4 * s, m - 10 * s, m - 16 * s, m + 16 * s, m - 16 * s, m + 20 * s, m - 4 * s), new Paint(Col.Rgb(240, 246, 255), Steel), 1.8f * s);
                break;
            case "stamina":
                // a field flask of green draught
                c.Draw(Shape.Box(m, m - 20 * s, 6 * s, 5 * s, 1.5f * s), Paint.Of(Wood), 1.4f * s);
                // Joining body and neck into one shape gives them a single outline and gradient,
                // with no line where they meet.
                c.Draw(Shape.Circle(m, m + 6 * s, 19 * s).Union(Shape.Box(m, m - 12 * s, 7 * s, 8 * s, 2 * s)),
                    new Paint(Col.Rgb(170, 250, 130), Col.Rgb(40, 150, 60)), 1.8f * s);
                c.Fill(Shape.Ellipse(m - 7 * s, m, 4 * s, 7 * s), Col.Rgb(255, 255, 255, 0.45f));
                break;
            case "honor":
                c.Draw(Shape.Poly(m - 16 * s, m - 22 * s, m + 16 * s, m - 22 * s, m + 16 * s, m + 4 * s, m, m + 22 * s, m - 16 * s, m + 4 * s), new Paint(Red.Shade(0.2f), Red.Shade(-0.4f)), 1.8f * s);
                c.Draw(Shape.Star(m, m - 3 * s, 11 * s, 5 * s, 5), new Paint(Col.Rgb(255, 250, 210), Gold), 1.2f * s);
                break;
            case "energy":
                c.Draw(Shape.Poly(m + 4 * s, m - 26 * s, m - 16 * s, m + 4 * s, m - 2 * s, m + 4 * s, m - 6 * s, m + 26 * s, m + 16 * s, m - 6 * s, m + 2 * s, m - 6 * s),
                    new Paint(Col.Rgb(255, 250, 170), Col.Rgb(250, 190, 40)), 1.8f * s);
                break;
            case "exp":
                c.Draw(Shape.Circle(m, m, 22 * s), new Paint(Col.Rgb(170, 140, 255), Col.Rgb(90, 60, 200)), 1.8f * s);
                c.Draw(Shape.Poly(m, m - 14 * s, m + 12 * s, m + 10 * s, m - 12 * s, m + 10 * s), Paint.Of(Cloth), 1.2f * s);
                break;
            case "seal":
                c.Draw(Shape.Star(m, m, 24 * s, 19 * s, 12), new Paint(Red.Shade(0.15f), Red.Shade(-0.35f)), 1.8f * s);
                c.Draw(Shape.Circle(m, m, 12 * s), Paint.Of(Red.Shade(0.3f)), 1.2f * s);
                break;
            case "star":
                c.Draw(Shape.Star(m, m + 2 * s, 26 * s, 11 * s, 5), new Paint(Col.Rgb(255, 250, 200), Gold), 1.8f * s);
                break;
            case "trophy":
                c.Draw(Shape.Box(m, m + 20 * s, 14 * s, 4 * s, 1.5f * s).Union(Shape.Box(m, m + 10 * s, 3.5f * s, 8 * s)), Paint.Of(Gold.Shade(-0.2f)), 1.6f * s);
                c.Draw(Shape.Circle(m - 17 * s, m - 10 * s, 7 * s).Ring(2 * s).Union(Shape.Circle(m + 17 * s, m - 10 * s, 7 * s).Ring(2 * s)), Paint.Of(Gold), 1.2f * s);
                // The cup is drawn last to hide the inner part of the handles: they are centred 17
                // units out, while the cup's side at that height is about 15.6 units out.
                c.Draw(Shape.Poly(m - 18 * s, m - 22 * s, m + 18 * s, m - 22 * s, m + 14 * s, m - 2 * s, m, m + 4 * s, m - 14 * s, m - 2 * s), new Paint(Col.Rgb(255, 240, 160), Gold), 1.8f * s);
                break;
            case "card":
                c.Draw(Shape.Box(m - 6 * s, m + 2 * s, 14 * s, 19 * s, 3 * s, -0.2f), Paint.Of(Col.Rgb(70, 60, 110)), 1.6f * s);
                c.Draw(Shape.Box(m + 6 * s, m, 14 * s, 19 * s, 3 * s, 0.15f), new Paint(Cloth, Cloth.Shade(-0.2f)), 1.6f * s);
                c.Draw(Shape.Star(m + 6 * s, m, 8 * s, 3.5f * s, 4), Paint.Of(Gold), 1 * s);
                break;
            case "video":
                c.Draw(Shape.Box(m, m, 24 * s, 17 * s, 6 * s), new Paint(Col.Rgb(255, 110, 100), Col.Rgb(200, 40, 40)), 1.8f * s);
                // The triangle reaches further right than left because its weight lies near the
                // flat side: the mean of -7, 11 and -7 is -1, close to the middle.
                c.Draw(Shape.Poly(m - 7 * s, m - 10 * s, m + 11 * s, m, m - 7 * s, m + 10 * s), Paint.Of(Cloth), 1.2f * s);
                break;
            case "dark_soul":
                BattleArt.Glow(c, m, m, 28 * s, Col.Rgb(170, 90, 255));
                c.Draw(Shape.Circle(m, m + 6 * s, 14 * s).Union(Shape.Poly(m - 13 * s, m + 2 * s, m + 4 * s, m - 26 * s, m + 13 * s, m + 2 * s)), new Paint(Col.Rgb(220, 180, 255), Col.Rgb(90, 40, 170)), 1.6f * s);
                c.Fill(Shape.Circle(m - 5 * s, m + 6 * s, 2.5f * s), Ink);
                c.Fill(Shape.Circle(m + 5 * s, m + 6 * s, 2.5f * s), Ink);
                break;
            case "silk":
                c.Draw(Shape.Circle(m, m, 20 * s), new Paint(Col.Rgb(255, 220, 240), Col.Rgb(220, 130, 180)), 1.8f * s);
                // Three parallel threads, 8 units apart. The far ends of the outer two, such as
                // (16, 12), are exactly 20 units from the middle, the ball's radius, so longer
                // threads would run past its rim.
                for (int i = -1; i <= 1; i++) c.Fill(Shape.Capsule(m - 16 * s, m + i * 8 * s - 4 * s, m + 16 * s, m + i * 8 * s + 4 * s, 1 * s), Col.Rgb(200, 100, 160, 0.7f));
                break;
            case "leather":
                c.Draw(Shape.Poly(m - 22 * s, m - 16 * s, m - 8 * s, m - 20 * s, m + 8 * s, m - 20 * s, m + 22 * s, m - 16 * s, m + 18 * s, m + 18 * s, m, m + 22 * s, m - 18 * s, m + 18 * s),
                    Paint.Of(Leather.Shade(0.1f)), 1.8f * s);
                // Ring keeps just a thin line along this smaller copy of the hide, which reads as
                // a seam.
                c.Fill(Shape.Poly(m - 17 * s, m - 12 * s, m + 17 * s, m - 12 * s, m + 14 * s, m + 14 * s, m, m + 17 * s, m - 14 * s, m + 14 * s).Ring(0.7f * s), Col.Rgb(240, 210, 170, 0.8f));
                break;
            default:
                // The text after the prefix becomes the kind, so "chest_ad" calls Chest with "ad".
                // "key_chest_" has to be tested before "key_": otherwise "key_chest_gold" would
                // give the kind "chest_gold", which Key doesn't know, and come out wooden instead
                // of golden.
                if (id.StartsWith("chest_", StringComparison.Ordinal)) Chest(c, id[6..], s, m);
                else if (id.StartsWith("key_chest_", StringComparison.Ordinal)) Key(c, id["key_chest_".Length..], s, m);
                else if (id.StartsWith("key_", StringComparison.Ordinal)) Key(c, id[4..], s, m);
                else if (id == "adventure_token")
                {
                    c.Draw(Shape.Circle(m, m, 22 * s), new Paint(Col.Rgb(140, 230, 255), Col.Rgb(30, 120, 170)), 1.8f * s);
                    c.Draw(Shape.Poly(m, m - 16 * s, m + 6 * s, m, m, m + 16 * s, m - 6 * s, m), new Paint(Cloth, Red), 1.2f * s);
                }
                else if (id.StartsWith("card_pick", StringComparison.Ordinal) || id.StartsWith("pick_card", StringComparison.Ordinal))
                {
                    // The suffix decides the rarity: "pick_card_epic" gives "Epic", while a bare
                    // "pick_card" or an unknown suffix gives "Common".
                    string rarity = id.EndsWith("_epic", StringComparison.Ordinal) ? "Epic" : id.EndsWith("_rare", StringComparison.Ordinal) ? "Rare" : "Common";
                    var col = CardArt.RarityColor(rarity);
                    // Fans three cards out at x offsets -10, 0 and 10. MathF.Abs(i) lowers both
                    // outer cards by 3 units, and the sign of i tilts them opposite ways.
                    for (int i = -1; i <= 1; i++)
                        c.Draw(Shape.Box(m + i * 10 * s, m + MathF.Abs(i) * 3 * s, 12 * s, 18 * s, 3 * s, i * 0.3f), new Paint(col.Shade(0.2f), col.Shade(-0.45f)), 1.5f * s);
                    c.Draw(Shape.Star(m, m, 8 * s, 3.5f * s, 4), Paint.Of(Cloth), 1 * s);
                }
                else c.Draw(Shape.Circle(m, m, 22 * s), Paint.Of(Grey), 1.8f * s);
                break;
        }
    }

    /// <summary>
    /// Expects the s and m of Resource's 64-unit grid. A kind without its own colours is drawn in
    /// wood.
    /// </summary>
    static void Chest(Canvas c, string kind, float s, float m)
    {
        var (body, band) = kind switch
        {
            "steel" => (Col.Rgb(110, 120, 150), Steel),
            "gold" => (Col.Rgb(150, 60, 50), Gold),
            "ad" => (Col.Rgb(60, 120, 200), Gold),
            "giant" => (Col.Rgb(90, 60, 140), Gold),
            _ => (Wood, DarkWood),
        };
        c.Draw(Shape.Box(m, m + 8 * s, 24 * s, 14 * s, 3 * s), Paint.Of(body), 1.8f * s);
        c.Draw(Shape.Box(m, m - 9 * s, 24 * s, 9 * s, 8 * s).Cut(Shape.Box(m, m + 2 * s, 30 * s, 2 * s)), Paint.Of(body.Shade(0.1f)), 1.8f * s);
        // The bands run over both lid and body, so they come after both; the lock follows so that
        // it stays on top.
        c.Fill(Shape.Box(m - 14 * s, m, 3 * s, 22 * s, 1 * s), band);
        c.Fill(Shape.Box(m + 14 * s, m, 3 * s, 22 * s, 1 * s), band);
        c.Draw(Shape.Box(m, m - 1 * s, 5 * s, 6 * s, 1.5f * s), Paint.Of(band.Shade(0.2f)), 1.2f * s);
        c.Fill(Shape.Circle(m, m - 1 * s, 1.5f * s), Ink);
        if (kind == "ad") c.Draw(Shape.Poly(m - 4 * s, m + 9 * s, m + 5 * s, m + 14 * s, m - 4 * s, m + 19 * s), Paint.Of(Cloth), 1 * s);
    }

    static void Key(Canvas c, string kind, float s, float m)
    {
        // Fewer kinds are known here than in Chest: "giant", for example, has chest colours but
        // gives a wooden key.
        var col = kind switch { "steel" => Steel, "gold" => Gold, _ => Wood.Shade(0.2f) };
        // Bow, shaft and teeth are merged so that one outline runs around the whole key. The shaft
        // starts 9.9 units from the bow's centre with a radius of 3.5, so it overlaps the bow
        // (radius 11) but stays clear of the hole (radius 4.5).
        c.Draw(Shape.Circle(m - 10 * s, m - 8 * s, 11 * s).Cut(Shape.Circle(m - 10 * s, m - 8 * s, 4.5f * s))
            .Union(Shape.Capsule(m - 3 * s, m - 1 * s, m + 18 * s, m + 20 * s, 3.5f * s))
            .Union(Shape.Box(m + 12 * s, m + 20 * s, 3 * s, 5 * s, 1 * s, -0.78f)).Union(Shape.Box(m + 6 * s, m + 14 * s, 3 * s, 4 * s, 1 * s, -0.78f)),
            new Paint(col.Shade(0.35f), col.Shade(-0.35f)), 1.8f * s);
    }

    /// <summary>A stat icon on a round badge in the stat's colour.</summary>
    public static void Stat(Canvas c, string stat)
    {
        // Both switches below know only the ids on the right, so the names must be translated
        // first. Other values pass through unchanged: "Attack" and "atk_physic" draw the same
        // icon.
        stat = stat switch
        {
            "MaxHealth" => "health",
            "Attack" => "atk_physic",
            "AtkSpeed" => "atk_speed",
            "AttackRange" => "atk_range",
            "MoveSpeed" => "move_speed",
            "ResPhysic" => "armor",
            "ResMagic" => "res_magic",
            _ => stat,
        };
        float m = c.Width / 2f, s = c.Width / 48f;
        // The ids here and in the glyph switch must be kept in step. "atk_physic" has no case in
        // either, so it takes both defaults, a reddish badge with a sword, as does an unknown or
        // null stat.
        var col = stat switch
        {
            "atk_magic" or "res_magic" => Purple,
            "atk_poison" => Green,
            "atk_fire" => Fire,
            "health" => Red,
            "heal" => Col.Rgb(90, 200, 110),
            "atk_speed" => Col.Rgb(240, 190, 60),
            "move_speed" => Col.Rgb(80, 190, 220),
            "armor" => DarkSteel,
            "atk_range" => Col.Rgb(120, 160, 90),
            "charge_bonus" => Col.Rgb(220, 120, 60),
            _ => Col.Rgb(200, 90, 70),
        };
        c.Draw(Shape.Circle(m, m, 21 * s), new Paint(col.Shade(0.25f), col.Shade(-0.4f)), 1.8f * s);
        var ink = Cloth;
        switch (stat)
        {
            case "health":
                // A heart made of two circles and a triangle. The triangle's upper corners, 12.5
                // units out, nearly meet the circles' edges, about 12.3 units out at that height,
                // so the sides run on without a visible step.
                c.Draw(Shape.Circle(m - 6 * s, m - 4 * s, 7 * s).Union(Shape.Circle(m + 6 * s, m - 4 * s, 7 * s)).Union(Shape.Poly(m - 12.5f * s, m - 1 * s, m + 12.5f * s, m - 1 * s, m, m + 13 * s)), Paint.Of(ink), 1.2f * s);
                break;
            case "heal":
                c.Draw(Shape.Box(m, m, 12 * s, 4 * s, 1.5f * s).Union(Shape.Box(m, m, 4 * s, 12 * s, 1.5f * s)), Paint.Of(ink), 1.2f * s);
                break;
            case "armor":
                c.Draw(Shape.Poly(m - 12 * s, m - 12 * s, m + 12 * s, m - 12 * s, m + 12 * s, m + 1 * s, m, m + 14 * s, m - 12 * s, m + 1 * s), Paint.Of(ink), 1.2f * s);
                break;
            case "atk_speed":
                // A clock face: the hands are 8 and about 6.7 units long, short enough to end
                // inside the ring of radius 12.
                c.Draw(Shape.Circle(m, m, 12 * s).Ring(2 * s).Union(Shape.Capsule(m, m, m, m - 8 * s, 1.8f * s)).Union(Shape.Capsule(m, m, m + 6 * s, m + 3 * s, 1.8f * s)), Paint.Of(ink), 1.2f * s);
                break;
            case "move_speed":
                // The last point, at (-4, 0), lies inside the arrow and cuts the notch into its
                // tail.
                c.Draw(Shape.Poly(m - 12 * s, m - 8 * s, m + 2 * s, m - 8 * s, m + 13 * s, m, m + 2 * s, m + 8 * s, m - 12 * s, m + 8 * s, m - 4 * s, m), Paint.Of(ink), 1.2f * s);
                break;
            case "atk_range":
                c.Draw(Shape.Circle(m, m, 12 * s).Ring(1.8f * s).Union(Shape.Circle(m, m, 5 * s).Ring(1.8f * s)).Union(Shape.Circle(m, m, 1.5f * s)), Paint.Of(ink), 1.2f * s);
                break;
            case "atk_fire":
                c.Draw(Shape.Circle(m, m + 5 * s, 8 * s).Union(Shape.Poly(m - 8 * s, m + 4 * s, m + 1 * s, m - 15 * s, m + 8 * s, m + 4 * s)), Paint.Of(ink), 1.2f * s);
                break;
            case "atk_poison":
                c.Draw(Shape.Circle(m, m + 4 * s, 9 * s).Union(Shape.Poly(m - 7 * s, m, m, m - 15 * s, m + 7 * s, m)), Paint.Of(ink), 1.2f * s);
                // Filled with a darker shade of the badge's own colour, the spot looks like a
                // bubble in the drop.
                c.Fill(Shape.Circle(m - 3 * s, m + 4 * s, 2 * s), col.Shade(-0.3f));
                break;
            case "atk_magic":
                c.Draw(Shape.Star(m, m, 13 * s, 5 * s, 4, 0), Paint.Of(ink), 1.2f * s);
                break;
            case "res_magic":
                // The same shield corners as "armor", told apart by the star on it; reshape both
                // together.
                c.Draw(Shape.Poly(m - 12 * s, m - 12 * s, m + 12 * s, m - 12 * s, m + 12 * s, m + 1 * s, m, m + 14 * s, m - 12 * s, m + 1 * s), Paint.Of(ink), 1.2f * s);
                c.Fill(Shape.Star(m, m - 1 * s, 7 * s, 3 * s, 4, 0), Purple);
                break;
            case "charge_bonus":
                // The corners mirror each other across the rising diagonal, (-13, 8) against (-8,
                // 13), so a moved corner needs its partner moved as well.
                c.Draw(Shape.Poly(m - 13 * s, m + 8 * s, m + 6 * s, m - 11 * s, m + 13 * s, m - 13 * s, m + 11 * s, m - 6 * s, m - 8 * s, m + 13 * s), Paint.Of(ink), 1.2f * s);
                break;
            default: // a sword for physical attack
                // The second capsule is the crossguard: it crosses the blade at a right angle, at
                // (-7, 7).
                c.Draw(Shape.Capsule(m - 10 * s, m + 10 * s, m + 11 * s, m - 11 * s, 2.6f * s, 1 * s).Union(Shape.Capsule(m - 11 * s, m + 3 * s, m - 3 * s, m + 11 * s, 1.8f * s)), Paint.Of(ink), 1.2f * s);
                break;
        }
    }
}
