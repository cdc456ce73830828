/*
 * Converts objects to JSON-ready values and parsed JSON back to typed objects. On the write side,
 * fixed forms for dates, GUIDs, URIs and enums are tried first, then a JsonObject is built from a
 * per-type member plan, with its member values left unconverted for the caller to serialize in
 * turn. On the read side, DeserializeObject recurses through records, arrays and lists, and fills
 * a record by matching its member keys. Both sides name members through
 * MapClrMemberNameToJsonFieldName and keep their reflection results in the instance's caches.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace BraskTools.Json;

/// <summary>
/// Plain record strategy: dates, GUIDs, URIs and enumerations by their known forms, any other
/// value with a full type name as an object of the members <see cref="GetterValueFactory"/> lists.
/// </summary>
public class PocoJsonSerializerStrategy : IJsonSerializerStrategy
{
    /// <summary>
    /// Entry 0 is the form written, and its F digits drop trailing zeros, so half a second ends in
    /// ".5Z" and a whole second has no point. Reading accepts all three, the last also with an
    /// offset such as +02:00.
    /// </summary>
    public static readonly string[] Iso8601Format =
    [
        @"yyyy-MM-dd\THH:mm:ss.FFFFFFF\Z",
        @"yyyy-MM-dd\THH:mm:ss\Z",
        @"yyyy-MM-dd\THH:mm:ssK",
    ];

    /// <summary>One written member: its key, its attribute and how to read it.</summary>
    internal sealed record WriteMember(string Key, JsonProperty? Property, GetDelegate Read);

    /// <summary>
    /// The caches belong to the instance because the factories that fill them are virtual, so two
    /// strategies may answer differently for one type.
    /// </summary>
    readonly CopyOnWriteCache<Type, ConstructorDelegate> _constructorCache = new();
    readonly CopyOnWriteCache<Type, WriteMember[]> _getCache = new();
    /// <summary>
    /// Holds members without their keys, so a read maps the names again, while the write plan above
    /// stores them.
    /// </summary>
    readonly CopyOnWriteCache<Type, IList<KeyValuePair<MemberInfo, SetDelegate>>> _setCache = new();

    protected virtual string MapClrMemberNameToJsonFieldName(MemberInfo member) =>
        MapClrMemberNameToJsonFieldName(member, out _);

    /// <summary>
    /// The write plan calls this overload directly and reading reaches it through the shorter one.
    /// Override this one to rename members for both directions; overriding only the shorter one
    /// changes reading alone.
    /// </summary>
    protected virtual string MapClrMemberNameToJsonFieldName(MemberInfo member, out JsonProperty? property)
    {
        property = member.GetCustomAttribute<JsonProperty>(true);
        return string.IsNullOrEmpty(property?.PropertyName) ? member.Name : property.PropertyName;
    }

    protected virtual ConstructorDelegate ContructorDelegateFactory(Type key)
    {
        // A struct usually declares no parameterless constructor for GetConstructor to find, so
        // the activator makes its zeroed value instead.
        if (key.IsValueType) return () => Activator.CreateInstance(key)!;
        // Private constructors count too. A class without a parameterless one throws here, while
        // the delegate is being made, not when it is called.
        ConstructorInfo ctor = key.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(key.FullName, ".ctor");
        return () => ctor.Invoke(null);
    }

    /// <summary>Members written for a type, in order: public instance fields, then readable public properties.</summary>
    protected virtual IList<KeyValuePair<MemberInfo, GetDelegate>> GetterValueFactory(Type type)
    {
        var result = new List<KeyValuePair<MemberInfo, GetDelegate>>();
        foreach (FieldInfo f in RecordFields.Of(type))
            if (f.IsPublic) result.Add(new(f, RecordFields.Getter(f)));
        // GetProperties returns a property when either accessor is public, so the getter is
        // checked on its own. Indexers are left out because reading them needs arguments.
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.CanRead && p.GetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
                result.Add(new(p, RecordFields.Getter(p)));
        return result;
    }

    /// <summary>Members a typed read may fill: public instance fields and writable public properties.</summary>
    protected virtual IList<KeyValuePair<MemberInfo, SetDelegate>> SetterValueFactory(Type type)
    {
        var result = new List<KeyValuePair<MemberInfo, SetDelegate>>();
        // Readonly fields are written by GetterValueFactory but not filled here, so they keep what
        // the constructor gave them.
        foreach (FieldInfo f in RecordFields.Of(type))
            if (f.IsPublic && !f.IsInitOnly) result.Add(new(f, RecordFields.Setter(f)));
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
                result.Add(new(p, RecordFields.Setter(p)));
        return result;
    }

    /// <summary>
    /// The known forms must go first: a DateTime or Uri also has a full type name and would
    /// otherwise be written as an object of its properties.
    /// </summary>
    public virtual bool TrySerializeNonPrimitiveObject(object input, out object? output) =>
        TrySerializeKnownTypes(input, out output) || TrySerializeUnknownTypes(input, out output);

    /// <summary>Typed read of a parsed value; nothing in the game reads through it, records go through the mapper.</summary>
    public virtual object? DeserializeObject(object? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // For int? the target is int while type stays int?, and the next line tells them apart:
        // null read as int gives 0, as int? gives null.
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (value == null) return type.IsValueType && target == type ? Activator.CreateInstance(type) : null;
        // A value that already fits is returned as the same instance, so asking for object hands
        // back the parsed tree itself.
        if (type.IsInstanceOfType(value)) return value;
        // Enums are handled before the IConvertible branch, which they would also match but where
        // ChangeType cannot turn a number into an enum. Names are case-sensitive; 2.0 becomes the
        // member with value 2.
        if (target.IsEnum)
            return value is string name ? Enum.Parse(target, name) : Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        if (target == typeof(Guid) && value is string g) return Guid.Parse(g);
        if (target == typeof(Uri) && value is string u) return new Uri(u, UriKind.RelativeOrAbsolute);
        // Tested before ChangeType, which would accept looser date text. The result is in UTC:
        // 10:00:00+02:00 reads as 08:00:00.
        if (target == typeof(DateTime) && value is string dt)
            return DateTime.ParseExact(dt, Iso8601Format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        if (target == typeof(DateTimeOffset) && value is string dto)
            return DateTimeOffset.ParseExact(dto, Iso8601Format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        // Covers numbers, strings and booleans, for example 3.0 to the int 3; a number outside the
        // target's range throws OverflowException.
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        if (value is JsonObject obj)
        {
            // The record is held as object, so a struct stays in one box and the setters below
            // change that box rather than a copy.
            object record = _constructorCache.GetOrAdd(target, ContructorDelegateFactory)();
            foreach (var (member, set) in _setCache.GetOrAdd(target, SetterValueFactory))
            {
                // An absent key leaves the constructor's value in place, whereas a key present
                // with null overwrites it with the member type's default.
                if (!obj.TryGetValue(MapClrMemberNameToJsonFieldName(member), out object? child)) continue;
                Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                set(record, DeserializeObject(child, memberType));
            }
            return record;
        }
        if (value is JsonArray array && target.IsArray)
        {
            Type element = target.GetElementType()!;
            var result = Array.CreateInstance(element, array.Count);
            for (int i = 0; i < array.Count; i++) result.SetValue(DeserializeObject(array[i], element), i);
            return result;
        }
        if (value is JsonArray items && target.IsGenericType && typeof(IList).IsAssignableFrom(target))
        {
            // The first type argument is taken as the element type, as in List<int>. An interface
            // such as IList<int> does not derive from the non-generic IList and so never gets
            // here.
            Type element = target.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(target)!;
            foreach (object? item in items) list.Add(DeserializeObject(item, element));
            return list;
        }
        throw new InvalidCastException($"Cannot read {value.GetType().Name} as {type.FullName}");
    }

    /// <summary>
    /// Enums go out as numbers, not names, which DeserializeObject turns back through Int64.
    /// </summary>
    protected virtual object SerializeEnum(Enum p) => Convert.ToDouble(p, CultureInfo.InvariantCulture);

    protected virtual bool TrySerializeKnownTypes(object input, out object? output)
    {
        switch (input)
        {
            case DateTime dt:
                // A DateTime of unspecified kind is treated as local time by this conversion.
                output = dt.ToUniversalTime().ToString(Iso8601Format[0], CultureInfo.InvariantCulture);
                return true;
            case DateTimeOffset dto:
                output = dto.UtcDateTime.ToString(Iso8601Format[0], CultureInfo.InvariantCulture);
                return true;
            case Guid guid:
                output = guid.ToString("D");
                return true;
            case Uri uri:
                output = uri.ToString();
                return true;
            case Enum e:
                output = SerializeEnum(e);
                return true;
        }
        output = null;
        return false;
    }

    protected virtual bool TrySerializeUnknownTypes(object input, out object? output)
    {
        output = null;
        Type type = input.GetType();
        if (type.FullName == null) return false;
        WriteMember[] members = _getCache.GetOrAdd(type, BuildWritePlan);
        var obj = new JsonObject(members.Length);
        foreach (WriteMember m in members)
        {
            object? value = m.Read(input);
            // Null is left out only when the member has the attribute and it says Ignore; a member
            // without the attribute is written as null.
            if (m.Property != null && value == null && m.Property.NullValueHandling == NullValueHandling.Ignore) continue;
            obj.Add(m.Key, value);
        }
        output = obj;
        return true;
    }

    // Keys and attributes are fixed per type, so they are worked out once with the readers.
    WriteMember[] BuildWritePlan(Type type)
    {
        var members = new List<WriteMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (member, read) in GetterValueFactory(type))
        {
            string key = MapClrMemberNameToJsonFieldName(member, out JsonProperty? property);
            // Keys are compared by exact case, so "id" and "Id" may stand together. A public field
            // that hides a base type's public field yields the same key twice and throws here,
            // before any member is read.
            if (!seen.Add(key))
                throw new InvalidOperationException("The given key is defined multiple times in the same type: " + type.FullName + "." + key);
            members.Add(new WriteMember(key, property, read));
        }
        return [.. members];
    }
}
