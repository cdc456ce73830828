using System.Reflection;

namespace BraskTools.Json;

public enum JsType
{
    AutoDetect = 0,
    DateTime = 1,
    ListString = 2,
    Reader = 3,
    List = 4,
    Dictionary = 5,
}

/// <summary>The JSON key and kind a field is mapped from.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class JsonHeaderAttribute : Attribute
{
    string _name;

    public JsonHeaderAttribute(string name, JsType type = JsType.AutoDetect, Type? parseType = null)
    {
        _name = name ?? throw new ArgumentNullException("NullHeaderName");
        Type = type;
        ParseType = parseType;
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException("NullHeaderName");
    }

    public JsType Type { get; set; }

    /// <summary>Element type of a list, value type of a dictionary.</summary>
    public Type? ParseType { get; set; }
}

/// <summary>Leaves a field out of written JSON; a tagged one only when the writer ignores that tag.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class JsonIgnoreAttribute : Attribute
{
    public JsonIgnoreAttribute(string tag = "") { Tag = tag; }

    public string Tag { get; set; }
}

public static class HeaderHelper
{
    public static T? GetHeader<T>(FieldInfo field) where T : Attribute => field.GetCustomAttribute<T>(true);
}
