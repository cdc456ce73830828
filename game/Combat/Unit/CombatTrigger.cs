/*
 * Names the numbers a unit's bus is fired with. RunShells compares a fired id with each shell's
 * TriggerHash by plain equality, so a changed value silently stops matching content that holds the
 * old number.
 */
namespace Quillfen.Combat;

/// <summary>The triggers the game fires by code; each value is the name hash of its name.</summary>
public static class CombatTrigger
{
    public const int Created = 2105576996;
    public const int Started = 2066460486;
    /// <summary>
    /// The unit is flagged and its scene object removed only after the shells bound to this have
    /// run, so their actions still have the unit's relation.
    /// </summary>
    public const int Destroyed = 1500336285;
    public const int OnShieldDestroyed = 1874455692;
    public const int OnEachKill = -178552186;
    public const int TimerEnded1 = 323136555;
    public const int TimerEnded2 = -1974731375;
    public const int TimerEnded3 = -45298425;
    public const int OutOfAmmo = -1657763864;
    public const int AmmoRecieved = 915337531;
    public const int ReachGround = -1070658051;
    public const int StunRecovered = 607835615;
    /// <summary>
    /// Run straight on the item being put on, so onCombatTrigger and the other worn items do not
    /// hear it.
    /// </summary>
    public const int OnItemEquiped = -56438916;
    public const int OnItemUnequiped = -2084275313;
    public const int OnAttackBegin = -1467250474;
    public const int OnAttackFinish = 578188815;
    public const int OnAttackCycleBegin = 119629689;
    public const int OnAttackCycleEnd = -803092269;
    public const int Attack = 1080829965;
    public const int ChargeBegin = 675162114;
    public const int ChargeEnded = 54094680;
    public const int TeleportBegin = 1962703277;
    public const int TeleportCompleted = 1535376487;
    public const int EnemyCollided = -1785571679;
    public const int AllyCollided = -1078204986;
    public const int TroopCollided = -1075267743;
    public const int BuildingCollided = -1826585094;
    public const int BurstAttack = -524263512;
}
