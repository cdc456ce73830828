/*
 * Cross-checks the loaded content and returns the problems as readable lines; an empty list means
 * none were found. Run goes from cards to troop formations, chapters, loot tables, chests and
 * prize containers, mostly asking Has whether an id resolves to an asset of the expected type.
 * Card rates are judged by CheckCardRates, whose lines Run adds to the same list.
 */
using System.Globalization;
using BraskTools.Asset;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen;

/// <summary>
/// The authoring check of the content registry: every id the content names by text exists, and what
/// the records leave to authors holds (card rates add up to 1, the name list is not empty). One line per fault.
/// </summary>
public static class ContentCheck
{
    public static List<string> Run()
    {
        var faults = new List<string>();
        var cards = CardTable.Instance;
        if (cards == null) faults.Add("no card table \"" + CardTable.AssetName + "\"");
        // A missing card table costs one fault and an empty loop, so the later checks still run.
        foreach (var card in cards?.cards ?? new())
        {
            if (!Has<CombatEntityMeta>(card.troopId)) faults.Add($"{card.id}: no troop '{card.troopId}'");
            // A card needs three blueprints: "card_x" asks for "card_x", its LevelKey and
            // "enhance_x". An id without "card_" comes out of Replace unchanged and is looked up
            // twice.
            foreach (var key in new[] { card.id, card.LevelKey, card.id.Replace("card_", "enhance_", StringComparison.Ordinal) })
                if (!Has<GameDataBlueprint>(key)) faults.Add($"{card.id}: no blueprint '{key}'");
        }

        var layouts = TroopLayoutAsset.Default;
        // The pattern fails alike for no default layout asset, an unknown layout id and an empty
        // formation; without the asset, each troop is reported.
        foreach (var meta in AssetCaches.GetAllData<CombatEntityMeta>())
            if (layouts?.Get(meta.LayoutId) is not { Count: > 0 }) faults.Add($"{meta.Name}: no formation '{meta.LayoutId}'");

        foreach (var chapter in AssetCaches.GetAllData<AdventureDataAsset>())
        {
            if (!Has<LootTableAsset>(chapter.lootTableId)) faults.Add($"{chapter.Name}: no loot table '{chapter.lootTableId}'");
            // Both armies and the enemy variations are unpacked, and a troop missing from several
            // slots gives a line per slot.
            foreach (var stage in chapter.stages ?? new())
                foreach (var text in new[] { stage.leftArmy, stage.rightArmy }.Concat(stage.enemyVariations ?? new()))
                    foreach (var slot in ArmyData.FromArmyText(text, false).squads)
                        if (!Has<CombatEntityMeta>(slot.TroopId)) faults.Add($"{chapter.Name} stage {stage.index}: no troop '{slot.TroopId}'");
            // For a reward whose id starts with "loot", qty holds a loot table's id rather than an
            // amount; other rewards are passed over.
            foreach (var reward in chapter.stageRewards.SelectMany(r => r.rewards))
                if (reward.id.StartsWith("loot", StringComparison.Ordinal) && !Has<LootTableAsset>(reward.qty))
                    faults.Add($"{chapter.Name}: reward names no loot table '{reward.qty}'");
        }

        foreach (var table in AssetCaches.GetAllData<LootTableAsset>())
            foreach (var loot in table.loots)
                if (loot.IsTable && !Has<LootTableAsset>(loot.id)) faults.Add($"{table.Name}: no loot table '{loot.id}'");

        // Chests and prize containers are tied by name alone. Without a chest table this step is
        // skipped and reports nothing.
        if (AssetCaches.TryGet(ChestTableAsset.AssetName, out ChestTableAsset? chests))
            foreach (var id in chests!.chestMetas.Keys)
                if (!AssetCaches.TryGet(id, out PrizeContainer? _)) faults.Add($"{id}: no prize container of the chest's name");
        foreach (var prize in AssetCaches.GetAllData<PrizeContainer>()) faults.AddRange(CheckCardRates(prize.Name, prize.cardReward));

        if (NameGenerator.Instance is not { nameList.Count: > 0 }) faults.Add("NameGenerator: no names");
        return faults;
    }

    /// <summary>Card rates must add up to 1: above it the last format owes cards and gets none, below it takes the rest.</summary>
    public static IEnumerable<string> CheckCardRates(string owner, CardRewardTemplate template)
    {
        float sum = template.formats.Sum(f => f.rate);
        // The tolerance absorbs float rounding: 0.5 + 0.3 + 0.1 is reported as 0.9, while a sum
        // off by 0.00005 passes. A template with no formats sums to 0 and is reported.
        if (Math.Abs(sum - 1f) > 1e-4f)
            yield return string.Create(CultureInfo.InvariantCulture, $"{owner}: card rates add up to {sum:0.###}, not 1");
    }

    static bool Has<T>(string id) where T : class => AssetCaches.TryGet(id, out T? _);
}
