using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using BraskTools.Json;

namespace BraskTools.Network;

/// <summary>A plain JSON POST as a step routine, for tools and simple endpoints.</summary>
public static class Post
{
    /// <summary>Every request has a time limit, so a dead endpoint never holds a routine for ever.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    static readonly HttpClient Client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>Writes <paramref name="body"/> as JSON and posts it.</summary>
    public static IEnumerator Send(string url, Dictionary<string, object?> body, Action<bool, string>? callback = null)
    {
        yield return Send(url, JsonWriter.ToJson(body) ?? "{}", callback);
    }

    /// <summary>
    /// Posts the text as "application/json" and waits for the buffered reply. The callback always runs:
    /// with true and the reply body on a success status, otherwise with false and whatever reply text
    /// there was (empty when none).
    /// </summary>
    public static IEnumerator Send(string url, string bodyJsonString, Action<bool, string>? callback = null)
    {
        var task = SendAsync(url, bodyJsonString);
        while (!task.IsCompleted) yield return null;
        var (ok, text) = task.Result;
        callback?.Invoke(ok, text);
    }

    static async System.Threading.Tasks.Task<(bool, string)> SendAsync(string url, string body)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var reply = await Client.PostAsync(url, content, cts.Token).ConfigureAwait(false);
            string text = await reply.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return (reply.IsSuccessStatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return (false, "");
        }
    }
}
