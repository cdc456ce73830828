namespace BraskTools.Asset;

/// <summary>
/// A per-enumeration cache in front of the registry: the asset of a value is named
/// "{enum type name}.{value name}" (Element.Fire). Hits are kept; misses ask the registry again.
/// </summary>
public class EnumAssetCaches<TK, TV> where TK : struct, Enum where TV : class
{
    protected readonly Dictionary<TK, TV> map = new();

    public virtual bool TryGet(TK key, out TV? value)
    {
        if (map.TryGetValue(key, out value)) return true;
        string name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1}", typeof(TK).Name, key);
        if (AssetCaches.TryGet(name, out value) && value != null)
        {
            map[key] = value;
            return true;
        }
        value = null;
        return false;
    }
}
