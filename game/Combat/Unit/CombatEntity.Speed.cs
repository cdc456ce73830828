using System.Numerics;
using Engine;

namespace Quillfen.Combat;

// PERF: the unit's speed-only state: nothing here is the unit's own value, each is a copy or a summary
// kept so a big battle's step reads less memory. The contract:
// - the mirrors (_position, _activeVelocity, _outsideVelocity, _height, _gravityScale, _designMass) are
//   written only by their cells' set (UnitFloat/UnitVector2 call the Mirror* writers below after every
//   set, with the value the cell then holds), so they always equal the cells; only the unit's own step
//   reads them, instead of the cells, and the brains' in-range test the ground position;
// - timersRunning is raised by a timer set that leaves the timer running (WakeTimers) and lowered only
//   by UpdateTimer before it ticks them; while it is down every timer is stopped and the step reads none;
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
    static readonly Action<CombatEntity, float> WakeTimers = static (u, v) => { if (!(v <= 0)) u.timersRunning = true; };

    /// <summary>
    /// Tells the registry's target searches that the unit's body was set by code outside its own step's
    /// report (a teleport, a stat action's offset), so a search later in the step measures it where it is.
    /// </summary>
    internal void ReportMoved() => CombatEntityManager.Instance.Seekers.Moved(this);

    /// <summary>
    /// Asks for what a step reads of the unit itself: the references declared first and the plain fields,
    /// which the runtime lays out after every reference (a hint: it changes nothing).
    /// </summary>
    internal void PrefetchSelf()
    {
        CacheHint.Prefetch(this, 192);
        CacheHint.Prefetch(ref seekerSlot);
        CacheHint.Prefetch(ref _lastPos);
        CacheHint.Prefetch(ref _outsideVelocity);
    }

    /// <summary>Asks for the objects the next step reads besides the unit (a hint: it changes nothing).</summary>
    internal void PrefetchParts()
    {
        CacheHint.Prefetch(behaviour);
        CacheHint.Prefetch(_myBrain);
        CacheHint.Prefetch(_body2D);
        // a unit under statuses: its status table and what a damage-over-time tick reads, made one after another
        if (statusesRunning)
        {
            CacheHint.Prefetch(combatReaction, 64);
            CacheHint.Prefetch(dotBurn, 576);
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
