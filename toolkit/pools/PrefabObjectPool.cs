using Engine;

namespace BraskTools.Pooling;

/// <summary>Idle copies of one template, first to last.</summary>
public sealed class PrefabObjectPool
{
    readonly List<GameObject> _pool = new();
    readonly ObjectTemplate? _template;
    // kept only to name the stand-in copies of a missing template
    readonly string _prefabId;

    public PrefabObjectPool(string prefabId, ObjectTemplate? template)
    {
        _prefabId = prefabId;
        _template = template;
    }

    public int Count => _pool.Count;

    /// <summary>The first idle copy, activated; otherwise a new copy with no parent.</summary>
    public GameObject Pull()
    {
        while (_pool.Count > 0)
        {
            var go = _pool[0];
            _pool.RemoveAt(0);
            if (go.IsDestroyed) continue; // destroyed by its user while idle
            go.SetActive(true);
            return go;
        }
        var copy = _template?.Instantiate();
        if (copy != null) return copy;
        // callers expect a live object every time: a missing template gives an empty stand-in that pools like a copy
        Log.Error("Template not found: " + _prefabId);
        var empty = new GameObject(_prefabId);
        PoolMarker.Attach(empty, _prefabId);
        return empty;
    }

    public void Push(GameObject go)
    {
        if (_pool.Contains(go))
        {
            Log.Warning("duplicate push");
            return;
        }
        go.SetActive(false);
        _pool.Add(go);
    }
}
