namespace BraskTools.Data;

/// <summary>A base value with a relative modifier: FinalValue = max(0, Base × (1 + Mod)).</summary>
public class ValueWithMod : IDebugProperty
{
    public readonly ValueChangedEvent OnValueChanged = new();
    float _base;
    float _mod;

    /// <remarks>Raises on every real change of the field, also when both final values are equal.</remarks>
    public float Base
    {
        get => _base;
        set => Change(ref _base, value);
    }

    public float Mod
    {
        get => _mod;
        set => Change(ref _mod, value);
    }

    void Change(ref float field, float value)
    {
        if (!(MathF.Abs(field - value) > float.Epsilon)) return;
        float oldFinal = FinalValue;
        field = value;
        OnValueChanged.Invoke(oldFinal, FinalValue);
    }

    public float FinalValue => Final(_base, _mod);

    static float Final(float b, float mod) => MathF.Max(0, b * (1 + mod));

    public virtual string GetDebugValue() => MathF.Abs(Mod) > float.Epsilon
        ? DebugText.Round(FinalValue, 2) + " (" + DebugText.Percent(Mod + 1) + ")"
        : DebugText.Round(FinalValue, 2);

    public virtual bool HasValue() => MathF.Abs(Base) > float.Epsilon;
}
