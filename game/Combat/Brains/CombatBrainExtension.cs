using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>The movement, attack and range steps the brains share.</summary>
public static class CombatBrainExtension
{
    public static readonly int Attack = Animator.StringToHash("Attack");

    /// <summary>Where the unit's body is; its observable position before it has a body.</summary>
    public static Vector2 BodyPosition(CombatEntity unit) => unit.Body2D?.Position ?? unit.position.Value;

    public static void FollowTarget(this Brain brain, CombatEntity target)
    {
        var self = brain.Self;
        var t = BodyPosition(target);
        var d = t - BodyPosition(self);
        self.activeVelocity.Value = CombatMath.SafeNormalize(d) * self.moveSpeed.FinalValue;
        self.LookAt(t);
    }

    public static void FleeTarget(this Brain brain, CombatEntity target)
    {
        var self = brain.Self;
        var from = BodyPosition(self);
        var a = -CombatMath.SafeNormalize(BodyPosition(target) - from);
        self.activeVelocity.Value = CombatMath.SafeNormalize(a) * self.moveSpeed.FinalValue;
        self.LookAt(from + 100 * a);
    }

    /// <summary>One swing: stand, face the target and, once the cool-down is over, start the attack animation.</summary>
    public static void NormalAttack(this Brain brain, CombatEntity target)
    {
        var self = brain.Self;
        self.activeVelocity.Value = Vector2.Zero;
        self.LookAt(BodyPosition(target));
        if (brain.thinkCooldown > 0) return;
        self.MainGraphAnimator?.SetTrigger(Attack);
        self.behaviour?.TriggerCombatEvent(CombatTrigger.OnAttackBegin);
        brain.Busy = true;
    }

    public static bool TargetInRange(this Brain brain, CombatEntity target, float range) => TargetInRange(brain.Self, target, range);

    /// <summary>Whether <paramref name="target"/>'s ground position is within <paramref name="range"/> of <paramref name="self"/>'s, by the range rule.</summary>
    public static bool TargetInRange(CombatEntity self, CombatEntity target, float range)
    {
        var d = target.Ground - self.Ground;
        return new SeekRange(range, 0, TroopProperties.GetBodyRange(self.Meta.BodySize))
            .Reaches(d.X, d.Y, TroopProperties.GetBodyRange(target.Meta.BodySize));
    }

    /// <summary>Within 0.01 of an edge of the combat zone.</summary>
    public static bool EndMapReached(this Brain brain)
    {
        var ground = BattleGround.Current;
        if (ground == null) return false;
        var z = ground.combatZone;
        var p = BodyPosition(brain.Self);
        return p.X - z.left < 0.01f || z.right - p.X < 0.01f || p.Y - z.bottom < 0.01f || z.top - p.Y < 0.01f;
    }

    /// <summary>March towards the opposing army's side; a unit of any other side stops.</summary>
    public static void MoveToEndMap(this Brain brain)
    {
        var self = brain.Self;
        Vector2 dir;
        switch (self.side.Value)
        {
            case BattleSide.Enemy:
                dir = new Vector2(-1, 0);
                self.LookAt(new Vector2(-10000, 0));
                break;
            case BattleSide.Ally:
                dir = new Vector2(1, 0);
                self.LookAt(new Vector2(10000, 0));
                break;
            default:
                dir = Vector2.Zero;
                break;
        }
        self.activeVelocity.Value = CombatMath.SafeNormalize(dir) * self.moveSpeed.FinalValue;
    }
}
