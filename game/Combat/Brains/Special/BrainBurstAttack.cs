using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// A burst of up to max-targets shots, one per loop of the burst animation, each at the next unit of a
/// rotating target list.
/// </summary>
public class BrainBurstAttack : Brain
{
    static readonly int END_BURST = Animator.StringToHash("EndBurst");
    static readonly int BURST_ATTACK = Animator.StringToHash("BurstAttack");

    /// <summary>Shots of the current burst.</summary>
    public int targetIndex;
    /// <summary>Position in the target list of the next shot.</summary>
    public int nextIndex;
    TargetSeeker? _seeker;
    List<CombatEntity> _targets = new();
    public bool reset = true;
    CombatGraphic? _graphic;

    public IReadOnlyList<CombatEntity> Targets => _targets;

    public override void OnStarted()
    {
        base.OnStarted();
        _seeker = TargetSeekerCreator.Create(TargetFilter, Self);
        _seeker?.OnStarted();
        Self.ammo.OnValueChanged.AddListener(OnAmmoChanged);
        _graphic = Self.MainGraphic;
        _graphic?.onBurstAttackEnded.AddListener(TryBurstAttack);
    }

    public override void Think()
    {
        Self.seekerRangeMod.Value *= 1 + 0.5f * Time.DeltaTime;
        if (Busy || thinkCooldown > 0) return;
        if (_targets.Count > 0 && !_targets[0].Invisible)
        {
            if (this.TargetInRange(_targets[0], Self.atkRange.FinalValue))
            {
                targetIndex = 0;
                nextIndex = 0;
                Attack();
            }
            else Approach();
            return;
        }
        _targets = FindTarget();
        if (_targets.Count == 0)
        {
            this.MoveToEndMap();
            return;
        }
        var first = _targets[0];
        Self.LookAt(CombatBrainExtension.BodyPosition(first));
        Self.relation.lastPositionAim = first.position.Value;
    }

    /// <summary>The seeker's whole result for range factor <c>seekerRangeMod</c>; the unit's target list is left alone.</summary>
    public virtual List<CombatEntity> FindTarget()
    {
        if (_seeker != null && _seeker.FindTargets(out var found, Self.seekerRangeMod.Value)) return found;
        return new List<CombatEntity>();
    }

    public virtual void Attack()
    {
        Attacking = true;
        Self.behaviour.TriggerCombatEvent(CombatTrigger.OnAttackCycleBegin);
        TryBurstAttack();
    }

    public virtual void Approach()
    {
        if (_targets.Count == 0) return;
        Attacking = false;
        this.FollowTarget(_targets[0]);
    }

    /// <summary>One shot of the burst; the burst animation calls it at the end of every loop.</summary>
    void TryBurstAttack()
    {
        var found = FindTarget();
        for (int i = 0; i < _targets.Count;)
        {
            if (CombatEntity.IsAlive(_targets[i])) { i++; continue; }
            _targets.RemoveAt(i);
            nextIndex--;
        }
        for (int i = 0; i < found.Count; i++)
            if (!_targets.Contains(found[i])) _targets.Add(found[i]);

        if (_targets.Count == 0 || targetIndex >= TargetFilter.MaxTargets)
        {
            OnAttackCycleEnd();
            return;
        }
        if (nextIndex >= _targets.Count || nextIndex < 0) nextIndex = 0;
        var target = _targets[nextIndex];
        if (this.TargetInRange(target, Self.atkRange.FinalValue)) TriggerBurstAttack(target);
        // a running burst whose next target has walked off ends here rather than looping busy forever
        else if (Busy) OnAttackCycleEnd();
    }

    void TriggerBurstAttack(CombatEntity target)
    {
        targetIndex++;
        nextIndex++;
        if (reset)
        {
            Self.MainGraphAnimator?.SetTrigger(BURST_ATTACK);
            reset = false;
        }
        if (!target)
        {
            TryBurstAttack();
            return;
        }
        SpecialBrainSteps.SetSingleTarget(Self, target);
        Self.activeVelocity.Value = Vector2.Zero;
        Self.LookAt(CombatBrainExtension.BodyPosition(target));
        Self.behaviour.TriggerCombatEvent(CombatTrigger.OnAttackBegin);
        Busy = true;
    }

    void OnAmmoChanged(int oldValue, int newValue)
    {
        if (newValue != 0) return;
        reset = true;
        Self.MainGraphAnimator?.SetTrigger(END_BURST);
    }

    /// <summary>
    /// A stun throws the unit out of its burst animation before the ammo runs out, so the next burst
    /// starts the animation again rather than waiting, busy, for loops that never come.
    /// </summary>
    public override void OnInterruptRecovered()
    {
        base.OnInterruptRecovered();
        reset = true;
    }

    void OnAttackCycleEnd()
    {
        Self.behaviour?.TriggerCombatEvent(CombatTrigger.OnAttackCycleEnd);
        Busy = false;
        _targets.Clear();
        RefreshThinkCoolDown();
    }

    public override void OnDestroyed()
    {
        _graphic?.onBurstAttackEnded.RemoveListener(TryBurstAttack);
        Self.ammo.OnValueChanged.RemoveListener(OnAmmoChanged);
    }
}
