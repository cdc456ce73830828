/*
 * Compares sides as whole values, not by shared bits, so Ally and AllSides count as different.
 */
using BraskTools.Data;

namespace Quillfen.Combat;

/// <summary>Observable cell holding a side.</summary>
public sealed class ValueSide : ValueGeneric<BattleSide>, IDebugProperty
{
    public override bool CompareEqual(BattleSide t1, BattleSide t2) => t1 == t2;

    public string GetDebugValue() => _value.ToString();

    public bool HasValue() => true;
}
