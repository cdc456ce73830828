/*
 * Observable whole-number cell: setting the stored number again raises nothing, and zero counts as
 * no value.
 */
using System.Globalization;

namespace BraskTools.Data;

public class ValueInt : ValueGeneric<int>, IDebugProperty
{
    public override bool CompareEqual(int t1, int t2) => t1 == t2;

    public string GetDebugValue() => Value.ToString(CultureInfo.InvariantCulture);

    public bool HasValue() => Value != 0;
}
