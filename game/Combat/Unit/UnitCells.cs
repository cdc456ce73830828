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
