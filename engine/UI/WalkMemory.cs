namespace Engine.UI;

/// <summary>
/// The objects the last draw walk read, in the order it read them, fetched all at once ahead of the next
/// frame's walks. PERF: between two frames the GL driver works through the frame just drawn and pushes
/// the UI's objects out of the cache; the walk reaches each through the one before (a node, its
/// children, their rectangles, their graphics), so every miss waited for the last. Asked for together,
/// the misses overlap. A hint only: an object gone since the last walk costs a useless fetch and is held
/// until the next walk replaces the list.
/// </summary>
internal sealed class WalkMemory
{
    object?[] _items = new object?[256];
    int _count, _kept;

    /// <summary>Starts a new walk's list (what the last walk noted stays fetchable until then).</summary>
    public void Begin()
    {
        _kept = _count;
        _count = 0;
    }

    /// <summary>Clears the slots the new walk did not reach, so nothing dropped stays alive here.</summary>
    public void End()
    {
        if (_kept > _count) Array.Clear(_items, _count, _kept - _count);
        _kept = _count;
    }

    public void Note(object? o)
    {
        if (o is null) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = o;
    }

    /// <summary>Asks for the first four lines of every object the last walk noted (a transform or a label reaches that far).</summary>
    public void Prefetch()
    {
        var items = _items;
        int n = Math.Min(_count, items.Length);
        for (int i = 0; i < n; i++) CacheHint.Prefetch(items[i], 256);
    }

    public void Clear()
    {
        Array.Clear(_items);
        _count = _kept = 0;
    }
}
