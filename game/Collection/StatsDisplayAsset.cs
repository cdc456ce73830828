using System.Globalization;
using BraskTools.Asset;
using Quillfen.Caching;
using Quillfen.Combat;

namespace Quillfen.Collection;

/// <summary>How a stat line writes its number.</summary>
public enum StatDisplayFlag
{
    FloatDigit1 = 0,
    Integer = 1,
    Percentage = 2,
}

/// <summary>
/// One line of a troop's stat sheet: which stat, how its number is written, and (after loading) its base
/// value from the troop's unit definition.
/// </summary>
[Serializable]
public class StatDisplayData
{
    public string statName = "";
    public StatDisplayFlag flag;
    public float value;
    public StatParamId paramId;
    public string varId = "";
    public string animId = "";

    public StatDisplayData() { }

    public StatDisplayData(string statName, StatDisplayFlag flag)
    {
        this.statName = statName;
        this.flag = flag;
    }

    /// <summary>Growth per level: lines that scale with the level grow 5% of their value a level.</summary>
    public float StepVal => paramId == StatParamId.LevelingBonus ? 0.05f : 0f;

    /// <summary>The unit variable a stat name reads when the line names none.</summary>
    public static string ParseId(string statName) => statName switch
    {
        "atk_speed" => "$atk_cd",
        "atk_physic" => "$atk",
        "atk_magic" => "$atk",
        "atk_poison" => "$atk_poison",
        "atk_fire" => "$atk_fire",
        "atk_range" => "$atk_range",
        "health" => "$hp",
        "charge_bonus" => "$charge",
        "move_speed" => "$mov",
        _ => "",
    };

    /// <summary>
    /// The value at <paramref name="level"/>: level 1 is the value itself, each level adds the step. Percentage
    /// lines scale the same way, so a stepless percentage reads alike at every level.
    /// </summary>
    public float ValueAt(int level)
    {
        float t = StepVal;
        return t > 0 ? value * (t * level + 0.95f) : value;
    }

    /// <summary>
    /// The card detail's line under <paramref name="keyPrefix"/>: label, icon and colour ids, the value at
    /// <paramref name="level"/> with the next level's gain in green ("_desc_full"), and the next level's
    /// value alone ("_desc_short", in the line's own format). Without <paramref name="preview"/> the next
    /// level is the level itself; <paramref name="bonus"/> raises a percentage line's next value.
    /// </summary>
    public void SetDisplayValue(string keyPrefix, bool preview, int level, float bonus) =>
        SetDisplayValue(StatLineCells.Of(keyPrefix), preview, level, bonus);

    /// <summary>The detail line written into cells taken once (PERF: a pane switching cards hashes no key).</summary>
    public void SetDisplayValue(in StatLineCells cells, bool preview, int level, float bonus)
    {
        // PERF: the texts made last are kept with what they were made from, so a pane showing the same
        // card at the same level again formats no number
        var made = new TextInputs(value, flag, paramId, level, preview, bonus);
        if (!_textsValid || made != _textsOf)
        {
            (_full, _brief) = DetailTexts(preview, level, bonus);
            _textsOf = made;
            _textsValid = true;
        }
        if (!ReferenceEquals(_idsOf, statName))
        {
            _idsOf = statName;
            _labelId = "stats." + statName;
            _iconId = "StatsIcon/" + statName;
        }
        cells.Label.SetValue(_labelId);
        cells.Icon.SetValue(_iconId);
        cells.Color.SetValue(_iconId);
        cells.Full.SetValue(_full);
        cells.Short.SetValue(_brief);
    }

    readonly record struct TextInputs(int Value, StatDisplayFlag Flag, StatParamId Param, int Level, bool Preview, int Bonus)
    {
        public TextInputs(float value, StatDisplayFlag flag, StatParamId param, int level, bool preview, float bonus)
            : this(BitConverter.SingleToInt32Bits(value), flag, param, level, preview, BitConverter.SingleToInt32Bits(bonus)) { }
    }

    TextInputs _textsOf;
    bool _textsValid;
    string _full = "", _brief = "";

    (string Full, string Brief) DetailTexts(bool preview, int level, float bonus)
    {
        float cur = ValueAt(level);
        float next = ValueAt(preview ? level + 1 : level);
        string full, brief;
        switch (flag)
        {
            case StatDisplayFlag.FloatDigit1:
            {
                float c = MathF.Round(cur, 1, MidpointRounding.ToEven);
                float g = MathF.Round(next - c, 1, MidpointRounding.ToEven);
                full = g > 0 ? Text(c) + " + <color=green>" + Text(g) : Text(c);
                brief = g > 0 ? "<color=green>" + Round1(next) : Round1(next);
                break;
            }
            case StatDisplayFlag.Integer:
            {
                int c = (int)cur, n = (int)next, g = n - c;
                full = g >= 1 ? Int(c) + " + <color=green>" + Int(g) : Int(c);
                brief = g >= 1 ? "<color=green>" + Int(n) : Int(n);
                break;
            }
            case StatDisplayFlag.Percentage:
            {
                int c = (int)(cur * 100), n = (int)(next * (1 + bonus) * 100), g = n - c;
                full = g >= 1 ? Int(c) + "% + <color=green>" + Int(g) + "%" : Int(c) + "%";
                brief = g >= 1 ? "<color=green>" + Int(n) : Int(n);
                break;
            }
            default:
                full = brief = "";
                break;
        }
        return (full, brief);
    }

    // the label and icon ids, made once for the stat name they were made from
    string? _idsOf;
    string _labelId = "", _iconId = "";

    static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The squad info panel's line: the icon and the value at <paramref name="level"/> under <paramref name="keyPrefix"/>.</summary>
    public void SetDisplayPanelValue(string keyPrefix, int level)
    {
        float v = ValueAt(level);
        string text = flag switch
        {
            StatDisplayFlag.FloatDigit1 => Round1(v),
            StatDisplayFlag.Integer => ((int)v).ToString(CultureInfo.InvariantCulture),
            StatDisplayFlag.Percentage => ((int)(v * 100)).ToString(CultureInfo.InvariantCulture) + "%",
            _ => "",
        };
        var cache = DataCacheManager.Instance;
        cache.Set(keyPrefix + "_icon", "StatsIcon/" + statName);
        cache.Set(keyPrefix + "_value", text);
    }

    /// <summary>A resistance line's text: red below 0, green above, the number by the line's format.</summary>
    public string GetDisplayString()
    {
        // PERF: kept with the value and format it was made from
        if (_shownValid && _shownFlag == flag && BitConverter.SingleToInt32Bits(value) == _shownValue) return _shown;
        _shown = DisplayString();
        _shownFlag = flag;
        _shownValue = BitConverter.SingleToInt32Bits(value);
        _shownValid = true;
        return _shown;
    }

    bool _shownValid;
    StatDisplayFlag _shownFlag;
    int _shownValue;
    string _shown = "";

    string DisplayString()
    {
        string prefix = value < 0 ? "<color=red>" : value > 0 ? "<color=green>" : "";
        return flag switch
        {
            StatDisplayFlag.FloatDigit1 => prefix + Round1(value),
            StatDisplayFlag.Integer => prefix + value.ToString(CultureInfo.InvariantCulture),
            StatDisplayFlag.Percentage => prefix
                + ((int)MathF.Round(value * 100, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%",
            _ => "",
        };
    }

    static string Round1(float v) => MathF.Round(v, 1, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The five cells a detail line writes under its key prefix: "_label", "_icon", "_color", "_desc_full", "_desc_short".</summary>
public readonly struct StatLineCells
{
    public readonly DataCache Label, Icon, Color, Full, Short;

    StatLineCells(DataCacheManager cache, string prefix)
    {
        Label = cache.Get(prefix + "_label");
        Icon = cache.Get(prefix + "_icon");
        Color = cache.Get(prefix + "_color");
        Full = cache.Get(prefix + "_desc_full");
        Short = cache.Get(prefix + "_desc_short");
    }

    public static StatLineCells Of(string prefix) => new(DataCacheManager.Instance, prefix);
}

/// <summary>An authoring aid: the damage per second of one attack stat.</summary>
[Serializable]
public class StatDpsDebug
{
    public string key = "";
    public float dps;
}

/// <summary>
/// A troop's stat sheet ("stats_" + troop): the lines the card detail and the squad info panel show, their
/// values read from the troop's unit definition, and the four resistance lines of its resistance item.
/// </summary>
public class StatsDisplayAsset : DataAsset
{
    public const string Prefix = "stats_";
    public const string FallbackName = "stats_swordsman";

    static readonly string[] ResistNames = ["res_physic", "res_fire", "res_magic", "res_poison"];
    static readonly string[] ResistStats = ["ResPhysic", "ResFire", "ResMagic", "ResPoison"];

    public List<StatDisplayData> statList = new();
    public List<StatDisplayData> resist = new();
    /// <summary>The unit definition's asset name; the definition is found in the registry when first needed.</summary>
    public string metaId = "";
    public List<StatDpsDebug> dpsDebugs = new();

    CombatEntityMeta? _meta;
    bool _loadedWithMeta;

    /// <summary>The troop's unit definition once found (<see cref="EnsureLoaded"/>) or set.</summary>
    public CombatEntityMeta? meta
    {
        get => _meta;
        set => _meta = value;
    }

    /// <summary>The sheet of a troop ("stats_" + troop id), else the swordsman's; none when neither exists.</summary>
    public static StatsDisplayAsset? Find(string troopId)
    {
        if (!AssetCaches.TryGet(Prefix + troopId, out StatsDisplayAsset? sheet) || sheet == null)
            AssetCaches.TryGet(FallbackName, out sheet);
        sheet?.EnsureLoaded();
        return sheet;
    }

    /// <summary>
    /// Sheets load beside the unit definitions in any order, so the definition is looked up by name only
    /// after loading, when a sheet is first shown; the values are then read again from it.
    /// </summary>
    public void EnsureLoaded()
    {
        if (_loadedWithMeta) return;
        if (_meta == null && metaId.Length > 0 && AssetCaches.TryGet(metaId, out CombatEntityMeta? found)) _meta = found;
        if (_meta != null) Reload();
    }

    public override void Reload()
    {
        base.Reload();
        var def = meta;
        _loadedWithMeta = def != null;
        foreach (var line in statList)
        {
            if (line == null) continue;
            if (string.IsNullOrEmpty(line.varId) || !line.varId.StartsWith('$')) line.varId = StatDisplayData.ParseId(line.statName);
            line.value = 0;
            line.paramId = StatParamId.ONE;
            float atkSpeedBonus = -1;
            if (def != null)
            {
                foreach (var variable in def.Variables)
                {
                    if (variable.id == "$atk_spd") atkSpeedBonus = variable.FloatValue;
                    if (line.varId.Length > 0 && (variable.id == line.varId || variable.id == line.varId + "_up"))
                    {
                        line.value += variable.FloatValue;
                        line.paramId = variable.statParam;
                    }
                }
            }
            if (!string.IsNullOrEmpty(line.animId))
            {
                line.value += AnimSpeedDict.GetSpeed(line.animId);
                if (atkSpeedBonus > 0) line.value = (1 - atkSpeedBonus) * line.value;
            }
        }
        if (def != null) ReadResistances(def);
    }

    void ReadResistances(CombatEntityMeta def)
    {
        var tag = def.CombatTag;
        string? equipment = (tag & CombatEntityTag.Hero) != 0 ? "res_hero"
            : (tag & CombatEntityTag.Troop) != 0 ? "res_troop"
            : (tag & CombatEntityTag.Construct) != 0 ? "res_construct"
            : (tag & CombatEntityTag.Beast) != 0 ? "res_beast"
            : null;
        resist = new List<StatDisplayData>(ResistNames.Length);
        foreach (var name in ResistNames) resist.Add(new StatDisplayData(name, StatDisplayFlag.Percentage));
        if (equipment == null) return;
        foreach (var item in def.Items)
        {
            if (item.asset == null || item.asset.EquipmentName != equipment) continue;
            foreach (var shell in item.asset.actions)
            {
                if (shell?.data?.info.actionType != "AddStats") continue;
                foreach (var stat in shell.data.addStatsParam.stats)
                {
                    int at = Array.IndexOf(ResistStats, stat.id);
                    if (at >= 0) resist[at].value += stat.value * (stat.Mod + 1);
                }
            }
        }
    }

    /// <summary>Authoring aid: each debug entry's value divided by the attack speed.</summary>
    public void Generate()
    {
        foreach (var entry in dpsDebugs)
        {
            float v = 0, a = 1;
            foreach (var line in statList)
            {
                if (line.statName == entry.key) v = line.value;
                if (line.statName == "atk_speed") a = line.value;
            }
            entry.dps = a == 0 ? 0 : v / a;
        }
    }
}
