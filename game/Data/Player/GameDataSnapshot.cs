using BraskTools;
using BraskTools.Asset;
using Quillfen.Flow;

namespace Quillfen.Data;

/// <summary>One prepared value: its id and its text form.</summary>
public struct GameDataItem
{
    public string key;
    public string value;
}

/// <summary>
/// Prepared player values the tutorial loads by name.
/// Content form: {"dataType": "GameDataSnapshot", "data": [{"key": "gold", "value": "100"}, ...]}.
/// </summary>
public class GameDataSnapshot : DataAsset
{
    public List<GameDataItem> data = new();

    /// <summary>The snapshot's values in item order; a repeated key (or hash) is an error.</summary>
    internal List<GameData> BuildValues()
    {
        var seen = new HashSet<int>();
        var made = new List<GameData>();
        foreach (var item in data)
        {
            if (!seen.Add(StringToHashExt.Hash(item.key)))
                throw new InvalidOperationException($"snapshot '{Name}' repeats the key '{item.key}'");
            var v = GameDataCreator.Create(item.key, item.value);
            if (v != null) made.Add(v);
        }
        return made;
    }

    public Dictionary<int, GameData> ToDataDict()
    {
        var map = new Dictionary<int, GameData>();
        foreach (var v in BuildValues()) map[StringToHashExt.Hash(v.id)] = v;
        return map;
    }
}
