using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Flow;

/// <summary>Builds game values through the blueprint named by their id.</summary>
public static class GameDataCreator
{
    /// <summary>A value from its text form; none (logged) for an id without blueprint.</summary>
    public static GameData? Create(string id, string text)
    {
        if (!AssetCaches.TryGet(id, out GameDataBlueprint? bp) || bp == null)
        {
            Log.Warning("null blueprint = " + id);
            return null;
        }
        return bp.type switch
        {
            GameDataType.Number => new GameDataNumber(id, bp, CacheNumber.ParseDouble(text)),
            GameDataType.String => new GameDataString(id, bp, text ?? ""),
            GameDataType.StringArray => new GameDataStringArray(id, bp, text ?? ""),
            _ => null,
        };
    }

    /// <summary>A value from the entry of that id in a JSON object; none, silently, without blueprint.</summary>
    public static GameData? Create(string id, JsonReader reader)
    {
        if (!AssetCaches.TryGet(id, out GameDataBlueprint? bp) || bp == null) return null;
        return bp.type switch
        {
            GameDataType.Number => new GameDataNumber(id, bp, reader.GetDouble(id)),
            GameDataType.String => new GameDataString(id, bp, reader.GetString(id)),
            GameDataType.StringArray => new GameDataStringArray(id, bp, reader.GetString(id)),
            _ => null,
        };
    }

    public static GameDataNumber CreateNumber(double number) => new("", null, number);
    public static GameDataString CreateString(string text) => new("", null, text);
}
