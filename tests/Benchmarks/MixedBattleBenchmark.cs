using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BraskTools.Asset;
using Quillfen.Tests.Combat.Specials;

namespace Benchmarks;

/// <summary>
/// Mixed armies in which every brain kind fights (blink, burst, charge, beam, chain, teleport, the search
/// brains and the three projectile kinds), on the 60 Hz step: battle seconds simulated per real second.
/// </summary>
public sealed class MixedBattleQuick : IQuickBenchmark
{
    public string Name => "mixed-battle";

    public IEnumerable<QuickMeasure> Run()
    {
        LoadContent();
        try
        {
            yield return Measure(100, 180, 300);
            yield return Measure(1000, 30, 10);
        }
        finally
        {
            AssetCaches.Clear();
        }
    }

    static QuickMeasure Measure(int perSide, float maxSeconds, double target)
    {
        Fight(perSide, 2, seed: 1); // warm-up
        var sw = Stopwatch.StartNew();
        var (steps, kills) = Fight(perSide, maxSeconds, seed: 2);
        double ratio = steps / 60.0 / sw.Elapsed.TotalSeconds;
        return new QuickMeasure($"mixed battle 2 x {perSide:N0} units, {steps / 60.0:F0} s simulated, {kills} kills", ratio,
            "real time", $">= {target} times real time");
    }

    /// <summary>The stat metas and every authored unit, the special troops among them.</summary>
    internal static void LoadContent() =>
        BenchContent.Load("quillfen-mixed-bench", ("combat/stats", "stats"), ("assets/combat", "units"));

    internal static (int Steps, int Kills) Fight(int perSide, float seconds, int seed)
    {
        using var battle = new MixedBattle(seed, MixedBattle.EveryBrainKind, MixedBattle.EveryBrainKind, perSide);
        int steps = battle.Run(seconds);
        return (steps, battle.KillLog.Count);
    }
}

[MemoryDiagnoser]
public class MixedBattleBenchmark
{
    [GlobalSetup]
    public void Setup() => MixedBattleQuick.LoadContent();

    [GlobalCleanup]
    public void Cleanup() => AssetCaches.Clear();

    [Benchmark(Baseline = true)]
    public void Battle2x100For10Seconds() => MixedBattleQuick.Fight(100, 10, seed: 2);

    [Benchmark]
    public void Battle2x1000For2Seconds() => MixedBattleQuick.Fight(1000, 2, seed: 2);
}
