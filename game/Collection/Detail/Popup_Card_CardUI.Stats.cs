using System.Globalization;
using BraskTools.Asset;
using Quillfen.Combat;

namespace Quillfen.Collection;

// the stat lines of the pane: "stats_0" to "stats_6" and the resistances, from the troop's stat sheet
public partial class Popup_Card_CardUI
{
    /// <summary>The card's stat sheet ("stats_" + name), else the swordsman's.</summary>
    StatsDisplayAsset? Sheet() => StatsDisplayAsset.Find(CardName);

    /// <summary>The unit definition the squad type is read from: the sheet's, else the troop's own.</summary>
    CombatEntityMeta? SheetMeta() =>
        Sheet()?.meta ?? (_cardMeta != null && AssetCaches.TryGet(_cardMeta.troopId, out CombatEntityMeta? meta) ? meta : null);

    void WriteStatLines(int level)
    {
        var sheet = Sheet();
        _curStatsCount = sheet?.statList.Count ?? 0;
        for (int i = 0; i < StatLineCount; i++)
        {
            string key = StatKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
            if (sheet != null && i < _curStatsCount) sheet.statList[i].SetDisplayValue(key, true, level, 0);
            else
            {
                Cache.Set(key + "_desc_full", "");
                Cache.Set(key + "_desc_short", "");
            }
        }
        if (sheet == null) return;
        foreach (var line in sheet.resist) Cache.Set(line.statName, line.GetDisplayString());
    }
}
