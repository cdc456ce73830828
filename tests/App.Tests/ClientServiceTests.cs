/*
 * Exercises login, flows and failure handling by sending real requests from GameClient to a
 * service started for each test on a temporary folder. Replies arrive while the headless world is
 * stepped, so Await sends a request and then pumps frames until its callback fires. StartUp
 * repeats the game's login path and leaves a logged-in client in the static instances. The tests
 * then compare three views of the same data: the display cache, the client's player data and what
 * a fresh login reads back from the service.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;
using Service.Tests;

namespace App.Tests;

/// <summary>
/// The game's client against the service as the app runs it (in its own load context), on a
/// headless world, from an empty data folder.
/// </summary>
public sealed class ClientServiceTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this and the resource root below
    /// capture the values in force before the test replaces them; Dispose puts them back.
    /// </summary>
    readonly string _oldDataPath = Engine.App.DataPath;
    readonly string _oldRoot = Resources.Root;
    /// <summary>
    /// Filled by the callback handed to the service and read by the tests. The queue is concurrent
    /// so that requests can be recorded from another thread while a test reads.
    /// </summary>
    readonly ConcurrentQueue<(string Function, string Body)> _received = new();
    readonly HeadlessHost _host = new();
    LocalService? _service;

    /// <summary>
    /// Paths and resource root are set before the hooks and the service start, so both work on the
    /// test content. The endpoint is reset to the local one before StartIfLocal, because an earlier
    /// service may have left another address in the static.
    /// </summary>
    public ClientServiceTests()
    {
        Directory.CreateDirectory(_data);
        Engine.App.DataPath = _data;
        Resources.Root = TestContent.Path;
        AssetCaches.Clear();
        Startup.RunHooks(typeof(PlayerData).Assembly, typeof(AssetCaches).Assembly);
        LocalSaveGame.CloseAll();
        DataCacheManager.Instance.Clear();
        CloudScriptSettings.ServerId = ServerEnum.Development;
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        _service = LocalService.StartIfLocal(0, Path.Combine(_data, "service"), TestContent.Path, (f, b) => _received.Enqueue((f, b)));
    }

    /// <summary>What the account manager does at start-up: log in the device's last user, or create one.</summary>
    GameClient StartUp()
    {
        // The device save decides the path: without a stored username a player is created and the
        // name is kept, so a second call on the same folder logs in the same user.
        var device = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName);
        string lastUser = device.TryGet("username", out GameDataString? u) ? u.Value : "";
        var client = new GameClient { playerData = new PlayerData(), loginMode = LoginMode.RunTime, userName = lastUser };
        GameClient.Instance = client;
        PlayerData.Instance = client.playerData;
        if (lastUser == "")
        {
            Assert.True(IsSuccess(Await(cb => client.CreatePlayer("New Commander", cb))));
            device.Set("username", client.userName);
        }
        // Opened after the creation step, because on a first start the client has no user name
        // until then.
        client.localSave = LocalSaveGame.Open(client.userName);
        Assert.True(IsSuccess(Await(cb => client.Login(cb))));
        return client;
    }

    /// <summary>
    /// Success is the text "True" under its key. A null reply (timed out in Await) and an empty one
    /// (failed request) both count as failure.
    /// </summary>
    static bool IsSuccess(JsonReader? reply) => reply != null && reply.GetString("Success") == "True";

    /// <summary>
    /// Sends the request, then steps the world until the callback delivers a reply or the real-time
    /// limit passes; null means that no callback came. The callback may also fire during send
    /// itself, in which case the loop is skipped.
    /// </summary>
    JsonReader? Await(Action<Action<JsonReader>> send, double seconds = 20)
    {
        JsonReader? got = null;
        send(r => got = r);
        var sw = Stopwatch.StartNew();
        while (got == null && sw.Elapsed.TotalSeconds < seconds)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        return got;
    }

    /// <summary>
    /// Keeps the keys in the order the reader gives them, so the comparisons check the order of the
    /// fields in a body as well as their names.
    /// </summary>
    static List<string> Keys(string body) => new JsonReader(body).Keys.ToList();

    [Fact]
    public void A_new_user_is_created_logged_in_and_found_again_after_a_restart()
    {
        Assert.NotNull(_service);
        Assert.StartsWith("http://127.0.0.1:", CloudRequest.ENDPOINT_URL);
        var first = StartUp();
        Assert.NotEqual("", first.playerId);
        Assert.Equal(first.playerId, DataCacheManager.Instance.GetString(GameClient.CurPlayerIdKey));
        Assert.Equal("50", DataCacheManager.Instance.GetString("gold"));
        Assert.Equal("New Commander", DataCacheManager.Instance.GetString("display_name"));
        Assert.NotNull(first.CloudSave);

        // restart: a new client from what the device kept
        LocalSaveGame.CloseAll();
        // Without this the cached values of the first login could satisfy the checks on the
        // second.
        DataCacheManager.Instance.Clear();
        var again = StartUp();
        Assert.Equal(first.playerId, again.playerId);
        Assert.Equal(first.userName, again.userName);

        var bodies = _received.ToList();
        Assert.Equal(["FunctionName", "DisplayName", "Username", "Token", "TimeStamp", "TitleId", "RequestId"], Keys(bodies.First(b => b.Function == "CreatePlayer").Body));
        Assert.Equal(["FunctionName", "Username", "LoginSecret", "Token", "TimeStamp", "TitleId", "RequestId"], Keys(bodies.First(b => b.Function == "LoginWithUsername").Body));
    }

    [Fact]
    public void A_flow_runs_locally_then_on_the_service_and_a_refused_one_changes_nothing_stored()
    {
        var client = StartUp();
        string? goldAtCallback = null;
        var reply = Await(cb =>
        {
            Assert.True(client.RunFlow(TestContent.Earn, null, r => { goldAtCallback = DataCacheManager.Instance.GetString("gold"); cb(r); }));
            // Checked inside the send action, before Await steps a single frame: 50 from the new
            // player plus 10 earned locally, with no reply processed yet.
            Assert.Equal("60", DataCacheManager.Instance.GetString("gold")); // predicted at once
        });
        Assert.True(IsSuccess(reply));
        Assert.Equal("60", goldAtCallback);
        var runFlow = _received.Last(b => b.Function == "RunFlow").Body;
        Assert.Equal(["PlayerId", "FlowId", "FunctionName", "FlowParams", "Token", "TimeStamp", "TitleId", "RequestId"], Keys(runFlow));

        // the client believes it is rich; the service knows better
        Assert.True(client.playerData.TryGet("gold", out GameDataNumber? gold));
        // Changes the client's own copy alone. The local run of the spending flow then goes
        // through, while the service still holds 60 and refuses.
        gold.Value = 5_000_000;
        var refused = Await(cb =>
        {
            Assert.True(client.RunFlow(TestContent.Spend, null, cb));
            Assert.Equal("2", DataCacheManager.Instance.GetString("runs")); // shown at once
        });
        Assert.NotNull(refused);
        // A refusal is told from a lost request by the reply's content: here a reply without the
        // Success key is enough, while the stopped-service test expects no keys at all.
        Assert.False(refused!.ContainsKey("Success"));
        // the refusal puts back what the flow changed, and the player is told
        Assert.Equal("1", DataCacheManager.Instance.GetString("runs"));
        // Rolling back restores the value from before the flow, not the service's value, so the
        // inflated 5000000 stays. Likewise runs goes 1, 2 and back to 1.
        Assert.Equal("5000000", DataCacheManager.Instance.GetString("gold"));
        Assert.Contains(GameClient.FlowRolledBackMessage, DataCacheManager.Instance.GetString(MessageNoti.Key));

        // A separate client with empty player data, so the values read after its login come from
        // the service: 60 gold and 1 run, the state after the accepted flow.
        var check = new GameClient { playerData = new PlayerData(), userName = client.userName };
        GameClient.Instance = check;
        Assert.True(IsSuccess(Await(cb => check.Login(cb))));
        Assert.True(check.playerData.TryGet("gold", out GameDataNumber? stored));
        Assert.Equal(60, stored.Value);
        Assert.True(check.playerData.TryGet("runs", out GameDataNumber? runs));
        Assert.Equal(1, runs.Value);
    }

    [Fact]
    public void With_the_service_stopped_requests_end_as_empty_replies_within_the_time_limit()
    {
        var client = StartUp();
        _service!.Dispose();
        // Cleared so that Dispose does not dispose the service a second time.
        _service = null;
        // Static, so the finally block sets it back to 15 for later tests. Await is given 10
        // seconds, longer than this limit, so that the request's own timeout ends the wait; the
        // bound of 3 seconds below proves it did.
        CloudRequest.TimeoutSeconds = 2;
        try
        {
            var sw = Stopwatch.StartNew();
            var reply = Await(cb => client.RunFlow(TestContent.Earn, null, cb), 10);
            Assert.NotNull(reply);
            Assert.Empty(reply!.Keys);
            Assert.Equal("50", DataCacheManager.Instance.GetString("gold")); // the failed request's flow is undone
            Assert.True(sw.Elapsed.TotalSeconds < 3, $"took {sw.Elapsed.TotalSeconds:0.0} s");
            _host.Step(10); // the world goes on
        }
        finally { CloudRequest.TimeoutSeconds = 15; }
    }

    /// <summary>
    /// The service stops first, while its folder and the resource root are still in place. The
    /// asset caches are cleared after the root is restored, so nothing loaded from the test content
    /// is served to later tests.
    /// </summary>
    public void Dispose()
    {
        _service?.Dispose();
        GameClient.Instance = null;
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        Engine.App.DataPath = _oldDataPath;
        // later tests in this process read the game's own content
        Resources.Root = _oldRoot;
        AssetCaches.Clear();
        _host.World.Dispose();
        // Pooled SQLite connections keep their database files open after being closed, which can
        // block the deletion of the folder below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
