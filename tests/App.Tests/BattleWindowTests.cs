using System.Numerics;
using Engine;
using Quillfen.Combat;

namespace App.Tests;

/// <summary>A chapter-stage battle in a real window at 1280x720, judged on its screenshots and its kill log.</summary>
[Collection("Window")]
public class BattleWindowTests
{
    const int Seed = 11;
    /// <summary>Steps of combat compared: the battle or its first 25 seconds, whichever ends first.</summary>
    const int Compared = 1500;
    // the generated team colours: ally blue, enemy red
    static bool Blue((byte R, byte G, byte B, byte A) p) => p.B > 170 && p.B > p.R + 90 && p.B > p.G + 40;
    // the boss outline is a brighter red than the team's cloth
    static bool Red((byte R, byte G, byte B, byte A) p) => p.R is > 170 and < 240 && p.R > p.G + 100 && p.R > p.B + 100;
    static bool BarGreen((byte R, byte G, byte B, byte A) p) => p.G > 180 && p.G > p.R + 80 && p.G > p.B + 80;

    static List<string> Headless()
    {
        var world = new World();
        var host = new HeadlessHost(world, StageBattle.Step);
        try
        {
            var battle = new StageBattle(world, Seed);
            host.Step();
            var (left, right) = StageBattle.Armies();
            battle.Begin(left, right);
            Assert.True(host.StepUntil(() => battle.Over || battle.StepsOfCombat > Compared, 60 * 120), "the headless battle never began");
            return battle.KillsUpTo(Compared);
        }
        finally
        {
            world.Dispose();
            StageBattle.Cleanup();
        }
    }

    [SkippableFact]
    public void A_stage_battle_in_the_window_draws_looks_bars_shadows_and_depth_and_ends_as_headless()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var expected = Headless();
        var world = new World();
        var s = new WindowScript(world, "battle");
        StageBattle battle = null!;
        bool fightTaken = false;
        Vector2 lowerAt = new(0.6f, -3.2f), upperAt = new(0.6f, -2.95f);
        s.Wait(2);
        s.Do(() =>
        {
            var (left, right) = StageBattle.Armies();
            battle.Begin(left, right);
        });
        s.Wait(26);
        s.Shot("start");
        s.Do(() => world.Clock.TimeScale = 8); // the rest at eight times speed
        s.Until(() => battle.StepsOfCombat > 200 || battle.Over);
        s.Do(() => fightTaken = !battle.Over);
        s.Shot("fight");
        s.Until(() => battle.Over || battle.StepsOfCombat > Compared);
        s.Do(() => world.Clock.TimeScale = 1); // the frame's clock has already run: the pair stands from the next at real speed
        s.Do(() =>
        {
            battle.Scene.Battle.ClearBattleField();
            PlacePair(lowerAt, upperAt);
        });
        s.Wait(18);
        s.Shot("pair"); // 20 frames after the pair was placed
        s.Quit();
        try { s.Run(w => battle = new StageBattle(w, Seed), maxFrames: 6000); }
        finally { StageBattle.Cleanup(); }

        Assert.NotEmpty(expected);
        // the same armies and seed end the same, step for step, at the window's frame rate and speed
        Assert.Equal(expected, battle.KillsUpTo(Compared));

        var start = s.Image("start");
        Assert.Equal((1280, 720), (start.Width, start.Height));
        var grass = start.GetPixelBytes(40, 680);   // the default field is grass to the window's corners
        Assert.True(grass.G > 110 && grass.G > grass.R + 20 && grass.G > grass.B + 40, $"no field under the battle: {grass}");
        int blueLeft = 0, blueRight = 0, redLeft = 0, redRight = 0;
        for (int y = 0; y < 720; y += 2)
            for (int x = 0; x < 1280; x += 2)
            {
                var p = start.GetPixelBytes(x, y);
                if (Blue(p)) { if (x < 640) blueLeft++; else blueRight++; }
                if (Red(p)) { if (x < 640) redLeft++; else redRight++; }
            }
        Assert.True(blueLeft > 100 && blueLeft > 10 * blueRight, $"ally blue left {blueLeft}, right {blueRight}");
        Assert.True(redRight > 100 && redRight > 10 * redLeft, $"enemy red right {redRight}, left {redLeft}");

        Assert.True(fightTaken, "no screenshot of the fight");
        var fight = s.Image("fight");
        int green = 0;
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
                if (BarGreen(fight.GetPixelBytes(x, y))) green++;
        Assert.True(green > 40, $"no ally health bar drawn ({green} bar pixels)");

        // the pair: the lower (ally, blue) unit covers the upper (enemy, red) where they overlap, and a
        // shadow darkens the field under the lower one's feet
        var pair = s.Image("pair");
        var cam = battle.Scene.View.Camera;
        Vector2 Px(Vector2 w) => ToPixel(cam, w);
        var feet = Px(lowerAt);
        int overlapBlue = 0, overlapRed = 0;
        for (int dy = -40; dy <= -10; dy++)
            for (int dx = -12; dx <= 12; dx++)
            {
                var p = pair.GetPixelBytes((int)feet.X + dx, (int)feet.Y + dy);
                if (Blue(p)) overlapBlue++;
                if (Red(p)) overlapRed++;
            }
        Assert.True(overlapBlue > 3 * Math.Max(1, overlapRed), $"depth: blue {overlapBlue}, red {overlapRed} where the two overlap");
        // the darkest point of the ground just beside the feet, against the field further out
        int Lum((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;
        int shadow = int.MaxValue, field = 0;
        for (int dx = 8; dx <= 16; dx++)
            for (int dy = -2; dy <= 3; dy++)
            {
                shadow = Math.Min(shadow, Lum(pair.GetPixelBytes((int)feet.X + dx, (int)feet.Y + dy)));
                field = Math.Max(field, Lum(pair.GetPixelBytes((int)feet.X + 100 + dx, (int)feet.Y + dy)));
            }
        Assert.True(shadow < field - 40, $"no shadow under the feet: {shadow} against the field's {field}");
        s.DeleteShots();
    }

    static Vector2 ToPixel(Camera cam, Vector2 world)
    {
        var p = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Two units of the same troop, one a little above the other, placed and left standing.</summary>
    static void PlacePair(Vector2 lower, Vector2 upper)
    {
        Assert.True(BraskTools.Asset.AssetCaches.TryGet("swordsman", out CombatEntityMeta? meta));
        var slot = new SquadData { uid = "swordsman", lvl = 1 };
        var up = CombatEntitySpawner.Create(slot, meta!, BattleSide.Enemy, new Vector3(upper, 0), null).Entity;
        var low = CombatEntitySpawner.Create(slot, meta!, BattleSide.Ally, new Vector3(lower, 0), null).Entity;
        foreach (var u in new[] { up, low })
        {
            u.MainGraphic!.AppearNow();
            u.UpdateShadow();
        }
    }
}
