using System.Collections;
using BraskTools.Asset;
using Engine;

namespace BraskTools.Bundle;

/// <summary>
/// Points at one object inside one bundle: the bundle's path below the streaming-assets folder, whose
/// last "/"-separated segment is also the object's name.
/// </summary>
public sealed class ABRef : ContentAsset
{
    public string _bundleName = "";
    public string _extension = "";
    public static ABConfig? _config;

    public string ObjectName
    {
        get
        {
            int slash = _bundleName.LastIndexOf('/');
            return slash >= 0 ? _bundleName[(slash + 1)..] : _bundleName;
        }
    }

    /// <summary>Timed routine: loads the object and always calls back, with none when the load failed.</summary>
    public IEnumerator LoadAsync(Action<ContentAsset?> callback) => Load_Android(_bundleName, ObjectName, callback);

    static IEnumerator Load_Android(string bundleName, string objectName, Action<ContentAsset?> callback)
    {
        yield return ABCache.Load();
        ContentAsset? obj = null;
        string? uri = ABUtils.GetAssetPath(bundleName);
        if (uri == null) Log.Error("bundle name refused: " + bundleName);
        else
        {
            var request = BundleRequest.Get(uri, ABCache.Get(bundleName));
            yield return request;
            var bundle = request.Bundle;
            if (bundle != null)
            {
                try { obj = bundle.LoadAsset(objectName); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    Log.Error($"bundle {bundleName}: taking '{objectName}' failed: {e.Message}");
                }
                finally { bundle.Unload(false); }
            }
            else Log.Warning($"bundle {bundleName}: {request.error}");
        }
        callback(obj);
    }

    /// <summary>Synchronous load from a bundle folder; none when there is none at <paramref name="path"/>.</summary>
    public ContentAsset? Load(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return null;
        try { return bundle.LoadAsset(ObjectName); }
        finally { bundle.Unload(false); }
    }

    public override int GetHashCode() => StringToHashExt.Hash(_bundleName + "_" + ObjectName);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>Authoring only.</summary>
    public void Refresh() { }
}
