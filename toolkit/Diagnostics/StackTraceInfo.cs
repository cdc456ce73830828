using System.Globalization;

namespace BraskTools.Diagnostics;

/// <summary>A captured call trail for the debug records; this build captures none, so traces stay empty.</summary>
public class StackTraceInfo
{
    public string targetName = "";
    public List<StackTraceLine> lines = new();
    public string trace = "";
    public string timeStamp = DateTime.Now.ToString("u", CultureInfo.InvariantCulture);
}

public struct StackTraceLine
{
    public string triggerCode;
}

public static class StackTracing
{
    public static StackTraceInfo? ExtractTrace(int skipLine, object? target) => null;
}
