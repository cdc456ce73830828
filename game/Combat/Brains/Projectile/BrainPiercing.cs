using System.Numerics;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>What the piercing shot and the thrown object share: the aim at start and the enemy-contact hit.</summary>
public abstract class StraightShotBrain : Brain
{
    protected CombatEntity? _target;
    protected BattleGround.MapBounds _bounds;
    protected Vector2 delta;
    protected Vector2 targetPos;

    /// <summary>Each enemy touched reduces the attack for the next one.</summary>
    protected abstract bool Pierces { get; }

    /// <summary>Takes the first target and the line to it; without one the shot is flagged for removal.</summary>
    protected bool Aim(bool useCentre)
    {
        var relation = Self.relation;
        if (relation.Targets.Count == 0 || relation.Targets[0] == null)
        {
            SpecialBrainSteps.EndShot(Self);
            return false;
        }
        _target = relation.Targets[0];
        targetPos = !_target ? relation.lastPositionAim : useCentre ? _target.CenterPosition : _target.position.Value;
        delta = targetPos - CombatBrainExtension.BodyPosition(Self);
        return true;
    }

    /// <summary>The rest of the start once aimed: no targets kept, the outer zone copied, contacts heard.</summary>
    protected void Fly(Vector2 velocity, float degrees)
    {
        Rotate(degrees);
        Self.activeVelocity.Value = velocity;
        Self.relation.Targets.Clear();
        _bounds = BattleGround.Current?.outerZone ?? default;
        Self.onCollisionEntered.AddListener(OnHit);
    }

    protected void Rotate(float degrees)
    {
        var graphic = Self.MainGraphic;
        if (graphic != null) graphic.Transform.EulerAngles = new Vector3(0, 0, degrees);
    }

    /// <summary>Enemies of the filter's kinds that the shot touches get "EnemyCollided" with only themselves as targets.</summary>
    protected void OnHit(Collider other)
    {
        var unit = other.GetComponent<CombatGraphic>()?.Self;
        if (unit == null) return;
        if ((CombatStatsUtils.ParseTargetSide(Self.side.Value, BattleSide.Enemy) & unit.side.Value) == 0) return;
        if ((unit.tag & TargetFilter.tagFilter) == 0) return;
        var targets = Self.relation.Targets;
        targets.Add(unit);
        Self.behaviour.TriggerCombatEvent(CombatTrigger.EnemyCollided);
        targets.Remove(unit);
        if (Pierces) Self.attack.Base *= Self.piercingReduce.Value;
    }

    public override void OnDestroyed() => Self.onCollisionEntered.RemoveListener(OnHit);
}

/// <summary>
/// A shot that flies straight through enemies, each further one hit with the attack reduced by
/// <c>piercingReduce</c>, until it leaves the field's outer zone.
/// </summary>
public class BrainPiercing : StraightShotBrain
{
    Vector2 _dir;
    bool _ended;

    public Vector2 Direction => _dir;

    protected override bool Pierces => true;

    public override void OnStarted()
    {
        base.OnStarted();
        if (!Aim(useCentre: true)) return;
        float alpha = MathF.Atan2(delta.Y, delta.X) * SpecialBrainSteps.Rad2Deg + Self.aimAngleVar.Value;
        float rad = alpha * SpecialBrainSteps.Deg2Rad;
        _dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        Fly(_dir * Self.moveSpeed.FinalValue, alpha);
    }

    public override void Think()
    {
        if (Self.Body2D == null || _ended) return;
        if (!_bounds.OutOfBounds(CombatBrainExtension.BodyPosition(Self))) return;
        _ended = true;
        SpecialBrainSteps.EndShot(Self);
    }
}

/// <summary>A thrown object: straight to its aim point in half a second, where it reports "OnAttackFinish".</summary>
public class BrainThrow : StraightShotBrain
{
    const float ArrivedDistance = 0.1f;

    protected override bool Pierces => false;

    public override void OnStarted()
    {
        base.OnStarted();
        if (!Aim(useCentre: false)) return;
        Fly(delta * 2, MathF.Atan2(delta.Y, delta.X) * SpecialBrainSteps.Rad2Deg);
    }

    public override void Think()
    {
        if (Self.Body2D == null)
        {
            SpecialBrainSteps.EndShot(Self);
            return;
        }
        if (Vector2.Distance(targetPos, CombatBrainExtension.BodyPosition(Self)) > ArrivedDistance) return;
        Self.activeVelocity.Value = Vector2.Zero;
        // every think on the aim point reports it; the authored actions remove the object
        Self.behaviour.TriggerCombatEvent(CombatTrigger.OnAttackFinish);
    }
}
