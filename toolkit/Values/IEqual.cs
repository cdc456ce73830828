namespace BraskTools.Data;

public interface IEqual<T>
{
    bool CompareEqual(T t1, T t2);
}

/// <summary>A cell that describes itself for the combat debug displays.</summary>
public interface IDebugProperty
{
    string GetDebugValue();
    bool HasValue();
}

/// <summary>Raised by <see cref="ValueWithMax"/> and <see cref="ValueWithMod"/> with (old, new).</summary>
public sealed class ValueChangedEvent : GameEvent<float, float>;
