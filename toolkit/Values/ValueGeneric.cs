namespace BraskTools.Data;

/// <summary>An observable cell: raises (old, new) only when a set really changes the value by <see cref="CompareEqual"/>.</summary>
public abstract class ValueGeneric<T> : IEqual<T>
{
    /// <summary>The change event; a cell kind may hand its own subclass to the constructor.</summary>
    public class ValueChangedEvent : GameEvent<T, T>;

    public readonly ValueChangedEvent OnValueChanged;
    protected T _value = default!;

    protected ValueGeneric() : this(new ValueChangedEvent()) { }

    protected ValueGeneric(ValueChangedEvent onValueChanged) => OnValueChanged = onValueChanged;

    public virtual T Value
    {
        get => _value;
        set => Assign(value, out _);
    }

    /// <summary>Stores and raises (old, new) unless the value is equal; false when nothing changed.</summary>
    protected bool Assign(T value, out T old)
    {
        old = _value;
        if (CompareEqual(value, _value)) return false;
        _value = value;
        OnValueChanged.Invoke(old, value);
        return true;
    }

    public abstract bool CompareEqual(T t1, T t2);
}
