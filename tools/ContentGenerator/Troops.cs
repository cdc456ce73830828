/*
 * Draws troops as vector shapes on a Canvas, one animation frame at a time. A frame takes two
 * steps: PoseFor turns a clip name and clip time into a Pose of joint angles and effect values,
 * then Draw sends that Pose to the body painter the TroopDesign selects. Painters work around an
 * origin at the feet, with x growing toward the facing side and y growing downward, so higher
 * parts have smaller y. They paint from back to front, which makes the order of calls the
 * layering. No state is kept between frames, so a frame depends only on its arguments.
 */
using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>A body's pose in one frame. Angles are radians from straight down, positive toward the facing side.</summary>
public record struct Pose(float Bob, float LegA, float LegB, float Arm, float Weapon, float OffArm, float Lean,
    float Charge = 0, bool Fire = false, float Recoil = 0, float Phase = 0);

public enum Head { Helm, Hood, Mitre, BeakHat, KettleHat, Mask, Kabuto, Tricorn, PlumedHelm, PointHat, Feathers, RangerHat, Sallet }
public enum Garb { Tunic, Robe, Coat, Slim, Armour, Cape }
/// <summary>
/// An Arms value is read in several places: Ranged, the weapon families at the top of PoseFor, the
/// resting pose in Hold, the arm layering in Humanoid and the drawing in Weapon. A new value that
/// is added only here compiles, but gets the default hold, the melee attack and no drawn weapon.
/// </summary>
public enum Arms { Sword, Bow, Crossbow, HolyStaff, Censer, Katana, Musket, Lance, FireStaff, StormStaff, Totem, Longbow, Arbalest }

/// <summary>A humanoid troop's look.</summary>
public sealed record Look(Head Head, Garb Garb, Arms Arms, Col Main, bool Shield = false, bool Pavise = false, float Crouch = 0);

/// <summary>How each troop is drawn: a humanoid look or one of the creature and engine bodies, in a cell of its size.</summary>
public sealed record TroopDesign(string Troop, int CellW, int CellH, int FootY, Look? Look = null, string? Special = null)
{
    /// <summary>
    /// A design without a Look gives null here, which matches none of the listed arms, so only the
    /// Special test can make it ranged. HolyStaff is not in the list, yet PoseFor still gives it
    /// the staff attack because it tests for staffs separately.
    /// </summary>
    public bool Ranged => Look?.Arms is Arms.Bow or Arms.Longbow or Arms.Crossbow or Arms.Arbalest or Arms.Musket
        or Arms.FireStaff or Arms.StormStaff or Arms.Totem || Special == "trebuchet";
}

/// <summary>
/// A design relies on either Special or Look: Draw tests Special first, and any value it does not
/// recognise, null included, goes to Humanoid, which needs a Look.
/// </summary>
public static class Troops
{
    /// <summary>Every troop the content holds, by meta name.</summary>
    public static readonly TroopDesign[] Designs =
    {
        new("swordsman", 80, 84, 76, new Look(Head.Helm, Garb.Tunic, Arms.Sword, Steel, Shield: true)),
        new("archer", 80, 84, 76, new Look(Head.Hood, Garb.Tunic, Arms.Bow, Leather)),
        new("priest", 100, 92, 84, new Look(Head.Mitre, Garb.Robe, Arms.HolyStaff, Cloth)),
        new("plague_doctor", 84, 92, 84, new Look(Head.BeakHat, Garb.Coat, Arms.Censer, Black)),
        new("crossbowman", 84, 84, 76, new Look(Head.KettleHat, Garb.Tunic, Arms.Crossbow, Leather)),
        new("ninja", 84, 80, 72, new Look(Head.Mask, Garb.Slim, Arms.Katana, Black, Crouch: 5)),
        new("gunner", 92, 84, 76, new Look(Head.Tricorn, Garb.Coat, Arms.Musket, Leather)),
        new("knight", 128, 104, 96, Special: "knight"),
        new("fire_mage", 100, 92, 84, new Look(Head.Hood, Garb.Robe, Arms.FireStaff, Col.Rgb(120, 40, 36))),
        new("storm_mage", 100, 100, 92, new Look(Head.PointHat, Garb.Robe, Arms.StormStaff, Col.Rgb(60, 56, 120))),
        new("shaman", 100, 92, 84, new Look(Head.Feathers, Garb.Cape, Arms.Totem, Fur)),
        new("ranger", 84, 88, 80, new Look(Head.RangerHat, Garb.Cape, Arms.Longbow, Col.Rgb(70, 110, 60))),
        new("arbalester", 96, 84, 76, new Look(Head.Sallet, Garb.Armour, Arms.Arbalest, Steel, Pavise: true)),
        new("bear", 104, 80, 74, Special: "bear"),
        new("plague_rat", 100, 72, 66, Special: "rat"),
        new("trebuchet", 132, 120, 110, Special: "trebuchet"),
    };

    static float Tau => MathF.PI * 2;

    /// <summary>
    /// The pose at clip time t (0..1) for a clip whose event lies at e (0..1): melee swings strike at e, shots leave at e.
    /// </summary>
    public static Pose PoseFor(string clip, float t, float e, TroopDesign d)
    {
        // Creature and engine designs have no Look, so arms is null and staff, gun and bow are all
        // false. In the attack clip they therefore reach either the ranged line, as the trebuchet
        // does, or the melee swing, as knight, bear and rat do.
        bool ranged = d.Ranged;
        var arms = d.Look?.Arms;
        bool staff = arms is Arms.HolyStaff or Arms.FireStaff or Arms.StormStaff or Arms.Totem;
        bool gun = arms is Arms.Crossbow or Arms.Arbalest or Arms.Musket;
        bool bow = arms is Arms.Bow or Arms.Longbow;
        float s = MathF.Sin(t * Tau);
        switch (clip)
        {
            case "walk":
            {
                // The legs swing in opposition by up to 0.55 radians. The sine is zero at both t =
                // 0 and t = 1, so the cycle loops without a jump.
                float swing = 0.55f * s;
                // Positive bob lowers the body. At t = 0 the legs are together and bob is -1, the
                // highest point; at t = 0.25 the stride is widest and bob is +1. The absolute
                // value gives two dips per cycle, one for each step.
                float bob = -MathF.Abs(MathF.Cos(t * Tau)) * 2f + 1f;
                var p = Hold(d, bob);
                // The arms are offset from the resting pose rather than set outright, so each
                // weapon keeps its own carry while walking. The off arm swings with LegA and the
                // weapon arm against it.
                return p with { LegA = swing, LegB = -swing, Arm = p.Arm - swing * 0.3f, Weapon = p.Weapon - swing * 0.2f, OffArm = p.OffArm + swing * 0.5f, Phase = t };
            }
            case "attack":
            {
                if (staff)
                {
                    // Rises to 1 at the event and eases back to 0 over the rest of the clip. With
                    // e = 0.5, t = 0.25 gives Smooth(0.5) = 0.5, so the arm is at 1.05. When e is
                    // 0 the first branch is never taken, so t / e is not evaluated.
                    float up = t < e ? Smooth(t / e) : 1 - Smooth((t - e) / (1 - e));
                    // Charge grows linearly and drops to 0 at the event, while Fire covers 0.07 on
                    // both sides of it. Just before the event both are on, which is when Weapon
                    // draws its largest glow.
                    return Hold(d, 0) with { Arm = 0.5f + 1.1f * up, Weapon = MathF.PI - 0.9f * up, Charge = t < e ? t / e : 0, Fire = MathF.Abs(t - e) < 0.07f, Lean = 1.5f * up, Phase = t };
                }
                if (bow)
                {
                    // Falling straight from full draw to 0 at the event is what shows the release:
                    // Weapon straightens the string and stops drawing the arrow once Charge is 0.
                    float draw = t < e ? Smooth(t / e) : 0;
                    // Arm has to stay above 1.2 here, because Humanoid uses that threshold to
                    // switch to the two-handed drawing stance. A Weapon angle of a quarter turn
                    // points the bow level and forward.
                    return Hold(d, 0) with { Arm = 1.55f, Weapon = MathF.PI / 2, OffArm = 1.45f, Charge = draw, Fire = MathF.Abs(t - e) < 0.07f, Phase = t };
                }
                if (gun)
                {
                    // Kick is 1 at the event and fades over 0.3 of the clip. With e = 0.5, t =
                    // 0.65 gives 0.5 and thus a Recoil of 1.5.
                    float kick = t >= e ? MathF.Max(0, 1 - (t - e) / 0.3f) : 0;
                    // Aiming is complete at 60% of the way to the event, which leaves a steady
                    // hold before the shot. The floor of 0.01 keeps the division valid when e is
                    // 0.
                    float aim = Smooth(Math.Min(1, t / Math.Max(0.01f, e * 0.6f)));
                    // Fire is limited to the musket, whose flash depends on it. Crossbows show
                    // their shot through Recoil instead, which hides the bolt in Weapon.
                    return Hold(d, 0) with { Arm = 1.0f + 0.5f * aim, Weapon = MathF.PI / 2 - 0.1f * kick, OffArm = 1.2f + 0.3f * aim, Recoil = kick * 3, Fire = MathF.Abs(t - e) < 0.07f && arms == Arms.Musket, Lean = -kick * 2, Phase = t };
                }
                // Bow, gun and staff arms have already returned, so of the ranged designs only the
                // trebuchet gets here. Its painter reads Charge as how far the arm is cocked and
                // Fire as the throw.
                if (ranged) return Hold(d, 0) with { Charge = t < e ? t / e : 0, Fire = MathF.Abs(t - e) < 0.07f, Phase = t };
                // melee: raise, strike at the event, recover
                float arm, weapon, lean;
                // The wind-up takes the weapon angle to 3.7, past straight up at about 3.14, so
                // the blade tips behind the body while the body leans back by 1.5.
                if (t < e) { float w = Smooth(t / e); arm = Lerp(0.35f, 2.7f, w); weapon = Lerp(2.3f, 3.7f, w); lean = -1.5f * w; }
                else { float r = Smooth((t - e) / (1 - e)); arm = Lerp(1.45f, 0.35f, r); weapon = Lerp(1.55f, 2.3f, r); lean = Lerp(3f, 0f, r); }
                // The legs follow the lean, so a full forward lean of 3 gives 0.25 and -0.2, a
                // short lunge step that closes again as the lean returns to 0.
                return Hold(d, 0) with { Arm = arm, Weapon = weapon, Lean = lean, LegA = 0.25f * (lean / 3f), LegB = -0.2f * (lean / 3f), Fire = MathF.Abs(t - e) < 0.07f, Phase = t };
            }
            case "reload":
            {
                float c = MathF.Sin(t * MathF.PI);
                // The half sine takes the arm up to 2.9 and back within the clip. Charge stays 0,
                // so no arrow is drawn on the string meanwhile.
                if (bow) return Hold(d, 0) with { Arm = Lerp(0.4f, 2.9f, c), Weapon = Lerp(2.4f, 3.1f, c), Phase = t };
                // The arm pumps twice per clip. Charge follows the half sine, so a crossbow's bolt
                // is hidden while it is 0.5 or more, from t = 1/6 to t = 5/6, and the trebuchet's
                // arm is pulled furthest at the middle.
                return Hold(d, 0) with { Arm = 0.7f + 0.5f * MathF.Sin(t * Tau * 2), OffArm = 0.9f, Weapon = Lerp(1.9f, 1.2f, c), Lean = 1.5f * c, Charge = c, Phase = t };
            }
            case "burst":
            {
                float kick = 1 - t;
                // The shot happens at t = 0, so recoil begins at its full 3 and fades over the
                // whole clip. Fire stays on for the first 40% whatever the weapon, unlike in the
                // attack clip.
                return Hold(d, 0) with { Arm = 1.5f, Weapon = MathF.PI / 2, OffArm = 1.5f, Recoil = kick * 3, Fire = t < 0.4f, Lean = -kick, Phase = t };
            }
            default:
                // Any clip name not matched above ends here, so an unknown name gives a gentle
                // idle sway instead of an error.
                return Hold(d, s * 0.9f) with { Arm = Hold(d, 0).Arm + 0.06f * s, Phase = t };
        }
    }

    static Pose Hold(TroopDesign d, float bob)
    {
        // Gives the resting pose that the clips then override with "with" expressions, so a field
        // a clip leaves out keeps its value from here. Each Arms value has its own case; the last
        // one serves designs without a Look, where the switch sees null.
        return d.Look?.Arms switch
        {
            Arms.Sword => new Pose(bob, 0, 0, 1.5f, 2.95f, 0.5f, 0),
            Arms.Katana or Arms.Censer => new Pose(bob, 0, 0, 0.35f, 2.3f, 0.5f, 0),
            Arms.Bow => new Pose(bob, 0, 0, 1.1f, MathF.PI / 2 + 0.2f, 0.3f, 0),
            Arms.Longbow => new Pose(bob, 0, 0, 0.45f, 2.6f, 0.3f, 0),
            Arms.HolyStaff => new Pose(bob, 0, 0, 0.6f, MathF.PI, 0.9f, 0),
            Arms.FireStaff => new Pose(bob, 0, 0, 1.2f, 2.3f, 0.4f, 2),
            Arms.StormStaff => new Pose(bob, 0, 0, 2.5f, MathF.PI - 0.1f, 0.3f, 0),
            Arms.Totem => new Pose(bob, 0, 0, 0.9f, MathF.PI - 0.35f, 0.8f, 0),
            Arms.Crossbow or Arms.Arbalest or Arms.Musket => new Pose(bob, 0, 0, 0.95f, 1.85f, 1.1f, 0),
            Arms.Lance => new Pose(bob, 0, 0, 1.2f, 1.62f, 0.4f, 0),
            _ => new Pose(bob, 0, 0, 0.5f, MathF.PI, 0.35f, 0),
        };
    }

    /// <summary>
    /// Eases in and out with zero slope at both ends, and clamps first so that times outside the
    /// range hold the end value. For example 0.25 gives 0.0625 * 2.5, about 0.156.
    /// </summary>
    static float Smooth(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }
    /// <summary>
    /// Does not clamp t, so callers pass a value already within 0 to 1 to stay between a and b.
    /// </summary>
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Turns a pose angle into a unit step on the canvas: 0 gives (0, 1), down; a quarter turn
    /// gives (1, 0), forward; a half turn gives (0, -1), up.
    /// </summary>
    static (float X, float Y) Dir(float a) => (MathF.Sin(a), MathF.Cos(a));

    /// <summary>Draws one frame of a troop with its feet at the canvas offset.</summary>
    public static void Draw(Canvas c, TroopDesign d, Pose p, bool ally)
    {
        switch (d.Special)
        {
            case "knight": Knight(c, p, ally); break;
            case "bear": Bear(c, p, ally); break;
            case "rat":
            {
                // a small beast, drawn larger than life so it still reads at battle size
                float old = c.Scale;
                // Multiplies the current scale rather than replacing it, so any scale already set
                // on the canvas still applies. It must be put back after the rat, or whatever is
                // drawn next on this canvas would grow by 1.45 too.
                c.Scale = old * 1.45f;
                Rat(c, p, ally);
                c.Scale = old;
                break;
            }
            case "trebuchet": Trebuchet(c, p, ally); break;
            default: Humanoid(c, d.Look!, p, ally, 0, 0); break;
        }
    }

    /// <summary>A standing (or, with <paramref name="seatY"/>, seated) humanoid facing right; its feet at (ox, oy).</summary>
    static void Humanoid(Canvas c, Look l, Pose p, bool ally, float ox, float oy, bool seated = false)
    {
        var team = Team(ally);
        var trim = TeamTrim(ally);
        float crouch = l.Crouch;
        // The hip drops by crouch and Leg shortens by the same amount, so the feet stay put.
        // Upright, the hip is at -20 with a leg of 19; with crouch 5 it is at -15 with a leg of
        // 14. Both end 1 above the ground line.
        float hipY = oy - 20 + p.Bob + crouch;
        float hipX = ox + p.Lean * 0.3f;
        // A crouching body bends forward by a further 3, on top of the lean its pose asks for.
        float lean = p.Lean + (crouch > 0 ? 3 : 0);
        // Chest, head and arms all derive from this point, so recoil pushes the upper body back
        // while hips and legs stay where they are. A lean of 3 moves the hip by 0.9 and the chest
        // by 3.3 in all.
        float chestX = hipX + lean * 0.8f - p.Recoil, chestY = hipY - 12;
        float headX = chestX + 1.5f + lean * 0.3f, headY = chestY - 14 + crouch * 0.3f;
        var pants = l.Garb == Garb.Slim ? Black : l.Garb == Garb.Robe ? l.Main.Shade(-0.3f) : Col.Rgb(92, 74, 62);
        var boot = l.Garb == Garb.Armour ? DarkSteel : DarkWood;
        // back arm and leg, darker, behind the body
        float shoulderX = chestX + 1, shoulderY = chestY - 7;
        var (oax, oay) = Dir(p.OffArm);
        float offHandX = shoulderX - 2 + oax * 13, offHandY = shoulderY + oay * 13;
        // A seated figure gets neither leg, since the mount's body covers that place. Everything
        // above the hip is painted as usual.
        if (!seated)
        {
            Leg(c, hipX - 1, hipY, p.LegB, pants.Shade(-0.25f), boot.Shade(-0.2f), crouch);
        }
        c.Draw(Shape.Capsule(shoulderX - 2, shoulderY, offHandX, offHandY, 3.2f, 2.8f), (l.Garb == Garb.Armour ? Steel : team).Shade(-0.3f));
        c.Draw(Shape.Circle(offHandX, offHandY, 2.6f), Skin.Shade(-0.2f), 1.3f);
        if (l.Garb is Garb.Cape)
            c.Draw(Shape.Poly(chestX - 3, chestY - 9, chestX - 14 - p.LegA * 4, hipY + 10, chestX + 2, hipY + 6), Paint.Of(team.Shade(-0.15f)));
        if (!seated) Leg(c, hipX + 1, hipY, p.LegA, pants, boot, crouch);
        // body
        switch (l.Garb)
        {
            case Garb.Robe:
            {
                // Hem width is chosen by headgear, because the robed designs share one Garb: 17
                // for the mitre, 9 for the hood and 12 for the rest.
                float hem = l.Head == Head.Mitre ? 17 : l.Head == Head.Hood ? 9 : 12;
                // The lower edge is tied to the ground line and not to the hip, so the robe
                // stretches with the bob instead of lifting off. The leg angles only shift its
                // corners.
                c.Draw(Shape.Poly(chestX - 6, chestY - 8, chestX + 6, chestY - 8, hipX + hem + p.LegA * 4, oy - 1, hipX - hem - 2 + p.LegB * 4, oy - 1), Paint.Of(l.Main));
                c.Fill(Shape.Box(hipX + p.LegA * 2 - 1, oy - 4, hem - 1, 2.2f, 1), trim);
                if (l.Head == Head.Mitre) c.Draw(Shape.Poly(chestX - 7, chestY - 9, chestX + 7, chestY - 9, chestX + 10, chestY + 2, chestX - 10, chestY + 2), Paint.Of(Gold.Shade(0.1f)), 1.3f);
                c.Fill(Shape.Box(chestX + 1, chestY + 4, 2.5f, 12, 1), team);
                break;
            }
            case Garb.Coat:
                c.Draw(Shape.Poly(chestX - 7, chestY - 8, chestX + 7, chestY - 8, hipX + 9 + p.LegA * 3, hipY + 11, hipX - 10 + p.LegB * 3, hipY + 12), Paint.Of(l.Main));
                c.Fill(Shape.Box(chestX + 4, chestY + 4, 2, 12, 1), team);
                c.Fill(Shape.Box(hipX, hipY - 1, 8, 1.6f, 0.5f), Leather);
                break;
            default:
            {
                // Tunic, Slim, Armour and Cape share this torso, and its colour comes from the
                // team or from steel, not from Main. For these garbs Main matters only to the
                // steel chest plate below and to a hood or pointed hat, so changing it on a ranger
                // has no visible effect.
                var torsoCol = l.Garb == Garb.Armour ? Steel : team;
                c.Draw(Shape.Box(chestX, chestY, 7.5f, 10, 4), Paint.Of(torsoCol));
                if (l.Garb == Garb.Tunic && l.Main == Steel)
                    c.Fill(Shape.Box(chestX + 1, chestY - 3, 6, 5, 3), Paint.Of(Steel));
                if (l.Garb == Garb.Armour) c.Fill(Shape.Box(chestX, chestY + 2, 7, 3, 1.5f), team);
                if (l.Garb == Garb.Slim) c.Fill(Shape.Box(chestX, chestY + 3, 7.5f, 1.8f, 0.8f, 0.2f), team);
                else c.Fill(Shape.Box(chestX, chestY + 6, 7.5f, 1.6f, 0.6f), Leather.Shade(-0.2f));
                break;
            }
        }
        if (l.Arms is Arms.Bow or Arms.Longbow) // quiver on the back
            c.Draw(Shape.Box(chestX - 7, chestY - 4, 2.6f, 8, 1.5f, -0.5f), Leather);
        HeadGear(c, l, headX, headY, team, trim);
        // weapon arm and weapon in front
        var (ax, ay) = Dir(p.Arm);
        float handX = shoulderX + 2 + ax * 13, handY = shoulderY + ay * 13;
        // The pattern covers both bows before the arm test applies, so this reads as (Bow or
        // Longbow) and Arm above 1.2. The bow hold of 1.1 with its idle sway of 0.06 peaks at 1.16
        // and stays in the one-handed branch, so raising that hold by little would change the
        // stance.
        if (l.Arms is Arms.Bow or Arms.Longbow && p.Arm > 1.2f)
        {
            // drawing a bow: the bow hand reaches forward, the string hand pulls back to the chest
            float pull = 12 * p.Charge;
            Weapon(c, l.Arms, handX, handY, p.Weapon, p, trim);
            // This pull has to match the one in Weapon, 12 * Charge, or the hand would part from
            // the string. Both assume the level bow angle that the drawing clips set.
            float sx = handX - 4 - pull, sy = handY;
            c.Draw(Shape.Capsule(shoulderX + 2, shoulderY, handX, handY, 3.2f, 2.8f), l.Garb == Garb.Armour ? Steel : team);
            c.Draw(Shape.Circle(handX, handY, 2.8f), Skin, 1.3f);
            c.Draw(Shape.Capsule(shoulderX, shoulderY + 1, sx, sy, 3f, 2.6f), (l.Garb == Garb.Armour ? Steel : team).Shade(-0.1f));
            c.Draw(Shape.Circle(sx, sy, 2.6f), Skin, 1.3f);
        }
        else
        {
            // Swords, staffs and undrawn bows go beneath the sleeve, whereas guns and crossbows
            // are painted after it so the stock lies over the arm. In both cases the hand comes
            // last and appears to grip the weapon.
            if (l.Arms is not (Arms.Crossbow or Arms.Arbalest or Arms.Musket)) Weapon(c, l.Arms, handX, handY, p.Weapon, p, trim);
            c.Draw(Shape.Capsule(shoulderX + 2, shoulderY, handX, handY, 3.4f, 3f), l.Garb == Garb.Armour ? Steel : team);
            if (l.Arms is Arms.Crossbow or Arms.Arbalest or Arms.Musket) Weapon(c, l.Arms, handX, handY, p.Weapon, p, trim);
            c.Draw(Shape.Circle(handX, handY, 2.8f), Skin, 1.3f);
        }
        if (l.Shield)
        {
            // The shield hangs on the off hand and so moves with OffArm, but it is painted last,
            // in front of the body, although that arm lies behind it.
            float sx = offHandX + 3, sy = offHandY - 4;
            c.Draw(Shape.Circle(sx, sy, 9.5f), Paint.Of(team), 1.8f);
            c.Fill(Shape.Circle(sx, sy, 9.5f).Ring(1.2f), Steel);
            c.Draw(Shape.Circle(sx, sy, 2.8f), Steel, 1.2f);
        }
        if (l.Pavise)
        {
            // Placed from the feet position alone, so it stands still on the ground while the body
            // behind it bobs, leans or recoils.
            float px = ox + 17, py = oy - 17;
            c.Draw(Shape.Box(px, py, 6, 17, 2), Paint.Of(Wood), 1.8f);
            c.Fill(Shape.Box(px, py, 3, 14, 1.2f), team);
            c.Fill(Shape.Box(px, py - 4, 3, 1.2f), trim);
        }
    }

    static void Leg(Canvas c, float hipX, float hipY, float angle, Col pants, Col boot, float crouch)
    {
        float len = 19 - crouch;
        var (dx, dy) = Dir(angle);
        // Crouch pushes only the knee forward, by 3 for a crouch of 5, while the foot stays on the
        // straight line from the hip. This bends the leg without moving the step.
        float kneeX = hipX + dx * len * 0.5f + crouch * 0.6f, kneeY = hipY + dy * len * 0.5f;
        float footX = hipX + dx * len, footY = hipY + dy * len;
        c.Draw(Shape.Capsule(hipX, hipY, kneeX, kneeY, 3.6f, 3.2f).Union(Shape.Capsule(kneeX, kneeY, footX, footY - 2, 3.2f, 3f)), pants);
        c.Draw(Shape.Box(footX + 1.5f, footY - 1.8f, 4.2f, 2.4f, 1.8f), boot, 1.4f);
    }

    static void HeadGear(Canvas c, Look l, float x, float y, Col team, Col trim)
    {
        float r = 7.8f;
        // The mask blackens the whole head and skips the usual eye and mouth, so its case below
        // has to paint its own strip of skin and eye. Other headgear is laid over a finished face
        // and must leave it open where it should show.
        bool covered = l.Head is Head.Mask;
        c.Draw(Shape.Circle(x, y, r), covered ? Black : Skin);
        if (!covered)
        {
            c.Fill(Shape.Circle(x + 4, y - 0.5f, 1.2f), Ink);
            c.Fill(Shape.Ellipse(x + 2, y + 3, 2.2f, 1.4f), Skin.Shade(-0.15f));
        }
        switch (l.Head)
        {
            case Head.Helm:
                c.Draw(Shape.Circle(x, y - 1, r + 0.8f).Cut(Shape.Box(x + 6, y + 3, 7, 5)), Paint.Of(Steel));
                c.Fill(Shape.Box(x + 5.5f, y + 1, 1.1f, 4, 0.5f), DarkSteel);
                c.Fill(Shape.Box(x - 1, y - r, 1.6f, 2.5f, 0.8f), team);
                break;
            case Head.Hood:
                // A Main of Leather is swapped for dark green, which is how the archer gets a
                // green hood; other hoods, such as the fire mage's, take a slightly changed robe
                // colour.
                c.Draw(Shape.Circle(x - 1, y - 1, r + 1.6f).Cut(Shape.Circle(x + 5, y + 2, 6.5f))
                    .Union(Shape.Poly(x - 7, y - 4, x - 15, y + 4, x - 5, y + 6)), Paint.Of(l.Main == Leather ? Green.Shade(-0.35f) : l.Main.Shade(0.05f)));
                break;
            case Head.Mitre:
                c.Draw(Shape.Poly(x - 6, y - 5, x + 6, y - 5, x + 4, y - 18, x, y - 22, x - 4, y - 18), Paint.Of(Cloth));
                c.Fill(Shape.Box(x, y - 12, 1.3f, 6, 0.5f), Gold);
                c.Fill(Shape.Box(x, y - 13, 4, 1.3f, 0.5f), Gold);
                break;
            case Head.BeakHat:
                c.Draw(Shape.Poly(x + 3, y - 1, x + 19, y + 7, x + 3, y + 5), Paint.Of(Cloth.Shade(-0.1f)), 1.5f);
                c.Fill(Shape.Circle(x + 3, y - 1, 2.4f), Col.Rgb(90, 200, 120));
                c.Draw(Shape.Ellipse(x, y - 6, 15, 3), Paint.Of(Black.Shade(0.1f)));
                c.Draw(Shape.Box(x, y - 11, 7, 5, 2), Paint.Of(Black.Shade(0.1f)));
                c.Fill(Shape.Box(x, y - 7.5f, 7, 1.3f), team);
                break;
            case Head.KettleHat:
                c.Draw(Shape.Ellipse(x, y - 4, 13, 3).Union(Shape.Circle(x, y - 5, 7.5f).Cut(Shape.Box(x, y + 2, 10, 6))), Paint.Of(Steel));
                break;
            case Head.Mask:
                c.Fill(Shape.Box(x + 3, y - 1, 5, 1.6f, 0.8f), Skin);
                c.Fill(Shape.Circle(x + 4.5f, y - 1, 1.1f), Ink);
                c.Fill(Shape.Box(x - 1, y - 5, 8, 1.6f, 0.8f), team);
                c.Draw(Shape.Poly(x - 7, y - 5, x - 16, y - 8, x - 15, y - 3), Paint.Of(team), 1.2f);
                break;
            case Head.Tricorn:
                c.Draw(Shape.Poly(x - 13, y - 5, x + 12, y - 5, x + 6, y - 9, x, y - 15, x - 7, y - 10), Paint.Of(Black.Shade(0.15f)));
                c.Fill(Shape.Box(x, y - 6, 10, 1.2f), trim);
                c.Draw(Shape.Capsule(x - 3, y - 13, x - 10, y - 21, 2, 1), Paint.Of(team), 1.2f);
                break;
            case Head.PlumedHelm:
                c.Draw(Shape.Circle(x, y - 1, r + 1).Cut(Shape.Box(x + 7, y + 1, 4, 1.3f)), Paint.Of(Steel));
                c.Fill(Shape.Box(x + 4, y + 1, 4, 1.1f), Ink);
                c.Draw(Shape.Capsule(x - 1, y - 9, x - 11, y - 16, 3.2f, 1.5f), Paint.Of(team), 1.3f);
                break;
            case Head.PointHat:
                c.Draw(Shape.Ellipse(x, y - 5, 13, 3).Union(Shape.Poly(x - 7, y - 6, x + 7, y - 6, x - 6, y - 30)), Paint.Of(l.Main.Shade(0.1f)));
                c.Fill(Shape.Star(x - 1, y - 15, 3, 1.3f, 5), Gold);
                c.Fill(Shape.Box(x, y - 7, 7, 1.3f), trim);
                break;
            case Head.Feathers:
                for (int i = -2; i <= 2; i++)
                {
                    // Indexes -2, 0 and 2 take the team colour, -1 and 1 the trim. The comparison
                    // with 0 also holds for negative indexes, where the remainder is -1 and not 1.
                    // The fan reaches 0.7 radians to each side of upright.
                    var col = i % 2 == 0 ? team : trim;
                    float a = i * 0.35f;
                    c.Draw(Shape.Capsule(x - 1, y - 5, x - 1 + MathF.Sin(a) * 16, y - 5 - MathF.Cos(a) * 16, 2.2f, 1), Paint.Of(col), 1.2f);
                }
                c.Draw(Shape.Box(x, y - 5, 8.5f, 2, 1), Paint.Of(Fur.Shade(0.2f)), 1.2f);
                c.Fill(Shape.Box(x + 4, y + 2, 2, 0.8f), Red);
                break;
            case Head.RangerHat:
                c.Draw(Shape.Ellipse(x, y - 5, 12, 2.6f).Union(Shape.Box(x - 1, y - 9, 6.5f, 4.5f, 2.5f)), Paint.Of(Col.Rgb(70, 110, 60)));
                c.Draw(Shape.Capsule(x - 3, y - 10, x - 14, y - 19, 1.8f, 0.8f), Paint.Of(trim), 1.2f);
                break;
            case Head.Sallet:
                c.Draw(Shape.Circle(x, y - 1, r + 1).Union(Shape.Poly(x - 8, y - 2, x - 16, y + 4, x - 7, y + 5)).Cut(Shape.Box(x + 7, y + 1.5f, 4, 1.2f)), Paint.Of(Steel));
                c.Fill(Shape.Box(x + 4, y + 1.5f, 4, 1f), Ink);
                break;
        }
    }

    static void Weapon(Canvas c, Arms arms, float hx, float hy, float angle, Pose p, Col trim)
    {
        // (dx, dy) runs along the weapon away from the hand, and (dy, -dx) runs across it. The
        // shapes below are built from these two, so they turn with the angle; offsets without
        // them, such as the hanging censer or the lance pennant, keep their direction on the
        // canvas.
        var (dx, dy) = Dir(angle);
        switch (arms)
        {
            case Arms.Sword:
            case Arms.Katana:
            {
                float len = arms == Arms.Katana ? 25 : 23;
                float w = arms == Arms.Katana ? 1.6f : 2.2f;
                // The katana's tip is moved 2 units across the blade, giving it a slant that the
                // straight sword lacks.
                var blade = arms == Arms.Katana
                    ? Shape.Capsule(hx + dx * 3, hy + dy * 3, hx + dx * len + dy * 2, hy + dy * len - dx * 2, w, 0.6f)
                    : Shape.Capsule(hx + dx * 3, hy + dy * 3, hx + dx * len, hy + dy * len, w, 0.8f);
                c.Draw(blade, new Paint(Col.Rgb(240, 246, 255), Steel.Shade(-0.1f)), 1.4f);
                c.Draw(Shape.Capsule(hx + dx * 2.5f - dy * 4, hy + dy * 2.5f + dx * 4, hx + dx * 2.5f + dy * 4, hy + dy * 2.5f - dx * 4, 1.4f), arms == Arms.Katana ? Gold : DarkSteel, 1.2f);
                c.Draw(Shape.Capsule(hx - dx * 3, hy - dy * 3, hx + dx * 1.5f, hy + dy * 1.5f, 1.5f), Leather, 1.1f);
                break;
            }
            case Arms.Censer:
            {
                // its fumes first, a faint haze under the censer
                float puff = 3f + p.Phase * 2;
                // Phase lifts the puff by 5 and widens it from 3 to 5 over a clip, so it starts
                // again whenever Phase returns to 0.
                c.Fill(Shape.Circle(hx + dx * 16 + 3, hy + dy * 16 + 3 - p.Phase * 5, puff), Col.Rgb(120, 210, 110, 0.3f));
                c.Draw(Shape.Capsule(hx - dx * 4, hy - dy * 4, hx + dx * 16, hy + dy * 16, 1.4f), DarkWood, 1.2f);
                float bx = hx + dx * 16, by = hy + dy * 16;
                c.Draw(Shape.Capsule(bx, by, bx + 1, by + 6, 0.6f), DarkSteel, 0.8f);
                c.Draw(Shape.Circle(bx + 1, by + 9, 3.6f), Paint.Of(Col.Rgb(150, 140, 70)), 1.3f);
                break;
            }
            case Arms.Bow:
            case Arms.Longbow:
            {
                // a curved bow across the weapon direction, its string pulled back by the draw
                float half = arms == Arms.Longbow ? 20 : 17;
                float nx = dy, ny = -dx; // across
                float tx = hx + nx * half, ty = hy + ny * half, bx = hx - nx * half, by = hy - ny * half;
                float bend = 6;
                // Both limbs start 6 ahead of the hand and run to tips level with it, which makes
                // the bow bulge forward and leaves the undrawn string passing through the hand.
                var limbA = Shape.Capsule(hx + dx * bend, hy + dy * bend, tx, ty, 1.9f, 1.1f);
                var limbB = Shape.Capsule(hx + dx * bend, hy + dy * bend, bx, by, 1.9f, 1.1f);
                float pull = 12 * p.Charge;
                float sx = hx - dx * pull, sy = hy - dy * pull;
                c.Fill(Shape.Capsule(tx, ty, sx, sy, 0.5f), Cloth.Shade(-0.1f));
                c.Fill(Shape.Capsule(bx, by, sx, sy, 0.5f), Cloth.Shade(-0.1f));
                c.Draw(limbA.Union(limbB), Paint.Of(arms == Arms.Longbow ? DarkWood : Wood), 1.3f);
                // The arrow starts at the string, so it moves back with the draw. At full draw it
                // begins 12 behind the hand and its 22-long shaft ends 10 in front.
                if (p.Charge > 0.05f) Arrow(c, sx, sy, angle, 22);
                break;
            }
            case Arms.Crossbow:
            case Arms.Arbalest:
            {
                float len = arms == Arms.Arbalest ? 24 : 19;
                // Recoil has already moved the hand through the chest, so subtracting it again
                // makes the weapon slide back further than the arm. The shift is horizontal
                // whatever the weapon angle.
                float bx = hx - p.Recoil, by = hy;
                c.Draw(Shape.Capsule(bx - dx * 6, by - dy * 6, bx + dx * len, by + dy * len, 2.2f, 1.8f), Paint.Of(Wood), 1.4f);
                float tipX = bx + dx * (len - 3), tipY = by + dy * (len - 3);
                float arc = arms == Arms.Arbalest ? 11 : 8;
                c.Draw(Shape.Poly(tipX - dy * arc - dx * 4, tipY + dx * arc - dy * 4, tipX + dx * 1.5f, tipY + dy * 1.5f, tipX + dy * arc - dx * 4, tipY - dx * arc - dy * 4, tipX, tipY),
                    Paint.Of(arms == Arms.Arbalest ? DarkSteel : DarkWood), 1.3f);
                // The bolt shows only when the weapon counts as loaded. Charge hides it in the
                // reload clip, Fire and Recoil in the burst, and Recoil alone in the attack, where
                // it returns once kick falls below 1/6, about 0.25 of the clip after the shot.
                if (p.Charge < 0.5f && !p.Fire && p.Recoil < 0.5f)
                    c.Draw(Shape.Capsule(bx + dx * 2, by + dy * 2 - 2.2f, bx + dx * (len + 3), by + dy * (len + 3) - 2.2f, 0.9f), DarkSteel, 1);
                if (arms == Arms.Arbalest) c.Draw(Shape.Circle(bx - dx * 3, by - dy * 3 + 3, 2.5f), DarkSteel, 1.2f);
                break;
            }
            case Arms.Musket:
            {
                float bx = hx - p.Recoil, by = hy;
                c.Draw(Shape.Capsule(bx - dx * 8, by - dy * 8 + 1.5f, bx + dx * 4, by + dy * 4, 2.8f, 2), Paint.Of(Wood), 1.4f);
                c.Draw(Shape.Capsule(bx, by, bx + dx * 28, by + dy * 28, 1.5f), Paint.Of(DarkSteel.Shade(0.2f)), 1.3f);
                c.Fill(Shape.Box(bx + dx * 12, by + dy * 12, 1.4f, 1.8f), Gold);
                if (p.Fire)
                {
                    // The barrel ends at 28, so placing the flash at 32 puts it just beyond the
                    // muzzle.
                    float mx = bx + dx * 32, my = by + dy * 32;
                    c.Draw(Shape.Star(mx, my, 8, 3.5f, 7), new Paint(Col.Rgb(255, 250, 200), Fire), 1.2f, Col.Rgb(150, 50, 10));
                }
                break;
            }
            case Arms.HolyStaff:
            case Arms.FireStaff:
            case Arms.StormStaff:
            case Arms.Totem:
            {
                float top = arms == Arms.Totem ? 24 : 28;
                float ex = hx + dx * top, ey = hy + dy * top;
                // Ranges from 1 at rest to about 2.1 just before the event, when Charge nears 1
                // and Fire adds 0.5. After the event Charge is 0, which leaves 1.5 until Fire
                // ends. Halo, flame and crystal take their size from it.
                float glow = 1 + p.Charge * 0.6f + (p.Fire ? 0.5f : 0);
                if (p.Charge > 0 || p.Fire)
                {
                    var halo = arms switch { Arms.HolyStaff => Col.Rgb(255, 240, 170), Arms.FireStaff => Fire, Arms.StormStaff => Spark, _ => Col.Rgb(150, 255, 150) };
                    c.Glow(ex, ey, 12 * glow, halo.WithA(0.5f)); // a haze, never solid enough to need a rim
                }
                c.Draw(Shape.Capsule(hx - dx * 12, hy - dy * 12, ex, ey, 1.7f, 1.5f), Paint.Of(arms == Arms.StormStaff ? DarkSteel : Wood), 1.3f);
                switch (arms)
                {
                    case Arms.HolyStaff:
                        c.Draw(Shape.Circle(ex, ey, 5).Ring(1.3f), Gold, 1.2f);
                        c.Draw(Shape.Box(ex, ey, 1.3f, 7, 0.6f).Union(Shape.Box(ex, ey - 1, 4, 1.3f, 0.6f)), Gold, 1.2f);
                        break;
                    case Arms.FireStaff:
                        c.Draw(Shape.Poly(ex - 4 * glow, ey, ex, ey - 12 * glow - MathF.Sin(p.Phase * 20) * 1.5f, ex + 4 * glow, ey, ex + 1, ey + 3), new Paint(Col.Rgb(255, 240, 140), Fire), 1.3f, Col.Rgb(120, 30, 10));
                        break;
                    case Arms.StormStaff:
                        c.Draw(Shape.Poly(ex, ey - 7 * glow, ex + 4, ey, ex, ey + 7, ex - 4, ey), new Paint(Col.Rgb(230, 250, 255), Spark), 1.3f, Col.Rgb(20, 40, 90));
                        if (p.Fire) c.Draw(Shape.Poly(ex + 2, ey - 4, ex + 14, ey - 10, ex + 9, ey - 4, ex + 18, ey - 2, ex + 6, ey), Paint.Flat(Col.Rgb(230, 250, 255)), 1, Col.Rgb(20, 40, 90));
                        break;
                    default:
                        c.Draw(Shape.Box(ex, ey, 5, 6, 2), Paint.Of(Cloth.Shade(-0.05f)), 1.4f);
                        c.Fill(Shape.Circle(ex - 2, ey - 1, 1.4f), Ink);
                        c.Fill(Shape.Circle(ex + 2, ey - 1, 1.4f), Ink);
                        c.Draw(Shape.Capsule(ex - 5, ey - 5, ex - 11, ey - 13, 1.4f, 0.7f), Paint.Of(trim), 1.1f);
                        c.Draw(Shape.Capsule(ex + 5, ey - 5, ex + 11, ey - 13, 1.4f, 0.7f), Paint.Of(trim), 1.1f);
                        break;
                }
                break;
            }
            case Arms.Lance:
            {
                c.Draw(Shape.Capsule(hx - dx * 10, hy - dy * 10, hx + dx * 44, hy + dy * 44, 2.4f, 0.6f), new Paint(Cloth, Wood), 1.3f);
                c.Draw(Shape.Poly(hx + dx * 2 - dy * 5, hy + dy * 2 + dx * 5, hx + dx * 2 + dy * 5, hy + dy * 2 - dx * 5, hx + dx * 10, hy + dy * 10), Paint.Of(Steel), 1.2f);
                c.Draw(Shape.Poly(hx + dx * 30, hy + dy * 30, hx + dx * 38, hy + dy * 38, hx + dx * 34 + 2, hy + dy * 34 + 7), Paint.Of(trim), 1f);
                break;
            }
        }
    }

    public static void Arrow(Canvas c, float x, float y, float angle, float len)
    {
        // (x, y) is the nock and len is the shaft alone: the head reaches 4 further and the
        // fletching 3 behind, so a shaft of 22 covers about 29 in all.
        var (dx, dy) = Dir(angle);
        c.Draw(Shape.Capsule(x, y, x + dx * len, y + dy * len, 0.8f), Wood, 1);
        float hx = x + dx * len, hy = y + dy * len;
        c.Draw(Shape.Poly(hx + dx * 4, hy + dy * 4, hx - dy * 2.5f, hy + dx * 2.5f, hx + dy * 2.5f, hy - dx * 2.5f), Steel, 1);
        c.Draw(Shape.Poly(x, y, x - dy * 2.5f - dx * 3, y + dx * 2.5f - dy * 3, x + dx * 4, y + dy * 4, x + dy * 2.5f - dx * 3, y - dx * 2.5f - dy * 3), Cloth, 0.9f);
    }

    static void Knight(Canvas c, Pose p, bool ally)
    {
        var team = Team(ally);
        var horse = Col.Rgb(236, 226, 210);
        float gallop = MathF.Sin(p.Phase * Tau);
        // The tail swings only while the legs are in motion. Without this flag the Phase-driven
        // sway would also run in the idle clip.
        float walking = MathF.Abs(p.LegA) > 0.01f ? 1 : 0;
        float by = -34 + p.Bob;
        // Slides the whole horse, legs and rider included: the melee strike's lean of 3 moves it
        // 2.4 forward, and the wind-up draws it back by 1.2.
        float charge = p.Lean * 0.8f;
        // far legs
        for (int i = 0; i < 2; i++)
        {
            // Far legs take the opposite sign to the near legs further down, so the near hind leg
            // swings together with the far front leg in a diagonal gait.
            float lx = i == 0 ? -18 : 16, sw = (i == 0 ? -p.LegA : p.LegA) * 1.2f;
            c.Draw(Shape.Capsule(lx + charge, by + 6, lx + charge + sw * 10, -3, 3.4f, 2.6f), horse.Shade(-0.35f));
        }
        // body, neck, head, tail
        c.Draw(Shape.Capsule(-28 + charge, by - 2, -36 + charge, by + 14 + gallop * walking * 2, 3, 1.5f), Col.Rgb(90, 70, 60));
        var body = Shape.Ellipse(charge, by, 26, 11).Union(Shape.Capsule(18 + charge, by - 3, 28 + charge, by - 20, 7, 5))
            .Union(Shape.Capsule(28 + charge, by - 20, 38 + charge, by - 14, 5, 3.6f));
        c.Draw(body, Paint.Of(horse), 1.8f);
        c.Fill(Shape.Circle(31 + charge, by - 20, 1.3f), Ink);
        c.Draw(Shape.Poly(22 + charge, by - 24, 24 + charge, by - 31, 27 + charge, by - 24), horse, 1.2f);
        c.Fill(Shape.Capsule(16 + charge, by - 22, 24 + charge, by - 2, 2.2f), Col.Rgb(90, 70, 60));
        // caparison in team colours
        c.Draw(Shape.Poly(-20 + charge, by - 9, 14 + charge, by - 9, 18 + charge, by + 10, -24 + charge, by + 10), Paint.Of(team), 1.5f);
        c.Fill(Shape.Box(-3 + charge, by + 9, 21, 1.6f), TeamTrim(ally));
        // near legs
        for (int i = 0; i < 2; i++)
        {
            float lx = i == 0 ? -14 : 20, sw = (i == 0 ? p.LegA : -p.LegA) * 1.2f;
            c.Draw(Shape.Capsule(lx + charge, by + 6, lx + charge + sw * 10, -3, 3.6f, 2.8f), horse.Shade(-0.1f));
            c.Draw(Shape.Box(lx + charge + sw * 10, -1.5f, 3.4f, 2, 1), Ink, 0);
        }
        var rider = new Look(Head.PlumedHelm, Garb.Armour, Arms.Lance, Steel, Shield: true);
        // Arm and Weapon are fixed so that the melee swing from PoseFor does not wave the lance
        // about; the attack shows through Lean instead. At 1.62 the lance points slightly upward,
        // and Fire lowers it to 1.57, practically level.
        var riderPose = p with { Arm = 1.25f, Weapon = 1.62f - (p.Fire ? 0.05f : 0), Lean = p.Lean, LegA = 0, LegB = 0 };
        // The horse's height already contains Bob and the rider's pose adds it again, so the rider
        // rises and falls twice as far as the horse.
        Humanoid(c, rider, riderPose, ally, -2 + charge, by + 8, seated: true);
    }

    static void Bear(Canvas c, Pose p, bool ally)
    {
        var fur = Fur;
        float by = -24 + p.Bob;
        float lunge = p.Lean * 1.5f;
        // Only the top of the wind-up counts: an arm of 2.7 gives 6, while the strike's 1.45 gives
        // 0 and drops the bear back down. The head rises by the full amount and the body by half.
        float rear = Math.Max(0, p.Arm - 1.5f) * 5; // rearing up before a swipe
        for (int i = 0; i < 2; i++)
        {
            float lx = i == 0 ? -22 : 14, sw = (i == 0 ? -p.LegA : p.LegA);
            c.Draw(Shape.Capsule(lx, by + 4, lx + sw * 8, -4, 6, 5), fur.Shade(-0.35f));
        }
        var body = Shape.Ellipse(-2 + lunge * 0.5f, by - rear * 0.5f, 32, 18).Union(Shape.Circle(-20, by - 6, 14));
        c.Draw(body, Paint.Of(fur), 2);
        c.Draw(Shape.Poly(-10, by - 14 - rear, 12, by - 14 - rear, 16, by + 2, -14, by + 4), Paint.Of(Team(ally)), 1.6f);
        c.Fill(Shape.Box(2, by - 5 - rear * 0.5f, 14, 1.8f, 0.8f), TeamTrim(ally));
        float hx = 30 + lunge, hy = by - 8 - rear;
        c.Draw(Shape.Circle(hx - 6, hy - 11, 4.5f), fur, 1.6f);
        c.Draw(Shape.Circle(hx, hy, 11).Union(Shape.Ellipse(hx + 9, hy + 3, 7, 5)), Paint.Of(fur.Shade(0.08f)), 1.8f);
        c.Fill(Shape.Ellipse(hx + 10, hy + 4, 4.5f, 3), Col.Rgb(200, 160, 120));
        c.Fill(Shape.Circle(hx + 14, hy + 2, 1.8f), Ink);
        c.Fill(Shape.Circle(hx + 3, hy - 3, 1.5f), Ink);
        if (p.Fire) c.Fill(Shape.Ellipse(hx + 12, hy + 8, 3, 1.5f), Col.Rgb(170, 40, 40));
        for (int i = 0; i < 2; i++)
        {
            float lx = i == 0 ? -16 : 20, sw = (i == 0 ? p.LegA : -p.LegA);
            // Only the near front paw swipes. It follows the arm angle, so at the wind-up's 2.7 it
            // is 13.8 forward and about 16.6 up, and at the resting 0.5 it is barely moved, by
            // 0.6. The claws use the same offset to stay on the paw.
            float paw = i == 1 ? Math.Max(0, p.Arm - 0.4f) * 6 : 0;
            c.Draw(Shape.Capsule(lx + lunge * 0.5f, by + 4, lx + sw * 8 + paw, -4 - paw * 1.2f, 6.5f, 5.5f), fur.Shade(-0.05f));
            c.Fill(Shape.Box(lx + sw * 8 + paw + 3, -3 - paw * 1.2f, 3, 1, 0.5f), Cloth);
        }
    }

    static void Rat(Canvas c, Pose p, bool ally)
    {
        var fur = Col.Rgb(128, 118, 112);
        float by = -13 + p.Bob * 0.6f;
        // The rat never reads Arm, so its bite consists of this lunge along with the tooth drawn
        // while Fire is on.
        float lunge = p.Lean * 1.2f;
        c.Draw(Shape.Capsule(-16, by + 2, -30, by - 6 + MathF.Sin(p.Phase * Tau) * 3, 2.2f, 0.8f), Col.Rgb(220, 160, 160), 1.3f);
        for (int i = 0; i < 2; i++)
            c.Draw(Shape.Capsule(i == 0 ? -10 : 6, by + 4, (i == 0 ? -10 : 6) + (i == 0 ? -p.LegA : p.LegA) * 5, -2, 2.6f, 2), fur.Shade(-0.3f), 1.3f);
        c.Draw(Shape.Ellipse(-2 + lunge * 0.4f, by - 2, 18, 11), Paint.Of(fur), 1.8f);
        c.Fill(Shape.Ellipse(-4 + lunge * 0.4f, by - 10, 9, 2.5f), Team(ally));
        c.Draw(Shape.Ellipse(-4, by - 8, 10, 4), Paint.Of(Team(ally)), 1.3f);
        float hx = 15 + lunge, hy = by - 4;
        c.Draw(Shape.Circle(hx - 3, hy - 8, 4.5f), Col.Rgb(230, 170, 170), 1.4f);
        c.Draw(Shape.Poly(hx - 8, hy - 6, hx + 14, hy + 2, hx - 6, hy + 7), Paint.Of(fur.Shade(0.1f)), 1.6f);
        c.Fill(Shape.Circle(hx + 14, hy + 2, 1.8f), Col.Rgb(230, 140, 150));
        c.Fill(Shape.Circle(hx + 1, hy - 1, 1.5f), Col.Rgb(200, 30, 30));
        if (p.Fire) c.Draw(Shape.Poly(hx + 8, hy + 4, hx + 10, hy + 8, hx + 12, hy + 4), Cloth, 1);
        for (int i = 0; i < 2; i++)
            c.Draw(Shape.Capsule(i == 0 ? -6 : 10, by + 4, (i == 0 ? -6 : 10) + (i == 0 ? p.LegA : -p.LegA) * 5, -2, 2.8f, 2.2f), fur.Shade(-0.1f), 1.3f);
        // plague bubbles
        c.Fill(Shape.Circle(-6, by - 16 - p.Phase * 4, 2), Col.Rgb(140, 220, 90, 0.6f));
    }

    static void Trebuchet(Canvas c, Pose p, bool ally)
    {
        var team = Team(ally);
        // The attack clip raises this steadily until the event, and the reload clip raises and
        // lowers it again. Other clips leave it at 0, the resting arm.
        float sling = p.Charge; // 0 at rest, 1 cocked
        float throwing = p.Fire ? 1 : 0;
        float armAngle = (p.Arm > 1.2f ? 1 : 0) * 0 + Lerp(-0.35f, -1.2f, sling) + throwing * 1.8f;
        // Only the walk clip gives the trebuchet a leg angle, so the wheels turn just then,
        // rocking up to 2.2 radians either way rather than spinning on.
        float roll = p.LegA * 4;
        // frame
        c.Draw(Shape.Box(0, -16, 44, 4, 2), Paint.Of(DarkWood), 1.8f);
        c.Draw(Shape.Capsule(-26, -16, -4, -64, 3.2f).Union(Shape.Capsule(22, -16, -4, -64, 3.2f)), Paint.Of(Wood), 1.8f);
        c.Draw(Shape.Box(-4, -40, 16, 2.4f, 1), Paint.Of(Wood.Shade(-0.1f)), 1.5f);
        // arm
        float px = -4, py = -64;
        float ax = MathF.Cos(armAngle), ay = MathF.Sin(armAngle);
        // The long end lies opposite the angle's direction. At rest, -0.35 puts it about 15 below
        // the pivot; cocked, -1.2 pulls it about 41 below and lifts the counterweight; Fire adds
        // 1.8, which swings the long end above the pivot and the weight down.
        float longX = px - ax * 44, longY = py - ay * 44, shortX = px + ax * 16, shortY = py + ay * 16;
        c.Draw(Shape.Capsule(longX, longY, shortX, shortY, 2.6f, 3.6f), Paint.Of(Wood.Shade(0.1f)), 1.7f);
        c.Draw(Shape.Box(shortX, shortY + 8, 8, 7, 2), Paint.Of(DarkSteel), 1.6f);
        c.Fill(Shape.Box(shortX, shortY + 8, 8, 2, 0.5f), team);
        // The "and" binds tighter than the "or", so the stone shows when the arm is cocked past
        // 0.2 or on the frame where Phase is exactly 0, and in neither case while Fire is on, when
        // it has left the sling.
        if (!p.Fire && sling > 0.2f || p.Phase == 0 && !p.Fire)
            c.Draw(Shape.Circle(longX + 2, longY + 6, 5), Paint.Of(Grey), 1.5f);
        c.Draw(Shape.Circle(px, py, 3.5f), DarkSteel, 1.4f);
        // banner
        c.Draw(Shape.Capsule(30, -20, 30, -56, 1.2f), DarkWood, 1.2f);
        c.Draw(Shape.Poly(30, -56, 46, -52 + MathF.Sin(p.Phase * Tau) * 2, 30, -44), Paint.Of(team), 1.4f);
        // wheels
        foreach (float wx in new[] { -30f, 30f })
        {
            c.Draw(Shape.Circle(wx, -10, 10), Paint.Of(Wood), 1.8f);
            c.Fill(Shape.Circle(wx, -10, 10).Ring(1.2f), DarkWood);
            // Adding the wheel's own x turns the two wheels by different amounts, about 0.31
            // radians apart once the right angle between spokes is taken into account, so their
            // crosses do not line up.
            float a = roll + wx;
            c.Fill(Shape.Capsule(wx - MathF.Cos(a) * 8, -10 - MathF.Sin(a) * 8, wx + MathF.Cos(a) * 8, -10 + MathF.Sin(a) * 8, 1.2f), DarkWood);
            c.Fill(Shape.Capsule(wx + MathF.Sin(a) * 8, -10 - MathF.Cos(a) * 8, wx - MathF.Sin(a) * 8, -10 + MathF.Cos(a) * 8, 1.2f), DarkWood);
            c.Draw(Shape.Circle(wx, -10, 2.2f), DarkSteel, 1);
        }
    }
}
