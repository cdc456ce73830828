using BraskTools.Diagnostics;

namespace BraskTools.Json;

/// <summary>One logged payload of the debug trail.</summary>
public class LogData
{
    public StackTraceInfo stackTrace = new();
    public string json = "";
    public string key = "";
    public string path = "";
}

/// <summary>In-memory trail of logged payloads for inspection; never written out or trimmed.</summary>
public static class JsonDebug
{
    const int KeyPreview = 60;

    static List<LogData>? _logs;

    public static List<LogData> Logs => _logs ??= new List<LogData>();

    public static void Log(string json, string key, string path)
    {
        string preview = json.Length > KeyPreview ? json[..KeyPreview] : json;
        Logs.Add(new LogData
        {
            key = key + " : " + preview,
            json = JsonWriter.ConvertToPretty(json),
            path = path,
        });
    }

    public static void ClearLogs() => Logs.Clear();
}
