using System.Collections;
using System.Reflection;
using BraskTools.Json;

namespace BraskTools.Asset;

/// <summary>
/// Reads content files: one JSON object per file whose "dataType" names an allowed class (<see cref="AssetTypes"/>).
/// Fields are filled by the record mapper; lists and text-keyed maps without a header are filled
/// element by element, and fields holding nested assets take the class their own "dataType" names.
/// </summary>
public static class AssetFile
{
    public const string DataTypeKey = "dataType";

    /// <summary>The asset in <paramref name="json"/>, named <paramref name="name"/>; none with the reason in <paramref name="error"/>.</summary>
    public static ContentAsset? Read(string json, string name, out string? error, List<string>? warnings = null) =>
        Read(Parse(json), name, out error, warnings);

    /// <summary>The file's JSON object, or none when the text is not one; thread-safe, so files may be parsed off the main thread.</summary>
    public static JsonObject? Parse(string json) =>
        OkvSimpleJson.TryDeserializeObject(json, out object? parsed) && parsed is JsonObject obj ? obj : null;

    /// <summary>The asset of an already parsed file (none: "not a JSON object").</summary>
    public static ContentAsset? Read(JsonObject? obj, string name, out string? error, List<string>? warnings = null)
    {
        error = null;
        if (obj == null)
        {
            error = "not a JSON object";
            return null;
        }
        try
        {
            var asset = Build(obj, typeof(ContentAsset), warnings, out error);
            if (asset == null) return null;
            asset.Name = name;
            if (asset is DataAsset data) data.LoadFromJson(new JsonReader(obj));
            asset.OnEnable();
            return asset;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
            return null;
        }
    }

    /// <summary>A nested asset from its own JSON object (for example a smart value inside a flow).</summary>
    public static T? ReadNested<T>(JsonReader? reader) where T : ContentAsset
    {
        if (reader?.Object is not { } obj) return null;
        var asset = Build(obj, typeof(T), null, out string? error);
        if (asset == null) throw new FormatException(error);
        asset.OnEnable();
        return (T)asset;
    }

    static ContentAsset? Build(JsonObject obj, Type expected, List<string>? warnings, out string? error)
    {
        error = null;
        string dataType = obj.TryGetValue(DataTypeKey, out object? dt) && dt is string s ? s : "";
        Type? type = dataType.Length > 0 ? AssetTypes.Find(dataType) : null;
        if (dataType.Length == 0)
        {
            if (expected.IsAbstract || expected == typeof(ContentAsset)) { error = "missing \"dataType\""; return null; }
            type = expected;
        }
        else if (type == null) { error = $"\"dataType\" '{dataType}' is not an allowed asset class"; return null; }
        if (!expected.IsAssignableFrom(type)) { error = $"\"dataType\" '{dataType}' is not a {expected.Name}"; return null; }

        // the mapper takes what it knows; collections and nested assets are filled here afterwards
        var forMapper = new JsonObject();
        var byField = new List<(FieldInfo Field, object? Value)>();
        var ownKeys = new HashSet<string>(StringComparer.Ordinal) { DataTypeKey };
        var known = new HashSet<string>(StringComparer.Ordinal) { DataTypeKey };
        foreach (var (field, key, ownReading) in Plans.GetOrAdd(type, MakePlan))
        {
            known.Add(key);
            if (!ownReading || !obj.TryGetValue(key, out object? v)) continue;
            byField.Add((field, v));
            ownKeys.Add(key);
        }
        foreach (var kv in obj)
            if (known.Contains(kv.Key) && !ownKeys.Contains(kv.Key)) forMapper.Add(kv.Key, kv.Value);
        bool nested = typeof(NestedAsset).IsAssignableFrom(type);
        if (nested) known.Add(NestedAsset.NameKey);
        var asset = (ContentAsset)JsonParser.Parse(forMapper, type, true)!;
        if (nested && obj.TryGetValue(NestedAsset.NameKey, out object? n) && n is string nestedName) asset.Name = nestedName;
        foreach (var (field, value) in byField) field.SetValue(asset, ReadValue(value, field.FieldType, field.Name));
        if (warnings != null)
            foreach (var kv in obj)
                if (!known.Contains(kv.Key) && !(asset is DataAsset d && d.ReadsKey(kv.Key)))
                    warnings.Add($"unknown key \"{kv.Key}\"");
        return asset;
    }

    // PERF: attribute reads are slow; each class's keys and which fields this reader fills are found once
    static readonly CopyOnWriteCache<Type, (FieldInfo Field, string Key, bool OwnReading)[]> Plans = new();

    static (FieldInfo, string, bool)[] MakePlan(Type type) =>
        RecordFields.Of(type).Select(field =>
        {
            var header = HeaderHelper.GetHeader<JsonHeaderAttribute>(field);
            return (field, header?.Name ?? field.Name, header == null && NeedsOwnReading(field.FieldType));
        }).ToArray();

    static bool NeedsOwnReading(Type t) =>
        typeof(ContentAsset).IsAssignableFrom(t) || ListElement(t) != null || MapElement(t) != null;

    static Type? ListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    static Type? MapElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string)
            ? t.GetGenericArguments()[1] : null;

    static object? ReadValue(object? value, Type type, string where)
    {
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (typeof(ContentAsset).IsAssignableFrom(type))
        {
            if (value is not JsonObject nested) throw new FormatException($"\"{where}\" needs a JSON object");
            var asset = Build(nested, type, null, out string? error) ?? throw new FormatException($"\"{where}\": {error}");
            asset.OnEnable();
            return asset;
        }
        if (ListElement(type) is { } element)
        {
            if (value is not JsonArray array) throw new FormatException($"\"{where}\" needs a JSON array");
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < array.Count; i++) list.Add(ReadValue(array[i], element, $"{where}[{i}]"));
            return list;
        }
        if (MapElement(type) is { } valueType)
        {
            if (value is not JsonObject members) throw new FormatException($"\"{where}\" needs a JSON object");
            var map = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var kv in members) map[kv.Key] = ReadValue(kv.Value, valueType, $"{where}.{kv.Key}");
            return map;
        }
        // one value through the record mapper, so conversions follow its rules exactly
        var (boxType, boxField) = Boxes.GetOrAdd(type, MakeBox);
        var box = JsonParser.Parse(new JsonObject { { "v", value } }, boxType, true)!;
        return boxField.GetValue(box);
    }

    // PERF: a content load maps thousands of values; the box type of each value type is made once
    static readonly CopyOnWriteCache<Type, (Type, FieldInfo)> Boxes = new();

    static (Type, FieldInfo) MakeBox(Type type)
    {
        var boxType = typeof(Box<>).MakeGenericType(type);
        return (boxType, boxType.GetField("v")!);
    }

    sealed class Box<T>
    {
        public T v = default!;
    }
}
