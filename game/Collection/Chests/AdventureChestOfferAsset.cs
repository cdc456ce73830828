using BraskTools.Asset;
using BraskTools.Json;

namespace Quillfen.Collection;

/// <summary>
/// The chests the adventure offers ("adventure_chest_offers") and what each costs: a gem price, a count of
/// adventure keys, and how many a day may be claimed for a rewarded video. The service prices and limits the
/// adventure claims from this table, whatever the request says.
/// </summary>
public sealed class AdventureChestOfferAsset : DataAsset
{
    public const string AssetName = "adventure_chest_offers";

    [JsonHeader("offers", JsType.List, typeof(AdventureChestOffer))] public List<AdventureChestOffer> offers = new();

    public AdventureChestOffer? Find(string chestId) => offers.Find(o => string.Equals(o.chestId, chestId, StringComparison.Ordinal));
}

[Serializable]
public class AdventureChestOffer
{
    public string chestId = "";
    public int gemPrice;
    public int keyCount = 1;
    public int adsPerDay;
}
