using System.Diagnostics;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen.Tests.Remote;

[CollectionDefinition("Remote", DisableParallelization = true)]
public sealed class RemoteCollection;

/// <summary>
/// A headless world, a fresh data folder and data cache, and a current client pointed at an endpoint.
/// The envelope's settings are process-wide, so remote tests run one at a time.
/// </summary>
public sealed class RemoteHarness : IDisposable
{
    readonly string _oldDataPath = Engine.App.DataPath;
    readonly string _oldEndpoint = CloudRequest.ENDPOINT_URL;
    readonly double _oldTimeout = CloudRequest.TimeoutSeconds;
    public readonly string DataPath = Path.Combine(Path.GetTempPath(), "quillfen-remote-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host = new();
    public readonly List<string> LogLines = new();
    readonly Action<LogLevel, string> _sink;

    public RemoteHarness(string endpoint)
    {
        Directory.CreateDirectory(DataPath);
        Engine.App.DataPath = DataPath;
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = endpoint;
        CloudScriptSettings.ServerId = ServerEnum.Development;
        DataCacheManager.Instance.Clear();
        _sink = (_, line) => { lock (LogLines) LogLines.Add(line); };
        Log.Sink += _sink;
        Client = NewClient();
        GameClient.Instance = Client;
    }

    public GameClient Client { get; }

    public static GameClient NewClient() => new()
    {
        playerData = new PlayerData(),
        loginMode = LoginMode.RunTime,
    };

    /// <summary>Steps frames (in real time: replies come from other threads) until the condition holds.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            if (done()) return true;
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Sends a request and waits for its one reply.</summary>
    public JsonReader? Await(Action<Action<JsonReader>> send, double seconds = 10)
    {
        JsonReader? got = null;
        send(r => got = r);
        RunUntil(() => got != null, seconds);
        return got;
    }

    public void Dispose()
    {
        Log.Sink -= _sink;
        GameClient.Instance = null;
        LocalSaveGame.CloseAll();
        Engine.App.DataPath = _oldDataPath;
        CloudRequest.ENDPOINT_URL = _oldEndpoint;
        CloudRequest.TimeoutSeconds = _oldTimeout;
        Host.World.Dispose();
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}
