/*
 * Think drives a cycle of searching, approaching and striking, one step per call. While
 * approaching it adds up the distance covered; on arrival it makes a normal attack, or ends the
 * charge if one has begun. The target, the charge flag and the distance carry over between calls,
 * while Busy and thinkCooldown hold the cycle back. The graphic's onAttackEnded event runs
 * EndAttackCycle, so the listener added in OnStarted is removed again in OnDestroyed.
 */
using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// A melee brain that charges once it has covered <see cref="CHARGE_DISTANCE_THRESHOLD"/> while
/// approaching, hits with the charge on arrival and slows down after the impact.
/// </summary>
public class BrainCharge : Brain
{
    public const float CHARGE_DISTANCE_THRESHOLD = 1.2f;
    const float SlowdownTime = 0.6f;
    const float SlowdownFactor = 0.7f;

    CombatEntity? _target;
    TargetSeeker? _seeker;
    float _searchTargetCoolDown;
    bool _charging;
    bool _slowdown;
    /// <summary>
    /// Estimated as move speed times frame time, not measured from positions.
    /// </summary>
    float _moveDistance;
    CombatGraphic? _graphic;

    public bool Charging => _charging;
    public float MoveDistance => _moveDistance;

    public override void OnStarted()
    {
        base.OnStarted();
        _seeker = TargetSeekerCreator.Create(TargetFilter, Self);
        _seeker?.OnStarted();
        _graphic = Self.MainGraphic;
        _graphic?.onAttackEnded.AddListener(EndAttackCycle);
    }

    public override void OnDestroyed() => _graphic?.onAttackEnded.RemoveListener(EndAttackCycle);

    public virtual CombatEntity? FindTarget() => BrainSearch.First(this, _seeker, Self.seekerRangeMod.Value);

    public virtual void Attack(CombatEntity target)
    {
        Attacking = true;
        Self.behaviour.TriggerCombatEvent(CombatTrigger.OnAttackCycleBegin);
        this.NormalAttack(target);
    }

    public virtual void Approach(CombatEntity target)
    {
        Attacking = false;
        this.FollowTarget(target);
    }

    public override void Think()
    {
        float dt = Time.DeltaTime;
        Self.seekerRangeMod.Value *= 1 + 0.5f * dt;
        if (_target) Self.LookAt(CombatBrainExtension.BodyPosition(_target!));
        if (Busy) return;
        if (_slowdown)
        {
            // Applied once per Think, so the velocity left over shrinks to 0.7, 0.49, 0.343 and so
            // on. This must stay above the cooldown return, or nothing would slow during the
            // pause.
            Self.activeVelocity.Value *= SlowdownFactor;
            if (thinkCooldown <= 0) _slowdown = false;
        }
        if (thinkCooldown > 0) return;
        if (!_target || _target!.Invisible)
        {
            _target = FindTarget();
            if (_target == null) this.MoveToEndMap();
            else
            {
                // Approaching uses up this half second; after that the target is dropped and
                // searched for again, so a better one can be taken on the way.
                _searchTargetCoolDown = 0.5f;
                Self.relation.lastPositionAim = _target.position.Value;
            }
            return;
        }
        if (this.TargetInRange(_target, Self.atkRange.FinalValue))
        {
            // Arrival uses up the run-up, so the next charge needs a whole new approach.
            _moveDistance = 0;
            if (!_charging) Attack(_target);
            else EndCharge();
            return;
        }
        _searchTargetCoolDown -= dt;
        if (_searchTargetCoolDown < 0)
        {
            // The distance and the charge flag survive this. At speed 1 the 1.2 threshold takes
            // over a second, longer than one target is kept, so a reset here would prevent the
            // charge.
            _target = null;
            return;
        }
        Approach(_target);
        _moveDistance += Self.moveSpeed.FinalValue * dt;
        if (!_charging && _moveDistance > CHARGE_DISTANCE_THRESHOLD)
        {
            Self.behaviour.TriggerCombatEvent(CombatTrigger.ChargeBegin);
            _charging = true;
        }
    }

    /// <summary>The impact: the charge's hit comes from the "ChargeEnded" actions, then a slowed pause.</summary>
    void EndCharge()
    {
        Self.behaviour.TriggerCombatEvent(CombatTrigger.ChargeEnded);
        _charging = false;
        if (_target != null) Self.LookAt(CombatBrainExtension.BodyPosition(_target));
        thinkCooldown = SlowdownTime;
        _slowdown = true;
    }

    public override void OnInterrupted()
    {
        if (_charging)
        {
            // Must run before the target is cleared below, since EndCharge turns the unit towards
            // it. An interrupted charge therefore still fires its ChargeEnded actions.
            EndCharge();
            _moveDistance = 0;
        }
        Busy = true;
        _target = null;
    }

    protected override void ForgetTarget() => _target = null;
}
