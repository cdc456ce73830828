using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Where an item keeps its index in one <see cref="SlotList{T, TSlot}"/> (-1 when not listed).</summary>
internal interface ISlotOf<T>
{
    static abstract ref int Slot(T item);
}

/// <summary>
/// Items in the order they were added, each knowing its slot, with one byte of the owner's per slot.
/// Removing leaves a hole (null), so an item removed while the owner walks the slots never shifts the
/// ones still to come; the owner closes the holes at a point where no walk runs, and
/// <see cref="CompactIfSparse"/> does so only once they are many, as closing renumbers every item after
/// the first hole. PERF: the owner walks <see cref="Items"/> up to <see cref="End"/> itself, with the
/// item's slot read through a struct <typeparamref name="TSlot"/>, so no call is left in the walk.
/// </summary>
internal sealed class SlotList<T, TSlot> where T : class where TSlot : struct, ISlotOf<T>
{
    /// <summary>Holes are closed once there are more than this many and they make a quarter of the slots.</summary>
    public const int MinHolesToClose = 32;

    T?[] _items = new T?[16];
    byte[] _bytes = new byte[16];

    /// <summary>The slots up to <see cref="End"/>, holes included (null). Replaced when the list grows.</summary>
    public T?[] Items => _items;
    /// <summary>The owner's byte per slot, moved with its item (0 in a hole). Replaced when the list grows.</summary>
    public byte[] Bytes => _bytes;
    /// <summary>One past the last slot in use.</summary>
    public int End { get; private set; }
    public int Holes { get; private set; }
    public int Count => End - Holes;
    public ReadOnlySpan<T?> Slots => new(_items, 0, End);

    public void Add(T item, byte b = 0)
    {
        ref int slot = ref TSlot.Slot(item);
        if (slot >= 0) return;
        if (End == _items.Length)
        {
            Array.Resize(ref _items, End * 2);
            Array.Resize(ref _bytes, End * 2);
        }
        slot = End;
        _items[End] = item;
        _bytes[End] = b;
        End++;
    }

    public void Remove(T item)
    {
        ref int slot = ref TSlot.Slot(item);
        if (slot < 0) return;
        _items[slot] = null;
        _bytes[slot] = 0;
        slot = -1;
        Holes++;
    }

    /// <summary>The holes are many enough to close.</summary>
    public bool IsSparse => Holes > MinHolesToClose && Holes * 4 >= End;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CompactIfSparse()
    {
        if (IsSparse) Compact();
    }

    /// <summary>Closes every hole, keeping the items' order.</summary>
    public void Compact()
    {
        if (Holes == 0) return;
        int w = 0;
        for (int r = 0; r < End; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            TSlot.Slot(item) = w;
            _bytes[w] = _bytes[r];
            _items[w++] = item;
        }
        Array.Clear(_items, w, End - w);
        Array.Clear(_bytes, w, End - w);
        End = w;
        Holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < End; i++)
            if (_items[i] is { } item) TSlot.Slot(item) = -1;
        Array.Clear(_items, 0, End);
        Array.Clear(_bytes, 0, End);
        End = 0;
        Holes = 0;
    }
}
