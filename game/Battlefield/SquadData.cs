namespace Quillfen.Combat;

/// <summary>
/// One squad slot as a unit is built from it. This holds what the unit reads; the army record's text
/// form, positions and editing come with the battlefield layer.
/// </summary>
[Serializable]
public class SquadData
{
    /// <summary>Troop id; "none" marks an empty slot, "casualty" a lost one.</summary>
    public string uid = "";
    public int lvl;
    public int flag;
    public int enhanced;
    [NonSerialized] public int BonusLevel;
    /// <summary>Rune bonus stats handed to every unit of the squad.</summary>
    [NonSerialized] public List<StatData>? runeStatEffects;

    /// <summary>The level a unit of the squad gets in battle.</summary>
    public int FinalLevel => Math.Max(lvl + BonusLevel, 1);
}
