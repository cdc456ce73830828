namespace BraskTools.Data;

/// <summary>
/// A current value with a modifiable maximum (health, shield). Max = MaxBase × (1 + MaxMod). The setter
/// floors at 0 but does not cap; only <see cref="ChangeValue"/> clamps into [0, Max].
/// </summary>
public class ValueWithMax : IDebugProperty
{
    public readonly ValueChangedEvent OnValueChanged = new();
    public readonly ValueChangedEvent OnMaxValueChanged = new();
    float _value;
    float _maxBase;
    float _maxMod;

    public float Value
    {
        get => _value;
        set
        {
            float v = MathF.Max(0, value);
            if (!(MathF.Abs(_value - v) > float.Epsilon)) return;
            float old = _value;
            _value = v;
            OnValueChanged.Invoke(old, v);
        }
    }

    /// <summary>Moves the current value by the change of Max (floored at 0), then raises the maximum event.</summary>
    public float MaxBase
    {
        get => _maxBase;
        set
        {
            if (!(MathF.Abs(_maxBase - value) > float.Epsilon)) return;
            float m = _maxMod + 1;
            float oldMax = _maxBase * m;
            _maxBase = value;
            Value = Value + (value * m - oldMax);
            OnMaxValueChanged.Invoke(oldMax, _maxBase * (_maxMod + 1));
        }
    }

    /// <summary>Changes Max only; the current value stays.</summary>
    public float MaxMod
    {
        get => _maxMod;
        set
        {
            if (!(MathF.Abs(_maxMod - value) > float.Epsilon)) return;
            float oldMax = _maxBase * (_maxMod + 1);
            _maxMod = value;
            OnMaxValueChanged.Invoke(oldMax, _maxBase * (value + 1));
        }
    }

    public float Max => _maxBase * (_maxMod + 1);

    /// <summary>Damage passes a negative delta, healing a positive one.</summary>
    /// <remarks>A maximum pushed below 0 by its modifier clamps to 0 rather than throwing mid-battle.</remarks>
    public void ChangeValue(float delta) => Value = Math.Clamp(Value + delta, 0, MathF.Max(0, Max));

    public virtual string GetDebugValue() => DebugText.Round(Value, 1) + " / " + DebugText.Round(Max, 0);

    public virtual bool HasValue() => Max > 0;
}
