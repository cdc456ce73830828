using System.Globalization;
using BraskEntity;
using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;

namespace Quillfen.Combat;

/// <summary>One equipment entry of a meta.</summary>
[Serializable]
public sealed class CombatEquipData
{
    public bool autoEquip = true;
    public CombatEquipmentAsset? asset;
}

/// <summary>A named set of action shells a unit can put on and take off.</summary>
public sealed class CombatEquipmentAsset : NestedAsset
{
    // a header: inside an equipment record the asset is mapped by the record mapper, which needs one for lists
    [JsonHeader("actions", JsType.List, typeof(CombatActionShell))]
    public List<CombatActionShell> actions = new();
    /// <summary>The "Name" key as the record mapper reads it (it does not name nested assets itself).</summary>
    [JsonHeader(NameKey)]
    public string assetName = "";

    public string EquipmentName => Name.Length > 0 ? Name : assetName;
}

/// <summary>One item as one unit wears it: clones of its shells with the unit's variables resolved.</summary>
public sealed class CombatEquip
{
    /// <summary>Items named "z_..." are stored under their name without that prefix.</summary>
    public const string HiddenPrefix = "z_";

    public readonly List<CombatActionShell> ActionShells;
    public string name;
    public bool autoEquip;

    public CombatEquip(List<CombatActionShell> shells, string equipmentName, CombatEntityMeta meta)
    {
        ActionShells = Resolve(shells, meta);
        name = StripPrefix(equipmentName);
        autoEquip = true;
    }

    public CombatEquip(CombatEquipData data, CombatEntityMeta meta)
    {
        name = StripPrefix(data.asset?.EquipmentName ?? "");
        autoEquip = data.autoEquip;
        ActionShells = Resolve(data.asset?.actions, meta);
    }

    static string StripPrefix(string n) => n.StartsWith(HiddenPrefix, StringComparison.Ordinal) ? n[HiddenPrefix.Length..] : n;

    static List<CombatActionShell> Resolve(List<CombatActionShell>? shells, CombatEntityMeta meta)
    {
        var list = new List<CombatActionShell>(shells?.Count ?? 0);
        if (shells == null) return list;
        for (int i = 0; i < shells.Count; i++)
        {
            // a record that names no unit variable reads the same for every unit, and nothing writes it in
            // battle: it is shared rather than copied per unit (projectiles are spawned on every shot)
            if (shells[i].data is { } authored && !CombatVariableUtils.NamesVariable(authored))
            {
                list.Add(shells[i]);
                continue;
            }
            var clone = shells[i].Clone();
            CombatVariableUtils.UpdateVariables(clone.data.addStatsParam.stats, meta);
            CombatVariableUtils.UpdateVarFloat(clone.data.targetFilter.GetVariables(), meta);
            CombatVariableUtils.UpdateVarCombatActionData(clone.data, meta);
            list.Add(clone);
        }
        return list;
    }
}

/// <summary>A named value of a meta, for the actions of its equipment.</summary>
[Serializable]
public sealed class StatVariableData
{
    public string id = "";
    public string val = "";
    public StatParamId statParam;

    /// <summary><see cref="val"/> as a number; 0 when it is not one.</summary>
    public float FloatValue =>
        float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;

    public StatVariableData Clone() => new() { val = val, statParam = statParam };
}

/// <summary>A number that may come from a unit variable.</summary>
[Serializable]
public sealed class VarFloat
{
    public string label = "";
    public bool isVar;
    public float value;
    public string varId = "";

    public VarFloat() { }

    public VarFloat(string label) => this.label = label;

    public VarFloat Clone() => new() { label = label, isVar = isVar, value = value, varId = varId };
}

/// <summary>Writes a meta's variables into cloned action records; content stays as authored.</summary>
public static class CombatVariableUtils
{
    static StatVariableData? Find(string id, CombatEntityMeta meta)
    {
        var vars = meta.Variables;
        for (int i = 0; i < vars.Count; i++)
            if (string.Equals(vars[i].id, id, StringComparison.Ordinal)) return vars[i];
        return null;
    }

    /// <summary>Whether the record takes anything from a unit variable.</summary>
    public static bool NamesVariable(CombatActionData data)
    {
        if (!string.IsNullOrEmpty(data.combatEntityVariable)) return true;
        if (data.sceneObjectParam is { } p && !string.IsNullOrEmpty(p.templateVariable)) return true;
        var f = data.targetFilter;
        if (f.minRangeVal.isVar || f.rangeVal.isVar || f.maxTargetVal.isVar) return true;
        var stats = data.addStatsParam.stats;
        for (int i = 0; i < stats.Count; i++)
            if (!string.IsNullOrEmpty(stats[i].valueString)) return true;
        return false;
    }

    public static void UpdateVariables(List<StatData> stats, CombatEntityMeta meta)
    {
        for (int i = 0; i < stats.Count; i++)
        {
            var s = stats[i];
            if (string.IsNullOrEmpty(s.valueString)) continue;
            var v = Find(s.valueString, meta);
            if (v == null) continue;
            s.value = v.FloatValue;
            s.statParam = v.statParam;
        }
    }

    public static void UpdateVarFloat(List<VarFloat> values, CombatEntityMeta meta)
    {
        for (int i = 0; i < values.Count; i++)
        {
            var f = values[i];
            if (!f.isVar) continue;
            var v = Find(f.varId, meta);
            if (v != null) f.value = v.FloatValue;
        }
    }

    public static void UpdateVarCombatActionData(CombatActionData data, CombatEntityMeta meta)
    {
        if (!string.IsNullOrEmpty(data.combatEntityVariable) && Find(data.combatEntityVariable, meta) is { } e)
            data.combatEntityId = e.val;
        var p = data.sceneObjectParam;
        if (p != null && !string.IsNullOrEmpty(p.templateVariable) && Find(p.templateVariable, meta) is { } t)
            p.templateId = t.val;
    }
}

/// <summary>An effect entity with a life time and a loop interval; declared, never created.</summary>
public sealed class TempEffectEntity : Entity
{
#pragma warning disable CS0649 // declared for content that never came to use them
    public ValueFloat? lifeTime;
    public ValueFloat? loopInterval;
#pragma warning restore CS0649
}
