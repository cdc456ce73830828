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
            yield return Measure(100, 300, 300, rounds: 15);
            yield return Measure(1000, 10, 30, rounds: 7);
        }
        finally
        {
            AssetCaches.Clear();
        }
    }

    /// <summary>
    /// Warm-up battles on other seeds (small ones, then ones of the measured size, each until a battle
    /// compiles almost nothing new), then <paramref name="rounds"/> battles of one seed to their end or the
    /// limit, timed by the benchmark thread's CPU; the line gives their median, lowest and highest.
    /// </summary>
    static QuickMeasure Measure(int perSide, double target, float maxSeconds, int rounds)
    {
        int seed = 6;
        JitWarmUp.Until(() => Fight(100, 300, seed++));
        JitWarmUp.Until(() => Fight(perSide, maxSeconds, seed++), minRounds: 2, maxRounds: 6);
        var ratios = new List<double>();
        int steps = 0, kills = 0, gcs = 0, gen2 = 0;
        long log = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rounds; i++)
        {
            var fight = Fight(perSide, maxSeconds, seed: 2);
            (steps, kills, log) = (fight.Steps, fight.Kills, fight.Log);
            double cpu = fight.CpuSeconds;
            gcs += fight.Gcs;
            gen2 += fight.FullGcs;
            ratios.Add(steps / 60.0 / cpu);
            if (Environment.GetEnvironmentVariable("BENCH_ROUNDS") != null) Console.Error.WriteLine($"  round {i}: {steps / 60.0 / cpu:0.0}");
        }
        // the kill log's fingerprint shows at a glance that a speed-up left the battle as it was
        double mbPerGameSecond = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 1e6 / (rounds * steps / 60.0);
        var spread = Spread.Of(ratios);
        return new QuickMeasure($"mixed battle 2 x {perSide:N0} units, {steps / 60.0:F0} game s, {kills} kills (log {log:x16}), " +
            $"{mbPerGameSecond:F1} MB per game s, {gcs} GCs ({gen2} full), {spread}", spread.Median,
            "real time (thread CPU)", $">= {target} times real time");
    }

    /// <summary>The stat metas and every authored unit, the special troops among them.</summary>
    internal static void LoadContent() =>
        BenchContent.Load("quillfen-mixed-bench", ("content/assets/combat", ""));

    /// <summary>
    /// One battle from deployment; the thread's CPU seconds and the collections count the fight only, not
    /// the deployment nor the settling of the last battles' garbage.
    /// </summary>
    internal static (int Steps, int Kills, long Log, double CpuSeconds, int Gcs, int FullGcs) Fight(int perSide, float seconds, int seed)
    {
        using var battle = new MixedBattle(seed, MixedBattle.EveryBrainKind, MixedBattle.EveryBrainKind, perSide);
        JitWarmUp.Settle();
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        int steps = 0;
        double cpu = ThreadCpu.Time(() => steps = battle.Run(seconds));
        return (steps, battle.KillLog.Count, KillLogFingerprint.Of(battle.KillLog), cpu,
            GC.CollectionCount(0) - gc0, GC.CollectionCount(2) - gc2);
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
