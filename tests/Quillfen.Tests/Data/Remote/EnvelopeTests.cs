/*
 * Checks what a cloud request sends and how its reply comes back. A CaptureServer on the loopback
 * address records the body and answers, while RemoteHarness supplies the client and RunUntil
 * drives the host until the callback has run. Replies that are broken, late or refused must still
 * reach the listener, as an empty object, so callers always get an answer to act on.
 */
using System.Diagnostics;
using BraskTools.Json;
using CsCheck;
using Quillfen.Caching;

namespace Quillfen.Tests.Remote;

[Collection("Remote")]
public class EnvelopeTests
{
    static List<string> KeysOf(string body) => new JsonReader(body).Keys.ToList();

    [Fact]
    public void Digest_is_stable_short_and_sensitive_to_the_signing_id()
    {
        Assert.Equal(CloudRequest.CalculateHash("2025-03-07 14:05:09ZABC"), CloudRequest.CalculateHash("2025-03-07 14:05:09ZABC"));
        Assert.NotEqual(CloudRequest.CalculateHash("2025-03-07 14:05:09ZABC"), CloudRequest.CalculateHash("2025-03-07 14:05:09ZABD"));
        // The number is written in positional base 64, with _Rixits as the digits: 64 is one times
        // 64 plus zero, hence "10". This is not the byte encoding of Convert.ToBase64String.
        Assert.Equal("0", CloudRequest.ToBase64(0));
        Assert.Equal("10", CloudRequest.ToBase64(64));
        // Random strings must give one to six characters, all taken from the digit set.
        Gen.String.Sample(s =>
        {
            string d = CloudRequest.CalculateHash(s);
            return d.Length is >= 1 and <= 6 && d.All(c => CloudRequest._Rixits.Contains(c));
        });
    }

    [Fact]
    public void Time_stamp_is_the_universal_sortable_form() =>
        Assert.Equal("2025-03-07 14:05:09Z", CloudRequest.FormatTimeStamp(new DateTime(2025, 3, 7, 14, 5, 9, DateTimeKind.Utc)));

    [Theory]
    [InlineData(ServerEnum.Development, "server_development")]
    [InlineData(ServerEnum.Production, "server_production")]
    [InlineData((ServerEnum)7, "")]
    public void Body_gets_the_envelope_keys_after_the_callers(ServerEnum server, string titleId)
    {
        using var capture = new CaptureServer();
        using var h = new RemoteHarness(capture.Url);
        CloudScriptSettings.ServerId = server;
        // The player id is part of the digest: Token is the hash of TimeStamp followed by this id,
        // as recomputed at the end.
        h.Client.playerId = "P1";
        h.Client.Scout();
        Assert.True(h.RunUntil(() => !capture.Received.IsEmpty));
        capture.Received.TryPeek(out var got);
        // The comparison covers order too: the caller's FunctionName comes first and the envelope
        // keys follow.
        Assert.Equal(["FunctionName", "PlayerId", "Token", "TimeStamp", "TitleId", "RequestId"], KeysOf(got.Body));
        var body = new JsonReader(got.Body);
        Assert.Equal(titleId, body.GetString("TitleId"));
        Assert.Equal(CloudRequest.CalculateHash(body.GetString("TimeStamp") + "P1"), body.GetString("Token"));
    }

    [Fact]
    public void A_reply_that_is_not_json_reaches_listeners_as_an_empty_object()
    {
        using var capture = new CaptureServer { Reply = _ => "<html>oops" };
        using var h = new RemoteHarness(capture.Url);
        var reply = h.Await(cb => h.Client.LinkCustomId("dev-1", cb));
        Assert.NotNull(reply);
        // The listener gets a reader without keys, not null; the broken text appears only in the
        // log.
        Assert.Empty(reply!.Keys);
        Assert.Contains(h.LogLines, l => l.StartsWith("Error deserialize json: <html>oops", StringComparison.Ordinal));
    }

    [Fact]
    public void Reply_player_merges_into_the_sender_before_listeners_run()
    {
        using var capture = new CaptureServer { Reply = _ => "{\"Player\": {\"data\": {\"gold-x\": 100}}, \"PlayerId\": \"NEW\"}" };
        using var h = new RemoteHarness(capture.Url);
        var sender = h.Client;
        string? idSeen = null, cacheSeen = null;
        // Both values are captured inside the listener, so they show that the merge was already
        // done when it ran. "gold-x" needs no blueprint because of its sign.
        sender.LinkCustomId("dev", _ => { idSeen = sender.playerId; cacheSeen = DataCacheManager.Instance.GetString("gold-x"); });
        var later = RemoteHarness.NewClient();
        GameClient.Instance = later; // a new login attempt replaced the current client meanwhile
        Assert.True(h.RunUntil(() => idSeen != null));
        Assert.Equal("NEW", idSeen);
        Assert.Equal("100", cacheSeen);
        // The reply belongs to the client that sent it, so the new current client must stay
        // untouched.
        Assert.Equal("", later.playerId);
        Assert.Empty(later.playerData.Data);
    }

    [Fact]
    public void Lost_and_refused_requests_end_as_one_empty_reply_within_the_time_limit()
    {
        // a server that accepts and never answers
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The system completes the connection but nothing here ever reads or answers, so only the
        // timeout can end the request.
        silent.Start();
        int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        using var h = new RemoteHarness($"http://127.0.0.1:{port}/function");
        // Must be set before the request is sent, to keep the wait to one second.
        CloudRequest.TimeoutSeconds = 1;
        int calls = 0;
        JsonReader? reply = null;
        var sw = Stopwatch.StartNew();
        h.Client.LinkCustomId("dev", r => { calls++; reply = r; });
        Assert.True(h.RunUntil(() => reply != null, 5));
        // The lower bound shows that the request waited for the timeout and did not fail at once;
        // the upper one leaves room for a slow machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 4);
        Assert.Empty(reply!.Keys);

        // The port was free a moment ago and has no listener, so the connection is refused and no
        // timeout is needed.
        CloudRequest.ENDPOINT_URL = $"http://127.0.0.1:{CaptureServer.FreePort()}/function";
        JsonReader? refused = null;
        h.Client.LinkCustomId("dev", r => refused = r);
        Assert.True(h.RunUntil(() => refused != null, 5));
        // Further steps give a second callback of the first request the chance to appear; calls
        // must still be 1.
        h.Host.Step(5);
        Assert.Equal(1, calls);
        Assert.Empty(refused!.Keys);
    }

    [Fact]
    public void One_failing_listener_does_not_keep_the_others_from_the_reply()
    {
        using var capture = new CaptureServer();
        using var h = new RemoteHarness(capture.Url);
        bool second = false;
        var request = new CloudRequest { args = new Dictionary<string, object> { ["FunctionName"] = "GetConfigs" } };
        // The failing listener is added first on purpose: invoking a multicast delegate in one
        // call stops at the first exception, so the second listener runs only if each one is
        // called and guarded separately.
        request.onServerResponse += _ => throw new InvalidOperationException("listener fault");
        request.onServerResponse += _ => second = true;
        request.Send("");
        Assert.True(h.RunUntil(() => second));
    }
}
