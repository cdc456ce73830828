namespace Quillfen.Combat;

/// <summary>One hit, passed by value through the unit's hit event.</summary>
public struct DamageInfo
{
    public Element element;
    /// <summary>Amount after resistance; for <see cref="Element.Healing"/> the amount healed.</summary>
    public float damage;
    public int ownerId;
    public int targetId;
    public CombatEntityTag ownerTag;
    public CombatEntityTag targetTag;
    /// <summary>The hitter's side.</summary>
    public BattleSide side;
    public bool isMelee;
}
