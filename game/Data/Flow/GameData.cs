using Quillfen.Caching;

namespace Quillfen.Flow;

public delegate void OnDataRefreshEvent(GameData data);
public delegate void OnValueChangedEvent<in T>(T oldValue, T newValue);

/// <summary>A named game value of the player. Clones share the blueprint and start with no listeners.</summary>
public abstract class GameData
{
    public string id = "";
    public event OnDataRefreshEvent? OnDataRefreshed;

    /// <summary>Calls the listener at once with this value, then on every refresh.</summary>
    public void OnData(OnDataRefreshEvent listener)
    {
        listener(this);
        OnDataRefreshed += listener;
    }

    protected void RaiseRefreshed() => OnDataRefreshed?.Invoke(this);

    public abstract GameData Clone();
}

public abstract class GameData<T> : GameData
{
    public GameDataBlueprint? blueprint;
    public T value;
    public event OnValueChangedEvent<T>? OnValueChanged;

    protected GameData(string id, GameDataBlueprint? blueprint, T value)
    {
        this.id = id;
        this.blueprint = blueprint;
        this.value = value;
    }

    /// <summary>Write: silent when equal; otherwise store, then changed (old, new), then refreshed.</summary>
    public T Value
    {
        get => value;
        set
        {
            if (SameValue(this.value, value)) return;
            var old = this.value;
            this.value = value;
            OnValueChanged?.Invoke(old, value);
            RaiseRefreshed();
        }
    }

    /// <summary>Calls the listener at once with (value, value), then on every change.</summary>
    public void OnValue(OnValueChangedEvent<T> listener)
    {
        listener(value, value);
        OnValueChanged += listener;
    }

    /// <summary>Equality of the write: NaN equals NaN for numbers, ordinal for texts.</summary>
    protected abstract bool SameValue(T a, T b);

    public abstract bool Equals(T other);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public abstract override string ToString();
}
