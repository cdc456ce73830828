using Quillfen.Combat;

namespace Quillfen.Collection;

/// <summary>Which squads a rune effect reaches: the Ability bit names one troop, the buff bits kinds of units.</summary>
[Flags]
public enum FilterFlags
{
    None = 0,
    Ability = 1,
    BuffA = 2,
    BuffB = 4,
}

/// <summary>The content row of a rune effect: what it reaches and the stats it grants per tier.</summary>
[Serializable]
public class RuneEffectMeta
{
    public string code = "";
    public FilterFlags filterFlags;
    /// <summary>The troop whose ability an Ability effect unlocks.</summary>
    public string applyTroopId = "";
    /// <summary>The kinds of unit a buff effect reaches.</summary>
    public CombatEntityTag applyFlag;
    public List<StatData> stats = new();
    public List<StatData> statsTier2 = new();
    public List<StatData> statsTier3 = new();

    public bool ApplyToTroop => (filterFlags & FilterFlags.Ability) != 0;
}

/// <summary>One effect of a rune: its code, its tier (1 plus each repeat of the code) and its row.</summary>
public class RuneEffects
{
    public string code = "";
    public int tier;
    public RuneEffectMeta meta = new();

    public string ApplyTroopId => meta.applyTroopId;

    /// <summary>The row's stats from tier 1, plus the tier-2 stats from tier 2 and the tier-3 ones from tier 3.</summary>
    public List<StatData> GetBuffStats()
    {
        var list = new List<StatData>();
        if (tier < 1) return list;
        list.AddRange(meta.stats);
        if (tier >= 2) list.AddRange(meta.statsTier2);
        if (tier >= 3) list.AddRange(meta.statsTier3);
        return list;
    }

    /// <summary>
    /// An Ability effect reaches the squad of the troop it names; a buff effect every squad whose troop
    /// shares a kind bit with the effect's <see cref="RuneEffectMeta.applyFlag"/>.
    /// </summary>
    public bool Reaches(string troopUid, CombatEntityTag troopTag)
    {
        if (meta.ApplyToTroop && ApplyTroopId.Length > 0 && ApplyTroopId == troopUid) return true;
        return (meta.filterFlags & (FilterFlags.BuffA | FilterFlags.BuffB)) != 0 && (meta.applyFlag & troopTag) != 0;
    }
}

/// <summary>A rune value built from its id: the effects the rune database reads out of it.</summary>
public class RuneData
{
    public readonly string runeId;
    public readonly List<RuneEffects> effects;
    public int starCount => effects.Count;

    public RuneData(string runeId)
    {
        this.runeId = runeId ?? "";
        effects = RuneDatabase.Parse(this.runeId);
    }
}

/// <summary>
/// Turns rune ids into their effects. The rune model installs its parser here; until then a rune has no
/// effects, so armies carry their rune ids without bonuses.
/// </summary>
public static class RuneDatabase
{
    public static Func<string, List<RuneEffects>>? Parser { get; set; }

    public static List<RuneEffects> Parse(string runeId) =>
        runeId.Length == 0 || Parser == null ? new List<RuneEffects>() : Parser(runeId) ?? new List<RuneEffects>();
}
