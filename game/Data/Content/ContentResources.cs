using BraskTools.Asset;
using Engine;

namespace Quillfen;

/// <summary>
/// Content records loaded by resource name rather than through the registry ("NameGenerator",
/// "AnimSpeedDict", "platform_lava"): one JSON file under content/resources/ in the asset file form.
/// </summary>
public static class ContentResources
{
    public const string Folder = "resources/";

    /// <summary>The record, or none when the file is missing, does not read or holds another type (reported).</summary>
    public static T? Load<T>(string name) where T : ContentAsset
    {
        string? json = Resources.LoadText(Folder + name);
        if (json == null) return null;
        var warnings = new List<string>();
        var asset = AssetFile.Read(json, name, out string? error, warnings);
        foreach (var w in warnings) Log.Warning("content/" + Folder + name + ".json: " + w);
        if (asset is T typed) return typed;
        Log.Error("content/" + Folder + name + ".json: " + (error ?? "not a " + typeof(T).Name));
        return null;
    }
}
