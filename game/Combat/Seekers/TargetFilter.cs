using System.Numerics;

namespace Quillfen.Combat;

/// <summary>The authored question a seeker answers: which sides and kinds, how near and far, how many, in which order.</summary>
[Serializable]
public sealed class TargetFilter
{
    public enum SeekingPriority
    {
        InRangeNearest = 0,
        InRangeFarthest = 1,
        InRangeAvoidPoison = 2,
        ConstructNearest = 3,
        InRangeFarthestWeakest = 4,
        InRangeNearestStrongest = 5,
        InRangeNotPoison = 6,
    }

    public SeekingPriority seekingPriority;
    public CombatEntityTag tagFilter;
    /// <summary>Written from the left army's view: Ally is the owner's own side.</summary>
    public BattleSide sideFilter;
    public VarFloat minRangeVal = new("Min Range");
    public VarFloat rangeVal = new("Range Ellipse");
    public VarFloat maxTargetVal = new("Max Targets");

    public Vector2 RangeEllipse => SeekRange.Ellipse(rangeVal.value);

    public Vector2 MinRange => SeekRange.Ellipse(minRangeVal.value);

    public bool HasMinRange => minRangeVal.value > 0;

    /// <summary>Max targets truncated towards zero; positive infinity (like NaN) counts as the most negative integer.</summary>
    public int MaxTargets => ToCount(maxTargetVal.value);

    /// <summary>
    /// The count's truncation, written out: a NaN, infinite or out-of-range value is int.MinValue, where a
    /// plain .NET cast would saturate; anything inside the int range truncates towards zero.
    /// </summary>
    public static int ToCount(float v)
    {
        if (float.IsNaN(v) || v >= 2147483648f || v < -2147483648f) return int.MinValue;
        return (int)v;
    }

    /// <summary>[min range, range, max targets], for variable binding.</summary>
    public List<VarFloat> GetVariables() => new() { minRangeVal, rangeVal, maxTargetVal };

    public TargetFilter Clone() => new()
    {
        seekingPriority = seekingPriority,
        tagFilter = tagFilter,
        sideFilter = sideFilter,
        minRangeVal = minRangeVal.Clone(),
        rangeVal = rangeVal.Clone(),
        maxTargetVal = maxTargetVal.Clone(),
    };
}
