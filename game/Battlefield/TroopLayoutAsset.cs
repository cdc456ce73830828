using System.Numerics;
using BraskTools.Asset;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// Formations: unit positions relative to the squad, written for the left side, by layout id. The field
/// uses the one asset "troop_layout_default"; a troop meta's layout id picks the list.
/// </summary>
public class TroopLayoutAsset : DataAsset
{
    public const string DefaultId = "troop_layout_default";

    public Dictionary<string, List<Vector2>> layouts = new();

    public static TroopLayoutAsset? Default => AssetCaches.TryGet(DefaultId, out TroopLayoutAsset? asset) ? asset : null;

    public List<Vector2>? Get(string layoutId) =>
        !string.IsNullOrEmpty(layoutId) && layouts.TryGetValue(layoutId, out var points) ? points : null;
}

/// <summary>Authoring holder of the layout asset a formation scene edits.</summary>
public class TroopLayouts : Component
{
    public TroopLayoutAsset? layoutAsset;
}
