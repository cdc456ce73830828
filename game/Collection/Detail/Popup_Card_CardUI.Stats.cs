using System.Globalization;
using BraskTools.Asset;
using Quillfen.Combat;

namespace Quillfen.Collection;

// the stat lines of the pane: "stats_0" to "stats_6" and the resistances
public partial class Popup_Card_CardUI
{
    /// <summary>The unit definition the squad type is read from.</summary>
    CombatEntityMeta? SheetMeta() =>
        _cardMeta != null && AssetCaches.TryGet(_cardMeta.troopId, out CombatEntityMeta? meta) ? meta : null;

    void WriteStatLines(int level)
    {
        _curStatsCount = 0;
        for (int i = 0; i < StatLineCount; i++)
        {
            string key = StatKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
            Cache.Set(key + "_desc_full", "");
            Cache.Set(key + "_desc_short", "");
        }
    }
}
