/*
 * Keeps the members of a JSON object packed in one array: the first _count slots are live, and
 * array order is member order. Lookups by key go through IndexOf, which scans the array or asks
 * the index. Changes go through Append, RemoveAt, Clear or an overwrite in place, and these keep
 * array, count and index in step. The enumerator, the key and value views and the Entries span
 * read that same array without copying it, so they depend on it not being reordered under them.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace BraskTools.Json;

/// <summary>
/// Ordered map from text key to parsed value. Members keep insertion order (document order for
/// parsed objects); replacing a value keeps its position. Small objects are searched linearly,
/// larger ones get an index.
/// </summary>
public sealed class JsonObject : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>
{
    public const int DICTIONARY_DEFAULT_SIZE = 16;
    // Up to this many members a linear search beats hashing; parsed records are mostly smaller.
    const int IndexThreshold = 24;

    internal struct Entry
    {
        public string Key;
        public object? Value;
    }

    Entry[] _entries;
    int _count;
    /// <summary>
    /// Null while there are at most IndexThreshold members; otherwise it holds the position of each
    /// key, so whatever shifts entries has to drop or rebuild it.
    /// </summary>
    Dictionary<string, int>? _index;

    public JsonObject() : this(DICTIONARY_DEFAULT_SIZE) { }

    public JsonObject(int capacity)
    {
        // Zero or a negative capacity starts with no slots at all; the first Append then makes
        // room for 4.
        _entries = capacity <= 0 ? [] : new Entry[capacity];
    }

    public int Count => _count;
    public bool IsReadOnly => false;

    public object? this[string key]
    {
        get
        {
            int i = IndexOf(key);
            if (i < 0) throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
            return _entries[i].Value;
        }
        set
        {
            int i = IndexOf(key);
            // An overwrite moves nothing, so the index stays valid; only a new key has to go
            // through Append.
            if (i >= 0) _entries[i].Value = value;
            else Append(key, value);
        }
    }

    /// <summary>The value at a position in member order.</summary>
    public object? this[int index]
    {
        get
        {
            // The unsigned cast turns -1 into 4294967295, so one comparison rejects both ends. The
            // limit is _count, not the array length, because spare slots may follow the live ones.
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _entries[index].Value;
        }
    }

    public string KeyAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _entries[index].Key;
    }

    /// <summary>
    /// Both views are live: they hold this object, not a copy, and show later changes to it.
    /// </summary>
    public ICollection<string> Keys => new KeyView(this);
    public ICollection<object?> Values => new ValueView(this);
    IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => Keys;
    IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => Values;

    /// <summary>
    /// Unlike the indexer and Set, a key already present is an error here and the stored value is
    /// left as it was.
    /// </summary>
    public void Add(string key, object? value)
    {
        if (IndexOf(key) >= 0) throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
        Append(key, value);
    }

    public void Add(KeyValuePair<string, object?> item) => Add(item.Key, item.Value);

    /// <summary>Parser entry: a repeated key replaces the earlier value in its place.</summary>
    internal void Set(string key, object? value) => this[key] = value;

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        int i = IndexOf(key);
        // Only a missing key gives false. A member stored as null gives true with a null value,
        // which lets a caller tell an explicit JSON null from an absent member.
        if (i < 0) { value = null; return false; }
        value = _entries[i].Value;
        return true;
    }

    public bool Remove(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public bool Remove(KeyValuePair<string, object?> item)
    {
        int i = IndexOf(item.Key);
        // Equals on boxed numbers compares type as well as value: a stored long 1 is not matched
        // by an int 1, and nothing is removed.
        if (i < 0 || !Equals(_entries[i].Value, item.Value)) return false;
        RemoveAt(i);
        return true;
    }

    void RemoveAt(int i)
    {
        // The count drops first so that _count - i is the number of entries behind the gap:
        // removing position 1 of 5 moves 3 entries down and leaves slot 4 to clear.
        _count--;
        Array.Copy(_entries, i + 1, _entries, i, _count - i);
        // Clears the vacated last slot so the array no longer keeps its key and value alive.
        _entries[_count] = default;
        // Every position behind the gap has changed, so the index is built anew; going from 25
        // members to 24 leaves it null and lookups scan again.
        _index = null;
        if (_count > IndexThreshold) BuildIndex();
    }

    public void Clear()
    {
        // The array keeps its size for reuse; only the live slots need wiping, as those behind
        // _count are already blank.
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _index = null;
    }

    public bool Contains(KeyValuePair<string, object?> item)
    {
        int i = IndexOf(item.Key);
        return i >= 0 && Equals(_entries[i].Value, item.Value);
    }

    public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex)
    {
        for (int i = 0; i < _count; i++)
            array[arrayIndex + i] = new KeyValuePair<string, object?>(_entries[i].Key, _entries[i].Value);
    }

    /// <summary>
    /// Returns the struct itself, so a foreach over a JsonObject allocates no enumerator; the
    /// interface versions below box it.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Compact JSON of the object.</summary>
    public override string ToString() => OkvSimpleJson.SerializeObject(this) ?? "";

    /// <summary>
    /// A window on the current array: use it before the next change, since an Append that grows the
    /// array leaves the span on the old one.
    /// </summary>
    internal ReadOnlySpan<Entry> Entries => _entries.AsSpan(0, _count);

    int IndexOf(string key)
    {
        // Adding and setting look the key up first, so this check also keeps null keys out of the
        // array.
        ArgumentNullException.ThrowIfNull(key);
        // Scan and index both compare ordinally, so keys are case-sensitive whatever the size.
        if (_index != null) return _index.TryGetValue(key, out int at) ? at : -1;
        Entry[] entries = _entries;
        for (int i = 0; i < _count; i++)
            if (string.Equals(entries[i].Key, key)) return i;
        return -1;
    }

    /// <summary>
    /// The caller must have found the key absent; a duplicate is not checked for here.
    /// </summary>
    void Append(string key, object? value)
    {
        // Doubles when full, with a floor of 4 because doubling an empty array would stay at 0: 0,
        // 4, 8, 16.
        if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(4, _count * 2));
        _entries[_count].Key = key;
        _entries[_count].Value = value;
        _count++;
        // The count has already grown, so the new entry sits at _count - 1. The 25th member is the
        // one that first builds the index.
        if (_index != null) _index[key] = _count - 1;
        else if (_count > IndexThreshold) BuildIndex();
    }

    void BuildIndex()
    {
        // Twice the present count leaves room for further members before the dictionary has to
        // resize.
        _index = new Dictionary<string, int>(_count * 2, StringComparer.Ordinal);
        for (int i = 0; i < _count; i++) _index[_entries[i].Key] = i;
    }

    public struct Enumerator : IEnumerator<KeyValuePair<string, object?>>
    {
        readonly JsonObject _owner;
        int _i;

        internal Enumerator(JsonObject owner) { _owner = owner; _i = -1; }

        public readonly KeyValuePair<string, object?> Current => new(_owner._entries[_i].Key, _owner._entries[_i].Value);
        readonly object IEnumerator.Current => Current;
        /// <summary>
        /// Starts at -1, so MoveNext must come before Current. The count is read afresh and changes
        /// are not detected: removing the current member during a walk makes it skip the one that
        /// slides into its place.
        /// </summary>
        public bool MoveNext() => ++_i < _owner._count;
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }

    sealed class KeyView(JsonObject owner) : ICollection<string>, IReadOnlyList<string>
    {
        public int Count => owner._count;
        public bool IsReadOnly => true;
        public string this[int index] => owner.KeyAt(index);
        public bool Contains(string item) => owner.ContainsKey(item);
        public void CopyTo(string[] array, int arrayIndex)
        {
            for (int i = 0; i < owner._count; i++) array[arrayIndex + i] = owner._entries[i].Key;
        }
        public IEnumerator<string> GetEnumerator()
        {
            for (int i = 0; i < owner._count; i++) yield return owner._entries[i].Key;
        }
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        public void Add(string item) => throw new NotSupportedException();
        public void Clear() => throw new NotSupportedException();
        public bool Remove(string item) => throw new NotSupportedException();
    }

    sealed class ValueView(JsonObject owner) : ICollection<object?>, IReadOnlyList<object?>
    {
        public int Count => owner._count;
        public bool IsReadOnly => true;
        public object? this[int index] => owner[index];
        public bool Contains(object? item)
        {
            for (int i = 0; i < owner._count; i++)
                if (Equals(owner._entries[i].Value, item)) return true;
            return false;
        }
        public void CopyTo(object?[] array, int arrayIndex)
        {
            for (int i = 0; i < owner._count; i++) array[arrayIndex + i] = owner._entries[i].Value;
        }
        public IEnumerator<object?> GetEnumerator()
        {
            for (int i = 0; i < owner._count; i++) yield return owner._entries[i].Value;
        }
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        public void Add(object? item) => throw new NotSupportedException();
        public void Clear() => throw new NotSupportedException();
        public bool Remove(object? item) => throw new NotSupportedException();
    }
}
