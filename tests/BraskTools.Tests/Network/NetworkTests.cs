/*
 * Exercises Post.Send against a real HTTP listener on the loopback address, and the NetworkDebug
 * log by itself. The constructor starts the listener and leaves Serve answering in the background.
 * Run then steps a headless host until the sending routine has ended, so a test can read the
 * callback's result and the request fields Serve filled. Dispose closes the listener, which also
 * ends the Serve loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BraskTools.Network;
using Engine;

namespace BraskTools.Tests.Debug;

[Collection(ToolkitStatics.Name)]
public sealed class PostTests : IDisposable
{
    readonly HttpListener _server = new();
    readonly string _url;
    string _received = "";
    string _contentType = "";

    public PostTests()
    {
        int port = FreePort();
        _url = $"http://127.0.0.1:{port}/";
        _server.Prefixes.Add(_url);
        _server.Start();
        // Not awaited: Serve runs to its first pending await and goes on as requests arrive, so
        // the constructor can return.
        _ = Serve();
    }

    static int FreePort()
    {
        // Port 0 makes the system pick a free port; the probe is stopped again so that
        // HttpListener can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async System.Threading.Tasks.Task Serve()
    {
        while (_server.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping or closing the listener makes the pending wait throw, which is the normal
            // way out of the loop.
            try { ctx = await _server.GetContextAsync(); } catch (Exception) { return; }
            // Body and content type are stored before the response goes out, so they are in place
            // once the client's callback has run.
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) _received = await reader.ReadToEndAsync();
            _contentType = ctx.Request.ContentType ?? "";
            ctx.Response.StatusCode = ctx.Request.Url!.AbsolutePath == "/fail" ? 500 : 200;
            byte[] body = Encoding.UTF8.GetBytes(ctx.Request.Url.AbsolutePath == "/fail" ? "oops" : "{\"ok\":1}");
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose() => _server.Close();

    sealed class Runner : Component;

    /// <summary>Runs the routine to its end on a headless host.</summary>
    static void Run(System.Collections.IEnumerator routine)
    {
        var host = new HeadlessHost();
        var handle = new GameObject(host.World, "net").AddComponent<Runner>().StartRoutine(routine);
        Assert.True(host.StepUntilReal(() => !handle.IsRunning));
    }

    [Fact]
    public void The_callback_tells_success_and_failure()
    {
        (bool, string) got = default;
        Run(Post.Send(_url + "ok", new Dictionary<string, object?> { ["FunctionName"] = "GetConfigs", ["n"] = 1.5 }, (ok, text) => got = (ok, text)));
        Assert.Equal((true, "{\"ok\":1}"), got);
        Assert.Equal("{\"FunctionName\":\"GetConfigs\",\"n\":1.5}", _received);
        Assert.StartsWith("application/json", _contentType);

        Run(Post.Send(_url + "fail", "{}", (ok, text) => got = (ok, text)));
        Assert.Equal((false, "oops"), got);

        // With nobody listening there is no response body, so the callback gets an empty text with
        // the failure.
        _server.Stop();
        Run(Post.Send(_url + "ok", "{}", (ok, text) => got = (ok, text)));
        Assert.Equal((false, ""), got);
    }

    [Fact]
    public void Network_log_completes_every_entry_of_a_key()
    {
        NetworkDebug.ClearLogs();
        NetworkDebug.LogRequest("u", "{}", "cat", "k1");
        NetworkDebug.LogRequest("u", "{}", "cat", "k1");
        NetworkDebug.LogRequest("u", "{}", "cat", "k2");
        // The category differs from the requests' "cat", yet both k1 entries turn to 1: the key
        // alone selects. The key "none" matches nothing, so k2 stays at 0 with an empty result.
        NetworkDebug.LogResult(true, "done", "other", "k1");
        NetworkDebug.LogResult(false, "x", "cat", "none");
        Assert.Equal(new[] { 1, 1, 0 }, NetworkDebug.Logs.ConvertAll(l => l.status));
        Assert.Equal("", NetworkDebug.Logs[2].result);
        NetworkDebug.LogResult(false, "bad", "cat", "k2");
        Assert.Equal(-1, NetworkDebug.Logs[2].status);
        NetworkDebug.ClearLogs();
        Assert.Empty(NetworkDebug.Logs);
    }
}
