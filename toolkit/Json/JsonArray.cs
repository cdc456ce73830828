namespace BraskTools.Json;

/// <summary>Ordered list of parsed values.</summary>
public sealed class JsonArray : List<object?>
{
    public JsonArray() { }
    public JsonArray(int capacity) : base(capacity) { }

    /// <summary>Compact JSON, or the empty text when some element cannot be written.</summary>
    public override string ToString() => OkvSimpleJson.SerializeObject(this) ?? "";
}
