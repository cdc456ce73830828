using System.Globalization;
using BraskTools.Asset;
using BraskTools.Data;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Service.Rules;

/// <summary>
/// A loot table's draw: its fixed rewards, then one entry picked by weight ("ratio") among those whose
/// requirement the player meets. An entry naming a table ("loot_...") is drawn from that table in turn,
/// down to <see cref="MaxDepth"/> tables, so a table that names itself ends.
/// </summary>
public static class LootDraw
{
    public const int MaxDepth = 4;

    public static List<Reward> Draw(LootTableAsset table, PlayerData player, IDrawSource draw)
    {
        var into = new List<Reward>();
        Draw(table, player, draw, into, 0);
        return into;
    }

    static void Draw(LootTableAsset table, PlayerData player, IDrawSource draw, List<Reward> into, int depth)
    {
        foreach (var reward in table.fixedRewards) into.Add(new Reward(reward));
        var picked = Pick(table, player, draw);
        if (picked == null) return;
        if (!picked.IsTable)
        {
            into.Add(new Reward { id = picked.id, qty = picked.qty });
            return;
        }
        if (depth + 1 >= MaxDepth) return;
        if (AssetCaches.TryGet(picked.id, out LootTableAsset? nested) && nested != null)
            Draw(nested, player, draw, into, depth + 1);
    }

    static LootData? Pick(LootTableAsset table, PlayerData player, IDrawSource draw)
    {
        double total = 0;
        foreach (var entry in table.loots)
            if (entry.ratio > 0 && Meets(entry.requirement, player)) total += entry.ratio;
        if (total <= 0) return null;
        double at = draw.NextDouble() * total;
        LootData? last = null;
        foreach (var entry in table.loots)
        {
            if (!(entry.ratio > 0) || !Meets(entry.requirement, player)) continue;
            last = entry;
            at -= entry.ratio;
            if (at < 0) return entry;
        }
        return last;
    }

    /// <summary>
    /// Whether the player meets a named requirement: every condition of its definition holds. No name
    /// is met by anyone; a name no requirement table defines, or a value the player lacks, is met by no one.
    /// </summary>
    public static bool Meets(string requirement, PlayerData player)
    {
        if (string.IsNullOrEmpty(requirement)) return true;
        foreach (var table in AssetCaches.GetAllData<LootRequirementAsset>())
        {
            if (!table.defines.TryGetValue(requirement, out var define)) continue;
            foreach (var c in define.conditions)
                if (!Holds(c, player)) return false;
            return true;
        }
        return false;
    }

    static bool Holds(LootRequirementAsset.GameDataLogic c, PlayerData player)
    {
        if (!player.TryGet(c.key, out GameData? value)) return false;
        string text = value.ToString() ?? "";
        bool numbers = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double a)
            & double.TryParse(c.value, NumberStyles.Float, CultureInfo.InvariantCulture, out double b);
        int order = numbers ? a.CompareTo(b) : string.CompareOrdinal(text, c.value);
        return c.condition switch
        {
            "==" => order == 0,
            "!=" => order != 0,
            ">" => numbers && order > 0,
            ">=" => numbers && order >= 0,
            "<" => numbers && order < 0,
            "<=" => numbers && order <= 0,
            _ => false,
        };
    }
}
