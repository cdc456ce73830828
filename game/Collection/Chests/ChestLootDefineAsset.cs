using BraskTools.Asset;
using BraskTools.Json;

namespace Quillfen.Collection;

/// <summary>The shop's chest previews ("chest_loot_define"): per chest, the chance rows of card rarities and resources.</summary>
public sealed class ChestLootDefineAsset : DataAsset
{
    public const string AssetName = "chest_loot_define";

    [JsonHeader("ChestLootDefines", JsType.List, typeof(ChestLootDefine))] public List<ChestLootDefine> ChestLootDefines = new();

    /// <summary>An entry whose id is the chest id wins; else the first whose id contains it; none when nothing matches.</summary>
    public ChestLootDefine? Find(string chestId)
    {
        if (chestId.Length == 0) return null;
        foreach (var define in ChestLootDefines)
            if (string.Equals(define.chestId, chestId, StringComparison.Ordinal)) return define;
        foreach (var define in ChestLootDefines)
            if (define.chestId.Contains(chestId, StringComparison.Ordinal)) return define;
        return null;
    }
}

[Serializable]
public class ChestLootDefine
{
    public string chestId = "";
    public int adventureReq;
    [JsonHeader("cardRarity", JsType.List, typeof(ChestLootRatio))] public List<ChestLootRatio> cardRarity = new();
    [JsonHeader("resourceRarity", JsType.List, typeof(ChestLootRatio))] public List<ChestLootRatio> resourceRarity = new();

    public float TotalCardRatio => Total(cardRarity);
    public float TotalResourceRatio => Total(resourceRarity);

    static float Total(List<ChestLootRatio> rows)
    {
        float sum = 0;
        foreach (var row in rows) sum += row.Weight;
        return sum;
    }

    /// <summary>The first row whose id contains the word, and its chance among its rows; none when no row has it.</summary>
    public static ChestLootRatio? Row(List<ChestLootRatio> rows, string word, out float chance)
    {
        chance = 0;
        foreach (var row in rows)
        {
            if (!row.id.Contains(word, StringComparison.Ordinal)) continue;
            float total = Total(rows);
            chance = total > 0 ? row.Weight / total : 0;
            return row;
        }
        return null;
    }
}

/// <summary>One chance row: what it gives, its quantity text, and its rarity (the row weighs 1 / ratio).</summary>
[Serializable]
public class ChestLootRatio
{
    public string id = "";
    public string qty = "";
    public float ratio;

    public float Weight => ratio > 0 ? 1f / ratio : 0f;
}
