using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Quillfen.Flow;
using Quillfen.Service.Functions;
using Quillfen.Service.Storage;

namespace Quillfen.Service;

// the toolkit declares a namespace Quillfen.Task, which hides the type inside Quillfen.*
using Task = System.Threading.Tasks.Task;

/// <summary>
/// The one function endpoint: web hygiene (JSON only, no foreign origin or host), size and speed
/// limits, JSON object, envelope (time stamp window, digest, request id), session ticket and player id,
/// then the function. A refused request stores nothing; a repeated request id gets the first answer.
/// </summary>
public sealed class FunctionEndpoint(ServiceOptions options, Database db, IFlowEngine flows, ILoggerSink log)
{
    public const string Path = "/function";
    public const string RequestIdKey = "RequestId";

    /// <summary>The host and port the service listens on; a request naming another host is refused.</summary>
    public string? ExpectedHost { get; set; }

    /// <summary>Posts to <see cref="Path"/> go to <see cref="Handle"/>; another method there is 405, another path 404.</summary>
    public Task Route(HttpContext http)
    {
        string path = http.Request.Path.Value ?? "";
        if (path.Length > 1 && path[^1] == '/') path = path[..^1];
        if (!string.Equals(path, Path, StringComparison.OrdinalIgnoreCase))
            http.Response.StatusCode = StatusCodes.Status404NotFound;
        else if (!HttpMethods.IsPost(http.Request.Method))
        {
            http.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            http.Response.Headers.Allow = "POST";
        }
        else return Handle(http);
        return Task.CompletedTask;
    }

    public async Task Handle(HttpContext http)
    {
        var reply = await Answer(http).ConfigureAwait(false);
        http.Response.StatusCode = reply.Status;
        // a body refused unread (too large, too slow) leaves the connection unusable: the caller is told
        // to drop it, so its next request goes out on a fresh one instead of one the service closes
        if (reply.Status is StatusCodes.Status413PayloadTooLarge or StatusCodes.Status408RequestTimeout)
            http.Response.Headers.Connection = "close";
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(reply.Text, Encoding.UTF8).ConfigureAwait(false);
    }

    async Task<FunctionReply> Answer(HttpContext http)
    {
        var request = http.Request;
        // a page in a browser may post here: no origin, only our own host, only JSON
        if (request.Headers.ContainsKey("Origin")) return FunctionReply.Error(403, "Cross-origin requests are refused");
        if (ExpectedHost != null && !string.Equals(request.Host.Value, ExpectedHost, StringComparison.OrdinalIgnoreCase))
            return FunctionReply.Error(421, "Wrong host");
        if (!IsJson(request.ContentType)) return FunctionReply.Error(415, "Body must be application/json");

        var (text, failure) = await ReadBody(request).ConfigureAwait(false);
        if (text == null) return failure!.Value;

        JsonObject body;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return FunctionReply.BadRequest("Body must be a JSON object");
            Materialize(o);
            body = o;
        }
        catch (JsonException) { return FunctionReply.BadRequest("Malformed JSON"); }
        catch (ArgumentException) { return FunctionReply.BadRequest("A key is repeated"); }

        string functionName = "";
        try
        {
            functionName = body.RequiredString("FunctionName", 64);
            string timeStamp = body.RequiredString("TimeStamp", 32);
            string token = body.RequiredString("Token", 16);
            body.RequiredString("TitleId", 64);
            if (!CloudRequest.TryParseTimeStamp(timeStamp, out var sent)
                || Math.Abs((DateTime.UtcNow - sent).TotalSeconds) > options.TimeStampWindowSeconds)
                return FunctionReply.BadRequest("Time stamp out of range");

            if (!FunctionTable.All.TryGetValue(functionName, out var function))
                return FunctionReply.BadRequest("Unknown function");

            using var connection = db.Open();
            string? ticket = request.Headers[Sessions.HeaderName];
            string? sessionPlayer = Sessions.Resolve(connection, ticket);
            if (function.NeedsSession)
            {
                if (sessionPlayer == null) return FunctionReply.Error(401, "Not logged in");
                if (body.ContainsKey("PlayerId") && body.OptionalString("PlayerId") != sessionPlayer)
                    return FunctionReply.Error(403, "PlayerId is not the session's player");
            }
            if (!TokenMatches(connection, body, timeStamp, token, sessionPlayer))
                return FunctionReply.BadRequest("Bad request digest");
            // every request carries its own id: a repeat is answered with the first answer
            string requestId = body.RequiredString(RequestIdKey, 64);
            if (requestId.Length < 8) return FunctionReply.BadRequest("\"RequestId\" is too short");

            options.OnRequestBody?.Invoke(functionName, text);
            var ctx = new RequestContext
            {
                Body = body,
                FunctionName = functionName,
                SessionPlayerId = sessionPlayer,
                SessionTicket = sessionPlayer != null ? ticket : null,
                Connection = connection,
                Db = db,
                Options = options,
                Flows = flows,
                RemoteAddress = http.Connection.RemoteIpAddress?.ToString() ?? "",
                RequestId = requestId,
                KeepReply = !function.ReplyHoldsSecret,
                Log = log,
            };
            try { return function.Handle(ctx); }
            catch (RepeatedRequestException) { return Repeat(connection, ctx); }
        }
        catch (BadBodyException e) { return FunctionReply.BadRequest(e.Message); }
        catch (BadRowException e)
        {
            log.Error(LogText.Clip(e.Message, 160));
            return FunctionReply.Error(500, "Stored player does not read");
        }
        catch (Exception e)
        {
            log.Error($"function {LogText.Clip(functionName, 64)} failed: {e.GetType().Name}: {LogText.Clip(e.Message, 160)}");
            return FunctionReply.Error(500, "Service error");
        }
    }

    /// <summary>The first answer to a request id already used by this caller.</summary>
    static FunctionReply Repeat(Microsoft.Data.Sqlite.SqliteConnection connection, RequestContext ctx)
    {
        var first = RequestIds.Find(connection, ctx.RequestScope, ctx.RequestId);
        if (first is { Reply: { } text, Status: > 0 } && JsonNode.Parse(text) is JsonObject o)
            return new FunctionReply(first.Value.Status, o) { Text = text };
        return FunctionReply.Error(409, "Request already applied");
    }

    static bool IsJson(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return false;
        var media = contentType.Split(';', 2)[0].Trim();
        return string.Equals(media, "application/json", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads every member now, so a repeated key anywhere is found before any function reads the body.</summary>
    static void Materialize(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) Materialize(child);
                break;
            case JsonArray a:
                foreach (var child in a) Materialize(child);
                break;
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

    /// <summary>The body as text, or the error reply: 413 over the size limit, 408 when it comes too slowly.</summary>
    async Task<(string? Text, FunctionReply? Failure)> ReadBody(HttpRequest request)
    {
        long limit = options.MaxBodyBytes;
        var tooLarge = FunctionReply.Error(413, "Request body too large");
        if (request.ContentLength > limit) return (null, tooLarge);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            while (true)
            {
                int n = await request.Body.ReadAsync(chunk).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > limit) return (null, tooLarge);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode == StatusCodes.Status408RequestTimeout
                ? FunctionReply.Error(408, "Request body too slow")
                : e.StatusCode == StatusCodes.Status413PayloadTooLarge ? tooLarge : FunctionReply.BadRequest("Bad request body"));
        }
        catch (IOException) { return (null, FunctionReply.BadRequest("Request body ended early")); }
        return (Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
    }
}

/// <summary>Where the service writes its own log lines.</summary>
public interface ILoggerSink
{
    void Info(string message);
    void Error(string message);
}
