using System.Collections;
using BraskTools.Json;
using BraskTools.Task;
using Engine;

namespace BraskTools.Asset;

/// <summary>
/// The content-asset registry: every asset file under the folder named by <see cref="sourceFilter"/>,
/// found by the name hash of its trimmed name. The registry is itself the resource "AssetCaches"
/// (content/AssetCaches.json). A bad file is reported with its path and skipped; the game goes on.
/// </summary>
public sealed class AssetCaches : ContentAsset
{
    public const string ResourceName = "AssetCaches";
    public const string LoadTaskId = "load_asset_caches";

    /// <summary>Folder below content/ whose asset files make up the registry.</summary>
    public string sourceFilter = "assets";
    static AssetCaches? _instance;
    static bool _reportedMissing;
    /// <summary>Assets by name hash, in load order (folder walk in ordinal path order).</summary>
    public readonly Dictionary<int, ContentAsset> data = new();

    /// <summary>The registry, loaded synchronously on first use; none while the resource is missing (tried again next call).</summary>
    public static AssetCaches? Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = TryTakePrefetched(out var prefetched) ? prefetched : Build(ReadRegistryFiles());
            if (_instance != null) SingletonUtils.Add(_instance);
            return _instance;
        }
    }

    static System.Threading.Tasks.Task<AssetCaches?>? _prefetch;

    /// <summary>
    /// Loads the registry on a worker thread ahead of its first use (the app calls it before its window
    /// opens): the files are read at once and the assets built once <paramref name="typesRegistered"/> has
    /// finished (the start-up hooks that register the content classes). The first load takes this one,
    /// waiting for it if need be, instead of loading again. Nothing else may touch content while it runs:
    /// the app waits for it (<see cref="WaitForPrefetch"/>) before it builds its scene.
    /// </summary>
    public static void Prefetch(System.Threading.Tasks.Task? typesRegistered = null) =>
        _prefetch ??= System.Threading.Tasks.Task.Run(async () =>
        {
            var files = ReadRegistryFiles();
            if (typesRegistered != null) await typesRegistered.ConfigureAwait(false);
            return Build(files);
        });

    /// <summary>Returns once a prefetch under way has ended (its failure is reported when it is taken).</summary>
    public static void WaitForPrefetch() => ((IAsyncResult?)_prefetch)?.AsyncWaitHandle.WaitOne();

    /// <summary>
    /// The prefetched registry, once (none when the resource is missing); false when nothing was
    /// prefetched or the prefetch failed, so the caller loads it itself.
    /// </summary>
    static bool TryTakePrefetched(out AssetCaches? registry)
    {
        registry = null;
        var pending = Interlocked.Exchange(ref _prefetch, null);
        if (pending == null) return false;
        try
        {
            registry = pending.GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "AssetCaches: the load ahead of time failed; loading again");
            return false;
        }
    }

    /// <summary>
    /// The start-up load under the milestone "load_asset_caches": files are read off the main thread,
    /// then built here. Like any resource the registry is loaded once: when <see cref="Instance"/> has
    /// loaded it already (the start scene looks its lists up), that one is kept and registered and the
    /// milestone completes without a frame's wait; <see cref="Clear"/> makes the next load read afresh.
    /// </summary>
    public static IEnumerator LoadAsync()
    {
        Tasker.MarkStarted(LoadTaskId);
        if (_instance == null && _prefetch is { } pending)
        {
            while (!pending.IsCompleted) yield return null;
            _ = Instance; // takes the finished load (or loads again when it failed)
        }
        else if (_instance == null)
        {
            var read = System.Threading.Tasks.Task.Run(ReadRegistryFiles);
            while (!read.IsCompleted) yield return null;
            _instance = read.IsCompletedSuccessfully ? Build(read.Result) : null;
        }
        if (_instance == null) Log.Error("AssetCaches: no content registry could be loaded; content lookups will find nothing");
        SingletonUtils.Add(_instance);
        Tasker.MarkCompleted(LoadTaskId);
    }

    /// <summary>Makes a registry built elsewhere (a test fixture, a tool) the one registry.</summary>
    public static void Install(AssetCaches? registry)
    {
        _instance = registry;
        _reportedMissing = false;
    }

    /// <summary>Forgets the loaded registry (tests, content reload).</summary>
    public static void Clear()
    {
        _instance = null;
        _reportedMissing = false;
    }

    public static bool TryGet<T>(string? key, out T? output) where T : class
    {
        output = null;
        if (string.IsNullOrEmpty(key)) return false;
        var registry = Instance;
        if (registry == null) return false;
        int h = StringToHashExt.Hash(key.Trim());
        if (!registry.data.TryGetValue(h, out var asset) || asset == null || asset.IsDestroyed) return false;
        if (asset is T t)
        {
            output = t;
            return true;
        }
        Log.Error("cast failed : " + key);
        throw new InvalidCastException($"Asset '{key}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Every live asset of class T or derived from it, in map order.</summary>
    public static List<T> GetAllData<T>() where T : class
    {
        var list = new List<T>();
        var registry = Instance;
        if (registry == null) return list;
        foreach (var asset in registry.data.Values)
            if (asset is T t && !asset.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Registers an asset under its name; the first asset of a name wins.</summary>
    public bool Add(ContentAsset asset) => data.TryAdd(StringToHashExt.Hash(asset.Name), asset);

    // ---- loading ----

    /// <summary>A content file as read: its JSON object, none when it does not parse, and whether it could be read at all.</summary>
    internal readonly record struct ReadFile(string Name, string Path, bool Readable, JsonObject? Json);

    internal sealed record RegistryFiles(string? RegistryJson, ReadFile[] Files);

    /// <summary>
    /// File reads and JSON parsing only (the text layer is thread-safe), so it may run off the main thread.
    /// PERF: the files are read and parsed in parallel; the assets are built from them in file order.
    /// </summary>
    static RegistryFiles ReadRegistryFiles()
    {
        string? path = Resources.Resolve(ResourceName, Resources.TextExtensions);
        if (path == null) return new RegistryFiles(null, []);
        string json = File.ReadAllText(path);
        var registry = AssetFile.Read(json, ResourceName, out _) as AssetCaches;
        string folder = registry?.sourceFilter ?? "";
        if (folder.Length == 0) return new RegistryFiles(json, []);
        string root = Resources.Root;
        var names = Resources.List(folder).ToArray();
        var files = new ReadFile[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            string rel = names[i];
            string? text;
            try { text = File.ReadAllText(Path.Combine(root, rel + ".json")); }
            catch (IOException) { text = null; }
            catch (UnauthorizedAccessException) { text = null; }
            files[i] = new ReadFile(Path.GetFileName(rel), "content/" + rel + ".json", text != null, text == null ? null : AssetFile.Parse(text));
        });
        return new RegistryFiles(json, files);
    }

    static AssetCaches? Build(RegistryFiles read)
    {
        if (read.RegistryJson == null)
        {
            // lookups retry on every call; say it once rather than on each of them
            if (!_reportedMissing) Log.Error("AssetCaches: resource \"" + ResourceName + "\" not found in " + Resources.Root);
            _reportedMissing = true;
            return null;
        }
        _reportedMissing = false;
        if (AssetFile.Read(read.RegistryJson, ResourceName, out string? error) is not AssetCaches registry)
        {
            Log.Error("content/" + ResourceName + ".json: " + (error ?? "not an AssetCaches"));
            return null;
        }
        var warnings = new List<string>();
        foreach (var (name, path, readable, json) in read.Files)
        {
            if (!readable) { Log.Error(path + ": unreadable; skipped"); continue; }
            warnings.Clear();
            var asset = AssetFile.Read(json, name, out error, warnings);
            foreach (var w in warnings) Log.Warning(path + ": " + w);
            if (asset == null) { Log.Error(path + ": " + error + "; skipped"); continue; }
            if (!registry.Add(asset)) Log.Error(path + ": another asset is already named '" + name + "'; skipped");
        }
        return registry;
    }
}
