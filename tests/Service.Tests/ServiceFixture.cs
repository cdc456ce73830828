/*
 * Runs a game service inside the test process and gives tests a client for it. Start builds the
 * options, starts the host and only then makes the RawClient, because the URL is known once the
 * host has its port. The calling methods just pass on to that client. Whoever calls Start must
 * dispose the fixture.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quillfen.Service;
using Quillfen.Service.Storage;

namespace Service.Tests;

/// <summary>A real service on 127.0.0.1 with a free port, its own data folder and the test content.</summary>
public sealed class ServiceFixture : IAsyncDisposable
{
    public readonly string DataPath = Path.Combine(Path.GetTempPath(), "quillfen-svc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled from the service's request callback, which may run on several threads at once, hence
    /// the concurrent queue.
    /// </summary>
    public readonly ConcurrentQueue<(string Function, string Body)> Received = new();
    public ServiceOptions Options { get; }
    public GameServiceHost Host { get; private set; } = null!;
    public RawClient Client { get; private set; } = null!;

    /// <summary>
    /// The configure action runs last, so a test can override any default set here.
    /// </summary>
    ServiceFixture(Action<ServiceOptions>? configure)
    {
        Options = new ServiceOptions
        {
            Port = 0, DataPath = DataPath, ContentPath = TestContent.Path, StoreKeyFolder = DataPath,
            BattleContentPath = TestContent.GameContent
        };
        Options.OnRequestBody = (f, b) => Received.Enqueue((f, b));
        configure?.Invoke(Options);
    }

    public static async Task<ServiceFixture> Start(Action<ServiceOptions>? configure = null)
    {
        var f = new ServiceFixture(configure);
        f.Host = await GameServiceHost.StartAsync(f.Options);
        f.Client = new RawClient(f.Host.FunctionUrl);
        return f;
    }

    public Task<(int Status, JsonObject Reply)> Call(JsonObject body, string signingId = "", string? ticket = null, DateTime? at = null) =>
        Client.Call(body, signingId, ticket, at);
    public Task<(int Status, JsonObject Reply)> PostRaw(string text, string? ticket = null) => Client.PostRaw(text, ticket);
    public Task<(string PlayerId, string Ticket)> CreatePlayer(string username) => Client.CreatePlayer(username);
    public Task<(int Status, JsonObject Reply)> RunFlow(string playerId, string ticket, string flowId, JsonObject? flowParams = null) =>
        Client.RunFlow(playerId, ticket, flowId, flowParams);
    public Task<JsonObject> StoredData(string username) => Client.StoredData(username);

    public async ValueTask DisposeAsync()
    {
        // The order matters: the host stops first, then the pooled SQLite connections are closed,
        // since they can keep the database file open and block the delete. A folder that still
        // cannot be removed does not fail the test.
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}
