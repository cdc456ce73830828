/*
 * Applies stat actions to units and holds the side rule that target searches share. ApplyDamage
 * works out a resisted amount and raises it as hit events, so the receiving unit changes its own
 * health. AddStat instead writes straight to the unit's fields, picking the case by the action's
 * hash. Its three damage-over-time cases go through AddDot, which reads status entries kept in
 * static fields that ResetCaches rebuilds. ParseTargetSide touches no state.
 */
using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// The rules that turn a stat action into a change of a unit: the damage formula with resistances,
/// thorn and leech; the "Primary" stat table; damage-over-time averaging; side filters made absolute.
/// </summary>
public static class CombatStatsUtils
{
    /// <summary>
    /// Highest share of a hit that resistance can remove, so at least 15% lands. Nothing limits it
    /// from below: a negative resistance raises the damage.
    /// </summary>
    public const float RESISTANCE_CAP = 0.85f;

    /// <summary>
    /// These ids are hashed into the status keys and also select the entry in StatusEntry.
    /// </summary>
    public const string StatusBurned = "Burned";
    public const string StatusPoisoned = "Poisoned";
    public const string StatusHealed = "Healed";

    // damage-over-time windows in seconds
    public const float BURN_WINDOW = 3f;
    /// <summary>
    /// Each window is both the duration handed to the status data and the divisor that turns an
    /// amount into a rate in AddDot.
    /// </summary>
    public const float POISON_WINDOW = 5f;
    public const float HEAL_WINDOW = 4f;

    /// <summary>
    /// The liveness test sits in this overload only; callers of the four-argument one must bring a
    /// live target themselves.
    /// </summary>
    public static void ApplyDamage(CombatEntity target, StatAction action)
    {
        if (!CombatEntity.IsAlive(target)) return;
        ApplyDamage(action.Owner, target, action.Value, action.MetaElement);
    }

    /// <summary>
    /// Raises up to three hits in a fixed order: the damage on the target, thorn back on the owner,
    /// then leech as Healing on the owner. Leech is limited by the health the target has left: with
    /// 70 dealt, 40 health remaining and a leech of 0.2, the owner is healed for 8.
    /// </summary>
    public static void ApplyDamage(CombatEntity owner, CombatEntity target, float damage, Element element)
    {
        float resistance;
        switch (element)
        {
            case Element.Physic: resistance = target.resPhysic.Value; break;
            case Element.Poison: resistance = target.resPoison.Value; break;
            case Element.Magic: resistance = target.resMagic.Value; break;
            case Element.Fire: resistance = target.resFire.Value; break;
            // Here damage is a fraction of maximum health: 0.1 against a maximum of 500 becomes
            // 50, and no resistance applies.
            case Element.MaxHealth:
                resistance = 0;
                damage *= target.health.Max;
                break;
            default: resistance = 0; break;
        }
        // For 100 damage, a resistance of 0.3 gives 70, 0.95 is capped to 0.85 and gives 15, and
        // -0.5 gives 150.
        float dealt = damage * MathF.Max(1 - MathF.Min(RESISTANCE_CAP, resistance), 0);

        // Both tags are read before the first hit is raised, so the thorn and leech hits carry the
        // same ones whatever that hit sets off.
        var ownerTag = owner.GetOriginalTag();
        var targetTag = target.GetOriginalTag();
        Hit(target, element, dealt, owner, target, ownerTag, targetTag, owner.side.Value);

        // thorn reflects the raw damage, meets no resistance and reflects no further
        if (owner.tag.IsCombatant() && (element == Element.Physic || element == Element.Magic) && target.thorn.Value > 0)
            Hit(owner, Element.Thorn, damage * target.thorn.Value, target, owner, targetTag, ownerTag, target.side.Value);

        // health is read after the hit landed: a killing hit leeches nothing
        if (owner.lifeLeech.Value > 0)
            Hit(owner, Element.Healing, owner.lifeLeech.Value * MathF.Min(target.health.Value, dealt), owner, target,
                ownerTag, targetTag, owner.side.Value);
    }

    /// <summary>Raises one hit on <paramref name="receiver"/>'s hit event; its own intake applies it at once.</summary>
    static void Hit(CombatEntity receiver, Element element, float damage, CombatEntity from, CombatEntity to,
        CombatEntityTag fromTag, CombatEntityTag toTag, BattleSide side) =>
        receiver.onGetHit.Invoke(new DamageInfo
        {
            element = element,
            damage = damage,
            ownerId = from.UId,
            targetId = to.UId,
            ownerTag = fromTag,
            targetTag = toTag,
            side = side,
            isMelee = false,
        });

    /// <summary>Sets a countdown to the larger of its value and <paramref name="value"/>.</summary>
    public static void ApplyStatus(BraskTools.Data.ValueStatus status, float value) =>
        status.Value = MathF.Max(status.Value, value);

    /// <summary>
    /// Cases using += stack with each action, while those using = replace what was there. A null
    /// target or a hash without a case changes nothing, and a dead target is not turned away here.
    /// </summary>
    public static void AddStat(CombatEntity? target, StatAction action)
    {
        if (target == null) return;
        float v = action.Value;
        var u = target;
        switch (action.Hash)
        {
            case PRIMARY.Attack: u.attack.Base += v; break;
            case PRIMARY.AttackMod: u.attack.Mod += v; break;
            case PRIMARY.MoveSpeed: u.moveSpeed.Base += v; break;
            case PRIMARY.MoveSpeedMod: u.moveSpeed.Mod += v; break;
            case PRIMARY.AttackRange: u.atkRange.Base += v; break;
            case PRIMARY.AttackRangeMod: u.atkRange.Mod += v; break;
            case PRIMARY.MaxHealth: u.health.MaxBase += v; break;
            case PRIMARY.MaxHealthMod: u.health.MaxMod += v; break;
            case PRIMARY.MaxShield: u.shield.MaxBase += v; break;
            case PRIMARY.MaxShieldMod: u.shield.MaxMod += v; break;
            case PRIMARY.ContAtkBonus: u.contAtkMod.ChangeValue(v); break;
            case PRIMARY.ContAtkBonusMax: u.contAtkMod.MaxBase += v; break;
            case PRIMARY.ContAtkSpdBonus: u.contAtkSpdMod.ChangeValue(v); break;
            case PRIMARY.ContAtkSpdBonusMax: u.contAtkSpdMod.MaxBase += v; break;
            case PRIMARY.AtkSpeed: u.atkSpeed.Value += v; break;
            case PRIMARY.AttackCooldown: u.attackCooldown.Value += v; break;
            case PRIMARY.ChargeBonus: u.chargeBonus.Value += v; break;
            case PRIMARY.LifeLeech: u.lifeLeech.Value += v; break;
            case PRIMARY.Thorn: u.thorn.Value += v; break;
            case PRIMARY.ResPhysic: u.resPhysic.Value += v; break;
            case PRIMARY.ResPoison: u.resPoison.Value += v; break;
            case PRIMARY.ResFire: u.resFire.Value += v; break;
            case PRIMARY.ResMagic: u.resMagic.Value += v; break;
            case PRIMARY.ResStun: u.resStun.Value += v; break;
            case PRIMARY.ResKnockback: u.resKnockback.Value += v; break;
            case PRIMARY.Height: u.height.Value += v; break;
            case PRIMARY.PiercingReduce: u.piercingReduce.Value += v; break;
            case PRIMARY.KitingRange: u.kitingRange.Value += v; break;
            case PRIMARY.GravityScale: u.gravityScale.Value += v; break;
            case PRIMARY.AimAngleVar: u.aimAngleVar.Value += v; break;
            case PRIMARY.CustomFloat1: u.customFloat1.Value += v; break;
            case PRIMARY.CustomFloat2: u.customFloat2.Value += v; break;
            case PRIMARY.Timer1: u.timer1.Value += v; break;
            case PRIMARY.Timer2: u.timer2.Value += v; break;
            case PRIMARY.Timer3: u.timer3.Value += v; break;
            // The cast drops the fraction before adding: 2.7 adds 2, 0.9 adds nothing and -1.5
            // takes away 1.
            case PRIMARY.Ammo: u.ammo.Value += (int)v; break;
            case PRIMARY.CustomInt1: u.customInt1.Value += (int)v; break;
            case PRIMARY.CustomInt2: u.customInt2.Value += (int)v; break;
            case PRIMARY.PosVarX: u.posVar.Value = u.posVar.Value with { X = u.posVar.Value.X + v }; break;
            case PRIMARY.PosVarY: u.posVar.Value = u.posVar.Value with { Y = u.posVar.Value.Y + v }; break;
            case PRIMARY.SummonLevel: u.level.Value = (int)v; break;
            // The action's value plays no part; the side comes from its owner.
            case PRIMARY.SummonSide: u.side.Value = action.Owner.side.Value; break;
            case PRIMARY.InheritTarget:
                // The entries are copied into the unit's own list, so later additions to the
                // owner's list do not reach it.
                u.relation.Targets.Clear();
                u.relation.Targets.AddRange(action.Owner.relation.Targets);
                break;
            case PRIMARY.Force:
                // Knockback resistance is a switch here: at 1 or more the push is dropped, below 1
                // it applies in full.
                if (u.resKnockback.Value < 1)
                {
                    // Points from the owner to the unit, so a positive value pushes away and a
                    // negative one pulls closer.
                    var dir = CombatMath.SafeNormalize(BodyPosition(u) - BodyPosition(action.Owner));
                    u.outsideVelocity.Value += v / BodyMass(u) * dir;
                }
                break;
            case PRIMARY.ForceParallel:
                if (u.resKnockback.Value < 1)
                    u.outsideVelocity.Value += v / BodyMass(u) * CombatMath.SafeNormalize(action.Owner.activeVelocity.Value);
                break;
            case PRIMARY.HeightVelocity:
                // Works out to 5 * v * (gravityScale + 1): a value of 1 gives 5 at scale 0 and 10
                // at scale 1. It replaces the height velocity, so repeated launches do not add up.
                if (u.resKnockback.Value < 1)
                    u.heightVelocity.Value = v * -0.5f * (u.gravityScale.Value + 1) * -10f;
                break;
            case PRIMARY.InheritVelocity:
            {
                var o = action.Owner;
                // Scales by mass: an owner of mass 1 passes half its height and outside velocity
                // to a unit of mass 2. The owner's active velocity is added unscaled.
                float r = BodyMass(o) / BodyMass(u);
                u.heightVelocity.Value = r * o.heightVelocity.Value;
                u.outsideVelocity.Value = r * o.outsideVelocity.Value + o.activeVelocity.Value;
                break;
            }
            case PRIMARY.RandomAngle:
            {
                var graphic = u.MainGraphic;
                if (graphic != null)
                {
                    var t = graphic.Transform;
                    var e = t.EulerAngles;
                    // Only Z is replaced. The battle's random source is drawn from only when a
                    // graphic exists, so a unit without one does not advance it.
                    t.EulerAngles = e with { Z = BattleSession.Random.Range(0f, v) };
                }
                break;
            }
            case PRIMARY.DotBurn: AddDot(u, StatusBurned, BURN_WINDOW, u.dotBurn, v); break;
            case PRIMARY.DotPoison: AddDot(u, StatusPoisoned, POISON_WINDOW, u.dotPoison, v); break;
            case PRIMARY.DotHeal: AddDot(u, StatusHealed, HEAL_WINDOW, u.dotHeal, v); break;
        }
    }

    // A fresh status gets rate v / W; a running one blends in the old rate weighted by its remaining time.
    static void AddDot(CombatEntity unit, string statusId, float window, BraskTools.Data.ValueFloat rate, float v)
    {
        // The remaining time and old rate must be read before UpdateStatus, or the blend would use
        // the refreshed status.
        var status = StatusEntry(statusId);
        float t = MathF.Max(unit.combatReaction.GetStatusValue(status.Key), 0);
        float before = rate.Value;
        unit.combatReaction.UpdateStatus(status.Data);
        // Keeps the amount still owed: poison at rate 4 with 3 seconds left owes 12, so adding 10
        // gives (10 + 12) / (3 + 5) = 2.75. With no time left the old rate drops out, and 10 gives
        // 2.
        rate.Value = (v + t * before) / (t + window);
    }

    // the three fixed status entries, made once per battle: the stat table runs per hit
    static (int Key, StatData Data) Burn, Poison, Heal;

    /// <summary>
    /// Fills the entries before the class is first used, so AddDot never meets an empty one.
    /// </summary>
    static CombatStatsUtils() => ResetCaches();

    /// <summary>Forgets the stat assets the fixed status entries found, so a new battle looks them up again.</summary>
    public static void ResetCaches()
    {
        Burn = (BraskTools.StringToHashExt.Hash(StatusBurned), new StatData(StatusBurned, BURN_WINDOW));
        Poison = (BraskTools.StringToHashExt.Hash(StatusPoisoned), new StatData(StatusPoisoned, POISON_WINDOW));
        Heal = (BraskTools.StringToHashExt.Hash(StatusHealed), new StatData(StatusHealed, HEAL_WINDOW));
    }

    /// <summary>
    /// Any id other than burn or poison gets the heal entry, so a new status needs its own arm.
    /// </summary>
    static (int Key, StatData Data) StatusEntry(string id) => id switch
    {
        StatusBurned => Burn,
        StatusPoisoned => Poison,
        _ => Heal,
    };

    /// <summary>
    /// The physics body's position wins; the unit's logical position stands in when it has no body.
    /// </summary>
    static Vector2 BodyPosition(CombatEntity u) => u.Body2D?.Position ?? u.position.Value;

    static float BodyMass(CombatEntity u) => u.Body2D?.Mass ?? CombatEntity.EffectiveMass(u.designMass.Value);

    /// <summary>A side filter written from the left army's view, made absolute for a unit of <paramref name="own"/>.</summary>
    public static BattleSide ParseTargetSide(BattleSide own, BattleSide filter)
    {
        // Any owner without the Ally bit, a neutral one included, gets the swapped filter below.
        if ((own & BattleSide.Ally) != 0) return filter;
        // Neutral and Self mean the same from either side and are kept. The swaps test the filter,
        // not the result, so one cannot undo the other: for an enemy owner, Ally | Self becomes
        // Enemy | Self.
        var result = filter & (BattleSide.Neutral | BattleSide.Self);
        if ((filter & BattleSide.Ally) != 0) result |= BattleSide.Enemy;
        if ((filter & BattleSide.Enemy) != 0) result |= BattleSide.Ally;
        return result;
    }
}
