using System.Globalization;
using System.Text.Json.Nodes;
using BraskTools.Asset;
using BraskTools.Data;
using JsonReader = BraskTools.Json.JsonReader;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Service.Grants;

namespace Quillfen.Service.Rules;

/// <summary>The pending reward message: written only by the service, one at a time per key.</summary>
static class PendingReward
{
    public static string Build(string type, List<Reward> rewards)
    {
        var array = new JsonArray();
        foreach (var r in rewards) array.Add(new JsonObject { ["id"] = r.id, ["qty"] = r.qty });
        return new JsonObject { ["type"] = type, ["rewards"] = array }.ToJsonString();
    }

    public static bool IsEmpty(PlayerData player, string key) => RewardGrants.Text(player, key).Length == 0;

    /// <summary>The pending rewards when the key holds a message of that type; none otherwise.</summary>
    public static List<Reward>? Read(PlayerData player, string key, string type)
    {
        string text = RewardGrants.Text(player, key);
        if (text.Length == 0) return null;
        var reader = new JsonReader(text);
        return RewardMessage.TypeOf(reader) == type ? RewardMessage.Rewards(reader) : null;
    }

    /// <summary>Every reward granted, or the first refusal (the run then stores nothing).</summary>
    public static string? GrantAll(PlayerData player, List<Reward> rewards)
    {
        foreach (var r in rewards)
            if (RewardGrants.Apply(player, r) is { } refusal) return refusal;
        return null;
    }

    /// <summary>A drawn chest made pending; a draw holding an id the service cannot grant is refused.</summary>
    public static string? Offer(PlayerData player, string type, List<Reward> rewards)
    {
        foreach (var r in rewards)
            if (!RewardGrants.CanGrant(r.id) || !RewardGrants.TryQuantity(r.qty, out _))
                return "The chest's content names a reward the service cannot grant";
        RewardGrants.SetText(player, RewardMessage.CacheKey, Build(type, rewards));
        return null;
    }

    public const string NothingPending = "No reward of that kind is pending";
    public const string AlreadyPending = "A reward is already pending";
}

/// <summary>A chest key: one is spent (the flow's step) and its chest drawn into "reward_cache".</summary>
sealed class RedeemChestKey(string keyId, string chestId) : IFlowRule
{
    public string? Check(RuleContext ctx)
    {
        if (RewardGrants.Number(ctx.Player, keyId) < 1) return "No key to redeem";
        return PendingReward.IsEmpty(ctx.Player, RewardMessage.CacheKey) ? null : PendingReward.AlreadyPending;
    }

    public string? Grant(RuleContext ctx)
    {
        var rewards = ChestDraw.Draw(chestId, ctx.Draw);
        return rewards == null ? "The chest has no prize content" : PendingReward.Offer(ctx.Player, RewardMessage.Chest, rewards);
    }
}

/// <summary>
/// A pick-card pack: one is spent and its candidates drawn into "reward_cache": distinct cards of the
/// pack's rarity up to the player's league, each carrying the copies its prize content gives.
/// </summary>
sealed class RedeemPickPack(string packId, CardRarity rarity) : IFlowRule
{
    /// <summary>The pack's prize content: cardReward.total is the picked card's copies, its format's pack the candidate count.</summary>
    public string PrizeId => "prize_" + packId;
    public const string LeagueKey = "league";
    public const int DefaultCandidates = 3;

    public string? Check(RuleContext ctx)
    {
        if (RewardGrants.Number(ctx.Player, packId) < 1) return "No pack to open";
        return PendingReward.IsEmpty(ctx.Player, RewardMessage.CacheKey) ? null : PendingReward.AlreadyPending;
    }

    public string? Grant(RuleContext ctx)
    {
        if (!AssetCaches.TryGet(PrizeId, out PrizeContainer? prize) || prize == null) return "The pack has no prize content";
        string copies = prize.cardReward.total;
        int count = prize.cardReward.formats.Count > 0 ? prize.cardReward.formats[0].pack : DefaultCandidates;
        var pool = ChestDraw.Pool(rarity, (int)RewardGrants.Number(ctx.Player, LeagueKey));
        var candidates = new List<Reward>(count);
        // a partial shuffle: distinct candidates while the pool has them
        for (int i = 0; i < count && pool.Count > 0; i++)
        {
            int at = ctx.Draw.Next(pool.Count);
            candidates.Add(new Reward { id = pool[at], qty = copies });
            pool.RemoveAt(at);
        }
        if (candidates.Count == 0) return "No card of the pack's rarity";
        return PendingReward.Offer(ctx.Player, RewardMessage.PickCard, candidates);
    }
}

/// <summary>Grants the pending message of one type under one key, once, and empties the key.</summary>
sealed class ClaimPending(string cacheKey, string type) : IFlowRule
{
    public string? Check(RuleContext ctx) => PendingReward.Read(ctx.Player, cacheKey, type) == null ? PendingReward.NothingPending : null;

    public string? Grant(RuleContext ctx)
    {
        var rewards = PendingReward.Read(ctx.Player, cacheKey, type)!;
        if (PendingReward.GrantAll(ctx.Player, rewards) is { } refusal) return refusal;
        RewardGrants.SetText(ctx.Player, cacheKey, "");
        return null;
    }
}

/// <summary>
/// The claim of a Fake chest ("fake_reward_cache"): a fake chest is a showcase of rewards given some
/// other way, so closing it claims nothing and the game never sends this flow. Sent anyway, it is
/// refused and grants nothing: neither the showcase nor the chest pending in "reward_cache".
/// </summary>
sealed class ClaimFakeChest : IFlowRule
{
    public const string FlowId = "flow_claim_chest_fake";
    public const string Refusal = "A fake chest claims nothing";

    public string? Check(RuleContext ctx) => Refusal;

    public string? Grant(RuleContext ctx) => Refusal;
}

/// <summary>Grants the one candidate of the pending pack that "$pack_index" picks, and empties "reward_cache".</summary>
sealed class ClaimPick : IFlowRule
{
    public const string FlowId = "flow_claim_pick_cards";
    public const string IndexArg = "$pack_index";

    public string? Check(RuleContext ctx)
    {
        var pack = PendingReward.Read(ctx.Player, RewardMessage.CacheKey, RewardMessage.PickCard);
        if (pack == null) return PendingReward.NothingPending;
        return int.TryParse(ctx.Arg(IndexArg), NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < pack.Count
            ? null : "The pick is not one of the pack's";
    }

    public string? Grant(RuleContext ctx)
    {
        var pack = PendingReward.Read(ctx.Player, RewardMessage.CacheKey, RewardMessage.PickCard)!;
        int i = int.Parse(ctx.Arg(IndexArg), NumberStyles.None, CultureInfo.InvariantCulture);
        if (RewardGrants.Apply(ctx.Player, pack[i]) is { } refusal) return refusal;
        RewardGrants.SetText(ctx.Player, RewardMessage.CacheKey, "");
        return null;
    }
}

public enum AdventurePayment { Video, Gems, Key }

/// <summary>
/// An adventure chest claimed for a video, gems or an adventure key. The chest must be one the adventure
/// offers; the price and key count are the offer's, whatever the request's "$gem_require" and
/// "$key_require" say. A video brings no proof, so the offer's daily count bounds what it pays.
/// </summary>
sealed class ClaimAdventureChest(AdventurePayment payment) : IFlowRule
{
    public const string ChestArg = "$chest_id";
    public const string GemKey = "gem";
    public const string TokenKey = "adventure_token";
    public const string VideoClaimsKey = "adventure_video_claims";
    public const string VideoDayKey = "adventure_video_day";

    static AdventureChestOffer? Offer(RuleContext ctx) =>
        AssetCaches.TryGet(AdventureChestOfferAsset.AssetName, out AdventureChestOfferAsset? table) ? table!.Find(ctx.Arg(ChestArg)) : null;

    static string Day(RuleContext ctx) => ((long)(ctx.Now - DateTime.UnixEpoch).TotalDays).ToString(CultureInfo.InvariantCulture);

    int VideosToday(RuleContext ctx) =>
        RewardGrants.Text(ctx.Player, VideoDayKey) == Day(ctx) ? (int)RewardGrants.Number(ctx.Player, VideoClaimsKey) : 0;

    public string? Check(RuleContext ctx)
    {
        var offer = Offer(ctx);
        if (offer == null) return "The adventure offers no such chest";
        if (!PendingReward.IsEmpty(ctx.Player, RewardMessage.CacheKey)) return PendingReward.AlreadyPending;
        return payment switch
        {
            AdventurePayment.Gems when RewardGrants.Number(ctx.Player, GemKey) < offer.gemPrice => "Not enough gems",
            AdventurePayment.Key when RewardGrants.Number(ctx.Player, TokenKey) < Math.Max(1, offer.keyCount) => "Not enough adventure keys",
            AdventurePayment.Video when VideosToday(ctx) >= offer.adsPerDay => "No more video chests today",
            _ => null,
        };
    }

    public string? Grant(RuleContext ctx)
    {
        var offer = Offer(ctx)!;
        var rewards = ChestDraw.Draw(offer.chestId, ctx.Draw);
        if (rewards == null) return "The chest has no prize content";
        switch (payment)
        {
            case AdventurePayment.Gems:
                RewardGrants.AddNumber(ctx.Player, GemKey, -offer.gemPrice);
                break;
            case AdventurePayment.Key:
                RewardGrants.AddNumber(ctx.Player, TokenKey, -Math.Max(1, offer.keyCount));
                break;
            case AdventurePayment.Video:
                int today = VideosToday(ctx);
                RewardGrants.SetText(ctx.Player, VideoDayKey, Day(ctx));
                RewardGrants.SetNumber(ctx.Player, VideoClaimsKey, today + 1);
                break;
        }
        return PendingReward.Offer(ctx.Player, RewardMessage.Chest, rewards);
    }
}
