namespace BraskTools.Data;

/// <summary>An observable cell: raises (old, new) only when a set really changes the value by <see cref="CompareEqual"/>.</summary>
public abstract class ValueGeneric<T> : IEqual<T>
{
    public sealed class ValueChangedEvent : GameEvent<T, T>;

    public readonly ValueChangedEvent OnValueChanged = new();
    protected T _value = default!;

    public virtual T Value
    {
        get => _value;
        set
        {
            if (CompareEqual(value, _value)) return;
            T old = _value;
            _value = value;
            OnValueChanged.Invoke(old, value);
        }
    }

    public abstract bool CompareEqual(T t1, T t2);
}
