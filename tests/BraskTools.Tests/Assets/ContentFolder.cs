/*
 * Builds a uniquely named temp directory, points the static Resources.Root at it and collects log
 * lines until Dispose. Asset caches are static, so they are cleared at both ends to keep objects
 * from passing between tests.
 */
using Engine;

namespace BraskTools.Tests.Assets;

/// <summary>A throw-away content folder with inline files; points the engine's resources at it.</summary>
public sealed class ContentFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "quillfen-content-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _logs = new();

    public ContentFolder(string sourceFilter = "assets")
    {
        Directory.CreateDirectory(Root);
        // An empty sourceFilter skips this file, so the folder then starts without an
        // AssetCaches.json.
        if (sourceFilter != "") Write("AssetCaches.json", $$"""{"dataType":"AssetCaches","sourceFilter":"{{sourceFilter}}"}""");
        Resources.Root = Root;
        BraskTools.Asset.AssetCaches.Clear();
        Log.Sink += Sink;
    }

    public IReadOnlyList<string> Logs => _logs;

    void Sink(LogLevel level, string message) => _logs.Add(level + " " + message);

    public ContentFolder Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        // Parents are created first, so a nested path needs one call.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public void Dispose()
    {
        Log.Sink -= Sink;
        BraskTools.Asset.AssetCaches.Clear();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
