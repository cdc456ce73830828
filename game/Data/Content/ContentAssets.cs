/*
 * Enters the content asset types, one call per type, in the registry that lets a content file name
 * them as its "dataType". It covers records found by id, such as CardTable, and those
 * ContentResources loads by resource name, such as NameGenerator. Classes that exist only inside
 * an asset, such as ChestMeta within ChestTableAsset, are not entered.
 */
using BraskTools.Asset;
using Quillfen.Balancing;
using Quillfen.Data;

namespace Quillfen;

/// <summary>Allows the content records as "dataType" of content files.</summary>
public static class ContentAssets
{
    public static void Register()
    {
        AssetTypes.Register<CardTable>();
        AssetTypes.Register<ChestTableAsset>();
        AssetTypes.Register<ChestDefineAsset>();
        AssetTypes.Register<LootTableAsset>();
        AssetTypes.Register<LootRequirementAsset>();
        AssetTypes.Register<MerchandiseTable>();
        AssetTypes.Register<MerchandiseTemplate>();
        AssetTypes.Register<ShopTemplate>();
        AssetTypes.Register<PrizeContainer>();
        AssetTypes.Register<TroopStatsMeta>();
        AssetTypes.Register<AnimSpeedDict>();
        AssetTypes.Register<NameGenerator>();
        AssetTypes.Register<CombatPlatformAsset>();
        AssetTypes.Register<AdventureDataAsset>();
        // A derived chapter needs its own entry besides AdventureDataAsset, because files name the
        // concrete type and only this one carries sourceId and overrideDifficulty.
        AssetTypes.Register<AdventureOverrideAsset>();
        AssetTypes.Register<AdventureDesignAsset>();
        AssetTypes.Register<AdventureTemplate>();
        AssetTypes.Register<BattleStageAsset>();
        AssetTypes.Register<BattleStageContainer>();
        AssetTypes.Register<ExpeditionAsset>();
        AssetTypes.Register<ArmyVariation>();
        AssetTypes.Register<LastStandMixerAsset>();
        AssetTypes.Register<RankedArmiesAsset>();
        AssetTypes.Register<RankedDesignAsset>();
        AssetTypes.Register<BattleSnapshotAsset>();
        AssetTypes.Register<PlanningTableAsset>();
        AssetTypes.Register<CounterDefineAsset>();
        AssetTypes.Register<CounteringTableAsset>();
    }
}
