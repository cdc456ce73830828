namespace Quillfen.Caching;

/// <summary>
/// Event of one data-cache cell. Listeners run in registration order; the same listener added twice
/// runs twice. The list is copy-on-write, so a firing calls exactly the listeners present when it
/// began and a listener added or removed meanwhile counts from the next firing.
/// </summary>
public sealed class OnDataEvent
{
    static readonly Action<DataCache>[] Empty = [];
    Action<DataCache>[] _listeners = Empty;

    public int Count => _listeners.Length;

    public void AddListener(Action<DataCache> listener)
    {
        var next = new Action<DataCache>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes every registration of the listener (same target and method).</summary>
    public void RemoveListener(Action<DataCache> listener)
    {
        var cur = _listeners;
        int keep = 0;
        foreach (var l in cur)
            if (!l.Equals(listener)) keep++;
        if (keep == cur.Length) return;
        var next = keep == 0 ? Empty : new Action<DataCache>[keep];
        int w = 0;
        foreach (var l in cur)
            if (!l.Equals(listener)) next[w++] = l;
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Empty;

    public void Invoke(DataCache cell)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](cell);
    }

    /// <summary>Calls the listeners present now, then drops them (one-shot events).</summary>
    internal void InvokeOnce(DataCache cell)
    {
        var snapshot = _listeners;
        if (snapshot.Length == 0) return;
        // listeners added while these run wait for the next firing
        _listeners = Empty;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](cell);
    }
}
