/*
 * Checks the repository's shop data by loading it through the same caches the game code reads. The
 * constructor points the resource root at the content, registers the shell's types and empties the
 * cache; each fact then looks assets up by id, and Dispose puts the root back. That state is
 * static, so a test class that changes it must run in the same collection.
 */
using BraskTools.Asset;
using Engine;
using Quillfen.Flow;
using Quillfen.Shop;

namespace Quillfen.Tests.Data.Content;

/// <summary>The committed shop content: slot keys are bought flags of their own, chests have prices, the store sells three packs.</summary>
// reads and clears the process's content registry and data cache: never beside other tests
[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class ShopContentTests : IDisposable
{
    readonly GameDataFixture _f = new();
    /// <summary>
    /// Captured by a field initialiser, which runs before the constructor body replaces the root.
    /// </summary>
    readonly string _oldRoot = Resources.Root;

    public ShopContentTests()
    {
        Resources.Root = Path.GetDirectoryName(GameDataFixture.RepoContent)!;
        ShellContentTypes.Register();
        AssetCaches.Clear();
    }

    public void Dispose()
    {
        AssetCaches.Clear();
        Resources.Root = _oldRoot;
        _f.Dispose();
    }

    /// <summary>Data-cache keys the shop and its dialogs use for their own values.</summary>
    static readonly string[] CacheKeys =
    [
        ShopKeys.WaitBuy, ShopKeys.Gold, ShopKeys.Gem, ShopKeys.TabIndex, ShopKeys.OpenChestId, ShopKeys.LockEditTroop,
        ShopKeys.AdToken, ShopKeys.AdTokenRefill, ShopKeys.AdTimeRemaining, ShopKeys.DailyDeals, ShopKeys.SpecialOffers, ShopKeys.AdDeals,
        "reward_cache", MessageNoti.Key,
    ];

    [Fact]
    public void Every_slot_key_is_a_deal_flag_and_never_another_values_id()
    {
        var templates = AssetCaches.GetAllData<ShopTemplate>().ToList();
        Assert.Equal(3, templates.Count);
        foreach (var slot in templates.SelectMany(t => t.formats))
        {
            // A slot key is itself a data id, so sharing one with a shop value would let buying
            // the deal overwrite that value.
            Assert.DoesNotContain(slot.key, CacheKeys);
            Assert.True(AssetCaches.TryGet(slot.key, out GameDataBlueprint? bp) && bp is { IsNumber: true }, $"slot '{slot.key}' has no number blueprint");
            Assert.StartsWith("deal_", bp!.category);
            Assert.True(AssetCaches.TryGet(slot.templateId, out MerchandiseTemplate? m) && m != null, $"slot '{slot.key}' names no template");
        }
    }

    [Fact]
    public void Every_chest_on_sale_has_a_price_and_the_store_sells_three_gem_packs()
    {
        foreach (var (chest, gems) in new[] { ("chest_wooden", 50), ("chest_steel", 150), ("chest_gold", 400) })
        {
            Assert.True(ChestPrices.TryGet(chest, out var price));
            // Id and amount are compared as one pair, so the right number in another currency
            // fails as well.
            Assert.Equal(("gem", gems), (price.id, price.qty));
        }
        var packs = AssetCaches.GetAllData<MerchandiseTemplate>().SelectMany(t => t.items).Where(p => p.iapProductId != "").ToList();
        Assert.Equal(3, packs.Count);
        // Single throws unless the pack holds exactly one reward, so a gem pack with a bonus item
        // fails here.
        Assert.All(packs, p => Assert.Equal("gem", p.container.rewards.Single().id));
    }
}
