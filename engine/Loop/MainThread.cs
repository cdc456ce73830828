using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The queue other threads post to (HTTP replies, database events); drained on the main thread at the
/// start of each frame, in posting order.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // only what was queued before the drain began; callbacks that post again run next frame
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "Main-thread callback"); }
        }
    }
}

public static class MainThread
{
    public static void Post(Action action) => World.Current.MainQueue.Post(action);
}
