using System.Numerics;
using Engine;

namespace Quillfen.Combat;

// PERF: the unit's speed-only state: nothing here is the unit's own value, each is a copy or a summary
// kept so a big battle's step reads less memory. The contract:
// - the mirrors (_position, _activeVelocity, _outsideVelocity, _height, _gravityScale, _designMass) are
//   written only by their cells' set (UnitFloat/UnitVector2 call the Mirror* writers below after every
//   set, with the value the cell then holds), so they always equal the cells; only the unit's own step
//   reads them, instead of the cells, and the brains' in-range test the ground position;
// - timersRunning is raised by a timer set that leaves the timer running (TimerSet) and lowered only
//   by UpdateTimer before it ticks them; while it is down every timer is stopped and the step reads none;
// - timerClock counts the steps UpdateTimer only counted, all of timerStep, each a step in which no timer
//   runs out (before _timerDue) while nobody listens to a timer (_timersWatched); each timer cell takes the
//   counted steps when it is read or set (UnitTimer), so a timer reads as if every step had ticked it.
//   Any set, a change of step length and every listener change make the next step tick the cells again;
//   a step that ticks them plans the next _timerDue from their values;
// - statusesRunning is written only by the unit's reaction table when its running count changes; the
//   step skips the table while it is down;
// - everInvisible is raised by the reaction table when it makes the unit's "Invisible" countdown (made
//   once, never replaced) and never lowered; while it is down the unit is not invisible;
// - seekerSlot is written only by the registry's seeker index (when the unit takes or leaves a slot);
//   the index reads it when the unit's cells report a move or a side change, and when a search walks
//   the registry. The ground-position cell reports its changes through the unit (TellSeekers), not
//   through a listener, so a moving unit's step touches no listener objects.
public partial class CombatEntity
{
    internal SeekerIndex.Slot? seekerSlot;

    internal bool timersRunning;

    internal bool statusesRunning;

    internal bool everInvisible;

    Vector2 _position, _activeVelocity, _outsideVelocity;
    float _height, _gravityScale, _designMass;

    /// <summary>The ground position as its cell holds it, read from the unit itself (the in-range tests of brains).</summary>
    internal Vector2 Ground => _position;

    static readonly Action<CombatEntity, float> MirrorHeight = static (u, v) => u._height = v;
    static readonly Action<CombatEntity, float> MirrorGravityScale = static (u, v) => u._gravityScale = v;
    static readonly Action<CombatEntity, float> MirrorDesignMass = static (u, v) => u._designMass = v;
    static readonly Action<CombatEntity, Vector2> MirrorPosition = static (u, v) => u._position = v;
    static readonly Action<CombatEntity, Vector2> MirrorActiveVelocity = static (u, v) => u._activeVelocity = v;
    static readonly Action<CombatEntity, Vector2> MirrorOutsideVelocity = static (u, v) => u._outsideVelocity = v;
    static readonly Action<CombatEntity, Vector2> TellSeekers = static (u, v) =>
    {
        if (u.seekerSlot is { Owner: { } index } slot) index.GroundMoved(slot.Index, v);
    };

    internal int timerClock;
    internal float timerStep;
    int _timerDue;
    bool _timersWatched;

    /// <summary>
    /// A timer cell was set to <paramref name="now"/>: a running timer wakes the unit's timers, and the next
    /// step ticks the cells (whose plan the set may have changed).
    /// </summary>
    internal void TimerSet(float now)
    {
        if (!(now <= 0)) timersRunning = true;
        _timerDue = timerClock;
    }

    /// <summary>A timer cell's listeners changed: while any has one, every step ticks the cells and raises their changes.</summary>
    internal void TimerListenersChanged()
    {
        // the counted steps happened while nobody listened
        timer1?.CatchUp();
        timer2?.CatchUp();
        timer3?.CatchUp();
        _timersWatched = Listened(timer1) || Listened(timer2) || Listened(timer3);
        _timerDue = timerClock;
    }

    static bool Listened(UnitTimer? timer) => timer != null && timer.OnValueChanged.ListenerCount > 0;

    /// <summary>
    /// Tells the registry's target searches that the unit's body was set by code outside its own step's
    /// report (a teleport, a stat action's offset), so a search later in the step measures it where it is.
    /// </summary>
    internal void ReportMoved() => CombatEntityManager.Instance.Seekers.Moved(this);

    /// <summary>
    /// Asks for what a step reads of the unit itself: the references declared first and the plain fields,
    /// which the runtime lays out after every reference (a hint: it changes nothing).
    /// </summary>
    /// <remarks>
    /// PERF: static, with its own null test, so that nothing reads the unit: a call on the unit would test
    /// it for null by reading it, and wait for the very memory it asks for.
    /// </remarks>
    internal static void PrefetchSelf(CombatEntity? unit)
    {
        if (unit is null) return;
        CacheHint.Prefetch(unit, 192);
        CacheHint.Prefetch(ref unit.seekerSlot);
        CacheHint.Prefetch(ref unit._lastPos);
        CacheHint.Prefetch(ref unit._outsideVelocity);
    }

    /// <summary>Asks for the objects the next step reads besides the unit (a hint: it changes nothing).</summary>
    internal void PrefetchParts()
    {
        CacheHint.Prefetch(behaviour);
        CacheHint.Prefetch(_myBrain);
        CacheHint.Prefetch(_body2D);
        // a unit under statuses: its status table, what a damage-over-time tick reads, made one after
        // another, and the hit event the tick raises (the step asks for what these name; see OnUpdated)
        if (statusesRunning)
        {
            CacheHint.Prefetch(combatReaction, 128);
            CacheHint.Prefetch(dotBurn, 576);
            CacheHint.Prefetch(onGetHit, 64);
        }
        // the animator's parameter values, which the step sets, lie past its first lines
        CacheHint.Prefetch(_mainGraphAnimator, 320);
        CacheHint.Prefetch(_shadowInfo, 64);
        CacheHint.Prefetch(_mainGraphic);
        // the cells a fighting brain reads or sets each step, the lift the step sets and the ground position
        // a moving unit sets: made one after another, so a few lines hold them all
        CacheHint.Prefetch(seekerRangeMod, 64);
        CacheHint.Prefetch(kitingRange, 64);
        CacheHint.Prefetch(atkRange, 64);
        CacheHint.Prefetch(facingDirection, 64);
        CacheHint.Prefetch(moveSpeed, 64);
        CacheHint.Prefetch(activeVelocity, 64);
        CacheHint.Prefetch(heightVelocity, 64);
        CacheHint.Prefetch(position, 64);
        CacheHint.Prefetch(seekerSlot, 64);
        // the shadow's record and the graphic's shadow scale, read last; both lie past the start of their objects
        var shadow = _shadowInfo;
        if (shadow != null) CacheHint.Prefetch(ref shadow.scale);
        var graphic = _mainGraphic;
        if (graphic != null) CacheHint.Prefetch(ref graphic.shadowScale);
    }
}
