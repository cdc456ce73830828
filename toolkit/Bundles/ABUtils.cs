using System.Security.Cryptography;
using Engine;

namespace BraskTools.Bundle;

/// <summary>
/// Bundle paths and file helpers. The streaming-assets folder is content/bundles: one folder per
/// bundle (its path is the bundle name), one asset file per object, and the manifest bundle "Android"
/// whose object "AssetBundleManifest" lists every bundle with its version hash.
/// </summary>
public static class ABUtils
{
    public const string ASSET_BUNDLE_LOCAL = "AssetBundle_Local";
    public const string IOS = "iOS";
    public const string ANDROID = "Android";
    public const string ASSET_DATA = "AssetData";
    public const string STREAMING_FOLDER_NAME = "bundles";

    static string? _streaming;

    public static string EDITOR_ASSET_FOLDER => Join(Resources.Root, ASSET_BUNDLE_LOCAL);
    public static string EDITOR_IOS_ASSET_FOLDER => Join(EDITOR_ASSET_FOLDER, IOS);
    public static string EDITOR_ANDROID_ASSET_FOLDER => Join(EDITOR_ASSET_FOLDER, ANDROID);
    public static string PERSISTANT_ASSET_FOLDER => Join(App.DataPath, ASSET_DATA);

    /// <summary>content/bundles unless set (tests point it elsewhere).</summary>
    public static string STREAMING_ASSET_FOLDER
    {
        get => _streaming ??= Join(Resources.Root, STREAMING_FOLDER_NAME);
        set => _streaming = value;
    }

    static string Join(string a, string b) => a.TrimEnd('/', '\\') + "/" + b;

    public static string GetAssetRelativeFolder() => ASSET_DATA;

    /// <summary>
    /// The bundle's location below the streaming-assets folder; none for a name that is rooted or climbs
    /// out of it, since bundle names come from content.
    /// </summary>
    public static string? GetAssetPath(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName) || Path.IsPathRooted(bundleName)) return null;
        foreach (var part in bundleName.Split('/', '\\'))
            if (part is "" or "." or "..") return null;
        return Join(STREAMING_ASSET_FOLDER, bundleName);
    }

    public static AssetBundleManifest? LoadManifest(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path);
        var manifest = bundle?.LoadAsset("assetbundlemanifest") as AssetBundleManifest;
        bundle?.Unload(false);
        return manifest;
    }

    /// <summary>SHA-1 of the bytes in standard Base64 (28 characters).</summary>
    public static string GetSHA1(byte[] byteArray) => Convert.ToBase64String(SHA1.HashData(byteArray));

    public static void SaveToDisk(string data, string path) => SaveToDisk(System.Text.Encoding.UTF8.GetBytes(data), path);

    /// <summary>Writes the whole file atomically, creating missing folders; a failure is logged, not raised.</summary>
    public static void SaveToDisk(byte[] data, string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder)) throw new ArgumentException("path has no folder part: " + path, nameof(path));
        string shown = path.Replace('/', '\\');
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, data);
            Log.Info("Saved Data to: " + shown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("Failed To Save Data to: " + shown);
            Log.Warning("Error: " + e.Message);
        }
    }
}
