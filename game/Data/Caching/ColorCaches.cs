using BraskTools.Asset;
using BraskTools.Json;
using Engine;

namespace Quillfen.Caching;

/// <summary>
/// The named colour table that turns a cell's text into a colour ("white", "red", "blue", ...).
/// Content form: {"dataType": "ColorCaches", "colors": {"red": "#FF4040", ...}}.
/// </summary>
public class ColorCaches : DataAsset
{
    public const string AssetName = "color_caches";
    static ColorCaches? _instance;

    // the file's "colors" holds hex texts, read by LoadFromJson; the header keeps the field mapping off it
    [JsonHeader("colorsByName")]
    public Dictionary<string, Color> colors = new();

    /// <summary>The table from the registry, kept once found and looked up again while missing.</summary>
    public static ColorCaches? Instance
    {
        get
        {
            if (_instance == null && AssetCaches.TryGet(AssetName, out ColorCaches? found)) _instance = found;
            return _instance;
        }
    }

    /// <summary>Forgets the table found before (content reload, tests).</summary>
    public static void ResetInstance() => _instance = null;

    /// <summary>White for a null name, a name not in the table, or no table.</summary>
    public static Color GetColor(string? name)
    {
        if (name == null) return Color.White;
        var table = Instance;
        return table != null && table.colors.TryGetValue(name, out var c) ? c : Color.White;
    }

    /// <summary>Reads "colors": {"red": "#FF4040", "half": "#FFFFFF80"}; a text that is no colour is reported.</summary>
    public override void LoadFromJson(JsonReader reader)
    {
        colors = new Dictionary<string, Color>();
        var table = reader.Get("colors");
        if (table == null) return;
        foreach (var key in table.Keys)
        {
            var text = table.GetString(key);
            if (Color.TryParseHex(text, out var c)) colors[key] = c;
            else Log.Error($"content '{Name}': colour \"{key}\" is not #RRGGBB or #RRGGBBAA: {text}");
        }
    }

    public override bool ReadsKey(string key) => key == "colors";
}
