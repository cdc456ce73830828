namespace BraskTools.Data;

/// <summary>
/// Listener list called in the order listeners were added. The array is copied on change, so a listener
/// may add or remove listeners while the event runs (the change applies from the next raise) and
/// raising allocates nothing.
/// </summary>
public abstract class GameEventBase<TDelegate> where TDelegate : Delegate
{
    TDelegate[] _listeners = [];

    /// <summary>
    /// The only listener when there is exactly one, else null. PERF: most cells have one listener; raising
    /// one through this field touches no listener array, a cache miss per raise in a big battle.
    /// </summary>
    protected TDelegate? Single { get; private set; }

    protected TDelegate[] Listeners
    {
        get => _listeners;
        set
        {
            _listeners = value;
            Single = value.Length == 1 ? value[0] : null;
            ListenersChanged();
        }
    }

    /// <summary>The listener list was just replaced (a listener added or removed); nothing by default.</summary>
    protected virtual void ListenersChanged() { }

    public int ListenerCount => Listeners.Length;

    /// <summary>
    /// Asks for what a raise reads first: the only listener, or the listener list (a hint: it changes
    /// nothing). For a pass that asks ahead in stages; see <see cref="PrefetchListeners"/>.
    /// </summary>
    public void PrefetchList()
    {
        if (Single is { } one) Engine.CacheHint.Prefetch(one, 64);
        else Engine.CacheHint.Prefetch(_listeners, 64);
    }

    /// <summary>Asks for the first listeners of the list, once the list came in (a hint).</summary>
    public void PrefetchListeners()
    {
        if (Single != null) return;
        var list = _listeners;
        for (int i = 0, n = Math.Min(list.Length, 4); i < n; i++) Engine.CacheHint.Prefetch(list[i], 64);
    }

    public void AddListener(TDelegate listener) => Listeners = [.. Listeners, listener];

    public void RemoveListener(TDelegate listener)
    {
        int i = Array.LastIndexOf(Listeners, listener);
        if (i < 0) return;
        var next = new TDelegate[Listeners.Length - 1];
        Array.Copy(Listeners, 0, next, 0, i);
        Array.Copy(Listeners, i + 1, next, i, next.Length - i);
        Listeners = next;
    }

    public void RemoveAllListeners() => Listeners = [];

    /// <summary>Hands every listener to <paramref name="target"/> and empties this event.</summary>
    public void MoveListenersTo(GameEventBase<TDelegate> target)
    {
        target.Listeners = [.. target.Listeners, .. Listeners];
        Listeners = [];
    }
}

public class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        var single = Single;
        if (single != null)
        {
            single(arg);
            return;
        }
        var list = Listeners;
        for (int i = 0; i < list.Length; i++) list[i](arg);
    }
}

public class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        var single = Single;
        if (single != null)
        {
            single(a, b);
            return;
        }
        var list = Listeners;
        for (int i = 0; i < list.Length; i++) list[i](a, b);
    }
}
