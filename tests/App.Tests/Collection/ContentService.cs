using System.Diagnostics;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// The game's own content and a local game service on a fresh data folder, for a window test that plays a
/// player's screens against the service. Disposing stops the service, puts the process-wide state back
/// and removes the folder.
/// </summary>
sealed class ContentService : IDisposable
{
    readonly string _data;
    readonly string _oldRoot = Resources.Root, _oldData = Engine.App.DataPath, _oldEndpoint = CloudRequest.ENDPOINT_URL;
    readonly LocalService? _service;

    public ContentService(string name)
    {
        _data = Path.Combine(Path.GetTempPath(), $"quillfen-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_data);
        Resources.Root = RepoContent();
        Engine.App.DataPath = _data;
        AssetCaches.Clear();
        CardTable.ResetInstance();
        ColorCaches.ResetInstance();
        LocalizationCaches.ResetInstance();
        Startup.RunHooks(typeof(PlayerData).Assembly, typeof(AssetCaches).Assembly);
        BraskTools.SingletonUtils.Add(new SpriteCaches());
        DataCacheManager.Instance.Clear();
        Popup.ResetTracking();
        LocalSaveGame.CloseAll();
        CloudScriptSettings.ServerId = ServerEnum.Development;
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        _service = LocalService.StartIfLocal(0, Path.Combine(_data, "service"), RepoContent());
    }

    /// <summary>The service's database file.</summary>
    public string Database => Path.Combine(_data, "service", "game.db");

    public void Dispose()
    {
        _service?.Dispose();
        GameClient.Instance = null;
        LocalSaveGame.CloseAll();
        Resources.ClearCache();
        Resources.Root = _oldRoot;
        Engine.App.DataPath = _oldData;
        CloudRequest.ENDPOINT_URL = _oldEndpoint;
        BraskTools.SingletonUtils.Add(new SpriteCaches());
        AssetCaches.Clear();
        CardTable.ResetInstance();
        ColorCaches.ResetInstance();
        LocalizationCaches.ResetInstance();
        DataCacheManager.Instance.Clear();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository content");
    }

    /// <summary>
    /// Creates a player and logs it in on a headless world, as the start-up does, before the window opens;
    /// <paramref name="created"/> may change its stored record in between.
    /// </summary>
    public static GameClient NewPlayer(string name, Action<GameClient>? created = null)
    {
        var host = new HeadlessHost();
        var client = new GameClient { playerData = new PlayerData(), loginMode = LoginMode.RunTime };
        GameClient.Instance = client;
        PlayerData.Instance = client.playerData;
        Assert.True(Await(host, cb => client.CreatePlayer(name, cb)));
        created?.Invoke(client);
        client.localSave = LocalSaveGame.Open(client.userName);
        Assert.True(Await(host, cb => client.Login(cb)));
        host.World.Dispose();
        return client;
    }

    static bool Await(HeadlessHost host, Action<Action<JsonReader>> send)
    {
        JsonReader? got = null;
        send(r => got = r);
        var sw = Stopwatch.StartNew();
        while (got == null && sw.Elapsed.TotalSeconds < 20)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return got != null && GameClient.IsSuccess(got);
    }

    /// <summary>Steps that note, as "label: ...", what the service has stored, read by a second login of the same player.</summary>
    public static void Stored(WindowScript s, GameClient client, string label, Func<PlayerData, string> read)
    {
        GameClient? checker = null;
        bool? done = null;
        s.Do(() =>
        {
            done = null;
            checker = new GameClient { playerData = new PlayerData(), userName = client.userName, loginMode = LoginMode.RunTime };
            checker.Login(r => done = GameClient.IsSuccess(r));
        });
        s.Until(() => done != null, giveUpAfter: 1200);
        s.Fact(() => label + ": " + read(checker!.playerData));
    }
}
