/*
 * Paints the card pictures in memory and hands them out as named atlas groups, one at a time, as
 * the caller enumerates Groups. Each troop's portrait is painted once for the shared card group,
 * and the same canvas is then blended between a backing and a frame for each rarity. The portraits
 * must therefore be finished before the rarity loop starts. Rarity names pick colours, gem counts
 * and star points, while terrains are picked by their index in Regions. Resource and stat icons
 * are only named and sized here; Icons draws them.
 */
using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>Cards (art, rarity cards, frames, terrain backgrounds, backs) and the resource and stat icons.</summary>
public static class CardArt
{
    public static readonly string[] Rarities = { "Common", "Rare", "Epic" };
    /// <summary>
    /// The order counts: Groups passes the index, not the name, to Fore, whose cases 0 to 5 and
    /// fallback follow this list. Moving an entry would give it another terrain's colours.
    /// </summary>
    public static readonly string[] Regions = { "forest", "bamboo", "marsh", "winter", "lava", "desert", "spring" };
    /// <summary>Stat icons: the stat sheets' names and the stat ids the starter content names.</summary>
    public static readonly string[] StatNames = { "atk_speed", "atk_physic", "atk_magic", "atk_poison", "atk_fire", "atk_range", "health", "charge_bonus", "move_speed", "armor", "heal",
        "MaxHealth", "Attack", "AtkSpeed", "AttackRange", "MoveSpeed", "ResPhysic", "ResMagic" };
    public static readonly string[] Resources = { "gold", "gem", "wood", "steel", "stamina", "honor", "energy", "exp", "chest_wooden", "chest_steel", "chest_gold", "chest_ad",
        "key_wooden", "key_steel", "key_gold", "card_pick_common", "card_pick_rare", "card_pick_epic", "chest_giant", "key_chest_gold", "key_chest_giant", "key_chest_steel", "key_chest_wooden", "pick_card_common", "pick_card_rare", "pick_card_epic", "adventure_token", "gem_pack_1", "gem_pack_2", "gem_pack_3" };

    /// <summary>
    /// The art sits 8 pixels from the card's sides, (144 - 128) / 2, and 12 from its top, which
    /// leaves 192 - 12 - 160 = 20 below it. The 12 is written out in both Groups and Frame, so
    /// change the two together.
    /// </summary>
    public const int ArtW = 128, ArtH = 160, CardW = 144, CardH = 192;

    /// <summary>The rarity's colour: Common (240, 240, 240), Rare (240, 200, 100), Epic (240, 150, 255).</summary>
    public static Col RarityColor(string rarity) => rarity switch
    {
        "Rare" => Col.Rgb(240, 200, 100),
        "Epic" => Col.Rgb(240, 150, 255),
        _ => Col.Rgb(240, 240, 240),
    };

    /// <summary>
    /// Being an iterator, it draws nothing until it is enumerated, and a second enumeration paints
    /// everything again.
    /// </summary>
    public static IEnumerable<AtlasBuilder> Groups(IReadOnlyList<(TroopDesign Troop, Canvas Idle)> troops)
    {
        var ui = new AtlasBuilder("CardUI", 100);
        var arts = new Dictionary<string, Canvas>();
        foreach (var (d, idle) in troops)
        {
            var art = ui.New("card_" + d.Troop, ArtW, ArtH);
            Portrait(art, d, idle);
            // Kept for the rarity cards below. A repeated troop name would replace the earlier
            // entry, and both cards would then show the last portrait.
            arts[d.Troop] = art;
        }
        foreach (var r in Rarities) Frame(ui.New("card_frame_" + r.ToLowerInvariant(), CardW, CardH), r);
        for (int i = 0; i < Regions.Length; i++) Fore(ui.New("card_fore_" + Regions[i], ArtW, ArtH), i);
        yield return ui;

        foreach (var r in Rarities)
        {
            var g = new AtlasBuilder("Card" + r, 100);
            var frame = new Canvas(CardW, CardH);
            Frame(frame, r);
            foreach (var (d, _) in troops)
            {
                var c = g.New("card_" + d.Troop, CardW, CardH);
                // Layers go from bottom to top: backing, portrait, frame. The frame comes last
                // because its window is one pixel smaller than the art on each side and so covers
                // the portrait's edge.
                c.Fill(Shape.Box(CardW / 2f, CardH / 2f, CardW / 2f - 8, CardH / 2f - 8, 6), new Paint(RarityColor(r).Shade(-0.45f), RarityColor(r).Shade(-0.7f), 0));
                var art = arts[d.Troop];
                art.CopyToBlend(c, (CardW - ArtW) / 2, 12);
                frame.CopyToBlend(c, 0, 0);
            }
            yield return g;
        }

        var back = new AtlasBuilder("CardBack", 100);
        foreach (var r in Rarities) Back(back.New("CardBack_" + r, CardW, CardH), r);
        yield return back;

        var res = new AtlasBuilder("Resource", 100);
        foreach (var id in Resources) Icons.Resource(res.New(id, 64, 64), id);
        yield return res;

        var stats = new AtlasBuilder("StatsIcon", 100);
        foreach (var s in StatNames) Icons.Stat(stats.New(s, 48, 48), s);
        yield return stats;
    }

    static void Portrait(Canvas c, TroopDesign d, Canvas idle)
    {
        // A warm glow around (64, 88) over a dark blue ground. Dividing by width and height
        // separately makes it an ellipse; it reaches zero at a scaled distance of 1 / 1.8, about
        // 0.56, so the corners stay plain.
        c.FillBy(0, 0, ArtW, ArtH, (x, y) =>
        {
            float nx = (x - ArtW / 2f) / ArtW, ny = (y - ArtH * 0.55f) / ArtH;
            float glow = Math.Clamp(1 - MathF.Sqrt(nx * nx + ny * ny) * 1.8f, 0, 1);
            return Col.Rgb(60, 70, 96).Lerp(Col.Rgb(250, 226, 170), glow * 0.7f).WithA(1);
        });
        c.Fill(Shape.Ellipse(ArtW / 2f, ArtH - 22, 50, 10), new Col(0, 0, 0, 0.3f));
        // the troop drawn again, enlarged so its figure fills the card with its feet on the lower band
        var (left, top, right) = Extent(idle, d);
        // The tightest of three limits wins: 2.4 times, 114 pixels of width, or 112 of height.
        // With the feet at y 138, a figure at the height limit has its top at 26.
        float scale = MathF.Min(2.4f, MathF.Min((ArtW - 14f) / (right - left), (ArtH - 48f) / top));
        // Centres the drawn figure rather than its cell. With left -20, right 30 and scale 2 the
        // offset is 64 - 10 = 54, so the figure spans 14 to 114.
        c.OffsetX = ArtW / 2f - (left + right) / 2 * scale;
        c.OffsetY = ArtH - 22;
        c.Scale = scale;
        Troops.Draw(c, d, Troops.PoseFor("idle", 0, 0.5f, d), true);
        // The transform stays set on the canvas, so it is put back for later drawing in plain
        // pixels.
        c.OffsetX = c.OffsetY = 0;
        c.Scale = 1;
    }

    /// <summary>The drawn extent of a body frame about its feet: left and right offsets and the height above the feet.</summary>
    static (float Left, float Top, float Right) Extent(Canvas frame, TroopDesign d)
    {
        // These start inverted so that the first counted pixel sets each bound. The frame needs at
        // least one pixel with alpha above 0.3, or the start values themselves are returned.
        int minX = frame.Width, maxX = 0, minY = frame.Height;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
                if (frame.AlphaAt(x, y) > 0.3f) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); }
        // The + 1 turns the last column into an outer edge. In a cell 64 wide, columns 20 to 43
        // give -12 and 12, a width of 24.
        return (minX - d.CellW / 2f, d.FootY - minY, maxX + 1 - d.CellW / 2f);
    }

    static void Frame(Canvas c, string rarity)
    {
        var col = RarityColor(rarity);
        var outer = Shape.Box(CardW / 2f, CardH / 2f, CardW / 2f - 2, CardH / 2f - 2, 10);
        var window = Shape.Box(CardW / 2f, 12 + ArtH / 2f, ArtW / 2f - 1, ArtH / 2f - 1, 5);
        // The window is cut out, not painted, so the portrait underneath shows through.
        c.Draw(outer.Cut(window), new Paint(col.Shade(0.3f), col.Shade(-0.45f)), 2);
        c.Fill(window.Ring(1.2f), Ink);
        c.Fill(Shape.Box(CardW / 2f, CardH - 11, CardW / 2f - 10, 6, 3), col.Shade(-0.6f));
        // A new rarity needs its own case here, in RarityColor and in Back, because their
        // fallbacks differ: three gems, Common's colour and a four-pointed star.
        int gems = rarity == "Common" ? 1 : rarity == "Rare" ? 2 : 3;
        for (int i = 0; i < gems; i++)
        {
            // Centres the row with 16 pixels between gems: one sits at 72, two at 64 and 80, three
            // at 56, 72 and 88.
            float gx = CardW / 2f + (i - (gems - 1) / 2f) * 16;
            c.Draw(Shape.Poly(gx, 3, gx + 6, 9, gx, 15, gx - 6, 9), new Paint(col.Shade(0.6f), col.Shade(-0.2f)), 1.3f);
        }
        foreach (var (x, y) in new[] { (8f, 8f), (CardW - 8f, 8f), (8f, CardH - 8f), (CardW - 8f, CardH - 8f) })
            c.Draw(Shape.Circle(x, y, 3.2f), Paint.Of(col.Shade(0.4f)), 1.2f);
    }

    static void Fore(Canvas c, int region)
    {
        var (sky, far, near) = region switch
        {
            0 => (Col.Rgb(150, 200, 240), Col.Rgb(60, 120, 70), Col.Rgb(90, 150, 70)),
            1 => (Col.Rgb(200, 230, 200), Col.Rgb(80, 150, 90), Col.Rgb(120, 180, 90)),
            2 => (Col.Rgb(150, 170, 150), Col.Rgb(70, 90, 70), Col.Rgb(90, 110, 80)),
            3 => (Col.Rgb(190, 215, 240), Col.Rgb(200, 215, 235), Col.Rgb(236, 242, 250)),
            4 => (Col.Rgb(120, 50, 40), Col.Rgb(70, 40, 40), Col.Rgb(90, 60, 56)),
            5 => (Col.Rgb(250, 220, 160), Col.Rgb(220, 170, 100), Col.Rgb(236, 200, 130)),
            _ => (Col.Rgb(200, 230, 250), Col.Rgb(150, 200, 120), Col.Rgb(170, 220, 130)),
        };
        c.FillBy(0, 0, ArtW, ArtH, (x, y) => sky.Shade(0.3f - y / ArtH * 0.3f));
        c.FillBy(0, 0, ArtW, ArtH, (x, y) =>
        {
            // The region shifts the wave and feeds the noise, which varies the skyline between
            // terrains. Pixels above the line return default, so the sky painted before stays
            // visible.
            float hill = 70 + 14 * MathF.Sin(x * 0.05f + region) + 8 * Noise.Value(x, 0, 20, region);
            return y > hill ? far.Shade(-(y - hill) / 200) : default;
        });
        c.FillBy(0, 0, ArtW, ArtH, (x, y) =>
        {
            float hill = 110 + 8 * MathF.Sin(x * 0.08f + region * 2);
            return y > hill ? near.Shade(-(y - hill) / 160 + (Noise.Value(x, y, 6, region) - 0.5f) * 0.08f) : default;
        });
        if (region == 1)
            for (int i = 0; i < 5; i++) c.Draw(Shape.Capsule(10 + i * 26, ArtH, 14 + i * 26, 20 + i * 7, 3), Paint.Of(Col.Rgb(90, 170, 90)), 1.2f);
        if (region == 4) for (int i = 0; i < 3; i++) BattleArt.Glow(c, 20 + i * 44, 100 + i * 9, 14, Col.Rgb(255, 120, 40));
        if (region is 0 or 6) c.Draw(Shape.Circle(100, 30, 12), new Paint(Col.Rgb(255, 250, 210), Col.Rgb(255, 220, 120), 0), 0);
    }

    static void Back(Canvas c, string rarity)
    {
        var col = RarityColor(rarity);
        var body = Shape.Box(CardW / 2f, CardH / 2f, CardW / 2f - 2, CardH / 2f - 2, 10);
        c.Draw(body, new Paint(Col.Rgb(70, 60, 110), Col.Rgb(34, 28, 60)), 2);
        c.FillBy(0, 0, CardW, CardH, (x, y) =>
        {
            if (body.Distance(x, y) > -6) return default;
            // Two diagonal stripe counts are added and even sums are tinted, which makes diamonds.
            // The 400 keeps x - y positive (its lowest is about -192), since the cast rounds
            // towards zero and would widen the stripe there. At (72, 90) the counts are 13 and 31,
            // sum 44, so it is tinted.
            bool diamond = ((int)((x + y) / 12) + (int)((x - y + 400) / 12)) % 2 == 0;
            return diamond ? new Col(1, 1, 1, 0.05f) : default;
        });
        c.Fill(body.Grow(-7).Ring(1.5f), col);
        c.Draw(Shape.Circle(CardW / 2f, CardH / 2f, 30), new Paint(col.Shade(0.3f), col.Shade(-0.4f)), 2);
        c.Draw(Shape.Star(CardW / 2f, CardH / 2f, 22, 9, rarity == "Epic" ? 8 : rarity == "Rare" ? 6 : 4), new Paint(Col.Rgb(255, 255, 240), col.Shade(0.1f)), 1.5f);
    }
}
