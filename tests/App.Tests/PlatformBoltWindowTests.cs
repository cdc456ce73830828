using System.Numerics;
using BraskTools.Pooling;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Combat.FX;

namespace App.Tests;

/// <summary>
/// A battle on themed platforms in a real window at 1280x720: the default platform on the left, the
/// lava one on the right, storm mages whose bolts run to the units they hit and follow them, and hit
/// sparks that show and go back to the pool after their lifetime. Judged on two screenshots.
/// </summary>
[Collection("Window")]
public class PlatformBoltWindowTests
{
    static string Army(params (string Troop, float X, float Y)[] squads)
    {
        var army = new ArmyData();
        foreach (var (troop, x, y) in squads) army.squads.Add(new SquadData { uid = troop, lvl = 3, x = x, y = y });
        return army.Zip();
    }

    // the lava slab's grey-brown rock; the default slab's brown rim is much warmer (red well above blue)
    static bool LavaDark((byte R, byte G, byte B, byte A) p) => p.R is > 40 and < 115 && p.G is > 30 and < 95 && p.B is > 30 and < 95 && Math.Abs(p.G - p.B) <= 12 && p.R - p.B <= 30;
    static bool GrassOrRim((byte R, byte G, byte B, byte A) p) => p.G > 100 && p.G > p.R + 15 && p.G > p.B + 30;
    static bool BoltLight((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.G > 170 && p.B >= p.R;
    static bool SparkLight((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 170 && p.B < 200 && p.R >= p.B + 30;

    sealed record Shot(string Path, List<(Vector3 From, Vector3 To, Vector3 TargetAt)> Bolts, List<Vector3> Sparks);

    [SkippableFact]
    public void Themed_platforms_storm_bolts_that_follow_their_targets_and_hit_sparks_that_come_and_go()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var world = new World();
        // no steps: the frame hook judges each drawn frame, as a bolt's picture and its ends must be of the same frame
        var s = new WindowScript(world, "bolts");
        StageBattle? battle = null;
        Shot? first = null, second = null;
        double firstAt = 0;
        GameObject? spark = null;
        double sparkOut = -1, sparkIn = 0;
        int frames = 0, boltFrames = 0;
        string progress = "";
        void AfterDraw(IRenderBackend g)
        {
            frames++;
            if (frames == 2)
            {
                var cache = DataCacheManager.Instance;
                cache.Set(CombatPlatformBehaviour.LeftThemeKey, "Default");
                cache.Set(CombatPlatformBehaviour.RightThemeKey, "Lava");
                battle!.Begin(
                    Army(("storm_mage", -2.6f, 1.4f), ("storm_mage", -2.6f, -1.6f), ("fire_mage", -3.4f, 0f)),
                    Army(("swordsman", -1.2f, 1.2f), ("swordsman", -1.4f, -1.8f), ("knight", -2.2f, 0)));
                return;
            }
            double now = world.Clock.Time;
            if (frames % 200 == 0)
                progress += $" [{frames}: units {Quillfen.Combat.CombatEntityManager.Instance.EntitiesMap.Count}, chains {world.FindAllOfType<ContinuousRayRenderer>().Count}, live {LiveBolts(world)}, sparks {Sparks(world).Count()}, t {now:0.0}]";
            if (spark != null && sparkOut < 0 && !spark.ActiveSelf) sparkOut = now;
            if (first == null)
            {
                // bolts that have been on screen a few frames, and a spark just placed
                boltFrames = LiveBolts(world) ? boltFrames + 1 : 0;
                if (boltFrames < 4) return;
                var taken = Take(world, g, Path.Combine(s.Dir, "a.png"), requireFreshSpark: true);
                if (taken == null) return;
                first = taken;
                firstAt = now;
                spark = FreshSpark(world);
                sparkIn = now;
                return;
            }
            if (second == null && now - firstAt > 0.8)
            {
                second = Take(world, g, Path.Combine(s.Dir, "b.png"), requireFreshSpark: false);
                if (second != null) Engine.App.Quit();
            }
        }
        try
        {
            s.Run(w =>
            {
                Resources.ClearCache();
                battle = new StageBattle(w, 5);
            }, maxFrames: 3000, afterDraw: AfterDraw);
        }
        finally { StageBattle.Cleanup(); }

        Assert.True(first != null, "no frame with a storm bolt and a fresh hit spark:" + progress);
        Assert.True(second != null, "no second screenshot with a storm bolt");
        var cam = battle!.Scene.View.Camera;
        Vector2 Px(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }

        // each bolt runs from its caster's joint to the unit it hit, and follows it
        foreach (var taken in new[] { first, second })
            foreach (var (from, to, target) in taken!.Bolts)
                Assert.True(Vector3.Distance(to, target) < 0.05f, $"a bolt ends at {to}, its target stands at {target}");
        Assert.Contains(second!.Bolts, b => first.Bolts.All(a => Vector3.Distance(a.To, b.To) > 0.05f));

        var a = PngImage.Load(first.Path);
        var b = PngImage.Load(second.Path);
        Assert.Equal((1280, 720), (a.Width, a.Height));
        foreach (var shot in new[] { (first, a), (second!, b) })
        {
            int lit = 0;
            foreach (var (from, to, _) in shot.Item1.Bolts)
            {
                Vector2 p0 = Px(from), p1 = Px(to);
                for (int k = 1; k < 20; k++)
                {
                    var p = Vector2.Lerp(p0, p1, k / 20f);
                    // the arcs bend away from the straight line and flicker thin as they renew
                    for (int dy = -12; dy <= 12; dy += 2)
                        for (int dx = -12; dx <= 12; dx += 2)
                            if (BoltLight(shot.Item2.GetPixelBytes(Math.Clamp((int)p.X + dx, 0, 1279), Math.Clamp((int)p.Y + dy, 0, 719)))) { lit++; goto next; }
                next:;
                }
            }
            Assert.True(lit >= 6 * shot.Item1.Bolts.Count, $"bolt light found along {lit} of {19 * shot.Item1.Bolts.Count} points");
        }

        // the platforms: grass slab and rim on the left, dark lava rock on the right
        int lavaLeft = 0, lavaRight = 0, grassLeft = 0;
        foreach (var (side, x0) in new[] { (-1, Px(new Vector3(-8.6f, 0, 0)).X), (1, Px(new Vector3(1.4f, 0, 0)).X) })
        {
            float y0 = Px(new Vector3(0, 1.6f, 0)).Y, y1 = Px(new Vector3(0, -3.0f, 0)).Y;
            float w = Px(new Vector3(7.2f, 0, 0)).X - Px(Vector3.Zero).X;
            for (int y = (int)y0; y < (int)y1; y += 2)
                for (int x = (int)x0; x < (int)(x0 + w); x += 2)
                {
                    var p = a.GetPixelBytes(x, y);
                    if (LavaDark(p)) { if (side < 0) lavaLeft++; else lavaRight++; }
                    if (side < 0 && GrassOrRim(p)) grassLeft++;
                }
        }
        Assert.True(lavaRight > 4000 && lavaRight > 20 * Math.Max(1, lavaLeft), $"lava rock right {lavaRight}, left {lavaLeft}");
        Assert.True(grassLeft > 4000, $"default platform grass on the left: {grassLeft}");

        // the hit spark showed where it struck and went back to the pool after its lifetime
        int sparkLit = 0;
        foreach (var at in first.Sparks)
        {
            var p = Px(at);
            for (int dy = -14; dy <= 14; dy++)
                for (int dx = -14; dx <= 14; dx++)
                    if (SparkLight(a.GetPixelBytes(Math.Clamp((int)p.X + dx, 0, 1279), Math.Clamp((int)p.Y + dy, 0, 719)))) sparkLit++;
        }
        Assert.True(sparkLit > 4, $"hit spark pixels: {sparkLit}");
        Assert.True(sparkOut > 0, "the spark never went back to the pool");
        Assert.InRange(sparkOut - sparkIn, 0.3, 0.75); // its lifetime is 0.5 s, from just after it was placed
        s.DeleteShots();
    }

    static bool LiveBolts(World world) =>
        world.FindAllOfType<ContinuousRayRenderer>().Any(c => c.GameObject.Name == "lightning_chain" && c._cacheBolts.Any(b => b.mesh is { VertexCount: > 0 }));

    static IEnumerable<VfxBehaviour> Sparks(World world) =>
        world.FindAllOfType<VfxBehaviour>().Where(v => v.GetComponent<PoolMarker>()?.referenceName == "hit_spark" && v.GameObject.ActiveInHierarchy);

    static GameObject? FreshSpark(World world) => Sparks(world).Where(v => v._lifeTimeTimer < 0.08f).Select(v => v.GameObject).FirstOrDefault();

    /// <summary>A screenshot when a storm mage's bolt is live (and, when asked, a hit spark was just placed), with what it shows.</summary>
    static Shot? Take(World world, IRenderBackend g, string path, bool requireFreshSpark)
    {
        var bolts = new List<(Vector3, Vector3, Vector3)>();
        foreach (var chain in world.FindAllOfType<ContinuousRayRenderer>())
        {
            if (chain.GameObject.Name != "lightning_chain") continue;
            for (int i = 0; i < chain._cacheBolts.Count; i++)
            {
                var bolt = chain._cacheBolts[i];
                if (bolt.mesh is not { VertexCount: > 0 } || i + 1 >= chain.joints.Count) continue;
                var follower = chain.joints[i + 1].GameObject.GetComponent<AutoFollowBehaviour>()!;
                if (follower.target is not { IsDestroyed: false } t) continue;
                bolts.Add((bolt.startPoint, bolt.endPoint, t.Transform.Position + follower.offset));
            }
        }
        if (bolts.Count == 0) return null;
        if (requireFreshSpark && FreshSpark(world) == null) return null;
        var sparks = Sparks(world).Select(v => v.Transform.Position).ToList();
        g.TakeScreenshot(path);
        return new Shot(path, bolts, sparks);
    }
}
