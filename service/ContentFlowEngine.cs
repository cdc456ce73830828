using System.Text.Json.Nodes;
using BraskTools.Asset;
using BraskTools.Data;
using JsonReader = BraskTools.Json.JsonReader;
using JsonWriter = BraskTools.Json.JsonWriter;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Service;

/// <summary>
/// Flows and blueprints from the same content files the client reads, run by the game's own
/// interpreter on a player built from the stored values. The interpreter and the data cache it
/// writes are process-wide, so runs take turns.
/// </summary>
public sealed class ContentFlowEngine : IFlowEngine
{
    static readonly object Gate = new();

    readonly Rules.IDrawSource _draw;
    readonly Rules.FlowRules _rules;
    readonly int _adventureLives;

    ContentFlowEngine(Rules.IDrawSource draw, int adventureLives, string? battleContent)
    {
        _draw = draw;
        _adventureLives = adventureLives;
        _rules = Rules.FlowRules.Standard(new Battles.BattleReplay(battleContent ?? Engine.Resources.Root), adventureLives);
    }

    /// <summary>The content table of usage marks the client may count ("MarkStats").</summary>
    public const string UsageMarksAsset = "usage_marks";

    HashSet<string> _usageMarks = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the content and checks every flow against the blueprints; a broken flow stops the start
    /// with a line naming the flow and the step.
    /// </summary>
    public static ContentFlowEngine Load(string? contentPath, Rules.IDrawSource? draw = null, int adventureLives = 3,
        string? battleContent = null)
    {
        if (!string.IsNullOrEmpty(contentPath)) Engine.Resources.Root = contentPath;
        // the game's content classes register themselves in start-up hooks
        Engine.Startup.RunHooks(typeof(PlayerData).Assembly, typeof(AssetCaches).Assembly);
        var engine = new ContentFlowEngine(draw ?? new Rules.CryptoDrawSource(), adventureLives, battleContent);
        lock (Gate)
        {
            var problems = new List<string>();
            foreach (var flow in AssetCaches.GetAllData<DataFlow>()) problems.AddRange(flow.Problems);
            if (problems.Count > 0)
                throw new Storage.ServiceStartException($"game service: {problems.Count} broken flow(s), first: {problems[0]}");
            if (AssetCaches.TryGet(UsageMarksAsset, out DataAsset? marks) && marks is BraskTools.Data.GameConfigsAsset table)
                foreach (var row in table.data) engine._usageMarks.Add(row.key);
            // content that would put an id the service cannot grant into a reward is named now, not when a player meets it
            foreach (var problem in Rules.RewardContent.Problems()) Engine.Log.Warning("game service: " + problem);
        }
        return engine;
    }

    public bool HasFlow(string flowId)
    {
        // a name of another kind of content (a value, a table) is no flow
        lock (Gate) return AssetCaches.TryGet(flowId, out DataAsset? asset) && asset is DataFlow;
    }

    public bool IsUsageMark(string statId) => _usageMarks.Contains(statId);

    public JsonObject NewPlayerData()
    {
        var data = new JsonObject();
        lock (Gate)
        {
            foreach (var bp in AssetCaches.GetAllData<GameDataBlueprint>())
            {
                if (!StoredSources.Contains(bp.source)) continue;
                var made = GameDataCreator.Create(bp.Name, DefaultText(bp));
                if (made != null) data[bp.Name] = ToNode(made);
            }
        }
        // a new player starts in the first chapter, entered by the same code as the chapter flow, at no cost
        var entered = RunOn(data, player =>
        {
            if (Rules.Adventure.FirstChapter() is { } first) Rules.Adventure.Enter(player, first, _adventureLives, _draw);
            return null;
        });
        return entered.Data;
    }

    // values the player's record holds: profile values come from the account, "setting" and "local" ones live on the device
    static readonly HashSet<string> StoredSources = new(StringComparer.Ordinal) { "", "data", "insights" };

    static string DefaultText(GameDataBlueprint bp) => bp.type switch
    {
        GameDataType.Number => bp.defaultNumber.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        GameDataType.StringArray => bp.defaultArray,
        _ => bp.defaultString,
    };

    /// <summary>
    /// Runs the flow on <paramref name="data"/>, which it changes in place when the flow commits. A flow
    /// with a service rule runs it around the content steps: the rule checks, the steps check and charge,
    /// the rule grants; any refusal stores nothing.
    /// </summary>
    public FlowOutcome Run(JsonObject data, string flowId, IReadOnlyList<KeyValuePair<string, string>> args)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in args) map[k] = v;
        return RunOn(data, player =>
        {
            Rules.RuleContext? ruled = null;
            if (_rules.TryGet(flowId, out var rule) && AssetCaches.TryGet(flowId, out DataFlow? flow) && flow != null)
            {
                var resolved = FlowArguments.Resolve(flow, player, map, out var argError);
                if (resolved == null)
                    return new FlowOutcome(false, data, new JsonObject(), PlayerData.ArgumentsRefused + argError) { CallerFault = true };
                ruled = new Rules.RuleContext(player, resolved, _draw, DateTime.UtcNow) { Flow = flow };
                if (rule.Check(ruled) is { } no) return Refusal(data, no);
            }
            if (!player.RunFlow(flowId, map, out var refusal))
            {
                bool callerFault = refusal != null && refusal.StartsWith(PlayerData.ArgumentsRefused, StringComparison.Ordinal);
                if (ruled != null && !callerFault) return Refusal(data, refusal ?? "Flow refused");
                return new FlowOutcome(false, data, new JsonObject(), refusal ?? "Flow refused") { CallerFault = callerFault };
            }
            if (ruled != null && rule.Grant(ruled) is { } notGranted) return Refusal(data, notGranted);
            return null;
        });
    }

    public StorePack? FindStorePack(string productId)
    {
        if (string.IsNullOrEmpty(productId)) return null;
        lock (Gate)
        {
            foreach (var template in AssetCaches.GetAllData<MerchandiseTemplate>())
                foreach (var pack in template.items)
                    if (string.Equals(pack.iapProductId, productId, StringComparison.Ordinal))
                        return new StorePack(productId, pack.container.rewards.ConvertAll(r => new Reward(r)), pack.redeemFlowId);
        }
        return null;
    }

    /// <summary>Grants the rewards as a flow's reward would be granted (a chest is drawn); one that cannot be granted refuses all.</summary>
    public FlowOutcome Grant(JsonObject data, IReadOnlyList<Reward> rewards) => RunOn(data, player =>
    {
        foreach (var r in rewards)
            if (Rules.ShopGrants.Apply(player, r, _draw) is { } refusal) return Refusal(data, refusal);
        return null;
    });

    /// <summary>
    /// Builds the player from <paramref name="data"/> and applies <paramref name="change"/> (null: it
    /// committed, else its refusal); on commit the changed values are put into the stored record.
    /// </summary>
    FlowOutcome RunOn(JsonObject data, Func<PlayerData, FlowOutcome?> change)
    {
        lock (Gate)
        {
            var player = new PlayerData();
            player.LoadDataBlock(new JsonReader(data.ToJsonString()));
            var before = Texts(player);
            if (change(player) is { } refused) return refused;

            // the stored record with the changed values put in; values no blueprint knows any more stay as they were
            var after = data;
            var changes = new JsonObject();
            foreach (var value in player.Data.Values)
            {
                if (before.TryGetValue(value.id, out var old) && old == (value.ToString() ?? "")) continue;
                var node = ToNode(value);
                changes[value.id] = node.DeepClone();
                after[value.id] = node;
            }
            return new FlowOutcome(true, after, changes, null);
        }
    }

    static FlowOutcome Refusal(JsonObject data, string error) => new(false, data, new JsonObject(), error) { Refused = true };

    static Dictionary<string, string> Texts(PlayerData player)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var v in player.Data.Values) map[v.id] = v.ToString() ?? "";
        return map;
    }

    /// <summary>A value as the reply blocks carry it: numbers as numbers, texts as texts, lists as arrays.</summary>
    static JsonNode ToNode(GameData value) => value switch
    {
        GameDataNumber n => JsonValue.Create(n.Value),
        GameDataStringArray a => JsonNode.Parse(JsonWriter.Serialize(a.Array) ?? "[]")!,
        _ => JsonValue.Create(value.ToString() ?? "")!,
    };
}
