using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillfen.Tests.Remote;

// the toolkit declares a namespace Quillfen.Task, which hides the type inside Quillfen.*
using Task = System.Threading.Tasks.Task;

/// <summary>A loopback HTTP endpoint that records each body and header and answers with a set reply.</summary>
public sealed class CaptureServer : IDisposable
{
    readonly HttpListener _listener = new();
    public readonly ConcurrentQueue<(string Body, string? Ticket)> Received = new();
    public Func<string, string> Reply { get; set; } = _ => "{}";

    public CaptureServer()
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/function";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    /// <summary>A port nothing listens on, for requests that must fail.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            Received.Enqueue((body, ctx.Request.Headers["X-Session-Ticket"]));
            var bytes = Encoding.UTF8.GetBytes(Reply(body));
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
