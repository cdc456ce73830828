using System.Globalization;
using BraskTools.Data;
using BraskTools.Json;

using Quillfen.Progression;

namespace Quillfen.Shop;

/// <summary>
/// One deal of a deal set. A deal set is the JSON text the game service writes under a data-cache key:
/// deal keys, in text order, each mapped to {"product" | "products", "price", "originalPrice"}.
/// </summary>
public class ShopMerchandiseData
{
    /// <summary>The deal key, which is also its bought-flag key; set by the set reader.</summary>
    public string key = "";
    public List<Reward> items = new();
    public Price price = new();
    public int originalPrice;

    public ShopMerchandiseData() { }

    /// <summary>Reads one deal object: "product" wins over "products"; a missing "originalPrice" is 0.</summary>
    public ShopMerchandiseData(JsonReader deal)
    {
        if (deal.Get("product") is { } one) items.Add(ReadReward(one));
        else if (deal.Get("products") is { } many)
            for (int i = 0; i < many.Count; i++)
                if (many.Get(i) is { } r) items.Add(ReadReward(r));
        if (deal.Get("price") is { } p) price = new Price(p.GetString("id"), p.GetInt("qty"));
        originalPrice = deal.GetInt("originalPrice");
    }

    static Reward ReadReward(JsonReader r) => new() { id = r.GetString("id"), qty = r.GetString("qty") };

    /// <summary>Every deal of a set, in the order of the text; an empty or unreadable text gives none.</summary>
    public static List<ShopMerchandiseData> ReadSet(string? text)
    {
        var list = new List<ShopMerchandiseData>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        var set = new JsonReader(text);
        foreach (string dealKey in set.Keys)
            if (set.Get(dealKey) is { Object: not null } deal)
                list.Add(new ShopMerchandiseData(deal) { key = dealKey });
        return list;
    }

    public string GetPriceDisplay() => string.Format(CultureInfo.InvariantCulture, "<sprite name={0}>{1}", price.id, price.qty);

    public string GetPriceDisplayOriginal() => originalPrice.ToString(CultureInfo.InvariantCulture);
}
