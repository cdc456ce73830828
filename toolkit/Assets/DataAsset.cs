using BraskTools.Json;

namespace BraskTools.Asset;

/// <summary>Base of every content asset found by name in <see cref="AssetCaches"/>.</summary>
public abstract class DataAsset : ContentAsset
{
    /// <summary>The last dot-separated segment of the run-time class name; set when the asset is enabled.</summary>
    public string dataType = "";
    /// <summary>Authoring group; nothing reads it at run time.</summary>
    public string group = "";
    /// <summary>Name hash of <see cref="ContentAsset.Name"/>; set by <see cref="Reload"/>.</summary>
    public int hash;

    public override void OnEnable()
    {
        dataType = TypeName(GetType());
        Reload();
    }

    /// <summary>Rebuilds derived data; overrides that skip the base leave <see cref="hash"/> at 0.</summary>
    public virtual void Reload() => hash = StringToHashExt.Hash(Name);

    /// <summary>
    /// Runs after the file's fields are mapped, for whatever the field mapping cannot express. Empty here.
    /// </summary>
    public virtual void LoadFromJson(JsonReader reader) { }

    /// <summary>Keys that <see cref="LoadFromJson"/> reads itself, so loading does not report them as unknown.</summary>
    public virtual bool ReadsKey(string key) => false;

    internal static string TypeName(Type t)
    {
        string n = t.Name;
        int tick = n.IndexOf('`');
        return tick >= 0 ? n[..tick] : n;
    }
}
