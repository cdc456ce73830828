namespace Engine.Physics;

/// <summary>What the physics keeps on each registered body or collider.</summary>
internal interface IPhysicsMember
{
    /// <summary>Index in its list, -1 when not registered.</summary>
    int Slot { get; set; }
    /// <summary>Registration number: orders contacts and ties the same way every run.</summary>
    long Serial { get; set; }
}

/// <summary>
/// Registered members in registration order. Removal leaves a hole, so a member switched off inside a
/// callback never shifts the lists being walked; a step closes the holes once they are a good share of
/// the list (closing renumbers every member after the first hole, which a crowd losing a few members a
/// step should not pay each step).
/// </summary>
internal sealed class Members<T> where T : class, IPhysicsMember
{
    readonly List<T?> _items = new();
    int _holes;

    public int Count => _items.Count - _holes;
    /// <summary>Slots, holes included (null).</summary>
    public List<T?> Slots => _items;

    public void Add(T m, ref long serial)
    {
        if (m.Slot >= 0) return;
        m.Serial = ++serial;
        m.Slot = _items.Count;
        _items.Add(m);
    }

    public void Remove(T m)
    {
        if (m.Slot < 0) return;
        _items[m.Slot] = null;
        m.Slot = -1;
        _holes++;
    }

    /// <summary>Closes the holes when at least a quarter of the slots are holes.</summary>
    public void CompactIfSparse()
    {
        if (_holes * 4 >= _items.Count) Compact();
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
            if (_items[r] is { } m) { m.Slot = w; _items[w++] = m; }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public void Clear()
    {
        foreach (var m in _items) if (m != null) m.Slot = -1;
        _items.Clear();
        _holes = 0;
    }
}
