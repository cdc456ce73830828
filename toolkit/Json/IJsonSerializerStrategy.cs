namespace BraskTools.Json;

public interface IJsonSerializerStrategy
{
    /// <summary>Turns a value the writer has no rule for into something writable; false declines.</summary>
    bool TrySerializeNonPrimitiveObject(object input, out object? output);

    /// <summary>Converts a parsed tree value into a value of the given type.</summary>
    object? DeserializeObject(object? value, Type type);
}

public delegate object? GetDelegate(object source);
public delegate void SetDelegate(object target, object? value);
public delegate object ConstructorDelegate();
