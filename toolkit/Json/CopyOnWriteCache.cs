namespace BraskTools.Json;

/// <summary>
/// Per-type cache that the JSON layer may use from any thread: lookups read a map that never
/// changes, additions build a new map under a lock.
/// </summary>
internal sealed class CopyOnWriteCache<TKey, TValue> where TKey : notnull
{
    readonly object _gate = new();
    volatile Dictionary<TKey, TValue> _map = new();

    public TValue GetOrAdd(TKey key, Func<TKey, TValue> factory)
    {
        if (_map.TryGetValue(key, out TValue? value)) return value;
        lock (_gate)
        {
            if (_map.TryGetValue(key, out value)) return value;
            value = factory(key);
            _map = new Dictionary<TKey, TValue>(_map) { [key] = value };
            return value;
        }
    }
}
