using System.Numerics;
using BenchmarkDotNet.Attributes;
using BraskTools.Asset;
using Engine;
using Quillfen.Combat;

namespace Benchmarks;

/// <summary>
/// 1,000 units under stat actions and statuses on the 60 Hz battle step: how many steps a second the
/// simulation runs, as a ratio to real time (60 steps a second).
/// </summary>
public sealed class CombatQuick : IQuickBenchmark
{
    public string Name => "combat";

    public IEnumerable<QuickMeasure> Run()
    {
        const int steps = 120;
        using var storm = new CombatStorm(1000, seed: 3);
        JitWarmUp.Until(() => storm.Run(60), minRounds: 2, maxRounds: 10);
        // rounds of the one storm, timed by the thread's CPU
        var ratios = new List<double>();
        for (int i = 0; i < 7; i++) ratios.Add(steps / ThreadCpu.Time(() => storm.Run(steps)) / 60.0);
        var spread = Spread.Of(ratios);
        yield return new QuickMeasure($"combat 1,000 units, 200 stat actions per step ({spread})", spread.Median,
            "real time (thread CPU), 60 steps/s", "> 1 (faster than real time)");
    }
}

[MemoryDiagnoser]
public class CombatStepBenchmark
{
    CombatStorm _withStats = null!;

    [GlobalSetup]
    public void Setup() => _withStats = new CombatStorm(1000, seed: 3);

    [GlobalCleanup]
    public void Cleanup() => _withStats.Dispose();

    /// <summary>The units' own steps with nothing applied to them.</summary>
    [Benchmark(Baseline = true)]
    public void StepOnly() => _withStats.Run(10, hitsPerStep: 0);

    [Benchmark]
    public void StepUnderStatsAndStatuses() => _withStats.Run(10);
}

/// <summary>A field of units taking hits, damage over time, heals, stuns and slows from a seeded stream.</summary>
public sealed class CombatStorm : IDisposable
{
    static readonly string[] Troops = { "swordsman", "archer", "ogre" };
    static readonly string[] Stats = { "Damage", "MagicDamage", "FireDamage", "DotBurn", "DotPoison", "DotHeal", "Stunned", "Slowed", "Force", "Heal" };
    static readonly float[] Amounts = { 12, 9, 7, 15, 10, 20, 0.5f, 1, 3, 6 };

    readonly HeadlessBattle _battle;
    readonly List<CombatEntity> _units = new();
    readonly StatData[] _entries;
    readonly Rng _rng;

    public CombatStorm(int units, int seed)
    {
        LoadContent();
        _battle = new HeadlessBattle(new BattleManager_Offline { Started = true }, seed);
        _rng = BattleSession.Random;
        _entries = new StatData[Stats.Length];
        for (int i = 0; i < Stats.Length; i++) _entries[i] = new StatData(Stats[i], Amounts[i]);
        // a deep health pool keeps the field full for the whole run
        var bonus = new List<StatData> { new("MaxHealth", 100_000) };
        for (int i = 0; i < units; i++)
        {
            AssetCaches.TryGet<CombatEntityMeta>(Troops[i % Troops.Length], out var meta);
            var at = new Vector2(_rng.Range(-9f, 9f), _rng.Range(-4f, 4f));
            var side = i % 2 == 0 ? BattleSide.Ally : BattleSide.Enemy;
            _units.Add(_battle.Spawn(meta!, new SquadData { uid = meta!.Name, lvl = 1 + i % 5, runeStatEffects = bonus }, side, at));
        }
    }

    public void Run(int steps, int hitsPerStep = 200)
    {
        for (int s = 0; s < steps; s++)
        {
            for (int k = 0; k < hitsPerStep; k++)
            {
                var a = _units[_rng.Range(0, _units.Count)];
                var b = _units[_rng.Range(0, _units.Count)];
                StatActionCreator.Create(_entries[_rng.Range(0, _entries.Length)], a, b.behaviour.GameObject);
            }
            _battle.Steps(1);
        }
    }

    public void Dispose()
    {
        _battle.Dispose();
        AssetCaches.Clear(); // later runs load the game's own registry again
    }

    /// <summary>The combat content read through the game's own registry loader, from a content root holding only it.</summary>
    static void LoadContent() =>
        BenchContent.Load("quillfen-combat-bench", ("content/assets/combat/stats", "stats"), ("tests/fixtures/combat/troops", "troops"));
}
