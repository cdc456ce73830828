using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BraskTools.Asset;
using Engine;
using Quillfen.Combat;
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

    internal static (int Steps, int Kills) Fight(int perSide, float seconds, int seed)
    {
        using var battle = new MixedBattle(seed, MixedBattle.EveryBrainKind, MixedBattle.EveryBrainKind, perSide);
        int steps = battle.Run(seconds);
        return (steps, battle.KillLog.Count);
    }

    /// <summary>
    /// The stat metas and the authored units read through the game's own registry loader, from a content
    /// root holding only them; the process's content root is put back at once.
    /// </summary>
    internal static void LoadContent()
    {
        string content = FindContent();
        string root = Path.Combine(Path.GetTempPath(), "quillfen-mixed-bench");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Copy(Path.Combine(content, "combat", "stats"), Path.Combine(root, "combat", "stats"));
        Copy(Path.Combine(content, "assets", "combat"), Path.Combine(root, "combat", "units"));
        File.WriteAllText(Path.Combine(root, "AssetCaches.json"), "{\"dataType\":\"AssetCaches\",\"sourceFilter\":\"combat\"}");
        CombatContentTypes.Register();
        string saved = Resources.Root;
        try
        {
            Resources.Root = root;
            AssetCaches.Clear();
            if (AssetCaches.Instance == null) throw new InvalidDataException("combat content did not load");
        }
        finally
        {
            Resources.Root = saved;
        }
    }

    static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "assets", "combat"))) return c;
        }
        throw new DirectoryNotFoundException("content/assets/combat");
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
