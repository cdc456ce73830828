using Quillfen.Data;

namespace Quillfen.Service.Rules;

/// <summary>What a flow rule works on: the stored player being changed, the resolved arguments, the draws and the clock.</summary>
public sealed class RuleContext
{
    public RuleContext(PlayerData player, IReadOnlyDictionary<string, string> args, IDrawSource draw, DateTime now)
    {
        Player = player;
        Args = args;
        Draw = draw;
        Now = now;
    }

    public PlayerData Player { get; }
    public IReadOnlyDictionary<string, string> Args { get; }
    public IDrawSource Draw { get; }
    public DateTime Now { get; }

    /// <summary>The flow being run (its steps and parameters, from the service's content).</summary>
    public BraskTools.Asset.DataFlow? Flow { get; init; }

    public string Arg(string name) => Args.TryGetValue(name, out var v) ? v : "";
}

/// <summary>
/// A flow's service-side rule, run inside RunFlow's transaction: <see cref="Check"/> before the flow's
/// content steps (which check and charge), <see cref="Grant"/> after them. Either may refuse with a text;
/// a refused run stores nothing.
/// </summary>
public interface IFlowRule
{
    string? Check(RuleContext ctx);
    string? Grant(RuleContext ctx);
}

/// <summary>The table from flow id to its rule; a flow without a rule runs its content steps alone.</summary>
public sealed class FlowRules
{
    readonly Dictionary<string, IFlowRule> _rules = new(StringComparer.Ordinal);

    public IEnumerable<string> FlowIds => _rules.Keys;

    readonly List<(string Prefix, Func<string, IFlowRule?> Make)> _patterns = new();

    /// <summary>The rule of a flow id: its own, else the first id pattern (a prefix) that makes one for it.</summary>
    public bool TryGet(string flowId, out IFlowRule rule)
    {
        if (_rules.TryGetValue(flowId, out rule!)) return true;
        foreach (var (prefix, make) in _patterns)
            if (flowId.StartsWith(prefix, StringComparison.Ordinal) && make(flowId) is { } made)
            {
                rule = made;
                return true;
            }
        return false;
    }

    public void Add(string flowId, IFlowRule rule) => _rules.Add(flowId, rule);

    /// <summary>A rule for every flow id that starts with <paramref name="prefix"/> (made from the id; null: no rule).</summary>
    public void AddPattern(string prefix, Func<string, IFlowRule?> make) => _patterns.Add((prefix, make));

    /// <summary>The reward road's rules: key and pack redeems, the claims of pending rewards, the adventure chest claims.</summary>
    public static FlowRules Standard(Battles.BattleReplay? replay = null, int adventureLives = 3)
    {
        var rules = new FlowRules();
        foreach (var chest in new[] { "gold", "giant", "steel", "wooden" })
            rules.Add("flow_redeem_key_chest_" + chest, new RedeemChestKey("key_chest_" + chest, "chest_" + chest));
        foreach (var (name, rarity) in new[] { ("common", CardRarity.Common), ("rare", CardRarity.Rare), ("epic", CardRarity.Epic) })
            rules.Add("flow_redeem_pick_cards_" + name, new RedeemPickPack("pick_card_" + name, rarity));
        rules.Add("flow_claim_chest", new ClaimPending(Collection.RewardMessage.CacheKey, Collection.RewardMessage.Chest));
        rules.Add("flow_claim_items", new ClaimPending(Collection.RewardMessage.CacheKey, Collection.RewardMessage.Items));
        rules.Add("flow_claim_chest_expedition", new ClaimPending(Collection.RewardMessage.ExpeditionCacheKey, Collection.RewardMessage.Chest));
        rules.Add(ClaimFakeChest.FlowId, new ClaimFakeChest());
        rules.Add(ClaimPick.FlowId, new ClaimPick());
        rules.Add("flow_claim_chest_adventure_ad", new ClaimAdventureChest(AdventurePayment.Video));
        rules.Add("flow_claim_chest_adventure_gem", new ClaimAdventureChest(AdventurePayment.Gems));
        rules.Add("flow_claim_chest_adventure_key", new ClaimAdventureChest(AdventurePayment.Key));
        AddShop(rules);
        if (replay != null) AddAdventure(rules, replay, adventureLives);
        return rules;
    }

    /// <summary>The adventure's rules: chapter entry, the battle's start, its verdict and its record; a paid retry gives the life back.</summary>
    static void AddAdventure(FlowRules rules, Battles.BattleReplay replay, int lives)
    {
        rules.Add("flow_adventure_reset_first", new EnterChapter(lives));
        rules.Add("flow_adventure_start", new StartBattle());
        rules.Add("flow_adventure_win", new WinBattle(replay));
        rules.Add("flow_adventure_lose", new LoseBattle());
        rules.Add("flow_adventure_abort", new AbortChapter());
        rules.Add("flow_claim_battle_reward", new ClaimBattleReward());
        rules.Add("flow_claim_battle_ad_bonus", new ClaimBattleAdBonus());
        rules.Add("flow_adventure_retry_ad", new PaidRetry());
        rules.Add("flow_adventure_retry_gem", new PaidRetry());
    }

    /// <summary>The shop's rules: chests bought by their flows, deal purchases and resets, and flows that grant their "@reward".</summary>
    static void AddShop(FlowRules rules)
    {
        // "flow_buy_chest_wooden" draws "chest_wooden"; the flow's own step is the price
        rules.AddPattern(BuyChest.Prefix + ShopGrants.ChestPrefix, id => new BuyChest(id[BuyChest.Prefix.Length..]));
        foreach (var set in DealSet.All)
        {
            rules.Add(set.BuyFlow, new BuyDeal(set));
            rules.Add(set.ResetFlow, new ResetDeals(set));
        }
        rules.Add("flow_watch_ad", new GrantFlowReward());
    }
}
