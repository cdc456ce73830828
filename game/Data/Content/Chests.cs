using System.Globalization;
using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;

namespace Quillfen;

/// <summary>Every chest ("chest_table"): chest id → its look and its prizes.</summary>
public sealed class ChestTableAsset : DataAsset
{
    public const string AssetName = "chest_table";
    public Dictionary<string, ChestMeta> chestMetas = new();
}

[Serializable]
public class ChestMeta
{
    /// <summary>The chest's animation skin ("Common chest").</summary>
    public string skin = "";
    public RewardContainer container = new();

    /// <summary>The chest's entry in "chest_table"; none when the table or the id is missing.</summary>
    public static ChestMeta? Get(string chestId) =>
        AssetCaches.TryGet(ChestTableAsset.AssetName, out ChestTableAsset? table) && table!.chestMetas.TryGetValue(chestId, out var meta)
            ? meta : null;
}

/// <summary>Authoring list of chests; exporting into the table is the service's business.</summary>
public sealed class ChestDefineAsset : DataAsset
{
    public List<ChestDefinition> chestDefinitions = new();
    public string output = "";

    public void Export() { }
}

[Serializable]
public class ChestDefinition
{
    public string name = "";
    public string skin = "";
    [JsonHeader("variations", JsType.List, typeof(RewardContainer))] public List<RewardContainer> variations = new();

    /// <summary>Labels each variation with its position.</summary>
    public void Reload()
    {
        for (int i = 0; i < variations.Count; i++) variations[i].label = i.ToString(CultureInfo.InvariantCulture);
    }
}
