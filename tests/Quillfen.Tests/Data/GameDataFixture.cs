/*
 * Gives each data test a private content folder and a clean set of process-wide statics. The
 * constructor fills the folder, points Resources.Root at it, empties the caches and starts
 * capturing the log; the helper methods then add inline assets, and Player builds values from
 * them. Dispose undoes this, so a fixture must be disposed before the next one is made.
 */
using BraskTools.Asset;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen.Tests.Data;

/// <summary>The data cache, the asset registry and the player instance are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameDataCollection
{
    public const string Name = "game data statics";
}

/// <summary>
/// A throw-away content folder (the game's own content files plus inline ones), an empty data cache,
/// captured log lines and a fake clock.
/// </summary>
public sealed class GameDataFixture : IDisposable
{
    /// <summary>The game's own content assets (content/assets).</summary>
    public static readonly string RepoContent = FindRepoContent();

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "quillfen-data-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _logs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the root as it was before
    /// the switch below.
    /// </summary>
    readonly string _oldRoot = Resources.Root;

    /// <summary>Milliseconds since 1970 UTC as the fake clock shows them.</summary>
    public double Now = 1_800_000_000_000;

    public GameDataFixture(params string[] repoFolders)
    {
        GameDataAssets.Register();
        Directory.CreateDirectory(Root);
        Write("AssetCaches.json", """{"dataType":"AssetCaches","sourceFilter":"assets"}""");
        // Takes the JSON files directly inside each named folder, not those in subfolders; a
        // folder that does not exist throws.
        foreach (var folder in repoFolders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoContent, folder), "*.json"))
                File.Copy(file, Path.Combine(Dir("assets/" + folder), Path.GetFileName(file)));
        // The caches are cleared after the root has moved, so nothing loaded from the former
        // folder can answer a later lookup.
        Resources.Root = Root;
        AssetCaches.Clear();
        DataCacheManager.Instance.Clear();
        DataFlowHandler.DirtyKeys.Clear();
        PlayerData.Instance = null;
        Log.Sink += Sink;
    }

    public IReadOnlyList<string> Logs => _logs;

    void Sink(LogLevel level, string message)
    {
        // Log lines can come from other threads, so adding and counting take the same lock.
        lock (_logs) _logs.Add(message);
    }

    public int LogCount(string text)
    {
        lock (_logs) return _logs.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    string Dir(string relative)
    {
        var d = Path.Combine(Root, relative);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Drops the asset cache after each write, so the next lookup sees the new file, and returns
    /// the fixture so that calls can be chained.
    /// </summary>
    public GameDataFixture Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        AssetCaches.Clear();
        return this;
    }

    /// <summary>An inline asset under the registry's folder.</summary>
    public GameDataFixture Asset(string name, string json) => Write("assets/test/" + name + ".json", json);

    /// <summary>
    /// extra lands inside the JSON object right after the flag, so it must be empty or begin with a
    /// comma.
    /// </summary>
    public GameDataFixture Number(string id, string flags = "None", string extra = "") =>
        Asset(id, $$"""{"dataType":"GameDataBlueprint","type":"Number","numberFlag":"{{flags}}"{{extra}}}""");

    public GameDataFixture Text(string id, string flags = "None") =>
        Asset(id, $$"""{"dataType":"GameDataBlueprint","type":"String","stringFlag":"{{flags}}"}""");

    public GameDataFixture Flow(string id, string actions, string smartParams = "{}", string args = "{}") =>
        Asset(id, $$"""{"dataType":"DataFlow","args":{{args}},"actions":{{actions}},"smartParams":{{smartParams}}}""");

    /// <summary>A player whose values are built through their blueprints from (id, text) pairs, on the fake clock.</summary>
    public PlayerData Player(params (string Id, string Text)[] values)
    {
        // The clock reads Now at each call, so a test can move time on after the player has been
        // built.
        var p = new PlayerData { Clock = () => Now };
        // An id without a blueprint throws here, so a misspelt id fails in the setup and not in a
        // later assertion.
        foreach (var (id, text) in values)
            p.Set(id, Quillfen.Flow.GameDataCreator.Create(id, text) ?? throw new InvalidOperationException("no blueprint " + id));
        // The newest player becomes the current instance; a test that needs a different one must
        // set it after this call.
        PlayerData.Instance = p;
        return p;
    }

    public void Dispose()
    {
        Log.Sink -= Sink;
        AssetCaches.Clear();
        DataCacheManager.Instance.Clear();
        PlayerData.Instance = null;
        Resources.Root = _oldRoot;
        // A file still in use must not fail a finished test, so the folder may be left behind in
        // the temp directory.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries until content/assets contains a "flows" folder. It runs in a
    /// static initialiser, so a failure surfaces as a TypeInitializationException around the one
    /// thrown here.
    /// </summary>
    static string FindRepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "assets");
            if (Directory.Exists(Path.Combine(candidate, "flows"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/assets/flows not found above " + AppContext.BaseDirectory);
    }
}
