/*
 * Drives GameClient against a local CaptureServer that records each request, and checks the bodies
 * and tickets that go out as well as what the client keeps from the replies. A test starts the
 * server first and then a RemoteHarness with its URL, so the harness is disposed first and puts
 * the old endpoint back while the server still runs. Replies arrive from other threads while
 * frames are stepped, so a test waits through RunUntil or Await before it looks at the outcome.
 * The harness changes process-wide settings, which is why the class belongs to the "Remote"
 * collection that runs without parallel tests.
 */
using System.Text.RegularExpressions;
using BraskTools.Json;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen.Tests.Remote;

[Collection("Remote")]
public class GameClientTests
{
    /// <summary>
    /// The list keeps the order in which the reader yields the keys, so comparing with it checks
    /// the sequence of the fields and not only their presence.
    /// </summary>
    static List<string> KeysOf(string body) => new JsonReader(body).Keys.ToList();

    [Fact]
    public void RunFlow_of_a_missing_flow_is_false_and_sends_nothing()
    {
        using var capture = new CaptureServer();
        using var h = new RemoteHarness(capture.Url);
        bool called = false;
        Assert.False(h.Client.RunFlow("flow_that_is_not_there", null, _ => called = true));
        // The frames and the short sleep give a request sent by mistake the time to reach the
        // server; checked right away, the empty queue would prove nothing.
        h.Host.Step(3);
        Thread.Sleep(50);
        Assert.Empty(capture.Received);
        Assert.False(called);
    }

    [Fact]
    public void RunServerFlow_sends_its_keys_in_order_with_empty_params_as_an_object()
    {
        using var capture = new CaptureServer();
        using var h = new RemoteHarness(capture.Url);
        h.Client.playerId = "P9";
        h.Client.RunServerFlow("flow_x", null, null);
        // No callback was passed, so the arrival at the server is the only thing to wait for.
        Assert.True(h.RunUntil(() => !capture.Received.IsEmpty));
        capture.Received.TryPeek(out var got);
        Assert.Equal(["PlayerId", "FlowId", "FunctionName", "FlowParams", "Token", "TimeStamp", "TitleId", "RequestId"], KeysOf(got.Body));
        // Null parameters go out as an empty object, neither as null nor as a missing key.
        Assert.Contains("\"FlowParams\":{}", got.Body);
    }

    [Fact]
    public void CreatePlayer_generates_and_keeps_a_user_name_and_signs_with_it()
    {
        using var capture = new CaptureServer();
        using var h = new RemoteHarness(capture.Url);
        h.Client.CreatePlayer("New Commander", null);
        // Ten characters such as "dabc123def". The check comes before a frame is stepped, so the
        // name has to be set by the time CreatePlayer returns.
        Assert.Matches(new Regex("^d[a-z]{3}[0-9]{3}[a-z]{3}$"), h.Client.userName);
        Assert.True(h.RunUntil(() => !capture.Received.IsEmpty));
        capture.Received.TryPeek(out var got);
        var body = new JsonReader(got.Body);
        Assert.Equal(["FunctionName", "DisplayName", "Username", "Token", "TimeStamp", "TitleId", "RequestId"], KeysOf(got.Body));
        Assert.Equal(h.Client.userName, body.GetString("Username"));
        // The token hashes the time stamp followed by the user name. The stamp is read back from
        // the body because it differs from run to run.
        Assert.Equal(CloudRequest.CalculateHash(body.GetString("TimeStamp") + h.Client.userName), body.GetString("Token"));
    }

    [Fact]
    public void A_name_the_service_does_not_take_is_replaced_and_the_secret_of_the_created_player_is_kept_and_sent()
    {
        int creates = 0;
        // The first two CreatePlayer requests are refused and the third, when creates reaches 3,
        // is accepted with a ticket and a secret. Other requests get a plain success.
        using var capture = new CaptureServer
        {
            Reply = body => body.Contains("CreatePlayer")
                ? (++creates < 3 ? "{\"Success\": false, \"Error\": \"Could not create a player with that name\"}"
                    : "{\"Success\": true, \"PlayerId\": \"P7\", \"Player\": {}, \"SessionTicket\": \"T-7\", \"LoginSecret\": \"s3cret-s3cret-s3cret-00\"}")
                : "{\"Success\": true, \"PlayerId\": \"P7\", \"Player\": {}}",
        };
        using var h = new RemoteHarness(capture.Url);
        // Await ends at the first reply handed to the callback, so a success here means that the
        // two refusals were retried inside the client and not passed on.
        var reply = h.Await(cb => h.Client.CreatePlayer("New Commander", cb));
        Assert.True(GameClient.IsSuccess(reply!));
        var names = capture.Received.Select(r => new JsonReader(r.Body).GetString("Username")).ToList();
        Assert.Equal(3, names.Distinct().Count()); // a new generated name each time
        // The client must end up with the name that was accepted, since the login secret is looked
        // up under it.
        Assert.Equal(names[^1], h.Client.userName);
        Assert.Equal("s3cret-s3cret-s3cret-00", LoginSecrets.Get(h.Client.userName));
        // The secrets file may be read and written by its owner only. Unix file modes cannot be
        // read on Windows, hence the guard.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(h.DataPath, LoginSecrets.FileName)));

        // a later client of the device logs in with the kept secret
        var again = RemoteHarness.NewClient();
        // Only the user name is handed over by hand; the secret has to come from what the first
        // client stored under that name.
        again.userName = h.Client.userName;
        h.Await(cb => again.Login(cb));
        var login = new JsonReader(capture.Received.Last().Body);
        Assert.Equal("s3cret-s3cret-s3cret-00", login.GetString(GameClient.LoginSecretKey));
    }

    [Fact]
    public void Login_writes_the_player_id_takes_the_cloud_save_and_sends_the_ticket_afterwards()
    {
        using var capture = new CaptureServer
        {
            Reply = body => body.Contains("LoginWithCustomId")
                ? "{\"Success\": true, \"PlayerId\": \"P5\", \"Player\": {}, \"SessionTicket\": \"T-1\"}"
                : "{\"Success\": true}",
        };
        using var h = new RemoteHarness(capture.Url);
        // This mode makes the login body carry CustomId where a created player sends Username, as
        // the key list below shows.
        h.Client.loginMode = LoginMode.CustomId;
        h.Client.customId = "device-1";
        var reply = h.Await(cb => h.Client.Login(cb));
        Assert.NotNull(reply);
        // Taking the login out of the queue lets the later wait for a non-empty queue stand for
        // the next request.
        capture.Received.TryDequeue(out var login);
        Assert.Equal(["FunctionName", "CustomId", "Token", "TimeStamp", "TitleId", "RequestId"], KeysOf(login.Body));
        // The ticket comes with the reply to this very request, so the login itself cannot carry
        // one.
        Assert.Null(login.Ticket);
        Assert.Equal("P5", DataCacheManager.Instance.GetString(GameClient.CurPlayerIdKey));
        Assert.NotNull(h.Client.CloudSave);
        Assert.Equal("en", h.Client.CloudSave!.GetString("language", "en"));

        h.Client.Scout();
        Assert.True(h.RunUntil(() => !capture.Received.IsEmpty));
        capture.Received.TryDequeue(out var next);
        Assert.Equal("T-1", next.Ticket);
        // The ticket travels apart from the JSON body and must not be repeated in it.
        Assert.DoesNotContain("T-1", next.Body);
    }

    [Fact]
    public void A_failed_login_keeps_the_cloud_save_absent_and_still_calls_back()
    {
        using var capture = new CaptureServer { Reply = _ => "{\"Success\": false}" };
        using var h = new RemoteHarness(capture.Url);
        h.Client.userName = "dabc123def";
        // Await returns null when its ten seconds pass without a callback, so a non-null result
        // proves that the failure was reported.
        Assert.NotNull(h.Await(cb => h.Client.Login(cb)));
        Assert.Null(h.Client.CloudSave);
    }

    [Fact]
    public void MarkStats_reports_once_per_device_with_dots_made_underscores()
    {
        using var capture = new CaptureServer();
        using var h = new RemoteHarness(capture.Url);
        // Both calls come before a frame is stepped, so the second has to be dropped without
        // waiting for the reply to the first.
        GameClient.MarkStats("dca_tutorial.1");
        GameClient.MarkStats("dca_tutorial.1");
        Assert.True(h.RunUntil(() => !capture.Received.IsEmpty));
        // Leaves time for a second report to show up before the requests are counted.
        h.Host.Step(3);
        Thread.Sleep(50);
        Assert.Single(capture.Received);
        capture.Received.TryPeek(out var got);
        Assert.Equal("dca_tutorial_1", new JsonReader(got.Body).GetString("StatsId"));
        // Closing the saves forces the next Open to read the file, so the mark is proven to be on
        // disk. It is stored under the name with its dot; only the id that is sent has the
        // underscore.
        LocalSaveGame.CloseAll();
        Assert.True(LocalSaveGame.Open("local_save_Development").TryGet<Quillfen.Flow.GameDataString>("dca_tutorial.1", out _));
    }

    [Fact]
    public void Query_commands_send_their_documented_bodies()
    {
        using var capture = new CaptureServer
        {
            Reply = _ => "{\"PlayersInfo\": {\"P2\": {\"display_name\": \"Kim\"}}}",
        };
        using var h = new RemoteHarness(capture.Url);
        // Await takes null for "no reply yet", so a null profile is turned into an empty object.
        // The wait then ends at once and the name check fails, instead of running into the
        // timeout.
        var profile = h.Await(cb => Quillfen.Clan.ProfileCommands.GetPlayerProfileAsync("P2", r => cb(r ?? new JsonReader("{}"))));
        Assert.Equal("Kim", profile!.GetString("display_name"));
        LeaderboardCommands.GetClanLeaderboard();
        // The count includes the profile request, which stays in the queue as the first body; the
        // leaderboard request is the second.
        Assert.True(h.RunUntil(() => capture.Received.Count == 2));
        var bodies = capture.Received.Select(r => r.Body).ToList();
        Assert.Contains("\"PlayerIds\":[\"P2\"]", bodies[0]);
        Assert.Contains("\"Ascending\":false", bodies[1]);
    }
}
