/*
 * Observable float cell whose debug text form is fixed at construction. Sets go through the
 * inherited setter, which asks CompareEqual before it stores and raises.
 */
namespace BraskTools.Data;

public class ValueFloat : ValueGeneric<float>, IDebugProperty
{
    public enum DebugType { Round3Digit = 0, Percentage = 1, Second = 2 }

    readonly DebugType _debugType;

    public ValueFloat(DebugType debugType = DebugType.Round3Digit) => _debugType = debugType;

    protected ValueFloat(DebugType debugType, ValueChangedEvent onValueChanged) : base(onValueChanged) => _debugType = debugType;

    /// <summary>Equal only when the difference is exactly zero (so 0 and −0 are equal, NaN never is).</summary>
    public override bool CompareEqual(float t1, float t2) => MathF.Abs(t1 - t2) < float.Epsilon;

    /// <summary>
    /// Percentage truncates where the other forms round: 0.129 shows as "12%" but as "0.129" in
    /// Round3Digit.
    /// </summary>
    public string GetDebugValue() => _debugType switch
    {
        DebugType.Round3Digit => DebugText.Round(Value, 3),
        DebugType.Percentage => DebugText.Percent(Value),
        DebugType.Second => DebugText.Round(Value, 3) + "s",
        _ => "",
    };

    /// <summary>
    /// NaN counts as no value, because its comparison is false.
    /// </summary>
    public bool HasValue() => MathF.Abs(Value) > float.Epsilon;
}
