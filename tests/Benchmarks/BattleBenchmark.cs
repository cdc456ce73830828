using BenchmarkDotNet.Attributes;
using BraskTools.Asset;
using Engine;
using Quillfen.Combat;

namespace Benchmarks;

/// <summary>
/// Whole battles of authored troops with their brains, seekers and actions: game seconds simulated per
/// real second on the 60 Hz battle step, from deployment to the last unit of one side.
/// </summary>
public sealed class BattleQuick : IQuickBenchmark
{
    public string Name => "battle";

    public IEnumerable<QuickMeasure> Run()
    {
        yield return Measure(100, 300, 300, rounds: 15);
        yield return Measure(1000, 10, 60, rounds: 7);
    }

    /// <summary>
    /// Warm-up battles first (small ones, then ones of the measured size, each until a battle compiles
    /// almost nothing new: until the hot paths reach the optimizing compiler the numbers say little), then
    /// <paramref name="rounds"/> measured battles of one seed, each from deployment to its end or the limit,
    /// timed by the benchmark thread's CPU. The line gives their median, lowest and highest.
    /// </summary>
    static QuickMeasure Measure(int perSide, double target, float maxSeconds, int rounds)
    {
        int seed = 6;
        JitWarmUp.Until(() => { using var warm = new BattleRun(100, seed++); warm.Fight(300); });
        JitWarmUp.Until(() => { using var warm = new BattleRun(perSide, seed++); warm.Fight(maxSeconds); }, minRounds: 2, maxRounds: 6);
        var ratios = new List<double>();
        float game = 0;
        bool over = false;
        long log = 0;
        for (int i = 0; i < rounds; i++)
        {
            using var run = new BattleRun(perSide, seed: 5);
            JitWarmUp.Settle();
            double cpu = ThreadCpu.Time(() => game = run.Fight(maxSeconds));
            ratios.Add(game / cpu);
            if (Environment.GetEnvironmentVariable("BENCH_ROUNDS") != null) Console.Error.WriteLine($"  round {i}: {game / cpu:0.0}");
            over = run.Skirmish.Over;
            log = KillLogFingerprint.Of(run.Skirmish.Kills);
        }
        var spread = Spread.Of(ratios);
        string end = over ? "to its end" : $"first {maxSeconds:0} s";
        return new QuickMeasure($"battle 2 x {perSide:N0} units, {end} ({game:0.0} game s, log {log:x16}, {spread})", spread.Median,
            "real time (thread CPU)", $">= {target:0}x real time");
    }
}

[MemoryDiagnoser]
public class BattleBenchmark
{
    [Params(100, 1000)]
    public int PerSide;

    /// <summary>Ten game seconds of the opening: everybody seeks and marches.</summary>
    [Benchmark(Baseline = true)]
    public float Opening()
    {
        using var run = new BattleRun(PerSide, seed: 5);
        return run.Fight(10);
    }

    [Benchmark]
    public float ToTheEnd()
    {
        using var run = new BattleRun(PerSide, seed: 5);
        return run.Fight(PerSide >= 1000 ? 60 : 300);
    }
}

/// <summary>One battle of the authored troops on a fresh headless scene.</summary>
public sealed class BattleRun : IDisposable
{
    static readonly string[] LeftTroops = { "swordsman", "archer", "crossbowman", "priest", "bear" };
    static readonly string[] RightTroops = { "bear", "plague_doctor", "swordsman_3", "archer", "crossbowman" };

    readonly HeadlessBattle _battle;
    public readonly Skirmish Skirmish;

    public BattleRun(int perSide, int seed)
    {
        // the stat metas and the authored units; unit graphics come from the real content root
        AttackStateHooks.Register();
        UnitGraphicTemplates.Register();
        BenchContent.Load("quillfen-battle-bench", ("content/assets/combat", ""));
        _battle = new HeadlessBattle(new BattleManager_Offline { Started = true }, seed);
        Skirmish = new Skirmish(_battle);
        Skirmish.Deploy(BattleSide.Ally, Metas(LeftTroops), perSide, perSide > 200 ? 0.25f : 0.5f);
        Skirmish.Deploy(BattleSide.Enemy, Metas(RightTroops), perSide, perSide > 200 ? 0.25f : 0.5f);
        Skirmish.Begin();
    }

    static List<CombatEntityMeta> Metas(string[] ids)
    {
        var list = new List<CombatEntityMeta>();
        foreach (var id in ids)
            list.Add(AssetCaches.TryGet<CombatEntityMeta>(id, out var m) ? m! : throw new KeyNotFoundException(id));
        return list;
    }

    public float Fight(float maxSeconds) => Skirmish.Run(maxSeconds);

    public void Dispose()
    {
        _battle.Dispose();
        AssetCaches.Clear();
    }
}

/// <summary>
/// Runs warm-up work until the tiered compiler has settled: a long-running game spends its battles in
/// fully optimized code, but a fresh process spends its first seconds in code compiled quickly, which
/// instrumented and recompiled as it warms and can be several times slower. A round that compiles almost
/// nothing new means the hot paths have reached their final form.
/// </summary>
public static class JitWarmUp
{
    /// <summary>
    /// Collects what the last rounds left, so a measured round pays for its own garbage only (a full
    /// collection of another round's heap in the middle of it is most of a round's spread).
    /// </summary>
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static int Until(Action round, int minRounds = 3, int maxRounds = 60, long settled = 4)
    {
        int rounds = 0;
        long before = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (rounds < maxRounds)
        {
            round();
            rounds++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (rounds >= minRounds && now - before <= settled) break;
            before = now;
        }
        return rounds;
    }
}

/// <summary>
/// Content read through the game's own registry loader from a temporary content root that holds only
/// the folders a benchmark names (paths from the repository root, each copied under "combat/"), removed
/// when the process ends; the process's content root is put back at once.
/// </summary>
public static class BenchContent
{
    public static void Load(string rootName, params (string From, string To)[] folders)
    {
        string repo = FindRepoRoot();
        // one folder per process, so benchmark runs side by side do not copy into each other's content
        string root = Path.Combine(Path.GetTempPath(), rootName + "-" + Environment.ProcessId);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        };
        foreach (var (from, to) in folders) Copy(Path.Combine(repo, from), Path.Combine(root, "combat", to));
        File.WriteAllText(Path.Combine(root, "AssetCaches.json"), "{\"dataType\":\"AssetCaches\",\"sourceFilter\":\"combat\"}");
        CombatContentTypes.Register();
        string saved = Resources.Root;
        try
        {
            Resources.Root = root;
            AssetCaches.Clear();
            if (AssetCaches.Instance == null) throw new InvalidDataException("benchmark content did not load");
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

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "assets", "combat"))) return dir.FullName;
        throw new DirectoryNotFoundException("content/assets/combat");
    }
}

/// <summary>A kill log folded to one number, so a line shows at a glance that a speed-up left the battle as it was.</summary>
public static class KillLogFingerprint
{
    public static long Of(List<(int Step, int Killer, int Victim)> log)
    {
        long h = unchecked((long)0xcbf29ce484222325);
        foreach (var (step, killer, victim) in log)
            h = unchecked(((h ^ step) * 0x100000001b3 ^ killer) * 0x100000001b3 ^ victim) * 0x100000001b3;
        return h;
    }
}
