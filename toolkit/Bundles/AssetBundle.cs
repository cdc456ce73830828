using System.Collections;
using System.Security.Cryptography;
using System.Text;
using BraskTools.Asset;
using Engine;

namespace BraskTools.Bundle;

/// <summary>The manifest of the bundle folder: each bundle's name and 128-bit version hash, in order.</summary>
public sealed class AssetBundleManifest : ContentAsset
{
    /// <summary>Bundle name → version hash as 32 hexadecimal digits.</summary>
    public Dictionary<string, string> bundles = new();

    public IEnumerable<string> GetAllAssetBundles() => bundles.Keys;

    public UInt128 GetAssetBundleHash(string bundleName) =>
        bundles.TryGetValue(bundleName, out var hex) && BundleHash.TryParse(hex, out var h) ? h : default;
}

/// <summary>128-bit version hashes: MD5 of a text, written as 32 hexadecimal digits.</summary>
public static class BundleHash
{
    public static UInt128 Of(string text)
    {
        var d = MD5.HashData(Encoding.UTF8.GetBytes(text));
        return new UInt128(BitConverter.ToUInt64(d, 0), BitConverter.ToUInt64(d, 8));
    }

    public static readonly UInt128 Empty = Of("");

    public static bool TryParse(string hex, out UInt128 hash) =>
        UInt128.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out hash);

    public static string ToText(UInt128 hash) => hash.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// One opened bundle: a folder of asset files, one object per file, matched by name without regard to
/// case. Objects taken out stay alive after the bundle is released.
/// </summary>
public sealed class AssetBundle
{
    readonly string _folder;
    bool _released;

    AssetBundle(string folder) => _folder = folder;

    public static AssetBundle? LoadFromFile(string path) => Directory.Exists(path) ? new AssetBundle(path) : null;

    /// <summary>The object of that name, or none (a missing or bad object file is logged).</summary>
    public ContentAsset? LoadAsset(string objectName)
    {
        if (_released) throw new InvalidOperationException("bundle already released: " + _folder);
        string? file = null;
        foreach (var f in Directory.EnumerateFiles(_folder, "*.json"))
            if (string.Equals(Path.GetFileNameWithoutExtension(f), objectName, StringComparison.OrdinalIgnoreCase)) { file = f; break; }
        if (file == null)
        {
            Log.Warning($"bundle {_folder}: no object '{objectName}'");
            return null;
        }
        var asset = AssetFile.Read(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file), out string? error);
        if (asset == null) Log.Error(file + ": " + error);
        return asset;
    }

    /// <summary>Releases the bundle; objects already taken out are kept either way.</summary>
    public void Unload(bool unloadAllLoadedObjects) => _released = true;
}

/// <summary>
/// The bundle request: opens a bundle off the main thread. Bundles asked for with a version hash are
/// cached by location and hash, so an unchanged bundle is served from the cache and a new hash reads
/// the folder again; a request without a version (the manifest) always reads afresh.
/// </summary>
public sealed class BundleRequest : IEnumerator
{
    static readonly Dictionary<(string, UInt128), Dictionary<string, ContentAsset?>> Cache = new();

    readonly System.Threading.Tasks.Task<bool> _task;
    readonly string _uri;
    readonly UInt128 _hash;

    BundleRequest(string uri, UInt128 hash)
    {
        _uri = uri;
        _hash = hash;
        _task = System.Threading.Tasks.Task.Run(() => Directory.Exists(uri));
    }

    public static BundleRequest Get(string uri, UInt128 hash) => new(uri, hash);

    public bool isDone => _task.IsCompleted;

    /// <summary>Empty on success; otherwise why no bundle came.</summary>
    public string error => !isDone ? "" : _task.IsCompletedSuccessfully && _task.Result ? "" : "bundle not found: " + _uri;

    /// <summary>The bundle, or none when the request failed.</summary>
    public CachedBundle? Bundle => isDone && error.Length == 0 ? new CachedBundle(_uri, CacheFor(_uri, _hash)) : null;

    static Dictionary<string, ContentAsset?> CacheFor(string uri, UInt128 hash)
    {
        if (hash == default) return new Dictionary<string, ContentAsset?>(StringComparer.OrdinalIgnoreCase);
        if (!Cache.TryGetValue((uri, hash), out var objects))
            Cache[(uri, hash)] = objects = new Dictionary<string, ContentAsset?>(StringComparer.OrdinalIgnoreCase);
        return objects;
    }

    public static void ClearCache() => Cache.Clear();

    // yielded by a routine: waits until the request ends
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !isDone;
    void IEnumerator.Reset() { }
}

/// <summary>A bundle served through the version cache: each object is read once per version.</summary>
public sealed class CachedBundle(string folder, Dictionary<string, ContentAsset?> objects)
{
    public ContentAsset? LoadAsset(string objectName)
    {
        if (objects.TryGetValue(objectName, out var hit)) return hit;
        var bundle = AssetBundle.LoadFromFile(folder);
        var asset = bundle?.LoadAsset(objectName);
        bundle?.Unload(false);
        objects[objectName] = asset;
        return asset;
    }

    public void Unload(bool unloadAllLoadedObjects) { }
}
