/*
 * Drives a unit that walks to within blink range of an enemy, jumps beside it and strikes at once.
 * Think finds and follows a target, and Blink does the jump and sets Busy until the graphic
 * reports the attack's end. OnBlinkEnded then picks the next victim with a second seeker, so jumps
 * can chain while ammo lasts. If that finds nobody, Think falls back to the ordinary, widening
 * search.
 */
using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// Jumps next to a far, weak enemy and strikes. Blinks are counted by the unit's ammo, which authored
/// actions on the blink triggers change; the brain only follows it.
/// </summary>
public class BrainBlinkAttack : Brain
{
    static readonly int STAND = Animator.StringToHash("Stand");

    CombatEntity? _target;
    TargetSeeker? _seeker;
    int _blinkRemaining;
    TargetSeeker? _blinkSeeker;
    float _blinkRange;
    CombatGraphic? _graphic;

    public int BlinkRemaining => _blinkRemaining;
    public CombatEntity? Target => _target;

    public override void OnStarted()
    {
        base.OnStarted();
        _seeker = TargetSeekerCreator.Create(TargetFilter, Self);
        _seeker?.OnStarted();
        _graphic = Self.MainGraphic;
        _graphic?.onAttackEnded.AddListener(OnBlinkEnded);
        // Read once here; later changes arrive through the listener added next.
        _blinkRemaining = Self.ammo.Value;
        Self.ammo.OnValueChanged.AddListener(OnAmmoChanged);
        _blinkRange = Self.customFloat1.Value;
        var filter = new TargetFilter
        {
            sideFilter = BattleSide.Enemy,
            seekingPriority = TargetFilter.SeekingPriority.InRangeFarthestWeakest,
            tagFilter = CombatEntityTag.Combatant,
        };
        // Range and target limit are filled in before the seeker is created from the filter. The
        // range is the value of customFloat1 at start.
        filter.rangeVal.value = _blinkRange;
        filter.maxTargetVal.value = 1;
        _blinkSeeker = TargetSeekerCreator.Create(filter, Self);
    }

    void OnAmmoChanged(int oldValue, int newValue) => _blinkRemaining = newValue;

    public override void Think()
    {
        // Placed before the Busy check, so the search range also widens during a strike.
        Self.seekerRangeMod.Value *= 1 + 0.5f * Time.DeltaTime;
        if (_target) Self.LookAt(CombatBrainExtension.BodyPosition(_target!));
        if (Busy) return;
        if (!_target || _target!.Invisible)
        {
            _target = FindTarget();
            if (_target == null) this.MoveToEndMap();
            else Self.relation.lastPositionAim = _target.position.Value;
            return;
        }
        if (!this.TargetInRange(_target, _blinkRange))
        {
            this.FollowTarget(_target);
            return;
        }
        // Without blinks left the target is kept, and the jump happens in the first free think
        // after ammo rises, if it is still in range.
        if (_blinkRemaining > 0) Blink(_target);
    }

    /// <summary>A search with range factor <c>seekerRangeMod</c>; a hit becomes the unit's target list.</summary>
    public virtual CombatEntity? FindTarget() => BrainSearch.First(this, _seeker, Self.seekerRangeMod.Value);

    void Blink(CombatEntity target)
    {
        var bus = Self.behaviour;
        bus.TriggerCombatEvent(CombatTrigger.TeleportBegin);
        var to = CombatBrainExtension.BodyPosition(target);
        var from = CombatBrainExtension.BodyPosition(Self);
        // The angle points from the target back to the unit: jumping from (3, 0) to a target at
        // (10, 0) gives 180 degrees, the target's left side.
        float a = MathF.Atan2(from.Y - to.Y, from.X - to.X);
        if (Log.MinLevel <= LogLevel.Debug) Log.Debug("angle = " + SpecialBrainSteps.Text(a * SpecialBrainSteps.Rad2Deg));
        // the near side of the target, bodies touching
        var radius = TroopProperties.GetBodyRange(Self.Meta.BodySize) + TroopProperties.GetBodyRange(target.Meta.BodySize);
        var p = new Ellipse(to, radius).GetPointByAngle(a);
        if (Self.Body2D != null) Self.Body2D.Position = p;
        Self.ReportMoved();
        // Stops the chase velocity FollowTarget left behind, which would otherwise carry the unit
        // on after landing.
        Self.activeVelocity.Value = Vector2.Zero;
        Self.LookAt(to);
        bus.TriggerCombatEvent(CombatTrigger.TeleportCompleted);
        Self.MainGraphAnimator?.SetTrigger(CombatBrainExtension.Attack);
        bus.TriggerCombatEvent(CombatTrigger.OnAttackBegin);
        Busy = true;
    }

    /// <summary>
    /// Fires OnAttackFinish directly, since Blink does not go through the Attacking property that
    /// would raise it.
    /// </summary>
    void OnBlinkEnded()
    {
        Self.behaviour?.TriggerCombatEvent(CombatTrigger.OnAttackFinish);
        Busy = false;
        // the next victim comes from the blink seeker: far and weak, within blink range
        _target = BrainSearch.First(this, _blinkSeeker, 1);
    }

    /// <summary>
    /// A stun can cut the strike short, so the animator is sent to Stand. Busy is cleared by the
    /// base recovery step, and the dropped target forces a new search.
    /// </summary>
    public override void OnInterrupted()
    {
        Busy = true;
        Self.MainGraphAnimator?.SetTrigger(STAND);
        _target = null;
    }

    protected override void ForgetTarget() => _target = null;

    /// <summary>
    /// Graphics are pooled, so a listener left behind could react to another unit's attacks.
    /// </summary>
    public override void OnDestroyed()
    {
        _graphic?.onAttackEnded.RemoveListener(OnBlinkEnded);
        Self.ammo.OnValueChanged.RemoveListener(OnAmmoChanged);
    }
}
