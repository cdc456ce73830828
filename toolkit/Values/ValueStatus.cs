using Engine;

namespace BraskTools.Data;

/// <summary>A countdown in seconds: on while above 0; <see cref="OnStatusChanged"/> reports each crossing once.</summary>
public class ValueStatus : ValueGeneric<float>
{
    public sealed class StatusChangedEvent : GameEvent<bool>;

    public readonly StatusChangedEvent OnStatusChanged = new();

    public override float Value
    {
        get => _value;
        set
        {
            if (!Assign(value, out float old)) return;
            // a change listener may have set it again; the crossing is judged on what is stored now
            float now = _value;
            if (old <= 0 && now > 0) OnStatusChanged.Invoke(true);
            else if (old > 0 && now <= 0) OnStatusChanged.Invoke(false);
        }
    }

    public override bool CompareEqual(float t1, float t2) => MathF.Abs(t1 - t2) < float.Epsilon;

    /// <summary>Counts down by the frame time; stops at its first value ≤ 0.</summary>
    public void Update()
    {
        if (Value > 0) Value -= Time.DeltaTime;
    }
}
