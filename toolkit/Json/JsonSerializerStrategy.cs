using System.Reflection;

namespace BraskTools.Json;

/// <summary>
/// The record writer's strategy: every non-private instance field (never properties), own fields
/// first, minus fields whose ignore attribute has an empty tag or a tag this strategy ignores.
/// </summary>
public class JsonSerializerStrategy : PocoJsonSerializerStrategy
{
    public JsonSerializerStrategy(params string[] ignoreTags)
    {
        IgnoreTags = [.. ignoreTags];
    }

    public List<string> IgnoreTags { get; }

    protected override IList<KeyValuePair<MemberInfo, GetDelegate>> GetterValueFactory(Type type)
    {
        var result = new List<KeyValuePair<MemberInfo, GetDelegate>>();
        foreach (FieldInfo field in RecordFields.Of(type))
        {
            if (field.IsPrivate) continue;
            JsonIgnoreAttribute? ignore = HeaderHelper.GetHeader<JsonIgnoreAttribute>(field);
            if (ignore != null && (string.IsNullOrEmpty(ignore.Tag) || IgnoreTags.Contains(ignore.Tag))) continue;
            result.Add(new(field, RecordFields.Getter(field)));
        }
        return result;
    }
}
