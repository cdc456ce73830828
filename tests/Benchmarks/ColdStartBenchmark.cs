using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// Cold start: wall time from starting the game as a child process (embedded service, its own data
/// folder) to the first frame that draws the city with the player's values, for a returning player and
/// for a first start; each as a ratio to a child process that opens a bare Raylib window and draws one
/// frame, measured in the same run (the median of the rounds' ratios). The city's counters count up to
/// the player's figures from that frame on; the line also says when they get there. Needs a display
/// and a built app (Release, else Debug).
/// </summary>
public sealed class ColdStartQuick : IQuickBenchmark
{
    public const string BareWindowArg = "--bare-window";
    public const string DrawnLine = "drawn";
    // what the game prints with --exit-at-menu: the first city frame with the player's values, then the
    // frame its counters have counted up to them
    const string MenuDrawn = "menu drawn", MenuSettled = "menu settled";
    const int Rounds = 5;

    public string Name => "cold_start";

    /// <summary>The baseline child: a bare window and one drawn frame.</summary>
    public static int BareWindow()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.DrawText("Quillfen", 20, 20, 40, Raylib_cs.Color.White);
        RL.EndDrawing();
        Console.WriteLine(DrawnLine);
        RL.CloseWindow();
        return 0;
    }

    static string? Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>
    /// Seconds until the child prints each of <paramref name="lines"/>, in that order; the child is then
    /// left to end by itself.
    /// </summary>
    static double[] Until(string dll, string args, params string[] lines)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var seconds = new double[lines.Length];
        int next = 0;
        string? read;
        while (next < lines.Length && (read = p.StandardOutput.ReadLine()) != null)
            if (read.EndsWith(lines[next], StringComparison.Ordinal)) seconds[next++] = sw.Elapsed.TotalSeconds;
        if (next < lines.Length) throw new InvalidOperationException($"{Path.GetFileName(dll)} ended before '{lines[next]}'");
        if (!p.WaitForExit(20_000)) p.Kill(true);
        return seconds;
    }

    public IEnumerable<QuickMeasure> Run()
    {
        string? repo = Repo();
        string? app = repo == null ? null : new[] { "Release", "Debug" }
            .Select(c => Path.Combine(repo, "app", "bin", c, "net10.0", "Quillfen.App.dll")).FirstOrDefault(File.Exists);
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "" || app == null)
        {
            Console.Error.WriteLine("cold_start: needs a display and a built app (dotnet build app -c Release); nothing measured");
            yield break;
        }
        string self = typeof(ColdStartQuick).Assembly.Location;
        string root = Path.Combine(Path.GetTempPath(), "qf-coldstart-" + Guid.NewGuid().ToString("N"));
        try
        {
            string returningData = Path.Combine(root, "returning");
            string[] menu = [MenuDrawn, MenuSettled];
            Until(app, $"--exit-at-menu --data \"{returningData}\"", menu); // makes the player
            Until(self, BareWindowArg, DrawnLine); // warm the disk cache for both
            // the three children take turns, so a busy spell of the machine falls on each of them alike
            var bare = new List<double>();
            var returning = new List<double[]>();
            var first = new List<double[]>();
            for (int i = 0; i < Rounds; i++)
            {
                bare.Add(Until(self, BareWindowArg, DrawnLine)[0]);
                returning.Add(Until(app, $"--exit-at-menu --data \"{returningData}\"", menu));
                first.Add(Until(app, $"--exit-at-menu --data \"{Path.Combine(root, "first" + i)}\"", menu));
            }
            var bareMs = Spread.Of(bare.Select(s => s * 1000).ToList());
            string baseline = $"bare Raylib window and one frame {bareMs.Median:0} ms ({bareMs})";
            foreach (var (name, times) in new[] { ("returning player", returning), ("first start", first) })
            {
                var drawn = Spread.Of(times.Select(t => t[0] * 1000).ToList());
                var settled = Spread.Of(times.Select(t => t[1] * 1000).ToList());
                var ratios = Spread.Of(times.Select((t, i) => t[0] / bare[i]).ToList());
                yield return new QuickMeasure(
                    $"cold start, {name} ({drawn.Median:0} ms, {drawn}; counters counted up at {settled.Median:0} ms)",
                    ratios.Median, baseline, "ratio <= 3");
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
