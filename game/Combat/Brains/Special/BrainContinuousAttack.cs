/*
 * Keeps one target and deals damage as a series of short ticks. Think searches when there is no
 * target, follows one that is out of range and calls Attack on one within it; Attack applies a
 * single tick and sets thinkCooldown to space the next. Attacking marks a running beam, and
 * EndAttack closes it when the target is lost or leaves range. The joint and offset lists are
 * refilled for each drawing, and the virtual steps let a subclass change the hit or the movement.
 */
using System.Numerics;
using Quillfen.Combat.FX;

namespace Quillfen.Combat;

/// <summary>
/// A sustained beam: while its target stays in range the hit is applied again every 0.1 s divided by the
/// attack-speed factor; the beam is drawn by the ray object the unit keeps under Custom1, when it has one.
/// </summary>
public class BrainContinuousAttack : Brain
{
    protected CombatEntity? _target;
    protected TargetSeeker? _seeker;
    protected ContinuousRayRenderer? _cRayRenderer;
    protected readonly List<Engine.GameObject> _joints = new();
    protected readonly List<Vector3> _offsets = new();

    public CombatEntity? Target => _target;
    public ContinuousRayRenderer? RayRenderer => _cRayRenderer;

    public override void OnStarted()
    {
        base.OnStarted();
        _seeker = TargetSeekerCreator.Create(TargetFilter, Self);
        _cRayRenderer = Self.ChildObjects.TryGetValue(ChildTag.Custom1, out var ray) ? ray.GetComponent<ContinuousRayRenderer>() : null;
    }

    public override void Think()
    {
        if (_target) Self.LookAt(CombatBrainExtension.BodyPosition(_target!));
        else if (Attacking) EndAttack();
        if (Busy || thinkCooldown > 0) return;
        if (_target && !_target!.Invisible)
        {
            if (this.TargetInRange(_target, Self.atkRange.FinalValue)) Attack();
            else
            {
                // Starts the full attack cooldown. Move still runs in this call, but later calls
                // stop at the cooldown check until it has passed.
                if (Attacking) EndAttack();
                Move();
            }
            return;
        }
        _target = FindTarget();
        if (_target == null)
        {
            this.MoveToEndMap();
            return;
        }
        // Set once on finding the target; the ticks that follow do not set it again.
        SpecialBrainSteps.SetSingleTarget(Self, _target);
        Self.relation.lastPositionAim = _target.position.Value;
    }

    public virtual void Attack()
    {
        var bus = Self.behaviour;
        bus.TriggerCombatEvent(CombatTrigger.OnAttackCycleBegin);
        ContinuousAttack(_target!);
        bus.TriggerCombatEvent(CombatTrigger.OnAttackCycleEnd);
        Attacking = true;
        // A speed bonus of 0 gives x = 1 and a tick each 0.1 s, 1 gives 0.05 s and -0.5 gives 0.2
        // s. At -1 or below x is 0, and a fixed 2 s avoids the division by zero.
        float x = MathF.Max(-1, Self.atkSpeed.Value) + 1;
        thinkCooldown = x == 0 ? 2 : 0.1f / x;
    }

    public virtual void Move() => this.FollowTarget(_target!);

    /// <summary>A search with range factor <c>seekerRangeMod</c>; a miss grows the factor instead.</summary>
    public virtual CombatEntity? FindTarget()
    {
        var first = _seeker?.FindFirst(Self.seekerRangeMod.Value);
        if (first != null) return first;
        Self.seekerRangeMod.Value *= 1 + 0.5f * Engine.Time.DeltaTime;
        return null;
    }

    public virtual void EndAttack()
    {
        Attacking = false;
        thinkCooldown = Self.attackCooldown.Value;
        ClearBeam();
        Busy = false;
    }

    public virtual void ContinuousAttack(CombatEntity target)
    {
        // Fired before the renderer check, so a unit without a ray object still hits.
        Self.behaviour.TriggerCombatEvent(CombatTrigger.Attack);
        if (_cRayRenderer == null) return;
        _joints.Clear();
        _offsets.Clear();
        _joints.Add(Self.behaviour.GameObject);
        _joints.Add(target.behaviour.GameObject);
        // Offsets pair with joints by index, so both lists must be filled in the same order and to
        // the same length.
        _offsets.Add(new Vector3(0, 1, 0));
        _offsets.Add(new Vector3(0, TroopProperties.GetBodyCenterOffset(target.Meta.BodySize).Y, 0));
        _cRayRenderer.SetJoints(_joints, _offsets);
    }

    protected void ClearBeam()
    {
        if (_cRayRenderer == null) return;
        // Empty lists given to the renderer stand for no beam.
        _joints.Clear();
        _offsets.Clear();
        _cRayRenderer.SetJoints(_joints, _offsets);
    }

    public override void OnInterrupted()
    {
        Busy = true;
        // With the flag down, Think does not call EndAttack for the cleared target, so no attack
        // cooldown starts from there.
        Attacking = false;
        _target = null;
    }

    protected override void ForgetTarget() => _target = null;
}
