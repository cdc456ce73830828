using System.Numerics;
using BraskTools.Data;

namespace Quillfen.Combat;

/// <summary>
/// A unit cell that tells its unit about every set, with the value it holds afterwards. The unit's step
/// reads what it keeps from these on itself, so an idle step touches none of the cells.
/// </summary>
public sealed class UnitFloat : ValueFloat
{
    readonly CombatEntity _unit;
    readonly Action<CombatEntity, float> _onSet;

    /// <param name="onSet">A static lambda: one per cell kind, shared by every unit.</param>
    public UnitFloat(CombatEntity unit, DebugType debugType, Action<CombatEntity, float> onSet) : base(debugType)
    {
        _unit = unit;
        _onSet = onSet;
    }

    public override float Value
    {
        get => _value;
        set
        {
            Assign(value, out _);
            _onSet(_unit, _value);
        }
    }
}

/// <summary>
/// The vector form of <see cref="UnitFloat"/>; it may also tell its unit of the sets that changed the
/// value, after the listeners ran.
/// </summary>
public sealed class UnitVector2 : ValueVector2
{
    readonly CombatEntity _unit;
    readonly Action<CombatEntity, Vector2> _onSet;
    readonly Action<CombatEntity, Vector2>? _onChanged;

    /// <param name="onSet">A static lambda: one per cell kind, shared by every unit.</param>
    /// <param name="onChanged">Likewise, called with the value the cell holds after a set that changed it.</param>
    public UnitVector2(CombatEntity unit, Action<CombatEntity, Vector2> onSet, Action<CombatEntity, Vector2>? onChanged = null)
    {
        _unit = unit;
        _onSet = onSet;
        _onChanged = onChanged;
    }

    public override Vector2 Value
    {
        get => _value;
        set
        {
            bool changed = Assign(value, out _);
            _onSet(_unit, _value);
            if (changed) _onChanged?.Invoke(_unit, _value);
        }
    }
}

/// <summary>
/// A unit's countdown cell (timer1 to timer3). PERF: while nobody listens to the unit's timers, a step in
/// which none runs out only counts itself on the unit; the cell takes the counted steps, one subtraction
/// each as the step would have made them, when it is next read or set. So a running timer costs its unit
/// nothing per step but on the step it runs out.
/// </summary>
public sealed class UnitTimer : ValueFloat
{
    readonly CombatEntity _unit;
    /// <summary>The unit's count of steps up to which the held value is brought.</summary>
    int _counted;

    public UnitTimer(CombatEntity unit) : base(DebugType.Second, new Watched(unit)) => _unit = unit;

    public override float Value
    {
        get
        {
            CatchUp();
            return _value;
        }
        set
        {
            CatchUp();
            Assign(value, out _);
            _unit.TimerSet(_value);
        }
    }

    /// <summary>Takes the steps the unit counted since the value was last brought up to date.</summary>
    internal void CatchUp()
    {
        int clock = _unit.timerClock;
        int steps = clock - _counted;
        _counted = clock;
        if (steps <= 0) return;
        float dt = _unit.timerStep, v = _value;
        // a countdown stops at its first value of 0 or below, as the step stops ticking it
        for (; steps > 0 && !(v <= 0); steps--) v -= dt;
        _value = v;
    }

    /// <summary>The steps of <paramref name="dt"/> after which the held value is 0 or below; at most <paramref name="limit"/>, and that for a stopped one.</summary>
    internal int StepsLeft(float dt, int limit)
    {
        float v = _value;
        if (v <= 0) return limit;
        int n = 0;
        for (; n < limit && !(v <= 0); n++) v -= dt;
        return n;
    }

    /// <summary>Tells the unit when someone starts or stops listening: each step then reaches the cell.</summary>
    sealed class Watched(CombatEntity unit) : ValueChangedEvent
    {
        protected override void ListenersChanged() => unit.TimerListenersChanged();
    }
}
