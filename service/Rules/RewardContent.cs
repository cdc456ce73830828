/*
 * Walks the loaded prize containers, then the loot tables, testing ids with the same
 * RewardGrants.CanGrant that PendingReward.Offer refuses by, and returns one message per failed
 * test; an empty list means none failed.
 */
using BraskTools.Asset;
using Quillfen.Data;
using Quillfen.Service.Grants;

namespace Quillfen.Service.Rules;

/// <summary>Content whose draws would hold an id the service cannot grant, named when the service starts.</summary>
public static class RewardContent
{
    public static List<string> Problems()
    {
        var problems = new List<string>();
        foreach (var prize in AssetCaches.GetAllData<PrizeContainer>())
        {
            foreach (var t in prize.rewards)
            {
                if (!RewardGrants.CanGrant(t.id)) problems.Add($"prize content '{prize.Name}' gives '{t.id}', which the service cannot grant");
                // Separate from the id test, so one reward can add two messages; qty is read only
                // if TryTemplate succeeds.
                if (!ChestDraw.TryTemplate(t, out _, out string qty) || !RewardGrants.TryQuantity(qty, out _))
                    problems.Add($"prize content '{prize.Name}': '{t.id}' has the value '{t.value}', which is no quantity nor \"percent%:quantity\"");
            }
        }
        foreach (var table in AssetCaches.GetAllData<LootTableAsset>())
        {
            foreach (var r in table.fixedRewards)
                if (!RewardGrants.CanGrant(r.id)) problems.Add($"loot table '{table.Name}' gives '{r.id}', which the service cannot grant");
            foreach (var e in table.loots)
            {
                // A table entry only has to resolve, as this loop visits loot tables itself;
                // LootDraw adds nothing for an unresolved one.
                if (e.IsTable ? !AssetCaches.TryGet(e.id, out LootTableAsset? _) : !RewardGrants.CanGrant(e.id))
                    problems.Add($"loot table '{table.Name}' names '{e.id}', which the service cannot grant");
            }
        }
        return problems;
    }
}
