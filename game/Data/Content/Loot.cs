using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;

namespace Quillfen.Data;

/// <summary>
/// A weighted loot table; chapters name theirs "loot_" + chapter id. Weights, quantities and requirements
/// are carried as authored: the game service draws from them.
/// </summary>
public sealed class LootTableAsset : DataAsset
{
    public List<LootData> loots = new();
    public List<Reward> fixedRewards = new();
}

[Serializable]
public class LootData
{
    public string id = "";
    public string qty = "";
    public float ratio;
    public string requirement = "";

    /// <summary>The entry names a nested loot table.</summary>
    public bool IsTable => id.StartsWith("loot_", StringComparison.Ordinal);
}

/// <summary>Named requirements that loot entries point at.</summary>
public sealed class LootRequirementAsset : DataAsset
{
    public Dictionary<string, LootRequirementDefine> defines = new();

    [Serializable]
    public class LootRequirementDefine
    {
        [JsonHeader("conditions", JsType.List, typeof(GameDataLogic))] public List<GameDataLogic> conditions = new();
    }

    /// <summary>One test on a player value ("level_archer", ">=", "3").</summary>
    [Serializable]
    public class GameDataLogic
    {
        public string key = "";
        public string condition = "";
        public string value = "";
    }
}

[Serializable]
public class DropItem
{
    public string id = "";
    public float weight;
}
