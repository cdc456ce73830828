/*
 * Hands the asset type registry the game-data classes that content files may name, all from one
 * method marked to run at start-up; ContentAssets.Register is called midway to do its own part of
 * that work.
 */
using BraskTools.Asset;
using BraskTools.Data;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen;

/// <summary>Allows the game-data content classes as "dataType" of content files.</summary>
public static class GameDataAssets
{
    [RunAtStartup]
    public static void Register()
    {
        AssetTypes.Register<GameDataBlueprint>();
        AssetTypes.Register<GameDataSnapshot>();
        AssetTypes.Register<GameDataDesign>();
        AssetTypes.Register<DataFlow>();
        AssetTypes.Register<GameConfigsAsset>();
        AssetTypes.Register<DataCacheActionAsset>();
        AssetTypes.Register<ColorCaches>();
        ContentAssets.Register();
        AssetTypes.Register<Collection.ChestLootDefineAsset>();
        AssetTypes.Register<Collection.AdventureChestOfferAsset>();
    }
}
