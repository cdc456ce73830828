using System.Globalization;
using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>
/// `--quick [name]` runs each quick measure (under a minute each) and prints
/// "name: ratio R to baseline B (target T)". Anything else goes to BenchmarkDotNet for the full runs.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == ColdStartQuick.BareWindowArg) return ColdStartQuick.BareWindow();
        if (args.Length > 0 && args[0] == "--quick")
        {
            string? filter = args.Length > 1 ? args[1] : null;
            int ran = 0;
            foreach (var q in QuickRegistry.All)
            {
                if (filter != null && !q.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
                foreach (var m in q.Run())
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{m.Name}: ratio {m.Ratio:0.###} to baseline {m.Baseline} (target {m.Target})"));
                }
                ran++;
            }
            if (ran == 0) Console.Error.WriteLine($"no quick benchmark matches '{filter}'");
            return ran == 0 ? 1 : 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>One line of a quick run: the measure, its ratio to the baseline, what the baseline was, the target.</summary>
public readonly record struct QuickMeasure(string Name, double Ratio, string Baseline, string Target);

public interface IQuickBenchmark
{
    string Name { get; }
    IEnumerable<QuickMeasure> Run();
}

public static partial class QuickRegistry
{
    static readonly List<IQuickBenchmark> Items = new();

    public static IReadOnlyList<IQuickBenchmark> All
    {
        get
        {
            if (Items.Count == 0)
                foreach (var t in typeof(QuickRegistry).Assembly.GetTypes())
                    if (!t.IsAbstract && typeof(IQuickBenchmark).IsAssignableFrom(t))
                        Items.Add((IQuickBenchmark)Activator.CreateInstance(t)!);
            Items.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            return Items;
        }
    }

    /// <summary>
    /// Best-of-N CPU time of the benchmark thread for <paramref name="body"/> in seconds, after one warm-up
    /// run: on a machine shared with other work the thread's CPU holds still where the wall clock does not,
    /// and the least of the rounds is the one other work disturbed least. For single-threaded work only.
    /// </summary>
    public static double Time(Action body, int repeats = 5)
    {
        body();
        double best = double.MaxValue;
        for (int i = 0; i < repeats; i++) best = Math.Min(best, ThreadCpu.Time(body));
        return best;
    }

    /// <summary>Best-of-N wall time of <paramref name="body"/> in seconds, after one warm-up run: for work spread over threads.</summary>
    public static double WallTime(Action body, int repeats = 5)
    {
        body();
        double best = double.MaxValue;
        for (int i = 0; i < repeats; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            body();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }
}
