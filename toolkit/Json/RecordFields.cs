using System.Linq.Expressions;
using System.Reflection;

namespace BraskTools.Json;

/// <summary>
/// Field lists in a stable order: a type's own fields as declared, then each base type's
/// non-private ones, nearest base first. Reflection alone does not promise this order.
/// </summary>
internal static class RecordFields
{
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly CopyOnWriteCache<Type, FieldInfo[]> Cache = new();

    /// <summary>Own fields of every access, inherited ones unless private.</summary>
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    static FieldInfo[] Collect(Type type)
    {
        var result = new List<FieldInfo>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            FieldInfo[] fields = t.GetFields(Declared);
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo f in fields)
                if (t == type || !f.IsPrivate) result.Add(f);
        }
        return [.. result];
    }

    public static GetDelegate Getter(FieldInfo field)
    {
        try
        {
            ParameterExpression source = Expression.Parameter(typeof(object), "source");
            Expression read = Expression.Field(Expression.Convert(source, field.DeclaringType!), field);
            return Expression.Lambda<GetDelegate>(Expression.Convert(read, typeof(object)), source).Compile();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return field.GetValue;
        }
    }

    public static GetDelegate Getter(PropertyInfo property) => property.GetValue;

    public static SetDelegate Setter(FieldInfo field) => field.SetValue;

    public static SetDelegate Setter(PropertyInfo property) => property.SetValue;
}
