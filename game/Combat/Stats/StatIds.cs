/*
 * Fixes as compile-time constants the numbers that a stat asset's hash is matched against once its
 * action type has picked the kind of action. StatAction_TransformAndPhysic switches on the PHYSIC
 * set; a hash that matches no case there changes nothing, yet the action still finishes. Each
 * constant must equal its asset's hash, so renaming an asset means changing its number too.
 */
namespace Quillfen.Combat;

// Stat ids as the hash of their asset name ("StatMeta." + id), so a switch compares ints, never text.

/// <summary>The stat ids a "Primary" stat action adds to a unit.</summary>
public static class PRIMARY
{
    /// <summary>
    /// The action reaches AddStat with its amount already scaled: value 10, Mod 0.5 and
    /// LevelingBonus at level 3 give 10 * 1.5 * 1.1 = 16.5.
    /// </summary>
    public const int Attack = -1158845715;
    public const int AttackMod = -819311863;
    public const int MoveSpeed = -297184875;
    public const int MoveSpeedMod = 2025978492;
    public const int AttackRange = 1770611845;
    public const int AttackRangeMod = 1571969421;
    public const int MaxHealth = -2085353606;
    public const int MaxHealthMod = -174974465;
    public const int MaxShield = 1409152641;
    public const int MaxShieldMod = 1319414998;
    public const int ContAtkBonus = 1140604617;
    public const int ContAtkBonusMax = -829723473;
    public const int ContAtkSpdBonus = -1003558770;
    public const int ContAtkSpdBonusMax = 81864204;
    public const int AtkSpeed = 879237509;
    public const int AttackCooldown = -525634179;
    public const int ChargeBonus = -632361596;
    public const int LifeLeech = -2112316212;
    public const int Thorn = -1881925166;
    public const int ResPhysic = -1946371532;
    public const int ResPoison = 1093593728;
    public const int ResFire = -1238025791;
    public const int ResMagic = -296734951;
    public const int ResStun = 497017088;
    public const int ResKnockback = -2030500046;
    public const int Height = 140550873;
    public const int PiercingReduce = 717693573;
    public const int KitingRange = -1668903849;
    public const int GravityScale = -315195396;
    public const int AimAngleVar = 979066563;
    public const int CustomFloat1 = -1944465174;
    public const int CustomFloat2 = 353403216;
    public const int Timer1 = -2080800315;
    public const int Timer2 = 451989631;
    public const int Timer3 = 1844961513;
    public const int Ammo = -1898891639;
    public const int CustomInt1 = -360523332;
    public const int CustomInt2 = 1938524166;
    public const int PosVarX = -2041364040;
    public const int PosVarY = -246124242;
    public const int SummonLevel = -1189216695;
    public const int SummonSide = 232062530;
    public const int InheritTarget = -194209891;
    public const int Force = -657051854;
    public const int ForceParallel = 271681400;
    public const int HeightVelocity = -1236508908;
    public const int InheritVelocity = 126092786;
    public const int RandomAngle = 1827396673;
    public const int DotBurn = -1408468088;
    public const int DotPoison = -896273603;
    public const int DotHeal = 1349916706;
}

/// <summary>The stat ids a "Physic" stat action applies to its target object.</summary>
public static class PHYSIC
{
    /// <summary>
    /// Added to both the unit's designMass and the body's mass, and skipped entirely unless the
    /// target has both.
    /// </summary>
    public const int Mass = 224203717;
    /// <summary>
    /// Added in world axes; with FacingDirection a value of 2 becomes -2 unless the owner's facing
    /// is above 0.
    /// </summary>
    public const int OffsetX = 1584772339;
    public const int OffsetY = 695370853;
    /// <summary>
    /// Adds the freeze flag to the body's existing constraints; the amount is ignored.
    /// </summary>
    public const int ConstraintPos = -1429326876;
    public const int InheritFacing = 1057206760;
    /// <summary>
    /// Takes the owner's body position, or its position cell without a body, and sets z to 0.
    /// </summary>
    public const int InheritPosition = -9422930;
    public const int InheritTargetPosition = -483240307;
    /// <summary>
    /// Does nothing when the target has no HealthDisplayBar.
    /// </summary>
    public const int WidthHealthBar = -701679339;
    public const int HeightHealthBar = 1034272958;
}
