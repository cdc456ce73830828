/*
 * Paints the game's interface sprites from geometric shapes and hands them out in two atlas
 * builders, "UI" and "Inline". Groups is the driver: for each sprite it asks a builder for a named
 * canvas, giving size and sometimes a stretch border or pivot, and passes that canvas to a private
 * painter. Painters keep no state between calls and layer back to front, so the order of Draw and
 * Fill calls decides what covers what. Coordinates are canvas pixels with y growing downward, and
 * many are literals tied to the sizes chosen in Groups, so a size change there needs a matching
 * change in the painter.
 */
using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>
/// The interface kit (group "UI"): nine-slice panels and dialog frame, buttons by colour and state, tabs,
/// toggles, bars, stars, small icons, the toast banner, tutorial hand and guide arrow; and the rich-text
/// inline sprites (group "Inline", names without a group as labels look them up).
/// </summary>
public static class UiKit
{
    /// <summary>
    /// These strings become parts of sprite names, such as button_primary_normal, and are also
    /// compared literally in Button and ButtonColor, so a renamed kind or state must change in
    /// those places too.
    /// </summary>
    public static readonly string[] ButtonKinds = { "primary", "secondary", "danger", "green", "icon" };
    public static readonly string[] ButtonStates = { "normal", "pressed", "disabled" };
    public static readonly string[] InlineNames = { "gem", "gold", "seal", "star", "trophy", "card", "video", "dark_soul", "silk", "wood", "leather" };
    /// <summary>
    /// "change" has no case of its own in Icon and is drawn by the default branch; a name added
    /// here without a case would silently get the same two arrows.
    /// </summary>
    public static readonly string[] IconNames = { "close", "duplicate", "remove", "sort", "change", "lock", "upgrade" };

    static readonly Col Parchment = Col.Rgb(246, 232, 200);
    static readonly Col Navy = Col.Rgb(40, 46, 76);

    /// <summary>
    /// Being an iterator, this runs only while it is enumerated: the "UI" sprites are painted
    /// before the first yield, and "Inline" starts when the caller asks for the next group.
    /// Enumerating again repaints everything into new builders.
    /// </summary>
    public static IEnumerable<AtlasBuilder> Groups()
    {
        var ui = new AtlasBuilder("UI", 100);
        Panel(ui.New("panel", 64, 64, border: [20, 20, 20, 20]), Parchment, Col.Rgb(150, 104, 60));
        Panel(ui.New("panel_dark", 64, 64, border: [20, 20, 20, 20]), Navy, Col.Rgb(20, 22, 40));
        Panel(ui.New("panel_inset", 48, 48, border: [14, 14, 14, 14]), Col.Rgb(226, 208, 170), Col.Rgb(170, 130, 90), inset: true);
        Dialog(ui.New("dialog_frame", 128, 128, border: [44, 44, 44, 44]));
        TitleBand(ui.New("title_band", 192, 56, border: [56, 8, 56, 8]));
        foreach (var kind in ButtonKinds)
            foreach (var state in ButtonStates)
            {
                bool round = kind == "icon";
                // The icon kind needs a square canvas because Button takes its circle's radius
                // from the width alone.
                var c = round ? ui.New($"button_{kind}_{state}", 64, 64, border: [24, 24, 24, 24]) : ui.New($"button_{kind}_{state}", 96, 56, border: [22, 20, 22, 24]);
                Button(c, kind, state);
            }
        Tab(ui.New("tab_on", 96, 44, border: [18, 16, 18, 8]), true);
        Tab(ui.New("tab_off", 96, 44, border: [18, 16, 18, 8]), false);
        Toggle(ui.New("toggle_on", 72, 36), true);
        Toggle(ui.New("toggle_off", 72, 36), false);
        var bg = ui.New("progress_bg", 48, 24, border: [12, 10, 12, 10]);
        bg.Draw(Shape.Box(24, 12, 22, 10, 8), new Paint(Col.Rgb(30, 26, 40), Col.Rgb(60, 54, 70), 0), 1.6f);
        var fill = ui.New("progress_fill", 40, 16, border: [8, 6, 8, 6]);
        // The bar touches all four canvas edges, leaving no room for an outline, hence Fill rather
        // than Draw. At 40 by 16 it is 4 px smaller each way than the 44 by 20 trough painted
        // above.
        fill.Fill(Shape.Box(20, 8, 20, 8, 6), new Paint(Col.Rgb(150, 240, 110), Col.Rgb(60, 170, 50), 0.15f));
        fill.Fill(Shape.Box(20, 4.5f, 16, 2, 1.5f), Col.Rgb(255, 255, 255, 0.4f));
        Star(ui.New("star_on", 48, 48), true);
        Star(ui.New("star_off", 48, 48), false);
        foreach (var icon in IconNames) Icon(ui.New("icon_" + icon, 48, 48), icon);
        Toast(ui.New("toast_banner", 256, 64, border: [64, 24, 64, 24]));
        // The pivot must stay on the fingertip painted in Hand: 0.3 of 72 is 21.6 px across, and
        // 0.95 up an 80 px canvas is 4 px from the top, inside the finger's round end at (22, 8)
        // with radius 6.
        Hand(ui.New("tutorial_hand", 72, 80, 0.3f, 0.95f));
        Arrow(ui.New("guide_arrow", 96, 40));
        SunRays(ui.New("sun_rays", 256, 256));
        Ribbon(ui.New("ribbon_bought", 192, 48, border: [40, 12, 40, 12]));
        PriceTag(ui.New("price_tag", 96, 48, border: [30, 14, 20, 14]));
        Spinner(ui.New("spinner", 96, 96));
        yield return ui;

        var inline = new AtlasBuilder("Inline", 100);
        foreach (var name in InlineNames) Icons.Resource(inline.New(name, 40, 40), name);
        yield return inline;
    }

    /// <summary>
    /// Corners of radius 12 start 2 px in and so end 14 px from the edge; the stretch border must
    /// be at least that, which panel_inset's 14 just meets. The inset look reverses the shading,
    /// dark above and light below, with a shadow strip under the top edge.
    /// </summary>
    static void Panel(Canvas c, Col face, Col edge, bool inset = false)
    {
        float w = c.Width, h = c.Height;
        var outer = Shape.Box(w / 2, h / 2, w / 2 - 2, h / 2 - 2, 12);
        if (inset)
        {
            c.Draw(outer, new Paint(face.Shade(-0.15f), face.Shade(0.05f)), 1.6f, edge.Shade(-0.3f));
            c.Fill(Shape.Box(w / 2, 6, w / 2 - 6, 2, 1), new Col(0, 0, 0, 0.15f));
            return;
        }
        c.Draw(outer, new Paint(edge.Shade(0.25f), edge.Shade(-0.25f)), 2);
        // The face sits 1 px below centre, so on a 64 px panel the rim is 8 px at the top and 6 px
        // at the bottom. The highlight ring that follows repeats this box and must keep the same
        // numbers.
        c.Fill(Shape.Box(w / 2, h / 2 + 1, w / 2 - 8, h / 2 - 9, 7), new Paint(face.Shade(0.08f), face.Shade(-0.08f), 0.1f));
        c.Fill(Shape.Box(w / 2, h / 2 + 1, w / 2 - 8, h / 2 - 9, 7).Ring(0.7f), face.Shade(0.4f).WithA(0.6f));
    }

    /// <summary>
    /// Three nested boxes, inset 3, 11 and 15 px, leave 8 px of wood and 4 px of gold visible round
    /// the parchment. The corner studs reach 20 px in, well inside the 44 px border, so stretching
    /// does not distort them.
    /// </summary>
    static void Dialog(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var wood = Col.Rgb(120, 78, 46);
        c.Draw(Shape.Box(w / 2, h / 2, w / 2 - 3, h / 2 - 3, 18), new Paint(wood.Shade(0.2f), wood.Shade(-0.3f)), 2.5f);
        c.Fill(Shape.Box(w / 2, h / 2, w / 2 - 11, h / 2 - 11, 12), new Paint(Gold.Shade(0.2f), Gold.Shade(-0.3f), 0));
        c.Fill(Shape.Box(w / 2, h / 2, w / 2 - 15, h / 2 - 15, 10), new Paint(Parchment.Shade(0.1f), Parchment.Shade(-0.06f), 0.12f));
        foreach (var (x, y) in new[] { (12f, 12f), (w - 12, 12f), (12f, h - 12), (w - 12, h - 12) })
        {
            c.Draw(Shape.Circle(x, y, 8), new Paint(Gold.Shade(0.4f), Gold.Shade(-0.3f)), 1.6f);
            c.Fill(Shape.Circle(x, y, 3), Col.Rgb(200, 60, 50));
        }
    }

    static void TitleBand(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var red = Col.Rgb(190, 50, 44);
        // The tails come first so that the band, which starts at x 20, hides their inner ends at x
        // 30. Their y values are literals for a height of 56.
        c.Draw(Shape.Poly(2, 14, 30, 10, 30, 50, 2, 50, 14, 32), Paint.Of(red.Shade(-0.35f)), 1.8f);
        c.Draw(Shape.Poly(w - 2, 14, w - 30, 10, w - 30, 50, w - 2, 50, w - 14, 32), Paint.Of(red.Shade(-0.35f)), 1.8f);
        c.Draw(Shape.Box(w / 2, h / 2 - 2, w / 2 - 20, h / 2 - 8, 4), new Paint(red.Shade(0.25f), red.Shade(-0.2f)), 2);
        c.Fill(Shape.Box(w / 2, 11, w / 2 - 24, 1.2f), Gold.Shade(0.2f));
        c.Fill(Shape.Box(w / 2, h - 15, w / 2 - 24, 1.2f), Gold.Shade(-0.1f));
    }

    /// <summary>
    /// "icon" and any unknown kind fall through to the yellow.
    /// </summary>
    public static Col ButtonColor(string kind) => kind switch
    {
        "primary" => Col.Rgb(60, 130, 230),
        "secondary" => Col.Rgb(226, 206, 160),
        "danger" => Col.Rgb(222, 68, 56),
        "green" => Col.Rgb(90, 190, 70),
        _ => Col.Rgb(240, 190, 60),
    };

    static void Button(Canvas c, string kind, string state)
    {
        float w = c.Width, h = c.Height;
        var col = ButtonColor(kind);
        bool pressed = state == "pressed", disabled = state == "disabled";
        if (disabled) col = Col.Rgb(150, 150, 156);
        if (pressed) col = col.Shade(-0.18f);
        // The dark base is drawn at offset top + lip - 2, which is 6 in every state, while the
        // front face sits at top - 2: 0 normally, 4 when pressed. Pressing therefore sinks the
        // face onto a base that stays put. Keep top + lip at 8, or the base will jump between
        // states.
        float lip = pressed ? 2 : 6, top = pressed ? 6 : 2;
        bool round = kind == "icon";
        Shape Face(float dy) => round ? Shape.Circle(w / 2, h / 2 - 2 + dy, w / 2 - 5) : Shape.Box(w / 2, (h - 6) / 2 + dy, w / 2 - 3, (h - 10) / 2, 12);
        c.Draw(Face(top + lip - 2), Paint.Flat(col.Shade(-0.45f)), 2);
        c.Draw(Face(top - 2), new Paint(col.Shade(0.28f), col.Shade(-0.12f), 0.12f), 2);
        // gloss on the upper half
        var gloss = round ? Shape.Ellipse(w / 2, h / 2 - 12 + top, w / 2 - 14, 7) : Shape.Box(w / 2, top + 9, w / 2 - 10, 5, 5);
        c.Fill(gloss, new Col(1, 1, 1, disabled ? 0.15f : pressed ? 0.18f : 0.32f));
    }

    static void Tab(Canvas c, bool on)
    {
        float w = c.Width, h = c.Height;
        var col = on ? Parchment : Col.Rgb(150, 120, 90);
        // The box runs from y 8 to 48 on a 44 px canvas, and the cut removes everything from 44
        // down, giving the tab a flat foot.
        c.Draw(Shape.Box(w / 2, h / 2 + 6, w / 2 - 3, h / 2 - 2, 10).Cut(Shape.Box(w / 2, h + 6, w, 6)), new Paint(col.Shade(0.15f), col.Shade(-0.1f)), 2);
        if (on) c.Fill(Shape.Box(w / 2, 6, w / 2 - 12, 1.5f, 1), Gold);
    }

    static void Toggle(Canvas c, bool on)
    {
        float w = c.Width, h = c.Height;
        c.Draw(Shape.Box(w / 2, h / 2, w / 2 - 3, h / 2 - 3, h / 2 - 3), new Paint((on ? Green : Col.Rgb(110, 104, 112)).Shade(-0.2f), on ? Green.Shade(0.1f) : Col.Rgb(140, 134, 140), 0.1f), 1.8f);
        // The knob centre lies half the height in from either end: x 54 when on and 18 when off,
        // for 72 by 36. Its radius of 12 leaves a 3 px gap inside the track.
        float kx = on ? w - h / 2 : h / 2;
        c.Draw(Shape.Circle(kx, h / 2, h / 2 - 6), new Paint(Col.Rgb(255, 255, 255), Col.Rgb(210, 206, 200)), 1.6f);
    }

    static void Star(Canvas c, bool on)
    {
        // Both states share one outline, so swapping the sprites does not shift the star.
        var shape = Shape.Star(24, 25, 21, 9, 5);
        if (on) c.Draw(shape, new Paint(Col.Rgb(255, 250, 190), Gold.Shade(-0.15f)), 2);
        else c.Draw(shape, new Paint(Col.Rgb(120, 116, 124), Col.Rgb(80, 76, 90)), 2);
        if (on) c.Fill(Shape.Ellipse(19, 18, 4, 2.5f), Col.Rgb(255, 255, 255, 0.7f));
    }

    static void Icon(Canvas c, string name)
    {
        var ink = Cloth;
        switch (name)
        {
            case "close":
                c.Draw(Shape.Circle(24, 24, 21), new Paint(Col.Rgb(240, 90, 80), Col.Rgb(170, 40, 36)), 2);
                c.Draw(Shape.Capsule(16, 16, 32, 32, 3.5f).Union(Shape.Capsule(32, 16, 16, 32, 3.5f)), Paint.Of(ink), 1.4f);
                break;
            case "duplicate":
                c.Draw(Shape.Box(20, 20, 11, 13, 3), Paint.Of(ink.Shade(-0.2f)), 1.8f);
                c.Draw(Shape.Box(28, 28, 11, 13, 3), Paint.Of(ink), 1.8f);
                c.Fill(Shape.Box(28, 28, 6, 1.6f, 0.8f).Union(Shape.Box(28, 28, 1.6f, 6, 0.8f)), Col.Rgb(60, 130, 230));
                break;
            case "remove":
                c.Draw(Shape.Box(24, 28, 12, 14, 3), Paint.Of(Col.Rgb(222, 68, 56)), 1.8f);
                c.Draw(Shape.Box(24, 11, 16, 3, 1.5f).Union(Shape.Box(24, 7, 5, 2.5f, 1)), Paint.Of(Col.Rgb(222, 68, 56).Shade(0.1f)), 1.6f);
                for (int i = -1; i <= 1; i++) c.Fill(Shape.Capsule(24 + i * 6, 20, 24 + i * 6, 36, 1.3f), Col.Rgb(120, 30, 30));
                break;
            case "sort":
                // Each bar's centre moves 3 px right while its half-width grows by 5, so the left
                // edge creeps out 2 px and the right edge 8: 10 to 26, 8 to 34, then 6 to 42.
                for (int i = 0; i < 3; i++) c.Draw(Shape.Box(18 + i * 3, 12 + i * 11, 8 + i * 5, 3, 1.5f), Paint.Of(ink), 1.5f);
                c.Draw(Shape.Poly(38, 8, 44, 18, 40, 18, 40, 40, 36, 40, 36, 18, 32, 18), Paint.Of(Gold), 1.4f);
                break;
            case "lock":
                // The cut leaves only the upper arc as the shackle; the body is drawn next and
                // covers its cut ends.
                c.Draw(Shape.Circle(24, 17, 10).Ring(3).Cut(Shape.Box(24, 26, 14, 6)), Paint.Of(Col.Rgb(200, 204, 214)), 1.6f);
                c.Draw(Shape.Box(24, 31, 15, 12, 3), new Paint(Gold.Shade(0.15f), Gold.Shade(-0.35f)), 2);
                c.Fill(Shape.Circle(24, 29, 3.2f).Union(Shape.Capsule(24, 30, 24, 36, 1.6f)), Col.Rgb(70, 48, 20));
                break;
            case "upgrade": // the green arrow of a card that can level up
                c.Draw(Shape.Poly(24, 3, 44, 24, 32, 24, 32, 45, 16, 45, 16, 24, 4, 24), new Paint(Col.Rgb(150, 255, 120), Col.Rgb(40, 150, 40)), 2.4f);
                c.Fill(Shape.Capsule(21, 26, 21, 40, 1.6f), Col.Rgb(255, 255, 255, 0.55f));
                break;
            default: // change: two curved arrows
                var ring = Shape.Circle(24, 24, 14).Ring(3.2f);
                // The tilted slot passes through the centre, so it splits the ring into two arcs.
                // The second arrowhead below is the first turned half a circle about (24, 24):
                // (30, 4) becomes (18, 44).
                c.Draw(ring.Cut(Shape.Box(24, 24, 4, 24, 0, 0.6f)), Paint.Of(Col.Rgb(90, 190, 70)), 1.6f);
                c.Draw(Shape.Poly(30, 4, 40, 12, 29, 18), Paint.Of(Col.Rgb(90, 190, 70)), 1.4f);
                c.Draw(Shape.Poly(18, 44, 8, 36, 19, 30), Paint.Of(Col.Rgb(90, 190, 70)), 1.4f);
                break;
        }
    }

    static void Toast(Canvas c)
    {
        float w = c.Width, h = c.Height;
        // The pointed ends take up 24 px, inside the 64 px side border, so they keep their slope
        // when the banner is widened.
        c.Draw(Shape.Poly(4, h / 2, 24, 6, w - 24, 6, w - 4, h / 2, w - 24, h - 6, 24, h - 6), new Paint(Col.Rgb(40, 36, 56, 0.95f), Col.Rgb(22, 20, 34, 0.95f), 0), 2);
        c.Fill(Shape.Box(w / 2, 10, w / 2 - 30, 1.2f), Gold.WithA(0.9f));
        c.Fill(Shape.Box(w / 2, h - 10, w / 2 - 30, 1.2f), Gold.WithA(0.9f));
    }

    static void Hand(Canvas c)
    {
        var skin = Col.Rgb(255, 228, 200);
        // pointing up-left: the fingertip is the pivot
        var finger = Shape.Capsule(22, 8, 28, 40, 6);
        var palm = Shape.Box(36, 54, 16, 16, 8, -0.15f);
        var knuckles = Shape.Circle(42, 38, 7).Union(Shape.Circle(52, 42, 6.5f)).Union(Shape.Circle(58, 50, 6));
        var thumb = Shape.Capsule(22, 50, 14, 38, 5.5f);
        var cuff = Shape.Box(42, 72, 14, 6, 3, -0.15f);
        // Joining the parts before drawing gives one outline round the whole hand instead of lines
        // where fingers and palm overlap.
        c.Draw(finger.Union(palm).Union(knuckles).Union(thumb), new Paint(skin, skin.Shade(-0.2f)), 2.2f);
        c.Draw(cuff, Paint.Of(Col.Rgb(60, 130, 230)), 2);
        c.Fill(Shape.Ellipse(23, 12, 2.5f, 3), Col.Rgb(255, 255, 255, 0.7f));
    }

    /// <summary>Soft rays around a bright core, for celebrations (the enhance reveal turns it slowly).</summary>
    static void SunRays(Canvas c)
    {
        float r0 = c.Width / 2f;
        c.FillBy(0, 0, c.Width, c.Height, (x, y) =>
        {
            // The half pixel samples each pixel at its centre. One radius serves both axes, so the
            // canvas must be square.
            float dx = x + 0.5f - r0, dy = y + 0.5f - r0;
            float d = MathF.Sqrt(dx * dx + dy * dy) / r0;
            if (d >= 1) return default;
            // cos(12 × angle) peaks every 30 degrees, giving twelve rays, and the sixth power
            // narrows them. Clamping to zero must come first: an even power would turn the
            // negative lobes positive and double the count.
            float ray = MathF.Pow(MathF.Max(0, MathF.Cos(MathF.Atan2(dy, dx) * 12)), 6);
            float fade = (1 - d) * (1 - d);
            // Between rays a quarter of the strength remains: halfway out, fade is 0.25, so alpha
            // is 0.25 on a ray and 0.0625 between. The added core term ends at a quarter of the
            // radius, and the clamp is needed because the sum passes 1 near the centre.
            float a = Math.Clamp(fade * (0.25f + 0.75f * ray) + MathF.Max(0, 0.5f - d * 2), 0, 1);
            return Col.Rgb(255, 244, 200).WithA(a);
        });
    }

    static void Arrow(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Draw(Shape.Poly(4, h / 2 - 7, w - 30, h / 2 - 7, w - 30, 4, w - 4, h / 2, w - 30, h - 4, w - 30, h / 2 + 7, 4, h / 2 + 7),
            new Paint(Col.Rgb(255, 240, 130), Col.Rgb(240, 160, 30)), 2.2f);
        // The highlight spans x 10 to 62, stopping short of the head, which begins at 66.
        c.Fill(Shape.Box(w / 2 - 12, h / 2 - 3.5f, w / 2 - 22, 1.4f), Col.Rgb(255, 255, 255, 0.6f));
    }

    /// <summary>The red band laid across a bought deal, with notched ends.</summary>
    static void Ribbon(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var red = Col.Rgb(210, 60, 50);
        // The notches cut 12 px into each end, so the 40 px side borders keep them unstretched.
        c.Draw(Shape.Poly(2, 4, w - 2, 4, w - 14, h / 2, w - 2, h - 4, 2, h - 4, 14, h / 2), new Paint(red.Shade(0.25f), red.Shade(-0.25f)), 2);
        c.Fill(Shape.Box(w / 2, 10, w / 2 - 20, 1.2f), Gold.WithA(0.9f));
        c.Fill(Shape.Box(w / 2, h - 10, w / 2 - 20, 1.2f), Gold.WithA(0.9f));
    }

    /// <summary>A price tag: a pointed card with a punched hole.</summary>
    static void PriceTag(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Draw(Shape.Poly(4, h / 2, 22, 4, w - 4, 4, w - 4, h - 4, 22, h - 4), new Paint(Gold.Shade(0.3f), Gold.Shade(-0.2f)), 2);
        // The hole is a dark ring painted on the gold, not an opening. It lies with the point on
        // the left, which is why that border is 30 and the right one 20.
        c.Fill(Shape.Circle(18, h / 2, 4).Ring(1.4f), Col.Rgb(90, 60, 30));
    }

    /// <summary>The wait overlay's spinner: twelve dots fading round a circle.</summary>
    static void Spinner(Canvas c)
    {
        float m = c.Width / 2f, r = m - 12;
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            // Dividing by 11 lets the last dot reach full strength, while the angle divides by 12
            // so that it does not land on the first. Fade drives both alpha and size: radius 4.8
            // at 0.2, up to 8 at 1, which still clears the canvas edge by 4 px.
            float fade = 0.2f + 0.8f * (i / 11f);
            c.Fill(Shape.Circle(m + MathF.Cos(a) * r, m + MathF.Sin(a) * r, 4 + 4 * fade), Col.Rgb(255, 244, 220, fade));
        }
    }
}
