using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quillfen.Service.Storage;

namespace Quillfen.Service;

/// <summary>One accepted request as a function handler sees it.</summary>
public sealed class RequestContext
{
    public required JsonObject Body { get; init; }
    public required string FunctionName { get; init; }
    /// <summary>The player of the request's session ticket; null before login.</summary>
    public required string? SessionPlayerId { get; init; }
    /// <summary>The request's connection; inside a write scope, the connection the scope writes through.</summary>
    public required SqliteConnection Connection
    {
        get => WriteConnection ?? _connection;
        init => _connection = value;
    }

    readonly SqliteConnection _connection = null!;

    /// <summary>The process's writer, while a write scope of this request is open.</summary>
    internal SqliteConnection? WriteConnection { get; set; }

    /// <summary>The database, whose writer a write scope uses; null: the request's own connection.</summary>
    public Database? Db { get; init; }
    public required ServiceOptions Options { get; init; }
    public required IFlowEngine Flows { get; init; }
    /// <summary>The session ticket the request came with (null without one).</summary>
    public string? SessionTicket { get; init; }
    /// <summary>The caller's address, for per-caller limits.</summary>
    public string RemoteAddress { get; init; } = "";
    /// <summary>The client's id of this request; a repeat is answered, not applied.</summary>
    public string RequestId { get; init; } = "";
    /// <summary>Whether the reply may be kept for a repeat (false when it carries a secret).</summary>
    public bool KeepReply { get; init; } = true;
    /// <summary>Where the service writes its own log lines.</summary>
    public ILoggerSink? Log { get; init; }

    /// <summary>Reports a stored row that does not read, once per player id for the service's life.</summary>
    public void ReportBadRow(string playerId)
    {
        lock (ReportedRows)
            if (!ReportedRows.Add(playerId)) return;
        Log?.Error($"player {Quillfen.Flow.LogText.Clip(playerId)}: stored row does not read; left out of answers");
    }

    static readonly HashSet<string> ReportedRows = new(StringComparer.Ordinal);

    public string PlayerId => SessionPlayerId ?? throw new InvalidOperationException("no session");

    /// <summary>The caller the request id belongs to.</summary>
    public string RequestScope => SessionPlayerId ?? "";

    /// <summary>Opens the request's write transaction, claiming its request id; see <see cref="WriteScope"/>.</summary>
    public WriteScope BeginWrite() => new(this);
}

/// <summary>
/// A write transaction. Writers of this process queue here rather than in SQLite's busy handler,
/// whose back-off sleeps cost far more than the writes; other processes still meet SQLite's lock.
/// </summary>
public sealed class WriteScope : IDisposable
{
    static readonly object Gate = new();

    bool _held;

    readonly RequestContext _ctx;

    internal WriteScope(RequestContext ctx)
    {
        _ctx = ctx;
        Monitor.Enter(Gate, ref _held);
        try
        {
            var connection = ctx.Db?.Writer ?? ctx.Connection;
            Transaction = connection.BeginTransaction(deferred: false);
            ctx.WriteConnection = connection;
        }
        catch
        {
            Transaction?.Dispose();
            Monitor.Exit(Gate);
            _held = false;
            throw;
        }
    }

    public SqliteTransaction Transaction { get; } = null!;

    /// <summary>
    /// Stores the reply with the request's id and commits the change and the id together. A repeated id
    /// throws instead, and the change is rolled back when the scope is disposed.
    /// </summary>
    public FunctionReply Commit(FunctionReply reply)
    {
        string text = reply.Text;
        if (_ctx.RequestId != "")
            RequestIds.Record(_ctx.Connection, Transaction, _ctx.RequestScope, _ctx.RequestId, reply.Status,
                _ctx.KeepReply ? text : null, TimeSpan.FromSeconds(_ctx.Options.TimeStampWindowSeconds * 2));
        Transaction.Commit();
        return reply with { Text = text };
    }

    public void Dispose()
    {
        Transaction?.Dispose();
        _ctx.WriteConnection = null;
        if (_held) Monitor.Exit(Gate);
        _held = false;
    }
}

/// <summary>A function's answer: the HTTP status and the JSON reply.</summary>
public readonly record struct FunctionReply(int Status, JsonObject Body)
{
    readonly string? _text;

    /// <summary>The body as sent; serialised once.</summary>
    public string Text
    {
        get => _text ?? Body.ToJsonString();
        init => _text = value;
    }

    public static FunctionReply Ok(JsonObject body) => new(200, body);

    public static FunctionReply Error(int status, string message) => new(status, new JsonObject { ["Error"] = message });

    public static FunctionReply BadRequest(string message) => Error(400, message);

    /// <summary>A refusal the client shows: "Success" false with the reason, status 200.</summary>
    public static FunctionReply Refused(string message) => new(200, new JsonObject { ["Success"] = false, ["Error"] = message });
}

/// <summary>A body that breaks the function's expected form; ends the request with an error reply.</summary>
public sealed class BadBodyException(string message) : Exception(message);

/// <summary>Typed reads of a request body; a missing key or a value of another kind is a bad body.</summary>
public static class BodyReader
{
    public static string RequiredString(this JsonObject body, string key, int maxLength = 256)
    {
        if (body[key] is JsonValue v && v.TryGetValue(out string? s) && s != null)
        {
            if (s.Length > maxLength) throw new BadBodyException($"\"{key}\" is too long");
            return s;
        }
        throw new BadBodyException($"\"{key}\" must be a text");
    }

    public static string? OptionalString(this JsonObject body, string key)
    {
        if (!body.ContainsKey(key) || body[key] is null) return null;
        return body.RequiredString(key);
    }

    public static bool RequiredBool(this JsonObject body, string key)
    {
        if (body[key] is JsonValue v && v.TryGetValue(out bool b)) return b;
        throw new BadBodyException($"\"{key}\" must be true or false");
    }

    /// <summary>An object whose members are all texts, in document order.</summary>
    public static List<KeyValuePair<string, string>> TextMap(this JsonObject body, string key, bool allowMissing, int maxEntries = 256)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (!body.ContainsKey(key) && allowMissing) return list;
        if (body[key] is not JsonObject o) throw new BadBodyException($"\"{key}\" must be an object");
        if (o.Count > maxEntries) throw new BadBodyException($"\"{key}\" has too many members");
        foreach (var (k, node) in o)
        {
            if (node is JsonValue v && v.TryGetValue(out string? s) && s != null) list.Add(new(k, s));
            else throw new BadBodyException($"\"{key}\".\"{k}\" must be a text");
        }
        return list;
    }

    public static List<string> TextArray(this JsonObject body, string key, int maxEntries = 100)
    {
        if (body[key] is not JsonArray a) throw new BadBodyException($"\"{key}\" must be an array");
        if (a.Count > maxEntries) throw new BadBodyException($"\"{key}\" has too many elements");
        var list = new List<string>(a.Count);
        foreach (var node in a)
        {
            if (node is JsonValue v && v.TryGetValue(out string? s) && s != null) list.Add(s);
            else throw new BadBodyException($"\"{key}\" must hold texts");
        }
        return list;
    }
}
