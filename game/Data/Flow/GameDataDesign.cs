using BraskTools.Asset;

namespace Quillfen.Flow;

/// <summary>Authoring: blueprints grouped for the designers' views. Nothing reads it at run time.</summary>
public class GameDataDesign : DataAsset
{
    public string folderPathFilter = "";
    public Dictionary<string, BlueprintGroup> architect = new();
}

public class BlueprintGroup
{
    public List<GameDataBlueprint> blueprints = new();
}
