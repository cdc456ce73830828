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
    const int IndexThreshold = 8;

    string[] _keys;
    object?[] _values;
    int _count;
    Dictionary<string, int>? _index;

    public JsonObject() : this(DICTIONARY_DEFAULT_SIZE) { }

    public JsonObject(int capacity)
    {
        capacity = Math.Max(capacity, 0);
        _keys = capacity == 0 ? [] : new string[capacity];
        _values = capacity == 0 ? [] : new object?[capacity];
    }

    public int Count => _count;
    public bool IsReadOnly => false;

    public object? this[string key]
    {
        get
        {
            int i = IndexOf(key);
            if (i < 0) throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
            return _values[i];
        }
        set
        {
            int i = IndexOf(key);
            if (i >= 0) _values[i] = value;
            else Append(key, value);
        }
    }

    /// <summary>The value at a position in member order.</summary>
    public object? this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _values[index];
        }
    }

    public string KeyAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _keys[index];
    }

    public ICollection<string> Keys => new KeyView(this);
    public ICollection<object?> Values => new ValueView(this);
    IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => Keys;
    IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => Values;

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
        if (i < 0) { value = null; return false; }
        value = _values[i];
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
        if (i < 0 || !Equals(_values[i], item.Value)) return false;
        RemoveAt(i);
        return true;
    }

    void RemoveAt(int i)
    {
        _count--;
        Array.Copy(_keys, i + 1, _keys, i, _count - i);
        Array.Copy(_values, i + 1, _values, i, _count - i);
        _keys[_count] = null!;
        _values[_count] = null;
        _index = null;
        if (_count > IndexThreshold) BuildIndex();
    }

    public void Clear()
    {
        Array.Clear(_keys, 0, _count);
        Array.Clear(_values, 0, _count);
        _count = 0;
        _index = null;
    }

    public bool Contains(KeyValuePair<string, object?> item)
    {
        int i = IndexOf(item.Key);
        return i >= 0 && Equals(_values[i], item.Value);
    }

    public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex)
    {
        for (int i = 0; i < _count; i++)
            array[arrayIndex + i] = new KeyValuePair<string, object?>(_keys[i], _values[i]);
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Compact JSON of the object.</summary>
    public override string ToString() => OkvSimpleJson.SerializeObject(this) ?? "";

    internal ReadOnlySpan<string> KeySpan => _keys.AsSpan(0, _count);
    internal ReadOnlySpan<object?> ValueSpan => _values.AsSpan(0, _count);

    int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_index != null) return _index.TryGetValue(key, out int at) ? at : -1;
        var keys = _keys;
        for (int i = 0; i < _count; i++)
            if (string.Equals(keys[i], key)) return i;
        return -1;
    }

    void Append(string key, object? value)
    {
        if (_count == _keys.Length)
        {
            int size = Math.Max(4, _count * 2);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _values, size);
        }
        _keys[_count] = key;
        _values[_count] = value;
        _count++;
        if (_index != null) _index[key] = _count - 1;
        else if (_count > IndexThreshold) BuildIndex();
    }

    void BuildIndex()
    {
        _index = new Dictionary<string, int>(_count * 2, StringComparer.Ordinal);
        for (int i = 0; i < _count; i++) _index[_keys[i]] = i;
    }

    public struct Enumerator : IEnumerator<KeyValuePair<string, object?>>
    {
        readonly JsonObject _owner;
        int _i;

        internal Enumerator(JsonObject owner) { _owner = owner; _i = -1; }

        public readonly KeyValuePair<string, object?> Current => new(_owner._keys[_i], _owner._values[_i]);
        readonly object IEnumerator.Current => Current;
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
        public void CopyTo(string[] array, int arrayIndex) => Array.Copy(owner._keys, 0, array, arrayIndex, owner._count);
        public IEnumerator<string> GetEnumerator()
        {
            for (int i = 0; i < owner._count; i++) yield return owner._keys[i];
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
        public bool Contains(object? item) => Array.IndexOf(owner._values, item, 0, owner._count) >= 0;
        public void CopyTo(object?[] array, int arrayIndex) => Array.Copy(owner._values, 0, array, arrayIndex, owner._count);
        public IEnumerator<object?> GetEnumerator()
        {
            for (int i = 0; i < owner._count; i++) yield return owner._values[i];
        }
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        public void Add(object? item) => throw new NotSupportedException();
        public void Clear() => throw new NotSupportedException();
        public bool Remove(object? item) => throw new NotSupportedException();
    }
}
