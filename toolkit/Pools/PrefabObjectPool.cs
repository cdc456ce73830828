using Engine;

namespace BraskTools.Pooling;

/// <summary>Idle copies of one template, first to last.</summary>
public sealed class PrefabObjectPool
{
    // first in, first out; the set answers "already idle?" without walking the queue (pools grow to
    // hundreds of copies in a large battle)
    readonly Queue<GameObject> _pool = new();
    readonly HashSet<GameObject> _idle = new(ReferenceEqualityComparer.Instance);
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
            var go = _pool.Dequeue();
            _idle.Remove(go);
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
        if (!_idle.Add(go))
        {
            Log.Warning("duplicate push");
            return;
        }
        go.SetActive(false);
        _pool.Enqueue(go);
    }
}
