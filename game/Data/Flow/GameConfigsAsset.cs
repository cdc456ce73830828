using BraskTools.Asset;
using BraskTools.Json;

namespace BraskTools.Data;

public class KeyPairValue<T, TK>
{
    public T key = default!;
    public TK value = default!;
}

public class GameConfigData : KeyPairValue<string, string>;

/// <summary>An authored key/value table; nothing in the running game reads it.</summary>
public class GameConfigsAsset : DataAsset
{
    public List<GameConfigData> data = new();
}

public static class DataAssetUtils
{
    /// <summary>A new flow or config table from JSON by its "type"; none for another type.</summary>
    public static DataAsset? FromJson(string json)
    {
        var reader = new JsonReader(json);
        DataAsset? asset = reader.GetString("type") switch
        {
            "GameConfigsAsset" => new GameConfigsAsset(),
            "DataFlow" => new DataFlow(),
            _ => null,
        };
        asset?.LoadFromJson(reader);
        return asset;
    }
}
