using System.Collections;
using BraskTools.Json;
using Engine.Net;

namespace BraskTools.Network;

/// <summary>A plain JSON POST as a step routine, for tools and simple endpoints.</summary>
public static class Post
{
    /// <summary>Every request has a time limit, so a dead endpoint never holds a routine for ever.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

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
        // through the engine's one HTTP client, with this routine's own time limit
        var task = HttpTransport.PostAsync(url, bodyJsonString, "application/json", timeoutSeconds: Timeout.TotalSeconds);
        while (!task.IsCompleted) yield return null;
        var reply = task.Result;
        callback?.Invoke(reply.Completed && reply.Status is >= 200 and <= 299, reply.Text);
    }
}
