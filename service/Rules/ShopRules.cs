using System.Globalization;
using System.Text.Json.Nodes;
using BraskTools.Asset;
using BraskTools.Data;
using Quillfen.Collection;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Service.Grants;
using JsonReader = BraskTools.Json.JsonReader;

namespace Quillfen.Service.Rules;

/// <summary>A reward as a purchase grants it: a chest ("chest_" id) is drawn into "reward_cache"; anything else is added.</summary>
public static class ShopGrants
{
    public const string ChestPrefix = "chest_";

    public static bool IsChest(string id) => id.StartsWith(ChestPrefix, StringComparison.Ordinal);

    /// <summary>The refusal, or null when granted. A chest is refused while an unclaimed message waits, so none is overwritten.</summary>
    public static string? Apply(PlayerData player, Reward reward, IDrawSource draw)
    {
        if (!IsChest(reward.id)) return RewardGrants.Apply(player, reward);
        if (!PendingReward.IsEmpty(player, RewardMessage.CacheKey)) return PendingReward.AlreadyPending;
        var rewards = ChestDraw.Draw(reward.id, draw);
        return rewards == null ? "The chest has no prize content" : PendingReward.Offer(player, RewardMessage.Chest, rewards);
    }

    public static string? ApplyAll(PlayerData player, IEnumerable<Reward> rewards, IDrawSource draw)
    {
        foreach (var r in rewards)
            if (Apply(player, r, draw) is { } refusal) return refusal;
        return null;
    }

    /// <summary>Whether granting <paramref name="rewards"/> would draw a chest while a message is pending.</summary>
    public static string? CheckPending(PlayerData player, IEnumerable<Reward> rewards)
    {
        foreach (var r in rewards)
            if (IsChest(r.id) && !PendingReward.IsEmpty(player, RewardMessage.CacheKey)) return PendingReward.AlreadyPending;
        return null;
    }
}

/// <summary>
/// A flow whose "@reward" parameter is what it grants once its steps pass: the single container, or in
/// Multiple mode the one its index key picks.
/// </summary>
public sealed class GrantFlowReward : IFlowRule
{
    public const string Param = "@reward";

    public static List<Reward>? Rewards(RuleContext ctx)
    {
        if (ctx.Flow?.smartParams is not { } ps || !ps.TryGetValue(Param, out var p) || p is not SmartRewardDataAsset asset) return null;
        var container = asset.value;
        if (asset.mode == SmartValueMode.Multiple)
        {
            var args = new Dictionary<string, string>(ctx.Args, StringComparer.Ordinal);
            int index = CacheNumber.ParseInt(DataFlowHandler.ParseParams(asset.indexKey, args, null, ctx.Player));
            if (index < 0 || index >= asset.values.Count) return null;
            container = asset.values[index];
        }
        return container?.rewards.ConvertAll(r => new Reward(r));
    }

    public string? Check(RuleContext ctx) =>
        Rewards(ctx) is { } rewards ? ShopGrants.CheckPending(ctx.Player, rewards) : "The flow has no reward";

    public string? Grant(RuleContext ctx) =>
        Rewards(ctx) is { } rewards ? ShopGrants.ApplyAll(ctx.Player, rewards, ctx.Draw) : "The flow has no reward";
}

/// <summary>
/// "flow_buy_" + chest id: the flow's own steps charge (its first "number_sub"), then the chest is drawn.
/// A chest without such a flow never reaches a rule: the service knows no flow of that name.
/// </summary>
public sealed class BuyChest(string chestId) : IFlowRule
{
    public const string Prefix = "flow_buy_";

    public string? Check(RuleContext ctx)
    {
        if (ctx.Flow == null || !ctx.Flow.actions.Exists(a => a.type == "number_sub")) return "The chest has no price";
        return PendingReward.IsEmpty(ctx.Player, RewardMessage.CacheKey) ? null : PendingReward.AlreadyPending;
    }

    public string? Grant(RuleContext ctx) => ShopGrants.Apply(ctx.Player, new Reward { id = chestId, qty = "1" }, ctx.Draw);
}

/// <summary>The deal sets: their data-cache key, the flows that buy from and reset them, and their token.</summary>
public sealed record DealSet(string CacheKey, string BuyFlow, string ResetFlow, string TokenKey, string TemplateId)
{
    public const string DealArg = "$deals_id";
    public const string AdToken = "ad_token";

    public static readonly DealSet[] All =
    [
        new("daily_deals_cache", "flow_shop_buy_daily_deals", "flow_shop_reset_daily_deals", "daily_deals_token", "shop_daily_deals"),
        new("special_offers_cache", "flow_shop_buy_special_offers", "flow_shop_reset_special_offers", "special_offers_token", "shop_special_offers"),
        new("ad_deals_cache", "flow_shop_buy_ad_deals", "flow_shop_reset_ad_deals", "ad_deals_token", "shop_ad_deals") { ExpireKey = "ad_deals_expire_time" },
    ];

    /// <summary>The stored time (ISO text) after which the set's deals are no longer sold; empty: no limit.</summary>
    public string ExpireKey { get; init; } = "";

    /// <summary>True when the set carries an end time and it has passed.</summary>
    public bool Expired(PlayerData player, DateTime now)
    {
        if (ExpireKey.Length == 0) return false;
        string end = RewardGrants.Text(player, ExpireKey);
        if (end.Length == 0) return false;
        double nowMs = (now - DateTime.UnixEpoch).TotalMilliseconds;
        return BraskTools.TimeUtility.IsoDateToDouble(end) <= nowMs;
    }

    /// <summary>The stored deal object under <paramref name="key"/>; null when the set holds no such deal.</summary>
    public JsonReader? Deal(PlayerData player, string key)
    {
        string text = RewardGrants.Text(player, CacheKey);
        if (text.Length == 0 || key.Length == 0) return null;
        var set = new JsonReader(text);
        return set.ContainsKey(key) ? set.Get(key) : null;
    }
}

/// <summary>
/// Buying a deal: the deal is the one the service stored under the key the caller names; its stored
/// price is charged (0: one video token) and its stored rewards granted, and the flow's step sets the
/// bought flag. A key outside the set, a bought deal or a balance too low is refused.
/// </summary>
public sealed class BuyDeal(DealSet set) : IFlowRule
{
    public string? Check(RuleContext ctx)
    {
        string key = ctx.Arg(DealSet.DealArg);
        if (set.Deal(ctx.Player, key) is not { Object: not null }) return "No such deal on sale";
        if (set.Expired(ctx.Player, ctx.Now)) return "The deal has expired";
        return RewardGrants.Number(ctx.Player, key) != 0 ? "The deal is bought already" : null;
    }

    public string? Grant(RuleContext ctx)
    {
        string key = ctx.Arg(DealSet.DealArg);
        if (set.Deal(ctx.Player, key) is not { } deal) return "No such deal on sale";
        var data = new Shop.ShopMerchandiseData(deal);
        string currency = data.price.qty == 0 ? DealSet.AdToken : data.price.id;
        int cost = data.price.qty == 0 ? 1 : data.price.qty;
        if (cost < 0 || !AssetCaches.TryGet(currency, out GameDataBlueprint? bp) || bp is not { IsNumber: true }) return "The deal's price does not read";
        double balance = RewardGrants.Number(ctx.Player, currency);
        if (balance < cost) return "Not enough " + currency;
        RewardGrants.SetNumber(ctx.Player, currency, balance - cost);
        if (ShopGrants.CheckPending(ctx.Player, data.items) is { } pending) return pending;
        return ShopGrants.ApplyAll(ctx.Player, data.items, ctx.Draw);
    }
}

/// <summary>
/// A deal reset: the flow's step spends the set's token (refused at 0), then a new set is drawn from the
/// set's shop template, written as the set's text, and every slot's bought flag goes back to 0.
/// </summary>
public sealed class ResetDeals(DealSet set) : IFlowRule
{
    public string? Check(RuleContext ctx) =>
        AssetCaches.TryGet(set.TemplateId, out ShopTemplate? t) && t != null ? null : "The shop has no template for this set";

    public string? Grant(RuleContext ctx)
    {
        AssetCaches.TryGet(set.TemplateId, out ShopTemplate? template);
        var drawn = DealDraw.Draw(template!, ctx.Player, ctx.Draw, out string? problem);
        if (drawn == null) return problem;
        RewardGrants.SetText(ctx.Player, set.CacheKey, drawn.ToJsonString());
        foreach (var slot in template!.formats) RewardGrants.SetNumber(ctx.Player, slot.key, 0);
        return null;
    }
}

/// <summary>
/// Draws a deal set: each slot of the shop template draws from its merchandise template. A Single
/// template draws one format by weight among those whose requirement the player meets, a quantity from
/// its qtyFormats, and a currency (gold with the chance ratePriceGold, else gems); the price is the base
/// price of the merchandise table × quantity × (1 − discountRate) − discountAmount, rounded, never below 1,
/// and the undiscounted base × quantity is the original price. A Multiple template offers one of its fixed packs.
/// </summary>
public static class DealDraw
{
    public static JsonObject? Draw(ShopTemplate shop, PlayerData player, IDrawSource draw, out string? problem)
    {
        problem = null;
        var set = new JsonObject();
        MerchandiseTable? table = null;
        foreach (var t in AssetCaches.GetAllData<MerchandiseTable>()) table ??= t;
        foreach (var slot in shop.formats)
        {
            if (!AssetCaches.TryGet(slot.templateId, out MerchandiseTemplate? template) || template == null)
            {
                problem = $"Slot '{slot.key}' names no merchandise template";
                return null;
            }
            var deal = template.type == MerchandiseTemplate.Type.Single
                ? DrawFormat(template, slot, table, player, draw)
                : DrawPack(template, player, draw);
            if (deal == null)
            {
                problem = $"Slot '{slot.key}' has nothing the player can be offered";
                return null;
            }
            set[slot.key] = deal;
        }
        return set;
    }

    static JsonObject? DrawFormat(MerchandiseTemplate template, ShopItemFormat slot, MerchandiseTable? table, PlayerData player, IDrawSource draw)
    {
        var open = template.formats.FindAll(f => f.weight > 0 && LootDraw.Meets(f.requirements, player));
        int total = 0;
        foreach (var f in open) total += f.weight;
        if (total == 0) return null;
        int roll = draw.Next(total);
        var format = open[^1];
        foreach (var f in open)
        {
            if (roll < f.weight) { format = f; break; }
            roll -= f.weight;
        }
        if (!TryQuantity(format.qtyFormats, draw, out int qty)) return null;
        var meta = table?.metas.Find(m => m.id == format.id);
        if (meta == null) return null;
        bool gold = draw.NextDouble() < format.ratePriceGold;
        double basePrice = (gold ? meta.priceGold : meta.priceGem) * qty;
        int price = Math.Max(1, (int)Math.Round(basePrice * (1 - slot.discountRate) - slot.discountAmount, MidpointRounding.AwayFromZero));
        return new JsonObject
        {
            ["product"] = Reward(format.id, qty.ToString(CultureInfo.InvariantCulture)),
            ["price"] = new JsonObject { ["id"] = gold ? "gold" : "gem", ["qty"] = price },
            ["originalPrice"] = (int)Math.Round(basePrice, MidpointRounding.AwayFromZero),
        };
    }

    static JsonObject? DrawPack(MerchandiseTemplate template, PlayerData player, IDrawSource draw)
    {
        var open = template.items.FindAll(p => p.iapProductId.Length == 0 && LootDraw.Meets(p.requirements, player));
        if (open.Count == 0) return null;
        var pack = open[draw.Next(open.Count)];
        var deal = new JsonObject();
        if (pack.container.rewards.Count == 1) deal["product"] = Reward(pack.container.rewards[0].id, pack.container.rewards[0].qty);
        else
        {
            var products = new JsonArray();
            foreach (var r in pack.container.rewards) products.Add(Reward(r.id, r.qty));
            deal["products"] = products;
        }
        deal["price"] = new JsonObject { ["id"] = pack.priceType, ["qty"] = pack.price };
        deal["originalPrice"] = pack.originalPrice;
        return deal;
    }

    static JsonObject Reward(string id, string qty) => new() { ["id"] = id, ["qty"] = qty };

    /// <summary>"a|b|c" draws one of the listed quantities; "a-b" draws from the range, both ends included; "a" is a.</summary>
    public static bool TryQuantity(string text, IDrawSource draw, out int qty)
    {
        qty = 0;
        var I = CultureInfo.InvariantCulture;
        if (text.Contains('|'))
        {
            var parts = text.Split('|');
            return int.TryParse(parts[draw.Next(parts.Length)].Trim(), NumberStyles.Integer, I, out qty) && qty > 0;
        }
        int dash = text.IndexOf('-', 1);
        if (dash > 0)
        {
            if (!int.TryParse(text[..dash].Trim(), NumberStyles.Integer, I, out int lo) ||
                !int.TryParse(text[(dash + 1)..].Trim(), NumberStyles.Integer, I, out int hi) || lo <= 0 || hi < lo) return false;
            qty = lo + draw.Next(hi - lo + 1);
            return true;
        }
        return int.TryParse(text.Trim(), NumberStyles.Integer, I, out qty) && qty > 0;
    }
}
