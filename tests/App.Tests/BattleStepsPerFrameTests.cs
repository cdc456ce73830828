using Engine;

namespace App.Tests;

/// <summary>
/// A battle's outcome depends only on its armies and seed: the same stage battle headless, one step a
/// frame, against uneven frames of up to sixteen steps (past the catch-up cap), eight times game speed and
/// frames that draw.
/// </summary>
[Collection("Window")]
public class BattleStepsPerFrameTests
{
    const int Compared = 1500;

    static List<string> Run(int? patternSeed = null, float scale = 1, bool draw = false)
    {
        var world = new World();
        var host = new HeadlessHost(world, StageBattle.Step);
        if (draw) host.Graphics = new RecordingBackend();
        try
        {
            var battle = new StageBattle(world, 11);
            host.Step();
            var (left, right) = StageBattle.Armies();
            battle.Begin(left, right);
            world.Clock.TimeScale = scale;
            var rng = new Rng(patternSeed ?? 0);
            for (int i = 0; i < 60 * 120 && !(battle.Over || battle.StepsOfCombat > Compared); i++)
            {
                if (patternSeed != null) host.FrameTime = StageBattle.Step * rng.Range(1, 17) + rng.Range(-0.004f, 0.004f);
                host.Step();
            }
            return battle.KillsUpTo(Compared);
        }
        finally
        {
            world.Dispose();
            StageBattle.Cleanup();
        }
    }

    [Theory]
    [InlineData(1, 1f, false)]
    [InlineData(2, 1f, false)]
    [InlineData(3, 1f, false)]
    [InlineData(null, 8f, false)]
    [InlineData(null, 1f, true)]
    public void A_stage_battle_ends_alike_whatever_the_frames(int? pattern, float scale, bool draw)
    {
        var reference = Run();
        Assert.NotEmpty(reference);
        Assert.Equal(reference, Run(pattern, scale, draw));
    }
}

