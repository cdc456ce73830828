using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Quillfen.Service.Functions;
using Quillfen.Service.Storage;

namespace Quillfen.Service;

// the toolkit declares a namespace Quillfen.Task, which hides the type inside Quillfen.*
using Task = System.Threading.Tasks.Task;

/// <summary>
/// The one function endpoint: size limit, JSON object, envelope (time stamp window, digest), session
/// ticket and player id, then the function. A refused request stores nothing.
/// </summary>
public sealed class FunctionEndpoint(ServiceOptions options, Database db, IFlowEngine flows, ILoggerSink log)
{
    public const string Path = "/function";

    public async Task Handle(HttpContext http)
    {
        var reply = await Answer(http).ConfigureAwait(false);
        http.Response.StatusCode = reply.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(reply.Body.ToJsonString(), Encoding.UTF8).ConfigureAwait(false);
    }

    async Task<FunctionReply> Answer(HttpContext http)
    {
        string? text = await ReadBody(http.Request).ConfigureAwait(false);
        if (text == null) return FunctionReply.Error(413, "Request body too large");

        JsonObject body;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return FunctionReply.BadRequest("Body must be a JSON object");
            body = o;
        }
        catch (JsonException) { return FunctionReply.BadRequest("Malformed JSON"); }

        try
        {
            string functionName = body.RequiredString("FunctionName", 64);
            string timeStamp = body.RequiredString("TimeStamp", 32);
            string token = body.RequiredString("Token", 16);
            body.RequiredString("TitleId", 64);
            if (!CloudRequest.TryParseTimeStamp(timeStamp, out var sent)
                || Math.Abs((DateTime.UtcNow - sent).TotalSeconds) > options.TimeStampWindowSeconds)
                return FunctionReply.BadRequest("Time stamp out of range");

            if (!FunctionTable.All.TryGetValue(functionName, out var function))
                return FunctionReply.BadRequest("Unknown function");

            using var connection = db.Open();
            string? sessionPlayer = Sessions.Resolve(connection, http.Request.Headers[Sessions.HeaderName]);
            if (function.NeedsSession)
            {
                if (sessionPlayer == null) return FunctionReply.Error(401, "Not logged in");
                if (body.ContainsKey("PlayerId") && body.OptionalString("PlayerId") != sessionPlayer)
                    return FunctionReply.Error(403, "PlayerId is not the session's player");
            }
            if (!TokenMatches(connection, body, timeStamp, token, sessionPlayer))
                return FunctionReply.BadRequest("Bad request digest");

            options.OnRequestBody?.Invoke(functionName, text);
            return function.Handle(new RequestContext
            {
                Body = body,
                FunctionName = functionName,
                SessionPlayerId = sessionPlayer,
                Connection = connection,
                Options = options,
                Flows = flows,
            });
        }
        catch (BadBodyException e) { return FunctionReply.BadRequest(e.Message); }
        catch (Exception e)
        {
            log.Error($"function failed: {e.GetType().Name}: {e.Message}");
            return FunctionReply.Error(500, "Service error");
        }
    }

    /// <summary>
    /// The client signs with its player id, or its user name before it has one, or "" with neither:
    /// any of those this body or session names will do.
    /// </summary>
    static bool TokenMatches(Microsoft.Data.Sqlite.SqliteConnection c, JsonObject body, string timeStamp, string token, string? sessionPlayer)
    {
        bool Signed(string? id) => id != null && CloudRequest.CalculateHash(timeStamp + id) == token;
        // what the body itself names first; the stored names only when those do not match
        if (Signed(body.ContainsKey("PlayerId") ? body.OptionalString("PlayerId") : null)
            || Signed(body.ContainsKey("Username") ? body.OptionalString("Username") : null)
            || Signed("") || Signed(sessionPlayer))
            return true;
        if (sessionPlayer != null && Signed(PlayerStore.UsernameOf(c, sessionPlayer))) return true;
        if (body["CustomId"] is JsonValue v && v.TryGetValue(out string? customId) && !string.IsNullOrEmpty(customId)
            && PlayerStore.ByCustomId(c, null, customId) is { } linked)
            return Signed(linked.PlayerId) || Signed(linked.Username);
        return false;
    }

    /// <summary>The body as text, or null when it is over the limit.</summary>
    async Task<string?> ReadBody(HttpRequest request)
    {
        long limit = options.MaxBodyBytes;
        if (request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            while (true)
            {
                int n = await request.Body.ReadAsync(chunk).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > limit) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException) { return null; }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

/// <summary>Where the service writes its own log lines.</summary>
public interface ILoggerSink
{
    void Info(string message);
    void Error(string message);
}
