using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quillfen.Service.Storage;

namespace Service.Tests;

/// <summary>Speaks the client's envelope to a service URL with plain HTTP.</summary>
public sealed class RawClient(string functionUrl)
{
    static readonly HttpClient Http = new();

    /// <summary>The login secret CreatePlayer gave for each user name.</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Secrets = new();

    /// <summary>Completes a body as the client's envelope does and posts it.</summary>
    public Task<(int Status, JsonObject Reply)> Call(JsonObject body, string signingId = "", string? ticket = null, DateTime? at = null)
    {
        string ts = CloudRequest.FormatTimeStamp(at ?? DateTime.UtcNow);
        body["Token"] = CloudRequest.CalculateHash(ts + signingId);
        body["TimeStamp"] = ts;
        body["TitleId"] = "server_development";
        if (!body.ContainsKey("RequestId")) body["RequestId"] = CloudRequest.NewRequestId();
        return PostRaw(body.ToJsonString(), ticket);
    }

    public async Task<(int Status, JsonObject Reply)> PostRaw(string text, string? ticket = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, functionUrl);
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
        if (reply["Success"] is not JsonValue ok || !ok.GetValue<bool>()) throw new InvalidOperationException("CreatePlayer failed: " + reply.ToJsonString());
        Secrets[username] = (string)reply["LoginSecret"]!;
        return ((string)reply["PlayerId"]!, (string)reply[Sessions.ReplyKey]!);
    }

    public Task<(int Status, JsonObject Reply)> RunFlow(string playerId, string ticket, string flowId, JsonObject? flowParams = null) =>
        Call(new JsonObject
        {
            ["PlayerId"] = playerId,
            ["FlowId"] = flowId,
            ["FunctionName"] = "RunFlow",
            ["FlowParams"] = flowParams ?? new JsonObject(),
        }, playerId, ticket);

    /// <summary>The stored values of a player, read as the next login would.</summary>
    public async Task<JsonObject> StoredData(string username)
    {
        var (_, login) = await Login(username);
        return (JsonObject)login["Player"]!["data"]!;
    }

    /// <summary>Logs in with the user name and the secret CreatePlayer gave for it.</summary>
    public Task<(int Status, JsonObject Reply)> Login(string username, string? secret = null) =>
        Call(new JsonObject
        {
            ["FunctionName"] = "LoginWithUsername",
            ["Username"] = username,
            ["LoginSecret"] = secret ?? Secrets.GetValueOrDefault(username, ""),
        }, username);
}
