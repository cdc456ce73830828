using Engine;

namespace BraskTools.Json;

/// <summary>
/// Lenient read-only cursor over one parsed value. Missing keys and JSON nulls read as "", 0,
/// false or no reader; text that does not parse reads as an empty object. Child readers share
/// the tree, nothing is copied.
/// </summary>
public sealed class JsonReader
{
    readonly object? _data;

    /// <summary>Parses the text; text that is not JSON becomes an empty object and is logged.</summary>
    public JsonReader(string? json)
    {
        if (json == null) return;
        try
        {
            _data = OkvSimpleJson.DeserializeObject(json);
        }
        catch (Exception)
        {
            Log.Error("Error deserialize json: " + json);
            _data = new JsonObject();
        }
    }

    /// <summary>Wraps a value already parsed, unchanged.</summary>
    public JsonReader(object? data)
    {
        _data = data;
    }

    public JsonObject? Object => _data as JsonObject;
    public JsonArray? Array => _data as JsonArray;

    public IReadOnlyList<string> Keys => _data is JsonObject o ? (IReadOnlyList<string>)o.Keys : [];

    public int Count => _data is JsonArray a ? a.Count : 0;

    public bool ContainsKey(string key) => _data is JsonObject o && o.ContainsKey(key);

    public override string ToString() => _data == null ? "" : OkvSimpleJson.SerializeObject(_data) ?? "";

    object? ValueOf(string key) => _data is JsonObject o && o.TryGetValue(key, out object? v) ? v : null;

    public string GetString(string key) => ValueOf(key) is { } v ? JsonText.Of(v) : "";
    public int GetInt(string key) => ValueOf(key) is { } v ? JsonText.ToInt(v) : 0;
    public float GetFloat(string key) => ValueOf(key) is { } v ? JsonText.ToFloat(v) : 0f;
    public double GetDouble(string key) => ValueOf(key) is { } v ? JsonText.ToDouble(v) : 0d;
    public bool GetBool(string key) => ValueOf(key) is { } v && JsonText.ToBool(v);

    /// <summary>A reader over the value under the key; none when it is missing or null.</summary>
    public JsonReader? Get(string key) => ValueOf(key) is { } v ? new JsonReader(v) : null;

    public object? GetObject(string key) => ValueOf(key);

    // Index getters on a reader that holds no array answer like a missing key.
    bool TryElement(int index, out object? value)
    {
        if (_data is not JsonArray a) { value = null; return false; }
        value = a[index];
        return true;
    }

    public string GetString(int index) => TryElement(index, out object? v) && v != null ? JsonText.Of(v) : "";
    public int GetInt(int index) => TryElement(index, out object? v) && v != null ? JsonText.ToInt(v) : 0;
    public float GetFloat(int index) => TryElement(index, out object? v) && v != null ? JsonText.ToFloat(v) : 0f;
    public double GetDouble(int index) => TryElement(index, out object? v) && v != null ? JsonText.ToDouble(v) : 0d;
    public bool GetBool(int index) => TryElement(index, out object? v) && v != null && JsonText.ToBool(v);

    /// <summary>A reader over the element; a null element gives a reader that holds nothing.</summary>
    public JsonReader? Get(int index) => TryElement(index, out object? v) ? new JsonReader(v) : null;

    /// <summary>The element mapped onto a new T; a null element gives nothing.</summary>
    public T? Deserialize<T>(int index)
    {
        TryElement(index, out object? v);
        return MapRecord<T>(v);
    }

    /// <summary>The value under the key mapped onto a new T; a missing key raises.</summary>
    public T? Deserialize<T>(string key)
    {
        if (_data is not JsonObject o || !o.TryGetValue(key, out object? v))
            throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
        return MapRecord<T>(v);
    }

    static T? MapRecord<T>(object? value)
    {
        if (value == null) return default;
        if (value is not JsonObject) throw new InvalidCastException($"Expected a JSON object for {typeof(T).Name}, got {value.GetType().Name}");
        return (T?)JsonParser.Parse(value, typeof(T), true);
    }

    public void ExtractToList<T>(ICollection<T> list)
    {
        int count = Count;
        for (int i = 0; i < count; i++) list.Add(Deserialize<T>(i)!);
    }

    public void ExtractToDict<T>(IDictionary<string, T> dict)
    {
        if (_data is not JsonObject o) return;
        for (int i = 0; i < o.Count; i++) dict[o.KeyAt(i)] = MapRecord<T>(o[i])!;
    }
}

public static class StringExtension
{
    public static JsonReader ToJsonReader(this string? json) => new(json);
}
