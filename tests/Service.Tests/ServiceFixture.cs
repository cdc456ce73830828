using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quillfen.Service;
using Quillfen.Service.Storage;

namespace Service.Tests;

/// <summary>A real service on 127.0.0.1 with a free port and its own data folder.</summary>
public sealed class ServiceFixture : IAsyncDisposable
{
    public readonly string DataPath = Path.Combine(Path.GetTempPath(), "quillfen-svc-" + Guid.NewGuid().ToString("N"));
    public readonly ConcurrentQueue<(string Function, string Body)> Received = new();
    public ServiceOptions Options { get; }
    public GameServiceHost Host { get; private set; } = null!;
    static readonly HttpClient Http = new();

    ServiceFixture(Action<ServiceOptions>? configure)
    {
        Options = new ServiceOptions { Port = 0, DataPath = DataPath };
        Options.OnRequestBody = (f, b) => Received.Enqueue((f, b));
        configure?.Invoke(Options);
    }

    public static async Task<ServiceFixture> Start(IFlowEngine? flows = null, Action<ServiceOptions>? configure = null)
    {
        var f = new ServiceFixture(configure);
        f.Host = await GameServiceHost.StartAsync(f.Options, flows);
        return f;
    }

    /// <summary>Completes a body as the client's envelope does and posts it.</summary>
    public async Task<(int Status, JsonObject Reply)> Call(JsonObject body, string signingId = "", string? ticket = null,
        DateTime? at = null)
    {
        string ts = CloudRequest.FormatTimeStamp(at ?? DateTime.UtcNow);
        body["Token"] = CloudRequest.CalculateHash(ts + signingId);
        body["TimeStamp"] = ts;
        body["TitleId"] = "server_development";
        return await PostRaw(body.ToJsonString(), ticket);
    }

    public async Task<(int Status, JsonObject Reply)> PostRaw(string text, string? ticket = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Host.FunctionUrl);
        req.Content = new StringContent(text, Encoding.UTF8);
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket != null) req.Headers.Add(Sessions.HeaderName, ticket);
        using var res = await Http.SendAsync(req);
        string reply = await res.Content.ReadAsStringAsync();
        return ((int)res.StatusCode, (JsonObject)JsonNode.Parse(reply)!);
    }

    /// <summary>Creates a player; gives its id and session ticket.</summary>
    public async Task<(string PlayerId, string Ticket)> CreatePlayer(string username)
    {
        var (_, reply) = await Call(new JsonObject { ["FunctionName"] = "CreatePlayer", ["DisplayName"] = "New Commander", ["Username"] = username }, username);
        Assert.True((bool)reply["Success"]!, reply.ToJsonString());
        return ((string)reply["PlayerId"]!, (string)reply[Sessions.ReplyKey]!);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}
