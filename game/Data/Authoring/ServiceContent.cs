using BraskTools.Asset;
using BraskTools.Json;
using Quillfen.Data;

namespace Quillfen;

/// <summary>Last-stand content: chapter lists by name (their ids).</summary>
public sealed class LastStandMixerAsset : DataAsset
{
    public Dictionary<string, List<string>> data = new();
}

/// <summary>Bot armies for ranked play, by define id.</summary>
public sealed class RankedArmiesAsset : DataAsset
{
    public Dictionary<string, RankedArmiesDefine> defines = new();

    [Serializable]
    public class RankedArmiesDefine
    {
        [JsonHeader("armies", JsType.ListString)] public List<string> armies = new();
        public int difficulty;
        public int randomRange;
    }
}

/// <summary>A ranked bot pool under design.</summary>
public sealed class RankedDesignAsset : DataAsset
{
    public int difficulty;
    public int randomRange;
    public List<ArmySnapshot> armies = new();
}
