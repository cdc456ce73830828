using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>Outcome of one transfer: the reply text ("" when the transfer failed) and what happened.</summary>
public sealed class HttpReply
{
    public HttpReply(bool completed, int status, string text, string? error)
    {
        Completed = completed;
        Status = status;
        Text = text;
        Error = error;
    }

    /// <summary>A reply arrived (any status); false on a refused connection, a time-out or a cancel.</summary>
    public bool Completed { get; }
    public int Status { get; }
    public string Text { get; }
    public string? Error { get; }
    public bool TimedOut => Error == HttpTransport.TimeoutError;
}

/// <summary>
/// Posts over a shared HttpClient off the main thread and hands the finished reply back through the
/// world's main-thread queue, so game code sees it at the start of a frame. Every request has a time
/// limit: a lost request always ends, as a failed reply.
/// </summary>
public static class HttpTransport
{
    internal const string TimeoutError = "timeout";

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        // per-request limits below; the client's own would cut them short
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Default time limit of a request, in seconds.</summary>
    public static double DefaultTimeoutSeconds { get; set; } = 15;

    /// <summary>
    /// POSTs <paramref name="body"/> as UTF-8 with the given content type and headers. The callback runs
    /// once, on the main thread of <paramref name="world"/> (the current world when none is given).
    /// </summary>
    public static Task<HttpReply> Post(string url, string body, string contentType,
        IReadOnlyList<KeyValuePair<string, string>>? headers, Action<HttpReply>? onDone,
        double timeoutSeconds = -1, World? world = null)
    {
        var queue = (world ?? World.Current).MainQueue;
        double limit = timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
        var bytes = Encoding.UTF8.GetBytes(body);
        return Task.Run(async () =>
        {
            var reply = await Send(url, bytes, contentType, headers, limit).ConfigureAwait(false);
            if (onDone != null) queue.Post(() => onDone(reply));
            return reply;
        });
    }

    /// <summary>
    /// POSTs <paramref name="body"/> as UTF-8 and returns the reply on whatever thread finishes it, for a
    /// caller that waits on the task itself (a step routine polling it).
    /// </summary>
    public static Task<HttpReply> PostAsync(string url, string body, string contentType,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null, double timeoutSeconds = -1) =>
        Send(url, Encoding.UTF8.GetBytes(body), contentType, headers, timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds);

    /// <summary>
    /// Opens a pooled connection to <paramref name="url"/>'s server with one small request whose answer is
    /// dropped (any status will do), so the first real request neither waits for the connection nor for
    /// the transfer code to be compiled. Never fails: the real requests report their own troubles.
    /// </summary>
    public static async Task Preconnect(string url, double timeoutSeconds = 2)
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
        }
    }

    static async Task<HttpReply> Send(string url, byte[] body, string contentType,
        IReadOnlyList<KeyValuePair<string, string>>? headers, double limitSeconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(limitSeconds));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            if (headers != null)
                foreach (var h in headers) request.Headers.TryAddWithoutValidation(h.Key, h.Value);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return new HttpReply(true, (int)response.StatusCode, text,
                response.StatusCode == HttpStatusCode.OK ? null : $"status {(int)response.StatusCode}");
        }
        catch (OperationCanceledException)
        {
            return new HttpReply(false, 0, "", TimeoutError);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return new HttpReply(false, 0, "", e.Message);
        }
    }
}
