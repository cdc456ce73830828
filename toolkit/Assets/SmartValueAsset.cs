using System.Globalization;
using BraskTools.Asset;

namespace BraskTools.Data;

public enum SmartValueMode { Single = 0, Multiple = 1 }

/// <summary>
/// A parameter that is one value or a list picked by an index. In Multiple mode <see cref="indexKey"/>
/// names what selects the element (a flow argument, a game value or a literal number); the flow
/// interpreter resolves it.
/// </summary>
public abstract class SmartValueAsset : NestedAsset
{
    public SmartValueMode mode;
    public string indexKey = "";
}

public abstract class SmartValueAsset<T> : SmartValueAsset
{
    public T value = default!;
    public List<T> values = new();

    /// <summary>The list size in Multiple mode, else 1.</summary>
    public int Count() => mode == SmartValueMode.Multiple ? values.Count : 1;

    /// <summary>
    /// The single value; in Multiple mode the element at <see cref="indexKey"/> when that is a literal
    /// index inside the list, else the single value (only the flow interpreter can resolve other keys).
    /// </summary>
    public virtual T GetValue()
    {
        if (mode == SmartValueMode.Multiple &&
            int.TryParse(indexKey, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) &&
            i >= 0 && i < values.Count)
            return values[i];
        return value;
    }

    /// <summary>The element at <paramref name="index"/> in Multiple mode, else the single value.</summary>
    public T GetValue(int index)
    {
        if (mode != SmartValueMode.Multiple) return value;
        if (index < 0 || index >= values.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"smart value '{Name}' has {values.Count} values");
        return values[index];
    }
}

public sealed class SmartNumberAsset : SmartValueAsset<double>;

public sealed class SmartStringAsset : SmartValueAsset<string>;

public sealed class SmartRewardDataAsset : SmartValueAsset<RewardContainer>
{
    /// <summary>Returns the single value whatever the mode.</summary>
    public override RewardContainer GetValue() => value;

    /// <summary>Authoring action: labels every container with its index.</summary>
    public void Reload()
    {
        for (int i = 0; i < values.Count; i++)
            if (values[i] != null) values[i].label = i.ToString(CultureInfo.InvariantCulture);
    }
}
