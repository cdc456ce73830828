using System.Numerics;
using BraskTools.Asset;
using BraskTools.Json;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Combat;

/// <summary>
/// One squad slot of an army record. In a record x and y are offsets from the army's origin (x ≤ 0 once
/// read back from the field); in the slot of a squad on the field they are its world position.
/// </summary>
[Serializable]
public class SquadData
{
    public const string EmptyId = "none";
    public const string CasualtyId = "casualty";

    /// <summary>Troop id; "none" marks an empty slot, "casualty" a slot lost in an earlier stage.</summary>
    public string uid = "";
    public int lvl;
    public float x;
    public float y;
    /// <summary>A <see cref="BattleFlag"/> value, tested as bits (1: Ally and StrongHold).</summary>
    public int flag;
    /// <summary>Enhance stars: 3 and 5 select the enhanced troop variants.</summary>
    public int enhanced;
    /// <summary>Rune bonus stats handed to every unit of the squad; never part of the army text.</summary>
    [JsonIgnore] public List<StatData>? runeStatEffects;

    /// <summary>Difficulty bonus added to the level in battle; a property, so the army text never holds it.</summary>
    public int BonusLevel { get; set; }

    public bool IsEmpty => uid == EmptyId || uid == CasualtyId;

    /// <summary>The level a unit of the squad gets in battle.</summary>
    public int FinalLevel => Math.Max(lvl + BonusLevel, 1);

    /// <summary>The id of the troop variant: metas, formations and graphics of the field are found by it.</summary>
    public string TroopId => enhanced switch
    {
        3 => uid + "_3",
        5 => uid + "_5",
        _ => uid,
    };

    /// <summary>The troop's meta by the bare uid; none when the registry has no such asset.</summary>
    public CombatEntityMeta? GetMeta() => AssetCaches.TryGet(uid, out CombatEntityMeta? meta) ? meta : null;

    /// <summary>A copy without the rune stats.</summary>
    public virtual SquadData Clone() => new()
    {
        uid = uid,
        lvl = lvl,
        x = x,
        y = y,
        flag = flag,
        enhanced = enhanced,
        BonusLevel = BonusLevel,
    };

    /// <summary>The slot relative to <paramref name="offset"/>, always on the left of it; no bonus, no rune stats.</summary>
    public SquadData Normalize(Vector2 offset) => new()
    {
        uid = uid,
        lvl = lvl,
        flag = flag,
        enhanced = enhanced,
        x = -MathF.Abs(x - offset.X),
        y = y - offset.Y,
    };

    /// <summary>The player's own squads (flag 0) take the player's card level and tier where the player has them.</summary>
    public void SyncLevelWithPlayer(PlayerData? playerData)
    {
        if (flag != 0 || playerData == null) return;
        if (playerData.TryGet("level_" + uid, out GameDataNumber? level)) lvl = Math.Max(1, (int)level.value);
        if (playerData.TryGet("enhance_" + uid, out GameDataNumber? tier)) enhanced = (int)tier.value;
    }

    /// <summary>
    /// Same troop and level, y equal and this slot's |x| not larger than the other's. The one-sided x test
    /// is how the squad editor has always found a squad's slot; keep it.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is SquadData other && uid == other.uid && lvl == other.lvl
        && MathF.Abs(x) - MathF.Abs(other.x) <= float.Epsilon
        && MathF.Abs(y - other.y) <= float.Epsilon;

    // equal slots always share troop and level; positions only nearly match, so they stay out
    public override int GetHashCode() => HashCode.Combine(uid, lvl);

    /// <summary>Adds the buff stats of every rune effect that reaches this squad; repeated calls add up.</summary>
    public void ApplyRunes(List<RuneData>? runes)
    {
        runeStatEffects ??= new List<StatData>();
        if (runes == null) return;
        var tag = AssetCaches.TryGet(TroopId, out CombatEntityMeta? meta) && meta != null ? meta.CombatTag : CombatEntityTag.None;
        foreach (var rune in runes)
        {
            foreach (var effect in rune.effects)
                if (effect.Reaches(uid, tag)) runeStatEffects.AddRange(effect.GetBuffStats());
        }
    }
}
