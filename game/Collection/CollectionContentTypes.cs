using BraskTools.Asset;
using Engine;

namespace Quillfen.Collection;

/// <summary>Allows the collection's content classes as "dataType"s.</summary>
public static class CollectionContentTypes
{
    [RunAtStartup]
    public static void Register() => AssetTypes.Register<StatsDisplayAsset>();
}
