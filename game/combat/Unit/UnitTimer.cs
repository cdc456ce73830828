using BraskTools.Data;

namespace Quillfen.Combat;

/// <summary>
/// One of a unit's countdown timers. Any set that leaves it running tells the unit, so the unit's step
/// can pass its idle timers by without reading them.
/// </summary>
public sealed class UnitTimer : ValueFloat
{
    readonly CombatEntity _unit;

    public UnitTimer(CombatEntity unit) : base(DebugType.Second) => _unit = unit;

    public override float Value
    {
        get => _value;
        set
        {
            Assign(value, out _);
            // the same test the step uses to tick it
            if (!(_value <= 0)) _unit.timersRunning = true;
        }
    }
}
