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
            yield return Measure(100, 300, 300, runs: 3);
            yield return Measure(1000, 10, 30, runs: 1);
        }
        finally
        {
            AssetCaches.Clear();
        }
    }

    /// <summary>
    /// Warm-up battles on other seeds (small ones until the compiler has settled, then one of the measured
    /// size), then the best of <paramref name="runs"/> battles to their end or the limit.
    /// </summary>
    static QuickMeasure Measure(int perSide, double target, float maxSeconds, int runs)
    {
        int seed = 6;
        JitWarmUp.Until(() => Fight(100, 300, seed++));
        Fight(perSide, perSide > 200 ? 5 : maxSeconds, seed++);
        double best = 0;
        int steps = 0, kills = 0;
        long log = 0;
        int gcs = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            (steps, kills, log, double real) = Fight(perSide, maxSeconds, seed: 2);
            best = Math.Max(best, steps / 60.0 / real);
        }
        // the kill log's fingerprint shows at a glance that a speed-up left the battle as it was
        double mbPerGameSecond = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 1e6 / (runs * steps / 60.0);
        return new QuickMeasure($"mixed battle 2 x {perSide:N0} units, {steps / 60.0:F0} game s, {kills} kills (log {log:x16}), " +
            $"{mbPerGameSecond:F1} MB per game s, {GC.CollectionCount(0) - gcs} GCs ({GC.CollectionCount(2) - gen2} full), best of {runs}", best,
            "real time", $">= {target} times real time");
    }

    /// <summary>The stat metas and every authored unit, the special troops among them.</summary>
    internal static void LoadContent() =>
        BenchContent.Load("quillfen-mixed-bench", ("content/assets/combat", ""));

    /// <summary>One battle from deployment; the real seconds count the fight only, not the deployment.</summary>
    internal static (int Steps, int Kills, long Log, double RealSeconds) Fight(int perSide, float seconds, int seed)
    {
        using var battle = new MixedBattle(seed, MixedBattle.EveryBrainKind, MixedBattle.EveryBrainKind, perSide);
        var sw = Stopwatch.StartNew();
        int steps = battle.Run(seconds);
        double real = sw.Elapsed.TotalSeconds;
        return (steps, battle.KillLog.Count, KillLogFingerprint.Of(battle.KillLog), real);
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
