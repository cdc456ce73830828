/*
 * Runs the built service as a separate process and kills it in the middle of writes to see what
 * the database then holds. Launch builds the command line, StartProcess adds the wait for the
 * address the service prints, and Signal delivers a Unix signal. The test creates eight players,
 * keeps flows running for them, kills the process, and reads the SQLite file directly with no
 * service in between.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quillfen.Service.Storage;

namespace Service.Tests;

public class CrashTests
{
    /// <summary>The service as its own process (the build output beside the tests), on a free port.</summary>
    internal static (Process Process, string Url) StartProcess(string dataPath, string? contentPath = null)
    {
        var p = Launch(dataPath, contentPath);
        // ReadLine blocks without a time limit, so it runs on another thread and the wait below
        // bounds it. A null result means the output ended before an address was printed.
        var lineTask = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("listening ", StringComparison.Ordinal)) return line["listening ".Length..];
            return null;
        });
        if (!lineTask.Wait(TimeSpan.FromSeconds(30)) || lineTask.Result == null)
        {
            // The kill has to come first: ReadToEnd returns when the error stream closes, and a
            // process still running would keep it open.
            p.Kill(true);
            throw new InvalidOperationException("service did not start: " + p.StandardError.ReadToEnd());
        }
        return (p, lineTask.Result);
    }

    /// <summary>Starts the service process without waiting for it.</summary>
    internal static Process Launch(string dataPath, string? contentPath = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillfen.Service.dll"));
        // Port 0 lets the system pick a free port, which is why the real address has to be read
        // from the output.
        psi.ArgumentList.Add("--Service:Port=0");
        psi.ArgumentList.Add($"--Service:DataPath={dataPath}");
        psi.ArgumentList.Add($"--Service:ContentPath={contentPath ?? TestContent.Path}");
        psi.ArgumentList.Add($"--Service:StoreKeyFolder={dataPath}");
        return Process.Start(psi)!;
    }

    /// <summary>Sends a signal the way an init system or a terminal does.</summary>
    internal static void Signal(Process p, string signal)
    {
        // The signal is a name such as TERM, giving "kill -TERM" and the process id, so a kill
        // program must be on the path.
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
    }

    [Fact]
    public async Task A_service_killed_during_flow_runs_leaves_no_partial_player()
    {
        string data = Path.Combine(Path.GetTempPath(), "quillfen-crash-" + Guid.NewGuid().ToString("N"));
        var (process, url) = StartProcess(data);
        try
        {
            var client = new RawClient(url);
            var players = new List<(string Id, string Ticket)>();
            for (int i = 0; i < 8; i++) players.Add(await client.CreatePlayer($"crash{i}"));
            using var stop = new CancellationTokenSource();
            // ToArray starts the workers now; a lazy Select would start them at WhenAll, after the
            // kill. A worker ends when its connection fails or stop is set.
            var load = players.Select(p => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try { await client.RunFlow(p.Id, p.Ticket, TestContent.Earn); }
                    catch (HttpRequestException) { return; }
                }
            })).ToArray();
            await Task.Delay(1500);
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            stop.Cancel();
            await Task.WhenAll(load);
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
        }

        // every stored player is one that some number of whole flows made
        int seen = 0;
        using var db = new Database(Path.Combine(data, "game.db"));
        using (var c = db.Open())
        using (var cmd = Database.Command(c, null, "SELECT data FROM players"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var values = (JsonObject)JsonNode.Parse(r.GetString(0))!;
                double runs = (double)values["runs"]!, gold = (double)values["gold"]!;
                // A new player has 50 gold, and a run adds 10 gold and 1 to runs, so 3 runs give
                // 80. A half-stored flow would break the equation; how many runs survive is left
                // open.
                Assert.Equal(50 + 10 * runs, gold);
                seen++;
            }
        }
        // Without this count, an empty table would pass the loop above.
        Assert.Equal(8, seen);
        // Pooled connections can keep the database file open, so they are cleared before the
        // folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(data, true);
    }
}
