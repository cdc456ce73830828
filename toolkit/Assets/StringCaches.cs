namespace BraskTools.Asset;

/// <summary>A content table of texts by id.</summary>
public class StringCaches : DataAsset
{
    public Dictionary<string, string>? dictionary;

    public bool TryGetString(string id, out string? text)
    {
        text = null;
        return dictionary != null && dictionary.TryGetValue(id, out text);
    }
}
