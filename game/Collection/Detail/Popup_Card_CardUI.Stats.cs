using System.Globalization;
using BraskTools.Asset;
using Quillfen.Caching;
using Quillfen.Combat;

namespace Quillfen.Collection;

// the stat lines of the pane: "stats_0" to "stats_6" and the resistances, from the troop's stat sheet
public partial class Popup_Card_CardUI
{
    // PERF: the lines' cells, taken once and again only after the data cache was cleared
    StatLineCells[]? _lineCells;
    int _lineCellsGeneration = -1;

    StatLineCells[] LineCells()
    {
        if (_lineCells != null && _lineCellsGeneration == Cache.Generation) return _lineCells;
        _lineCells = new StatLineCells[StatLineCount];
        for (int i = 0; i < StatLineCount; i++) _lineCells[i] = StatLineCells.Of(StatKeyPrefix + i.ToString(CultureInfo.InvariantCulture));
        _lineCellsGeneration = Cache.Generation;
        return _lineCells;
    }

    /// <summary>The card's stat sheet ("stats_" + name), else the swordsman's.</summary>
    StatsDisplayAsset? Sheet() => StatsDisplayAsset.Find(CardName);

    /// <summary>The unit definition the squad type is read from: the sheet's, else the troop's own.</summary>
    CombatEntityMeta? SheetMeta(StatsDisplayAsset? sheet) =>
        sheet?.meta ?? (_cardMeta != null && AssetCaches.TryGet(_cardMeta.troopId, out CombatEntityMeta? meta) ? meta : null);

    StatsDisplayAsset? WriteStatLines(int level)
    {
        var sheet = Sheet();
        var cells = LineCells();
        _curStatsCount = sheet?.statList.Count ?? 0;
        for (int i = 0; i < StatLineCount; i++)
        {
            if (sheet != null && i < _curStatsCount) sheet.statList[i].SetDisplayValue(cells[i], true, level, 0);
            else
            {
                cells[i].Full.SetValue("");
                cells[i].Short.SetValue("");
            }
        }
        if (sheet != null)
            foreach (var line in sheet.resist) Cache.Set(line.statName, line.GetDisplayString());
        return sheet;
    }
}
