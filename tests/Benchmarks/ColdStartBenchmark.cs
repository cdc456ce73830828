using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// Cold start: wall time from starting the game as a child process (embedded service, its own data
/// folder) to the first frame that draws the city with the player's values, for a returning player and
/// for a first start; each as a ratio to a child process that opens a bare Raylib window and draws one
/// frame, measured in the same run (the median of the rounds' ratios). The city's counters count up to
/// the player's figures from that frame on; the line also says when they get there. The app is measured
/// as it ships (a ready-to-run publish, made here); needs a display.
/// </summary>
public sealed class ColdStartQuick : IQuickBenchmark
{
    public const string BareWindowArg = "--bare-window";
    public const string DrawnLine = "drawn";
    // what the game prints with --exit-at-menu: the first city frame with the player's values, then the
    // frame its counters have counted up to them
    const string MenuDrawn = "menu drawn", MenuSettled = "menu settled";
    const int Rounds = 7;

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

    /// <summary>
    /// The app as it ships: published ahead-of-time compiled (ready-to-run) for this machine into
    /// app/bin/Release/shipped (an up-to-date publish takes a few seconds); the plain build, said so,
    /// when the publish fails.
    /// </summary>
    static (string? Dll, string Form) Shipped(string repo)
    {
        string folder = Path.Combine(repo, "app", "bin", "Release", "shipped");
        var info = new ProcessStartInfo("dotnet",
            $"publish \"{Path.Combine(repo, "app", "App.csproj")}\" -c Release -r {RuntimeInformation.RuntimeIdentifier} --self-contained false " +
            $"-p:PublishReadyToRun=true -o \"{folder}\" --nologo -v q")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using (var p = Process.Start(info)!)
        {
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string shipped = Path.Combine(folder, "Quillfen.App.dll");
            if (p.ExitCode == 0 && File.Exists(shipped)) return (shipped, "as shipped, ready-to-run");
            Console.Error.WriteLine($"cold_start: the ready-to-run publish failed; measuring the plain build\n{output}{errors.Result}");
        }
        string? built = new[] { "Release", "Debug" }
            .Select(c => Path.Combine(repo, "app", "bin", c, "net10.0", "Quillfen.App.dll")).FirstOrDefault(File.Exists);
        return (built, "plain build");
    }

    public IEnumerable<QuickMeasure> Run()
    {
        string? repo = Repo();
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "" || repo == null)
        {
            Console.Error.WriteLine("cold_start: needs a display and the repository; nothing measured");
            yield break;
        }
        var (app, form) = Shipped(repo);
        if (app == null)
        {
            Console.Error.WriteLine("cold_start: needs a built app (dotnet build app -c Release); nothing measured");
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
                    $"cold start, {name}, {form} ({drawn.Median:0} ms, {drawn}; counters counted up at {settled.Median:0} ms)",
                    ratios.Median, baseline, "ratio <= 3");
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
