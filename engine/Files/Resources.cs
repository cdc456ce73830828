namespace Engine;

/// <summary>
/// Resources by name from the content folder: "AssetCaches" finds content/AssetCaches.json,
/// "sprites/units" finds content/sprites/units.png. Loaded once and cached; a missing name logs a
/// warning and yields none. Names are relative and may not climb out of the content folder.
/// </summary>
public static class Resources
{
    static readonly Dictionary<(Type, string), object?> Cache = new();
    static string? _root;

    public static readonly string[] TextExtensions = { ".json", ".txt", ".csv", ".glsl", ".vs", ".fs" };
    public static readonly string[] TextureExtensions = { ".png", ".jpg" };
    public static readonly string[] SoundExtensions = { ".wav", ".ogg" };
    public static readonly string[] FontExtensions = { ".ttf", ".otf" };

    /// <summary>The content folder: found by walking up from the program's folder, unless set.</summary>
    public static string Root
    {
        get => _root ??= FindContentRoot();
        set { _root = Path.GetFullPath(value); Cache.Clear(); }
    }

    /// <summary>Set by the host that owns a window; textures and fonts load through it.</summary>
    public static IRenderBackend? Graphics { get; set; }

    static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Full path of a named resource with one of the extensions (or its own), or null.</summary>
    public static string? Resolve(string name, IReadOnlyList<string> extensions)
    {
        if (!IsSafeName(name)) { Log.Warning($"Resource name refused: {name}"); return null; }
        string basePath = Path.Combine(Root, name.Replace('\\', '/'));
        if (Path.HasExtension(name) && File.Exists(basePath)) return basePath;
        foreach (var ext in extensions)
        {
            string p = basePath + ext;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static bool IsSafeName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/', '\\'))
            if (part is ".." or "." || part.Length == 0) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Cached load through a loader given the resolved path; none when missing or the loader fails.</summary>
    public static T? Load<T>(string name, IReadOnlyList<string> extensions, Func<string, T?> loader) where T : class =>
        Load(name, name, extensions, loader);

    static T? Load<T>(string name, string cacheKey, IReadOnlyList<string> extensions, Func<string, T?> loader) where T : class
    {
        var key = (typeof(T), cacheKey);
        if (Cache.TryGetValue(key, out var hit)) return (T?)hit;
        var path = Resolve(name, extensions);
        T? value = null;
        if (path == null) Log.Warning($"Resource not found: {name}");
        else
        {
            try { value = loader(path); }
            catch (Exception e) { Log.Warning($"Resource '{name}' failed to load: {e.Message}"); }
        }
        Cache[key] = value;
        return value;
    }

    public static string? LoadText(string name) => Load(name, TextExtensions, File.ReadAllText);

    public static byte[]? LoadBytes(string name, IReadOnlyList<string>? extensions = null) =>
        Load(name, extensions ?? TextExtensions, File.ReadAllBytes);

    public static bool Exists(string name, IReadOnlyList<string>? extensions = null) =>
        Resolve(name, extensions ?? TextExtensions) != null;

    /// <summary>A texture by name; none without graphics (headless) or when missing.</summary>
    public static TextureHandle LoadTexture(string name)
    {
        var boxed = Load<object>(name, TextureExtensions, p => Graphics is { } g ? g.LoadTexture(p) : null);
        return boxed is TextureHandle t ? t : default;
    }

    public static FontHandle LoadFont(string name, int baseSize)
    {
        var boxed = Load<object>(name, name + "@" + baseSize, FontExtensions,
            p => Graphics is { } g ? g.LoadFont(p, baseSize) : null);
        return boxed is FontHandle f ? f : new FontHandle(0, baseSize);
    }

    /// <summary>Every resource file under a folder of the content root (relative names, '/' separated, no extension).</summary>
    public static IEnumerable<string> List(string folder, string pattern = "*.json")
    {
        if (!IsSafeName(folder) && folder != "") yield break;
        string dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
            yield return rel[..^Path.GetExtension(rel).Length];
        }
    }

    public static void ClearCache() => Cache.Clear();
}
