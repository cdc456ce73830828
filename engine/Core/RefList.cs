namespace Engine;

/// <summary>
/// A handful of references in a bare array that doubles as it fills, nothing allocated until the first;
/// removal keeps the order. A mutable struct: keep it in a field and call it there, never copy it.
/// </summary>
internal struct RefList<T> where T : class
{
    T[]? _items;
    int _count;

    public readonly int Count => _count;

    public readonly T this[int index] => _items![index];

    public void Add(T item)
    {
        if (_items == null) _items = new T[1];
        else if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    /// <summary>Removes the first entry that is <paramref name="item"/> itself; false when there is none.</summary>
    public bool Remove(T item)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_items![i], item)) continue;
            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _items[--_count] = null!;
            return true;
        }
        return false;
    }
}
