/*
 * Drives real service processes through the CrashTests helpers and talks to them over HTTP with
 * RawClient. The signal test counts acknowledged runs, stops the process, and starts another on
 * the same folder to read the result. The two-process test sends pairs of identical requests to
 * both processes at once and compares the totals. Each test has a data folder of its own, which a
 * finally block tries to remove.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Service.Tests;

/// <summary>The service as its own process: signals, a broken start, two processes on one database.</summary>
public class ProcessTests
{
    /// <summary>
    /// The random part keeps tests from sharing a database; the folder itself is not created here.
    /// </summary>
    static string NewDataPath() => Path.Combine(Path.GetTempPath(), "quillfen-proc-" + Guid.NewGuid().ToString("N"));

    static void Cleanup(string data)
    {
        SqliteConnection.ClearAllPools();
        // This runs in finally blocks, where an exception would replace the test's own failure, so
        // a folder that cannot be deleted yet is left behind.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_stops_the_service_cleanly_and_an_acknowledged_write_is_kept(string signal)
    {
        string data = NewDataPath();
        var (process, url) = CrashTests.StartProcess(data);
        try
        {
            var client = new RawClient(url);
            var (id, ticket) = await client.CreatePlayer("signalled");
            var (status, _) = await client.RunFlow(id, ticket, TestContent.Earn);
            Assert.Equal(200, status);

            // requests keep coming while the signal arrives: the ones answered 200 are kept
            int acknowledged = 1, writers = 6;
            using var stop = new CancellationTokenSource();
            // The writers share one player and ticket, so they compete for the same row, and the
            // shared counter needs Interlocked. It starts at 1 for the run already answered above.
            var load = Enumerable.Range(0, writers).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // When the service goes away, a call can fail at the connection or bring a
                    // body cut short that does not parse. Both end the writer without counting the
                    // run.
                    try
                    {
                        var (s, _) = await client.RunFlow(id, ticket, TestContent.Earn);
                        if (s == 200) Interlocked.Increment(ref acknowledged);
                    }
                    catch (HttpRequestException) { return; }
                    catch (System.Text.Json.JsonException) { return; }
                }
            })).ToArray();
            await Task.Delay(300);

            var sw = Stopwatch.StartNew();
            CrashTests.Signal(process, signal);
            Assert.True(process.WaitForExit(10_000), "still running after the signal");
            // Exit code 0 shows that the service handled the signal and left by itself; a process
            // the signal had simply ended would report another code.
            Assert.Equal(0, process.ExitCode);
            // The wait above allows 10 seconds and this allows 5, so a stop that takes 7 seconds
            // fails with its measured time instead of a bare timeout.
            Assert.True(sw.Elapsed.TotalSeconds < 5, $"took {sw.Elapsed.TotalSeconds:0.0} s");
            stop.Cancel();
            // The count is final only when the writers have ended, so this comes before it is
            // compared.
            await Task.WhenAll(load);

            var (again, url2) = CrashTests.StartProcess(data);
            try
            {
                var next = new RawClient(url2);
                foreach (var (k, v) in client.Secrets) next.Secrets[k] = v;
                // With 41 acknowledged runs and six writers, 41 to 47 stored runs pass. Fewer
                // would mean an acknowledged write was lost; more would be runs the writers cannot
                // account for.
                double runs = (double)(await next.StoredData("signalled"))["runs"]!;
                // a request whose answer the closing connection cut off may be stored too, at most one per writer
                Assert.InRange(runs, acknowledged, acknowledged + writers);
            }
            finally
            {
                again.Kill(true);
                again.WaitForExit();
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
            Cleanup(data);
        }
    }

    [Fact]
    public void A_broken_flow_keeps_the_service_from_starting_and_names_the_flow_and_step()
    {
        string data = NewDataPath();
        string content = TestContent.WriteBroken();
        // Launch is used directly because StartProcess waits for an address and throws when none
        // comes, while here the early exit is the expected result.
        using var p = CrashTests.Launch(data, content);
        try
        {
            Assert.True(p.WaitForExit(30_000), "the service started with a broken flow");
            string err = p.StandardError.ReadToEnd();
            Assert.NotEqual(0, p.ExitCode);
            Assert.Contains("flow 'flow_free_upgrade': step 1 targets 'gold_typo'", err);
            // The missing address line shows that the flow was refused before the service
            // announced itself as ready.
            Assert.DoesNotContain("listening", p.StandardOutput.ReadToEnd());
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            Cleanup(data);
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public async Task Two_processes_on_one_database_lose_no_update_and_apply_every_replay_once()
    {
        string data = NewDataPath();
        var (first, url1) = CrashTests.StartProcess(data);
        var (second, url2) = CrashTests.StartProcess(data);
        try
        {
            var clients = new[] { new RawClient(url1), new RawClient(url2) };
            const int players = 20, runs = 25;
            var made = new List<(string Name, string Id, string Ticket, RawClient Client)>();
            for (int i = 0; i < players; i++)
            {
                // Even players are created through the first process and odd ones through the
                // second. The client is kept with the player because the final read goes through
                // the same one.
                var c = clients[i % 2];
                string name = $"twin{i:00}";
                var (id, ticket) = await c.CreatePlayer(name);
                made.Add((name, id, ticket, c));
            }
            var accepted = new int[players];
            await Task.WhenAll(made.Select((p, i) => Task.Run(async () =>
            {
                for (int r = 0; r < runs; r++)
                {
                    // each request goes to one process and its replay to the other
                    string requestId = Guid.NewGuid().ToString("N");
                    // A new object for each call keeps two requests in flight from sharing one
                    // mutable body; the captured request id is what makes them the same request.
                    JsonObject Body() => new()
                    {
                        ["PlayerId"] = p.Id,
                        ["FlowId"] = TestContent.Earn,
                        ["FunctionName"] = "RunFlow",
                        ["FlowParams"] = new JsonObject(),
                        ["RequestId"] = requestId,
                    };
                    var a = clients[r % 2].Call(Body(), p.Id, p.Ticket);
                    // The first call is not awaited before this one starts, so either process may
                    // get to the request first.
                    var b = clients[(r + 1) % 2].Call(Body(), p.Id, p.Ticket);
                    var answers = await Task.WhenAll(a, b);
                    // A pair counts once, whether one answer or both are 200. The 25 pairs must
                    // therefore give 25 runs and 50 + 250 = 300 gold; a replay applied twice would
                    // push both higher.
                    if (answers.Any(x => x.Status == 200)) Interlocked.Increment(ref accepted[i]);
                    Assert.All(answers, x => Assert.True(x.Status is 200 or 409, $"{x.Status} {x.Reply.ToJsonString()}"));
                }
            })));
            for (int i = 0; i < players; i++)
            {
                var stored = await made[i].Client.StoredData(made[i].Name);
                Assert.Equal(runs, accepted[i]);
                Assert.Equal(runs, (double)stored["runs"]!);
                Assert.Equal(50 + 10 * runs, (double)stored["gold"]!);
            }
        }
        finally
        {
            foreach (var p in new[] { first, second })
            {
                if (!p.HasExited) p.Kill(true);
                // Waiting after the kill lets the process release its files before Cleanup deletes
                // the folder.
                p.WaitForExit();
            }
            Cleanup(data);
        }
    }
}
