/*
 * Holds the shop's authored data: base prices, deal slots, what a slot may offer, and chest
 * prizes. These are plain records whose only calculation is the gem share of a price; nothing here
 * draws an offer or charges for it. Slots refer to their template by id text, not by object.
 */
using BraskTools.Asset;
using BraskTools.Data;

namespace Quillfen;

/// <summary>Base prices of the shop's goods.</summary>
public sealed class MerchandiseTable : DataAsset
{
    public List<MerchandiseMeta> metas = new();
}

[Serializable]
public class MerchandiseMeta
{
    public string id = "";
    public float priceGold;
    public float priceGem;
}

/// <summary>What one deal slot may offer: drawn formats, or fixed packs.</summary>
public sealed class MerchandiseTemplate : DataAsset
{
    public enum Type { Single = 0, Multiple = 1 }

    public Type type;
    public List<MerchandiseFormat> formats = new();
    public List<MerchandisePack> items = new();

    [Serializable]
    public class MerchandisePack
    {
        public string priceType = "";
        public int price;
        public int originalPrice;
        public string requirements = "";
        public string iapProductId = "";
        public string redeemFlowId = "";
        public RewardContainer container = new();
    }
}

[Serializable]
public class MerchandiseFormat
{
    public string id = "";
    public string qtyFormats = "";
    public int weight;
    public string requirements = "";
    public float ratePriceGold = 1f;

    /// <summary>
    /// Derived from the gold share so the two always add up to 1: the default 1 leaves 0 for gems,
    /// and 0.25 leaves 0.75. Nothing clamps it, so a gold share above 1 makes this negative.
    /// </summary>
    public float RatePriceGem => 1f - ratePriceGold;
}

/// <summary>The shop's deal slots.</summary>
public sealed class ShopTemplate : DataAsset
{
    public List<ShopItemFormat> formats = new();
}

[Serializable]
public class ShopItemFormat
{
    public string key = "";
    public string templateId = "";
    public float discountRate;
    public float discountAmount;
}

/// <summary>A chest's prizes: fixed rewards and its card split, which the chest previews read.</summary>
public sealed class PrizeContainer : DataAsset
{
    public List<RewardTemplate> rewards = new();
    /// <summary>
    /// SpawnPacks parses the total as a whole number and throws on other text; the default "0"
    /// without formats yields no packs.
    /// </summary>
    public CardRewardTemplate cardReward = new();
}

[Serializable]
public class RewardTemplate
{
    public string id = "";
    public string value = "";
}
