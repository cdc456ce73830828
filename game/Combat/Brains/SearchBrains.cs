/*
 * These brains decide what a unit does each tick: chase and strike, escort an ally, spread poison,
 * or wait out a reload. Brain.OnUpdated calls Think unless the unit is stunned, and Think steers
 * by writing the unit's velocity and facing and by firing combat triggers. The targeting brains
 * build a seeker in OnStarted, which has to run before the first Think. A found target is kept in
 * the brain's own field, while the unit's relation.Targets list carries it to the other code. An
 * attack sets Busy, which the graphic's attack-ended event or a stun recovery clears.
 */
using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>Shared search step: a successful search replaces the unit's targets and yields the first.</summary>
static class BrainSearch
{
    /// <summary>
    /// Passes the unit's own target list to the seeker, so a hit is visible to whatever reads
    /// relation.Targets. Null means no seeker, a failed search or an empty result.
    /// </summary>
    public static CombatEntity? First(Brain brain, TargetSeeker? seeker, float rangeFactor)
    {
        var targets = brain.Self.relation.Targets;
        if (seeker == null || !seeker.FindTargets(targets, rangeFactor)) return null;
        return targets.Count > 0 ? targets[0] : null;
    }

    /// <summary>A list for a search whose result is read at once and kept nowhere (searches never nest).</summary>
    public static readonly List<CombatEntity> Scratch = new();
}

/// <summary>Seek a target, walk up to it, attack it, keep away from it when kiting, march when nothing is found.</summary>
public class BrainSearchAndDestroy : Brain
{
    protected CombatEntity? _target;
    protected TargetSeeker? _seeker;
    protected float _kitingRange;
    /// <summary>
    /// Seconds of chasing left before the target is dropped and looked for afresh.
    /// </summary>
    protected float _searchTargetCoolDown;
    /// <summary>
    /// The graphic listened to at start, kept so that the listener is removed from that same object
    /// even if the unit's MainGraphic has changed since.
    /// </summary>
    CombatGraphic? _graphic;

    public CombatEntity? Target => _target;

    public override void OnStarted()
    {
        base.OnStarted();
        _seeker = TargetSeekerCreator.Create(TargetFilter, Self);
        _seeker?.OnStarted();
        Self.relation.Targets.Clear();
        _graphic = Self.MainGraphic;
        _graphic?.onAttackEnded.AddListener(OnAttackCycleEnded);
    }

    /// <summary>
    /// While Busy or cooling down only the search range and the facing are updated; velocity stays
    /// as last set, which is zero after a swing.
    /// </summary>
    public override void Think()
    {
        _kitingRange = Self.kitingRange.Value;
        float dt = Time.DeltaTime;
        // The search range factor compounds while the brain thinks: with ticks of 0.02 s it grows
        // by 1.01 each time, roughly 1.65 times in a second, so a unit that finds nobody looks
        // ever farther.
        Self.seekerRangeMod.Value *= 1 + 0.5f * dt;
        if (CombatEntity.IsAlive(_target)) Self.LookAt(CombatBrainExtension.BodyPosition(_target!));
        if (Busy || thinkCooldown > 0) return;

        if (CombatEntity.IsAlive(_target) && !_target!.Invisible)
        {
            var target = _target;
            // Kiting is tested before attacking, so a target inside both ranges is fled from. At
            // the edge of the combat zone the test fails and the cornered unit falls through to
            // the attack.
            if (_kitingRange > 0 && this.TargetInRange(target, _kitingRange) && !this.EndMapReached())
            {
                this.FleeTarget(target);
                return;
            }
            if (this.TargetInRange(target, Self.atkRange.FinalValue))
            {
                Attack(target);
                return;
            }
            // Only thinks that chase use up this time; fleeing and attacking return earlier. From
            // 0.5 with ticks of 0.2 s it goes 0.3, 0.1, -0.1, so the third chasing think drops the
            // target and the next think searches.
            _searchTargetCoolDown -= dt;
            if (_searchTargetCoolDown < 0) _target = null;
            else Approach(target);
            return;
        }

        _target = FindTarget();
        if (_target == null)
        {
            this.MoveToEndMap();
            return;
        }
        _searchTargetCoolDown = 0.5f;
        // Remembers where the target stood, because projectile brains aim at this point when their
        // target is gone. Movement towards the target starts with the next think.
        Self.relation.lastPositionAim = _target.position.Value;
    }

    public virtual CombatEntity? FindTarget() => BrainSearch.First(this, _seeker, Self.seekerRangeMod.Value);

    /// <summary>
    /// The Attacking setter fires OnAttackBegin only when an attack phase starts, whereas
    /// NormalAttack fires it for each swing it starts. Approach ends the phase.
    /// </summary>
    public virtual void Attack(CombatEntity target)
    {
        Attacking = true;
        Self.behaviour?.TriggerCombatEvent(CombatTrigger.OnAttackCycleBegin);
        this.NormalAttack(target);
    }

    public virtual void Approach(CombatEntity target)
    {
        Attacking = false;
        this.FollowTarget(target);
    }

    public override void OnInterrupted()
    {
        base.OnInterrupted();
        _target = null;
    }

    public override void OnDestroyed() => _graphic?.onAttackEnded.RemoveListener(OnAttackCycleEnded);

    protected override void ForgetTarget() => _target = null;

    /// <summary>
    /// EndAttackCycle clears Busy, drops the target through ForgetTarget and starts the cool-down,
    /// so each swing is followed by a new search.
    /// </summary>
    protected void OnAttackCycleEnded()
    {
        // a dead unit's graphic goes back to the pool; its old brain must not act through it
        if (!CombatEntity.IsAlive(Self) || Self.MainGraphic != _graphic)
        {
            _graphic?.onAttackEnded.RemoveListener(OnAttackCycleEnded);
            return;
        }
        EndAttackCycle();
    }
}

/// <summary>A ranged attacker: swings beyond close range hit 0.5 harder.</summary>
public class BrainBowman : BrainSearchAndDestroy
{
    public override void Attack(CombatEntity target)
    {
        // Set before the base call, whose triggers and animation start the hit, and rewritten on
        // each swing so no bonus carries over. With an attack range of 10, a target within 3 gives
        // 0 and one at 7 gives 0.5.
        Self.contAtkMod.Value = this.TargetInRange(target, 0.3f * Self.atkRange.FinalValue) ? 0 : 0.5f;
        base.Attack(target);
    }
}

/// <summary>Follow an allied unit and stand near it; march when there is none.</summary>
public class BrainSearchAndSuport : Brain
{
    protected CombatEntity? _mainTarget;
    protected float _sqtMoveRange;
    protected TargetSeeker? _seeker;

    public CombatEntity? MainTarget => _mainTarget;

    public override void OnStarted()
    {
        base.OnStarted();
        float r = Self.atkRange.FinalValue;
        // Half the squared range, compared with a squared distance: a range of 10 gives 50, so the
        // unit stops about 7.07 from its ally. Taken once at start; later range changes do not
        // move it.
        _sqtMoveRange = r * r * 0.5f;
        _seeker = TargetSeekerCreator.Create(TargetFilter, Self);
        _seeker?.OnStarted();
    }

    public bool CheckIfTargetInMoveRange(Vector2 position) =>
        Vector2.DistanceSquared(CombatBrainExtension.BodyPosition(Self), position) <= _sqtMoveRange;

    public virtual CombatEntity? FindTarget() => BrainSearch.First(this, _seeker, 1);

    /// <summary>
    /// Copies all found units into the unit's target list; on null that list is not touched here.
    /// </summary>
    public virtual List<CombatEntity>? FindManyTarget()
    {
        if (_seeker == null || !_seeker.FindTargets(out var found, 1)) return null;
        var targets = Self.relation.Targets;
        targets.Clear();
        targets.AddRange(found);
        return found;
    }

    public virtual void Support() => Self.activeVelocity.Value = Vector2.Zero;

    /// <summary>
    /// The ally is kept until it dies, and only then is another searched for.
    /// </summary>
    public override void Think()
    {
        if (CombatEntity.IsAlive(_mainTarget))
        {
            if (CheckIfTargetInMoveRange(CombatBrainExtension.BodyPosition(_mainTarget!))) Support();
            else this.FollowTarget(_mainTarget!);
            return;
        }
        _mainTarget = FindTarget();
        if (_mainTarget == null) this.MoveToEndMap();
    }
}

/// <summary>Hop from unpoisoned target to unpoisoned target and sit on it, poisoning it on each cool-down.</summary>
public class BrainPlague : Brain
{
    protected TargetSeeker? _seeker;
    protected CombatEntity? _target;

    public CombatEntity? Target => _target;

    public override void OnStarted()
    {
        base.OnStarted();
        _seeker = TargetSeekerCreator.Create(TargetFilter, Self);
    }

    public override void Think()
    {
        if (thinkCooldown > 0)
        {
            // counted down a second time on top of the base tick
            thinkCooldown -= Time.DeltaTime;
            // Without a target the next think takes the search branch, which is how the unit hops
            // on.
            if (thinkCooldown <= 0) _target = null;
        }
        else if (_target != null)
        {
            if (this.TargetInRange(_target, Self.atkRange.FinalValue))
            {
                Self.behaviour?.TriggerCombatEvent(CombatTrigger.Attack);
                thinkCooldown = Self.attackCooldown.Value;
            }
        }
        else if (_seeker != null && _seeker.FindTargets(BrainSearch.Scratch, 1))
        {
            var found = BrainSearch.Scratch;
            for (int i = 0; i < found.Count; i++)
            {
                // If all found units are already poisoned, no target is chosen and the unit stands
                // still.
                if (found[i].GetStatusValue(TargetSeekerPoisonBomber.PoisonedKey) > 0) continue;
                _target = found[i];
                Self.relation.Targets.Clear();
                Self.relation.Targets.Add(_target);
                break;
            }
            // The scratch list is shared by all plague brains, so it is emptied to hold no units
            // between searches.
            found.Clear();
        }

        if (CombatEntity.IsAlive(_target))
        {
            var self = CombatBrainExtension.BodyPosition(Self);
            var there = CombatBrainExtension.BodyPosition(_target!);
            // Runs during the cool-down too, so the unit stays on a moving victim. Closer than
            // 0.05 it takes over the victim's position and facing instead of steering.
            if (Vector2.Distance(self, there) < 0.05f)
            {
                Self.facingDirection.Value = _target!.facingDirection.Value;
                if (Self.Body2D != null) Self.Body2D.Position = there;
                Self.ReportMoved();
            }
            else this.FollowTarget(_target!);
        }
        else Self.activeVelocity.Value = Vector2.Zero;
    }
}

/// <summary>An idle phase that refills one shot once the reload time has passed.</summary>
public class BrainReload : Brain
{
    public static readonly int Reload = Animator.StringToHash("Reload");

    protected float _timeReload;
    protected float _reloadDuration;

    public override void OnStarted()
    {
        base.OnStarted();
        Self.MainGraphAnimator?.SetTrigger(Reload);
        _reloadDuration = Self.attackCooldown.Value;
    }

    public override void Think()
    {
        _timeReload += Time.DeltaTime;
        // The clock advances only in thinks, so a stun pauses the reload. Ammo other than 0 is
        // left alone.
        if (_timeReload >= _reloadDuration && Self.ammo.Value == 0) Self.ammo.Value += 1;
    }

    /// <summary>
    /// Restarts the animation but keeps the time already served. The base step is not run, so Busy
    /// stays set, which this Think does not read.
    /// </summary>
    public override void OnInterruptRecovered() => Self.MainGraphAnimator?.SetTrigger(Reload);
}
