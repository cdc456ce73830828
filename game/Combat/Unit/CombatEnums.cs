namespace Quillfen.Combat;

/// <summary>Sides as bits. Ally is the left army, Enemy the mirrored right one; Self only ever appears in filters.</summary>
[Flags]
public enum BattleSide
{
    Neutral = 1,
    Ally = 2,
    Enemy = 4,
    Self = 16,
    AllSides = 7,
}

public enum BattleFlag
{
    None = 0,
    Ally = 1,
    NeedToProtect = 2,
    StrongHold = 3,
    Boss = 4,
}

[Flags]
public enum CombatEntityTag
{
    None = 0,
    Troop = 1,
    Projectile = 2,
    Construct = 4,
    Hero = 8,
    Skull = 16,
    Beast = 128,
    LargeSize = 16384,
    HugeSize = 32768,
    Summoned = 65536,
    Decor = 131072,
    MediumSize = 2097152,
    Combatant = 141,
}

/// <summary>Damage kinds; there is no 0 and no 5.</summary>
public enum Element
{
    Physic = 1,
    Poison = 2,
    Magic = 3,
    Fire = 4,
    Healing = 6,
    Shielded = 7,
    Thorn = 8,
    Leech = 9,
    Siege = 10,
    MaxHealth = 11,
}

public enum BodySize
{
    None = 0,
    Small = 1,
    Medium = 2,
    Large = 3,
    Huge = 4,
}

/// <summary>Slots under which a unit keeps the scene objects combat actions attach to it.</summary>
public enum ChildTag
{
    MainGraphic = 0,
    HealthBar = 1,
    Ground = 2,
    Other = 3,
    Ray = 4,
    Custom1 = 5,
    Custom2 = 6,
    Custom3 = 7,
    VFX = 8,
}

public static class CombatEntityTagExt
{
    /// <summary>A tag counts as a combatant when it shares a bit with <see cref="CombatEntityTag.Combatant"/>.</summary>
    public static bool IsCombatant(this CombatEntityTag tag) => (tag & CombatEntityTag.Combatant) != 0;
}
