using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// Cold start: wall time from starting the game as a child process (embedded service, its own data
/// folder) to the first frame that draws the city with the player's values, for a returning player and
/// for a first start; each as a ratio to a child process that opens a bare Raylib window and draws one
/// frame, measured in the same run. Needs a display and a built app (Release, else Debug).
/// </summary>
public sealed class ColdStartQuick : IQuickBenchmark
{
    public const string BareWindowArg = "--bare-window";
    public const string DrawnLine = "drawn";
    const int Rounds = 3;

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

    /// <summary>Seconds until the child prints <paramref name="line"/>; the child is then left to end by itself.</summary>
    static double Until(string dll, string args, string line)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? read;
        while ((read = p.StandardOutput.ReadLine()) != null)
            if (read.EndsWith(line, StringComparison.Ordinal)) break;
        double seconds = sw.Elapsed.TotalSeconds;
        if (read == null) throw new InvalidOperationException($"{Path.GetFileName(dll)} ended before '{line}'");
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
            double bare = double.MaxValue, returning = double.MaxValue, first = double.MaxValue;
            string returningData = Path.Combine(root, "returning");
            Until(app, $"--exit-at-menu --data \"{returningData}\"", "menu drawn"); // makes the player
            Until(self, BareWindowArg, DrawnLine); // warm the disk cache for both
            for (int i = 0; i < Rounds; i++)
            {
                bare = Math.Min(bare, Until(self, BareWindowArg, DrawnLine));
                returning = Math.Min(returning, Until(app, $"--exit-at-menu --data \"{returningData}\"", "menu drawn"));
                first = Math.Min(first, Until(app, $"--exit-at-menu --data \"{Path.Combine(root, "first" + i)}\"", "menu drawn"));
            }
            string baseline = $"bare Raylib window and one frame {bare * 1000:0} ms";
            yield return new QuickMeasure($"cold start, returning player ({returning * 1000:0} ms)", returning / bare, baseline, "ratio <= 3");
            yield return new QuickMeasure($"cold start, first start ({first * 1000:0} ms)", first / bare, baseline, "ratio <= 3");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
