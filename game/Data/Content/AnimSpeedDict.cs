using BraskTools.Asset;

namespace Quillfen;

/// <summary>Animation lengths in seconds by lower-case clip name (resource "AnimSpeedDict"), for the stat screens.</summary>
public sealed class AnimSpeedDict : DataAsset
{
    public const string ResourceName = "AnimSpeedDict";
    static AnimSpeedDict? _instance;

    public Dictionary<string, float> datas = new();
    List<string>? _animIds;

    public static AnimSpeedDict? Instance => _instance ??= ContentResources.Load<AnimSpeedDict>(ResourceName);

    /// <summary>Makes a table loaded elsewhere the one table (tools, tests); none forgets it.</summary>
    public static void Install(AnimSpeedDict? table) => _instance = table;

    /// <summary>The clip's length; 0 for a null id, an id not in the table, or no table.</summary>
    public static float GetSpeed(string? animId) =>
        animId != null && Instance is { } table && table.datas.TryGetValue(animId, out float s) ? s : 0f;

    /// <summary>Authoring: the ids, listed once.</summary>
    public List<string> AnimIds => _animIds ??= datas.Keys.ToList();
}
