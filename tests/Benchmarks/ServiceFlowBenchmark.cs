using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Quillfen.Service;
using Service.Tests;

namespace Benchmarks;

/// <summary>
/// Flows per second through the loopback service with 50 clients at once, against a baseline of the
/// same clients asking for the configuration (the envelope and HTTP cost without a transaction).
/// </summary>
public sealed class ServiceFlowQuick : IQuickBenchmark
{
    public string Name => "ServiceFlows";

    public IEnumerable<QuickMeasure> Run()
    {
        using var bench = ServiceBench.Start(50);
        bench.Configs(2); // warm up
        bench.Flows(2);
        double configs = Rate(() => bench.Configs(40), 50 * 40);
        double flows = Rate(() => bench.Flows(40), 50 * 40);
        yield return new QuickMeasure($"service flows per second at 50 clients ({flows:0}/s)",
            flows / configs, $"GetConfigs at 50 clients ({configs:0}/s)", "ratio >= 0.05");
    }

    static double Rate(Action body, int requests) => requests / QuickRegistry.WallTime(body, repeats: 3);
}

/// <summary>
/// A service on a free port with its own data folder and one player per client. The service reads the
/// test content through the process's content root, which is put back when the bench is disposed so the
/// benchmarks run after it in the same process find the game's content.
/// </summary>
public sealed class ServiceBench : IDisposable
{
    readonly string _savedRoot = Engine.Resources.Root;
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-bench-" + Guid.NewGuid().ToString("N"));
    readonly GameServiceHost _host;
    readonly RawClient _client;
    readonly List<(string Id, string Ticket)> _players = new();

    ServiceBench(int clients)
    {
        BraskTools.Asset.AssetCaches.Clear();
        _host = GameServiceHost.StartAsync(new ServiceOptions { Port = 0, DataPath = _data, ContentPath = TestContent.LoadPath, StoreKeyFolder = _data })
            .GetAwaiter().GetResult();
        _client = new RawClient(_host.FunctionUrl);
        for (int i = 0; i < clients; i++) _players.Add(_client.CreatePlayer($"bench{i:000}").GetAwaiter().GetResult());
    }

    public static ServiceBench Start(int clients) => new(clients);

    public void Configs(int perClient) => Parallel(async _ =>
    {
        for (int i = 0; i < perClient; i++) await _client.Call(new JsonObject { ["FunctionName"] = "GetConfigs" });
    });

    public void Flows(int perClient) => Parallel(async p =>
    {
        for (int i = 0; i < perClient; i++)
        {
            var (status, _) = await _client.RunFlow(p.Id, p.Ticket, TestContent.Earn);
            if (status != 200) throw new InvalidOperationException("flow refused under load");
        }
    });

    void Parallel(Func<(string Id, string Ticket), Task> perClient) =>
        Task.WhenAll(_players.Select(p => Task.Run(() => perClient(p)))).GetAwaiter().GetResult();

    public void Dispose()
    {
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_data, true); } catch (IOException) { }
        Engine.Resources.Root = _savedRoot;
        BraskTools.Asset.AssetCaches.Clear();
    }
}

[MemoryDiagnoser]
public class ServiceFlowBenchmark
{
    ServiceBench? _bench;

    [GlobalSetup]
    public void Setup() => _bench = ServiceBench.Start(50);

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

    [Benchmark(Baseline = true)]
    public void GetConfigsAt50Clients() => _bench!.Configs(10);

    [Benchmark]
    public void FlowsAt50Clients() => _bench!.Flows(10);
}
