using System.Diagnostics.CodeAnalysis;
using BraskTools;

namespace Quillfen.Flow;

/// <summary>Game values keyed by the name hash of their ids: two ids with one hash share a slot.</summary>
public class GameDataDict
{
    protected readonly Dictionary<int, GameData> dataMap;

    public GameDataDict() => dataMap = new Dictionary<int, GameData>();

    /// <summary>A map sized for <paramref name="capacity"/> values (a flow's working copy).</summary>
    protected GameDataDict(int capacity) => dataMap = new Dictionary<int, GameData>(capacity);

    public Dictionary<int, GameData> Data => dataMap;

    public void Set(string id, GameData value) => dataMap[StringToHashExt.Hash(id)] = value;

    /// <summary>
    /// False when absent. A stored value of another kind than asked is an InvalidCastException:
    /// callers ask for the kind the id's blueprint gives.
    /// </summary>
    public bool TryGet<T>(string id, [NotNullWhen(true)] out T? value) where T : GameData
    {
        if (!dataMap.TryGetValue(StringToHashExt.Hash(id), out var stored))
        {
            value = null;
            return false;
        }
        value = stored as T ?? throw new InvalidCastException(
            $"game value '{id}' is a {stored.GetType().Name}, not a {typeof(T).Name}");
        return true;
    }

    public void Clear() => dataMap.Clear();
}
