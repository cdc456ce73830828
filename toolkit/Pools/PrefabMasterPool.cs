using Engine;

namespace BraskTools.Pooling;

/// <summary>
/// The scene's pool of template copies by ids made of a cache name, "/" and a template name
/// ("graphic_vfx/debug_body"). <see cref="Pull"/> hands out a live copy; <see cref="Push"/> takes it back.
/// </summary>
public sealed class PrefabMasterPool : Component
{
    public static PrefabMasterPool? Instance { get; private set; }

    readonly Dictionary<string, Transform> transformDict = new();
    public readonly Dictionary<int, PrefabObjectPool> poolDict = new();
    /// <summary>Idle count per template name after the last pull or push (for inspection).</summary>
    public readonly Dictionary<string, int> poolInfo = new();
    static Dictionary<string, PrefabCacheAsset?> _cacheAssets = new();

    protected override void Awake()
    {
        Instance = this;
        _cacheAssets = new Dictionary<string, PrefabCacheAsset?>();
    }

    public GameObject Pull(string prefabId)
    {
        int key = StringToHashExt.Hash(prefabId);
        if (!poolDict.TryGetValue(key, out var pool))
        {
            int slash = prefabId.IndexOf('/');
            string cacheName = slash >= 0 ? prefabId[..slash] : prefabId;
            if (!_cacheAssets.TryGetValue(cacheName, out var cache))
            {
                cache = PrefabCacheAsset.FromTemplates(cacheName);
                _cacheAssets[cacheName] = cache;
            }
            ObjectTemplate? template = null;
            cache?.prefabDictionary.TryGetValue(key, out template);
            pool = new PrefabObjectPool(prefabId, template);
            poolDict[key] = pool;
        }
        var obj = pool.Pull();
        var marker = obj.GetComponent<PoolMarker>();
        if (marker == null)
        {
            // the copy is still usable; give it the marker its template lacked so it can come back
            Log.Error("Template must attach <PoolMarker> behaviour: " + prefabId);
            marker = PoolMarker.Attach(obj, prefabId);
        }
        poolInfo[marker.referenceName] = pool.Count;
        return obj;
    }

    public void Push(GameObject storeObject)
    {
        storeObject.SetActive(false);
        var marker = storeObject.GetComponent<PoolMarker>();
        if (marker == null)
        {
            Log.Error("Template must attach <PoolMarker> behaviour");
            return;
        }
        if (!poolDict.TryGetValue(marker.referenceId, out var pool)) return;
        pool.Push(storeObject);
        poolInfo[marker.referenceName] = pool.Count;
        if (!transformDict.TryGetValue(marker.referenceName, out var holder) || holder.GameObject.IsDestroyed)
        {
            holder = new GameObject(GameObject.World, "pool " + marker.referenceName, Transform).Transform;
            transformDict[marker.referenceName] = holder;
        }
        storeObject.Transform.SetParent(holder, false);
    }
}
