using Quillfen.Caching;

namespace Quillfen.Collection;

/// <summary>
/// The data-cache listeners one visual holds: each is released by <see cref="Release"/>, which the visual
/// calls when it is set up again and when it is destroyed, so no write reaches a card that is gone.
/// </summary>
internal sealed class CacheSubscriptions
{
    readonly List<(string Key, Action<DataCache> Listener)> _held = new();

    public int Count => _held.Count;

    /// <summary>Listens on the key (calling at once when it holds a value) and keeps the pair to release.</summary>
    public void Listen(string key, Action<DataCache> listener)
    {
        _held.Add((key, listener));
        DataCacheManager.Instance.OnData(key, listener);
    }

    public void Release(string key, Action<DataCache> listener)
    {
        int at = _held.IndexOf((key, listener));
        if (at < 0) return;
        _held.RemoveAt(at);
        DataCacheManager.Instance.OffData(key, listener);
    }

    public void Release()
    {
        var cache = DataCacheManager.Instance;
        foreach (var (key, listener) in _held) cache.OffData(key, listener);
        _held.Clear();
    }
}
