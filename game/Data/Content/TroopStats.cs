using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;
using Engine;

namespace Quillfen.Data;

/// <summary>A troop's stat growth: one curve per shown stat.</summary>
public sealed class TroopStatsMeta : DataAsset
{
    // the file's "troopStats" holds nested curve assets, read by LoadFromJson; the header keeps the field mapping off it
    [JsonHeader("troopStatsRead")] public List<TroopStats> troopStats = new();

    public override void LoadFromJson(JsonReader reader)
    {
        troopStats = new List<TroopStats>();
        var list = reader.Get("troopStats");
        for (int i = 0; i < (list?.Count ?? 0); i++)
        {
            var entry = list!.Get(i)!;
            troopStats.Add(new TroopStats
            {
                statDisplay = entry.ContainsKey("statDisplay") ? entry.Deserialize<TroopStatDisplay>("statDisplay") : null,
                smartValue = AssetFile.ReadNested<SmartNumberAsset>(entry.Get("smartValue")),
                initValue = entry.GetFloat("initValue"),
                stepValue = entry.GetFloat("stepValue"),
            });
        }
    }

    public override bool ReadsKey(string key) => key == "troopStats";

    public void Generate()
    {
        foreach (var s in troopStats) s.Generate();
    }
}

/// <summary>One stat's curve over the card levels: 20 entries, initValue × stepValue^level.</summary>
[Serializable]
public class TroopStats
{
    public const int Entries = 20;

    public TroopStatDisplay? statDisplay;
    public SmartNumberAsset? smartValue;
    public float initValue;
    public float stepValue;

    public string title => statDisplay?.displayName ?? "";

    public void Generate()
    {
        if (stepValue <= 0 || smartValue == null) return;
        smartValue.values.Clear();
        for (int e = 0; e < Entries; e++)
            smartValue.values.Add(MathF.Round(initValue * MathF.Pow(stepValue, e), MidpointRounding.ToEven));
    }

    /// <summary>
    /// The stat at a level and the next level's gain. Past the last entry the last value stands with no gain.
    /// </summary>
    public float GetValue(int level, out float bonus)
    {
        bonus = 0;
        var v = smartValue?.values;
        if (level <= 0 || stepValue <= 0 || v == null || v.Count == 0) return initValue;
        if (level >= v.Count) return (float)v[^1];
        bonus = (float)(v[level] - v[level - 1]);
        return (float)v[level - 1];
    }
}

/// <summary>How the troop screens show one stat: its name, icon (a sprite id) and colour.</summary>
[Serializable]
public class TroopStatDisplay
{
    public string displayName = "";
    public string icon = "";
    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public string color = "#FFFFFF";

    public Color Tint => Color.TryParseHex(color, out var c) ? c : Color.White;
}
