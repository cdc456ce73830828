using System.Collections;

namespace BraskTools.Bundle;

/// <summary>The manifest's version hashes, loaded once per run on the first bundle load.</summary>
public static class ABCache
{
    public const string ManifestObject = "AssetBundleManifest";

    static readonly Dictionary<string, UInt128> _hashByKey = new();
    static bool _loaded;

    public static bool Loaded => _loaded;

    /// <summary>Timed routine. A failed manifest request changes nothing, so the next load asks again.</summary>
    public static IEnumerator Load()
    {
        if (_loaded)
        {
            yield return null;
        }
        else
        {
            var request = BundleRequest.Get(ABUtils.STREAMING_ASSET_FOLDER + "/" + ABUtils.ANDROID, default);
            yield return request;
            if (request.error.Length == 0 && request.Bundle?.LoadAsset(ManifestObject) is AssetBundleManifest manifest)
            {
                _hashByKey.Clear();
                foreach (var name in manifest.GetAllAssetBundles()) _hashByKey[name] = manifest.GetAssetBundleHash(name);
                _loaded = true;
            }
        }
        yield return null;
    }

    /// <summary>The manifest's hash of the bundle; the hash of the empty text for a bundle it does not list.</summary>
    public static UInt128 Get(string bundlePath) => _hashByKey.TryGetValue(bundlePath, out var h) ? h : BundleHash.Empty;

    public static void Clear()
    {
        _hashByKey.Clear();
        _loaded = false;
    }
}
