/*
 * Turns JSON text or an already parsed tree into typed records by reflection. The overloads end in
 * the Parse that takes a readIgnore flag, which creates the record and walks the cached field plan
 * of its type. Convert then picks a conversion for each field, from the field's type and the kind
 * in its header, and calls Parse again for nested records, list elements and dictionary members.
 * Input of the wrong shape mostly raises an exception, which leaves the caller without a record.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace BraskTools.Json;

/// <summary>
/// Maps JSON onto a new record field by field: a field's header gives its key and kind, else
/// it is read under its own name with automatic conversion. Fields the JSON does not name keep
/// their constructed values.
/// </summary>
public static class JsonParser
{
    /// <summary>
    /// Shared by all calls, so the fields and attributes of a type are normally reflected over
    /// once.
    /// </summary>
    static readonly CopyOnWriteCache<Type, ReadField[]> Plans = new();

    /// <summary>
    /// Ignored is recorded rather than filtered out, because one plan serves calls with either
    /// value of readIgnore.
    /// </summary>
    sealed record ReadField(FieldInfo Field, string Key, JsType Kind, Type? ParseType, bool Ignored);

    public static T Parse<T>(string json) => Parse(json, typeof(T)) is T t ? t : default!;

    public static object? Parse(string json, Type type) => Parse(OkvSimpleJson.DeserializeObject(json), type, true);

    /// <summary>
    /// Takes a parsed tree: an object variable that holds JSON text lands here too and is refused,
    /// as only the string overloads parse text.
    /// </summary>
    public static T Parse<T>(object? value) => Parse(value, typeof(T), true) is T t ? t : default!;

    /// <summary>Maps onto the type named by its namespace-qualified name.</summary>
    public static object? Parse(object? value, string typeName) => Parse(value, ResolveType(typeName), true);

    public static bool IsPrimitiveType(FieldInfo field) => IsPrimitive(field.FieldType);

    /// <summary>
    /// Narrower than Type.IsPrimitive, which AutoDetect uses: string counts here, while long and
    /// byte do not.
    /// </summary>
    static bool IsPrimitive(Type t) =>
        t == typeof(string) || t == typeof(int) || t == typeof(double) || t == typeof(float) || t == typeof(bool);

    public static object? Parse(object? value, Type? type, bool readIgnore)
    {
        if (type == null || value == null) return null;
        if (value is not JsonObject obj)
            throw new InvalidCastException($"Cannot map {value.GetType().Name} onto {type.FullName}: a JSON object is needed");

        // Accepts a non-public parameterless constructor. Held as object, a struct record stays in
        // one box, so the SetValue calls below all fill the same instance.
        object record = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException("No instance of " + type.FullName);
        foreach (ReadField f in Plans.GetOrAdd(type, BuildPlan))
        {
            // Nested records are parsed with readIgnore true, so false leaves out ignored fields
            // of the outermost record only.
            if (!readIgnore && f.Ignored) continue;
            // An absent key skips the field, but a key with an explicit null goes on to Convert
            // and can overwrite the constructed value.
            if (!obj.TryGetValue(f.Key, out object? v)) continue;
            f.Field.SetValue(record, Convert(v, f));
        }
        return record;
    }

    static ReadField[] BuildPlan(Type type)
    {
        var plan = new List<ReadField>();
        foreach (FieldInfo field in RecordFields.Of(type))
        {
            // The attribute's presence is enough; its Tag plays no part in reading.
            bool ignored = HeaderHelper.GetHeader<JsonIgnoreAttribute>(field) != null;
            JsonHeaderAttribute? header = HeaderHelper.GetHeader<JsonHeaderAttribute>(field);
            plan.Add(header != null
                ? new ReadField(field, header.Name, header.Type, header.ParseType, ignored)
                : new ReadField(field, field.Name, JsType.AutoDetect, null, ignored));
        }
        return [.. plan];
    }

    static object? Convert(object? value, ReadField f)
    {
        Type fieldType = f.Field.FieldType;
        // Tested before the kind, so an enum field is read as an enum whatever its header says.
        if (fieldType.IsEnum) return ToEnum(value, fieldType);
        switch (f.Kind)
        {
            case JsType.DateTime:
                return ChangeType(TimeUtility.IsoDateToDouble(JsonText.Of(value)), fieldType);
            case JsType.ListString:
            {
                var list = new List<string>();
                foreach (object? item in AsArray(value, f)) list.Add(JsonText.Of(item));
                return list;
            }
            case JsType.Reader:
                return new JsonReader(value);
            case JsType.List:
            {
                // The element type is known only at run time, so the list is built by reflection
                // and filled through the untyped IList.
                Type element = ElementType(f);
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (object? item in AsArray(value, f)) list.Add(MapElement(item, element));
                return list;
            }
            case JsType.Dictionary:
            {
                Type element = ElementType(f);
                if (value is not JsonObject members) throw new InvalidCastException($"Field {f.Field.Name} needs a JSON object");
                var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), element))!;
                for (int i = 0; i < members.Count; i++)
                {
                    object? member = members[i];
                    // A null member is let through and stored as null; a text or number is
                    // refused, whereas list elements may be texts that hold an object.
                    if (member != null && member is not JsonObject)
                        throw new InvalidCastException($"Member {members.KeyAt(i)} of {f.Field.Name} is not a JSON object");
                    map[members.KeyAt(i)] = Parse(member, element, true);
                }
                return map;
            }
            default:
                return AutoDetect(value, fieldType);
        }
    }

    // An element is an object, or a text that holds one.
    static object? MapElement(object? item, Type element) => item switch
    {
        null => null,
        JsonObject => Parse(item, element, true),
        _ => Parse(JsonText.Of(item), element),
    };

    static JsonArray AsArray(object? value, ReadField f) =>
        value as JsonArray ?? throw new InvalidCastException($"Field {f.Field.Name} needs a JSON array");

    static Type ElementType(ReadField f) =>
        f.ParseType ?? throw new InvalidOperationException($"Field {f.Field.Name} has no ParseType in its header");

    static object? AutoDetect(object? value, Type fieldType)
    {
        // A null becomes the default of a value type, such as 0 or false, and null for a reference
        // type.
        if (value == null) return fieldType.IsValueType ? Activator.CreateInstance(fieldType) : null;
        if (fieldType == typeof(object)) return value;
        if (fieldType == typeof(string)) return JsonText.Of(value);
        if (fieldType.IsPrimitive || fieldType == typeof(decimal)) return ChangeType(value, fieldType);
        if (fieldType == typeof(JsonReader)) return new JsonReader(value);
        // What is left must be a record. A JSON array arriving here throws, so a list field needs
        // a header that gives its kind.
        return Parse(value, fieldType, true);
    }

    static object? ChangeType(object value, Type target)
    {
        if (value is string s)
        {
            if (target == typeof(bool)) return bool.Parse(s);
            // Parsing as double first lets a decimal field take exponents: "1e3" gives 1000, which
            // the plain decimal conversion rejects.
            if (target == typeof(double) || target == typeof(float) || target == typeof(decimal))
                return System.Convert.ChangeType(double.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture), target, CultureInfo.InvariantCulture);
        }
        // Any number but 0 is true, while texts must read "true" or "false": the number 1 works,
        // the text "1" throws.
        if (target == typeof(bool) && value is not bool)
            return System.Convert.ToDouble(value, CultureInfo.InvariantCulture) != 0;
        // Fractions going into an integer type round to the nearest, halves to even: 2.5 gives 2
        // and 3.5 gives 4. Values out of range throw.
        return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    static object ToEnum(object? value, Type enumType)
    {
        string text = JsonText.Of(value);
        // A whole number is taken as the enum's value even when no member has it.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            return Enum.ToObject(enumType, number);
        // Names must match exactly, case included. Comparing them first means an unknown text
        // reaches the fallback instead of making Enum.Parse throw.
        foreach (string name in Enum.GetNames(enumType))
            if (name == text) return Enum.Parse(enumType, name);
        // Not a member: the lowest one (values ordered as unsigned).
        Array members = Enum.GetValues(enumType);
        // With members -1, 0 and 1 this picks 0, since -1 sorts last as unsigned. An enum without
        // members gives its zero value.
        return members.Length > 0 ? members.GetValue(0)! : Activator.CreateInstance(enumType)!;
    }

    static Type ResolveType(string typeName)
    {
        // A name without an assembly is looked up only in this assembly and the core library,
        // hence the search through the loaded ones; the first match wins.
        Type? type = Type.GetType(typeName);
        if (type != null) return type;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(typeName);
            if (type != null) return type;
        }
        // Throws instead of returning null, because Parse answers a null type with a null record
        // and the bad name would go unnoticed.
        throw new TypeLoadException("Unknown type " + typeName);
    }
}
