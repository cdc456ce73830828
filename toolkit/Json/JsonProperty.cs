namespace BraskTools.Json;

public enum NullValueHandling
{
    Include = 0,
    Ignore = 1,
}

/// <summary>Renames a written member, or leaves it out when null and asked to.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JsonProperty : Attribute
{
    public JsonProperty() { }
    public JsonProperty(string propertyName) { PropertyName = propertyName; }

    public string? PropertyName { get; set; }
    public NullValueHandling NullValueHandling { get; set; }
}
