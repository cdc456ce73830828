using System.Collections;
using BraskTools.Json;
using Engine;
using Engine.Net;
using Quillfen;

/// <summary>Which game service the client talks to; chosen by the account manager at start-up.</summary>
public enum ServerEnum
{
    Development = 0,
    AlphaTest = 1,
    Production = 2,
}

public static class CloudScriptSettings
{
    public static ServerEnum ServerId = ServerEnum.Development;

    public static string GetTitleId() => ServerId switch
    {
        ServerEnum.Development => "server_development",
        ServerEnum.AlphaTest => "server_alpha",
        ServerEnum.Production => "server_production",
        _ => "",
    };
}

/// <summary>
/// One call to the game service: the caller's body, completed with the envelope keys, posted to the
/// function endpoint. The reply's player block merges into the sending client before the listeners run.
/// </summary>
public partial class CloudRequest
{
    public const string HeaderSessionTicket = "X-Session-Ticket";
    public const string RequestIdKey = "RequestId";

    public static string NewRequestId() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>The body; the caller sets a new map holding at least "FunctionName".</summary>
    public Dictionary<string, object> args = null!;

    /// <summary>Raised once with the parsed reply (an empty object when the transfer failed or timed out).</summary>
    public event Action<JsonReader>? onServerResponse;

    public string url = "";

    /// <summary>The client that sent this request: its reply merges there, whichever client is current by then.</summary>
    internal GameClient? Sender { get; set; }

    /// <summary>The sender's session ticket, sent as a header; never part of the body.</summary>
    internal string? SessionTicket { get; set; }

    /// <summary>Time limit of this request; the setting when not given.</summary>
    public double timeoutSeconds = -1;

    public void Send(string signingId)
    {
        string t = FormatTimeStamp(DateTime.UtcNow);
        args["Token"] = CalculateHash(t + signingId);
        args["TimeStamp"] = t;
        url = ENDPOINT_URL;
        args["TitleId"] = CloudScriptSettings.GetTitleId();
        // the service applies a request id once: a repeat of this request gets the first answer
        if (!args.ContainsKey(RequestIdKey)) args[RequestIdKey] = NewRequestId();
        GlobalCoroutine.StartRoutine(C_Send(null));
    }

    public IEnumerator C_Send(Action<string>? callback)
    {
        // the body text is fixed here, in the first step, so callers may reuse their maps after Send
        string body = JsonWriter.Serialize(args) ?? "{}";
        HttpReply? reply = null;
        var headers = string.IsNullOrEmpty(SessionTicket)
            ? null
            : new[] { new KeyValuePair<string, string>(HeaderSessionTicket, SessionTicket) };
        HttpTransport.Post(url, body, "application/json", headers, r => reply = r,
            timeoutSeconds > 0 ? timeoutSeconds : TimeoutSeconds);
        yield return new WaitUntil(() => reply != null);

        string text = reply!.Text;
        if (!reply.Completed) Log.Warning($"request failed: {reply.Error}");
        callback?.Invoke(text);
        var reader = new JsonReader(text);
        // a reply with an error status is a request the service did not take: name it and the service's reason
        if (reply.Completed && reply.Status != 200)
            Log.Warning($"request '{(args.TryGetValue("FunctionName", out var f) ? f : "")}' answered {reply.Status}: {reader.GetString("Error")}");
        MergePlayer(reader);
        RaiseResponse(reader);
    }

    void MergePlayer(JsonReader reader)
    {
        var client = Sender ?? GameClient.Instance;
        if (client == null || !reader.ContainsKey("Player")) return;
        client.playerId = reader.GetString("PlayerId");
        var player = reader.Get("Player");
        if (player == null || client.playerData == null) return;
        try { client.playerData.LoadFromJsonReader(player); }
        catch (FormatException e) { Log.Error($"reply player block does not read: {e.Message}"); }
    }

    void RaiseResponse(JsonReader reader)
    {
        var listeners = onServerResponse;
        onServerResponse = null; // once
        if (listeners == null) return;
        // one listener's fault must not keep the others (often a waiting overlay) from hearing the reply
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<JsonReader>)d)(reader); }
            catch (Exception e) { Log.Exception(e, "reply listener"); }
        }
    }
}
