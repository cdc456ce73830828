namespace BraskTools.Asset;

/// <summary>Authored lists; nothing in the game reads them yet.</summary>
public abstract class ArrayBase : DataAsset;

public class ArrayGeneric<T> : ArrayBase
{
    protected List<T> values = new();

    public List<T> Values => values;
}

public sealed class ArrayNumber : ArrayGeneric<double>;

public sealed class ArrayString : ArrayGeneric<string>;
