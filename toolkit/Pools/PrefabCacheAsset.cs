using Engine;

namespace BraskTools.Pooling;

/// <summary>
/// The templates of one cache name ("graphic_vfx" for "graphic_vfx/debug_body"), keyed by the name hash
/// of the whole id. Templates are code factories registered with <see cref="Register"/>; the cache is
/// gathered from them on first use.
/// </summary>
public sealed class PrefabCacheAsset
{
    public string name = "";
    public string folderPathFilter = "";
    public readonly Dictionary<int, ObjectTemplate> prefabDictionary = new();

    /// <summary>Does nothing: the templates are registered in code and gathered by <see cref="FromTemplates"/>.</summary>
    public void Load() { }

    /// <summary>
    /// Registers a pooled template under its whole id; every copy carries the <see cref="PoolMarker"/> of
    /// that id.
    /// </summary>
    public static void Register(string prefabId, Func<Transform?, GameObject> build) =>
        Templates.Register(prefabId, parent =>
        {
            var go = build(parent);
            PoolMarker.Attach(go, prefabId);
            return go;
        });

    /// <summary>The cache of every template named cacheName + "/" + something; none when there is no such template.</summary>
    public static PrefabCacheAsset? FromTemplates(string cacheName)
    {
        var asset = new PrefabCacheAsset { name = cacheName, folderPathFilter = cacheName + "/" };
        foreach (var id in Templates.Names)
            if (id.StartsWith(asset.folderPathFilter, StringComparison.Ordinal))
                asset.prefabDictionary[StringToHashExt.Hash(id)] = new ObjectTemplate(id);
        return asset.prefabDictionary.Count > 0 ? asset : null;
    }
}
