using BraskTools.Diagnostics;

namespace BraskTools.Network;

/// <summary>One logged request: 0 pending, 1 succeeded, −1 failed.</summary>
public sealed class NetworkLog
{
    public string category = "";
    public StackTraceInfo? stackTrace;
    public string request = "";
    public string result = "";
    public string key = "";
    public int status;
    public string url = "";
}

/// <summary>In-memory request log for the developer tools; never trimmed.</summary>
public static class NetworkDebug
{
    public static List<NetworkLog> Logs { get; } = new();

    public static void LogRequest(string url, string request, string category, string key) =>
        Logs.Add(new NetworkLog { url = url, request = request, category = category, key = key });

    /// <summary>Completes every log with that key; the category is not consulted.</summary>
    public static void LogResult(bool success, string result, string category, string key)
    {
        foreach (var log in Logs)
        {
            if (log.key != key) continue;
            log.result = result;
            log.status = success ? 1 : -1;
        }
    }

    public static void ClearLogs() => Logs.Clear();
}
