using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using BraskTools.Asset;
using BraskTools.Data;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Service.Battles;
using Quillfen.Service.Grants;

namespace Quillfen.Service.Rules;

/// <summary>
/// The adventure as the service keeps it: the chapter a player is in, the stage they fight, the battle
/// they started (army, seed) and the record of what the last win gave. The client only reports; the
/// service checks the army, replays the battle and draws the rewards.
/// </summary>
public static class Adventure
{
    public const string IdKey = "adventure_id", DataKey = "adventure_data", ProgressKey = "adventure_progress";
    public const string ArmyKey = "adventure_army", LifeKey = "adventure_life", UnlockKey = "adventure_unlock";
    public const string RetryKey = "adventure_retry", StaminaKey = "stamina", StarterArmyKey = "army_1";
    public const string ResultKey = "battle_result_cache", SeedKey = "battle_seed", PendingKey = "battle_pending";

    /// <summary>Largest army text a start may send, and the largest JSON it may unpack to.</summary>
    public const int MaxArmyText = 8192, MaxArmyJson = 64 * 1024;

    /// <summary>The chapter of that id as content (an override resolved), or none.</summary>
    public static AdventureDataAsset? Chapter(string id) =>
        id.Length == 0 ? null : AdventureDataAsset.Find(id) is { stages.Count: > 0 } c ? c : null;

    /// <summary>The first chapter a new player enters: the lowest-numbered chapter with stages, by name on a tie.</summary>
    public static AdventureDataAsset? FirstChapter() =>
        AssetCaches.GetAllData<AdventureDataAsset>()
            .Where(c => c is not AdventureOverrideAsset && c.TotalStage > 0)
            .OrderBy(c => c.index).ThenBy(c => c.Name, StringComparer.Ordinal).FirstOrDefault();

    /// <summary>
    /// Puts the player into the chapter: its stages as the client reads them, progress 0, the lives of a
    /// chapter, the player's army and a new battle seed. The caller has checked that it may.
    /// </summary>
    public static void Enter(PlayerData player, AdventureDataAsset chapter, int lives, IDrawSource draw)
    {
        RewardGrants.SetText(player, IdKey, chapter.Name);
        RewardGrants.SetText(player, DataKey, ServerData(chapter));
        RewardGrants.SetNumber(player, ProgressKey, 0);
        RewardGrants.SetNumber(player, LifeKey, lives);
        RewardGrants.SetText(player, ArmyKey, RewardGrants.Text(player, StarterArmyKey));
        RewardGrants.SetText(player, PendingKey, "");
        NewSeed(player, draw);
    }

    public static void NewSeed(PlayerData player, IDrawSource draw) =>
        RewardGrants.SetNumber(player, SeedKey, draw.Next(int.MaxValue));

    /// <summary>The chapter as the client reads it ("stages" and "stageRewards").</summary>
    public static string ServerData(AdventureDataAsset chapter)
    {
        var stages = new JsonArray();
        foreach (var s in chapter.stages ?? new())
            stages.Add(new JsonObject
            {
                ["objective"] = s.objective,
                ["difficulty"] = chapter.difficulty,
                ["theme"] = (int)s.theme,
                ["maxSquad"] = s.maxSquad,
                ["allyArmy"] = s.leftArmy,
                ["enemyArmy"] = s.rightArmy,
            });
        var rewards = new JsonArray();
        foreach (var c in chapter.stageRewards) rewards.Add(Rewards(c.rewards));
        return new JsonObject { ["stageRewards"] = rewards, ["stages"] = stages }.ToJsonString();
    }

    static JsonObject Rewards(IEnumerable<Reward> rewards)
    {
        var array = new JsonArray();
        foreach (var r in rewards) array.Add(new JsonObject { ["id"] = r.id, ["qty"] = r.qty });
        return new JsonObject { ["rewards"] = array };
    }

    /// <summary>The player's chapter and the stage they are at, or the refusal.</summary>
    public static string? Current(PlayerData player, out AdventureDataAsset chapter, out int stage)
    {
        chapter = Chapter(RewardGrants.Text(player, IdKey))!;
        stage = (int)RewardGrants.Number(player, ProgressKey);
        if (chapter == null) return "No adventure chapter is open";
        if (stage < 0 || stage >= chapter.TotalStage) return "The chapter has no stage left";
        return null;
    }

    /// <summary>Army JSON from its text form, unpacked no further than <see cref="MaxArmyJson"/>; none when it is no army text.</summary>
    public static string? Unpack(string text)
    {
        if (text.Length == 0 || text.Length > MaxArmyText) return null;
        try
        {
            using var zip = new GZipStream(new MemoryStream(Convert.FromBase64String(text)), CompressionMode.Decompress);
            var buffer = new byte[MaxArmyJson + 1];
            int total = 0, read;
            while (total < buffer.Length && (read = zip.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            return total > MaxArmyJson ? null : Encoding.UTF8.GetString(buffer, 0, total);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Squads a troop may field: 1, 2 from 2 stars, 3 from 4 stars.</summary>
    public static int SquadsAllowed(int stars) => stars >= 4 ? 3 : stars >= 2 ? 2 : 1;

    const int AllyBit = 1;
    // the ally side's rectangle on the field, and the cell size the positions are told apart by
    const float MinX = -9, MaxX = -1, MinY = -4.5f, MaxY = 3.5f, Cell = 0.5f;

    /// <summary>
    /// The army the player may fight the stage with, rebuilt from the sent one with the stored levels and
    /// stars; or the refusal. Squads with the Ally bit are the stage's own and must stand as it placed them.
    /// </summary>
    public static string? CheckArmy(PlayerData player, BattleStageRuntime stage, string text, out ArmyData army)
    {
        army = new ArmyData();
        string? json = Unpack(text);
        if (json == null) return "The army is no army text";
        ArmyData sent;
        try { sent = new ArmyData(json, false); }
        catch (Exception) { return "The army is no army text"; }
        var fixedSquads = ArmyData.FromArmyText(stage.leftArmy, false).squads.Where(s => (s.flag & AllyBit) != 0).ToList();
        var perTroop = new Dictionary<string, int>(StringComparer.Ordinal);
        var cells = new HashSet<(int, int)>();
        int players = 0;
        foreach (var s in sent.squads)
        {
            if (s.uid == SquadData.EmptyId) continue;
            if (!float.IsFinite(s.x) || !float.IsFinite(s.y)) return "A squad stands nowhere";
            if ((s.flag & AllyBit) != 0)
            {
                int at = fixedSquads.FindIndex(f => f.uid == s.uid && f.flag == s.flag && Near(f.x, s.x) && Near(f.y, s.y));
                if (at < 0) return "A fixed squad is not the stage's own";
                var own = fixedSquads[at];
                fixedSquads.RemoveAt(at);
                army.squads.Add(new SquadData { uid = own.uid, lvl = own.lvl, x = own.x, y = own.y, flag = own.flag, enhanced = own.enhanced });
                continue;
            }
            if (s.flag != 0) return "A squad carries a flag only the stage sets";
            int level = (int)RewardGrants.Number(player, "level_" + s.uid);
            if (level < 1) return $"The troop '{s.uid}' is not owned";
            int stars = (int)RewardGrants.Number(player, "enhance_" + s.uid);
            perTroop.TryGetValue(s.uid, out int n);
            if (n + 1 > SquadsAllowed(stars)) return $"Too many squads of '{s.uid}'";
            perTroop[s.uid] = n + 1;
            if (++players > stage.maxSquad) return "Too many squads for the stage";
            if (s.x < MinX || s.x > MaxX || s.y < MinY || s.y > MaxY) return "A squad stands outside the ally side";
            if (!cells.Add(((int)MathF.Floor(s.x / Cell), (int)MathF.Floor(s.y / Cell)))) return "Two squads stand on one cell";
            army.squads.Add(new SquadData { uid = s.uid, lvl = level, x = s.x, y = s.y, flag = 0, enhanced = stars });
        }
        if (fixedSquads.Count > 0) return "A fixed squad of the stage is missing";
        if (players == 0) return "The army has no squad";
        return null;
    }

    static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    /// <summary>The battle a start left for its verdict.</summary>
    public sealed record Pending(string Chapter, int Stage, string Army, int Seed)
    {
        public string ToJson() => new JsonObject { ["chapter"] = Chapter, ["stage"] = Stage, ["army"] = Army, ["seed"] = Seed }.ToJsonString();

        public static Pending? Read(PlayerData player)
        {
            string text = RewardGrants.Text(player, PendingKey);
            if (text.Length == 0) return null;
            try
            {
                var o = JsonNode.Parse(text)!.AsObject();
                return new Pending((string?)o["chapter"] ?? "", (int?)o["stage"] ?? -1, (string?)o["army"] ?? "", (int?)o["seed"] ?? 0);
            }
            catch (Exception) { return null; }
        }
    }

    /// <summary>The nine kill counters as a client sends them: a JSON object of whole numbers and nothing else.</summary>
    public static bool IsStats(string text)
    {
        if (text.Length == 0 || text.Length > 1024) return false;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return false;
            var names = typeof(BattleStats).GetFields().Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var (k, v) in o)
                if (!names.Contains(k) || v is not JsonValue value || !value.TryGetValue(out int n) || n < 0) return false;
            return true;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    /// <summary>A stage's rewards as the win grants them: every "loot" reward replaced by what its table gives.</summary>
    public static List<Reward> StageRewards(AdventureDataAsset chapter, int stage, PlayerData player, IDrawSource draw)
    {
        var list = new List<Reward>();
        if (stage < 0 || stage >= chapter.stageRewards.Count) return list;
        foreach (var r in chapter.stageRewards[stage].rewards)
        {
            if (r.id.StartsWith("loot", StringComparison.Ordinal))
            {
                if (AssetCaches.TryGet(r.qty, out LootTableAsset? table) && table != null) list.AddRange(LootDraw.Draw(table, player, draw));
                continue;
            }
            list.Add(new Reward { id = r.id, qty = r.qty });
        }
        return list;
    }

    /// <summary>A battle record: the rewards, with the video bonus a win may still take.</summary>
    public static string Record(List<Reward> rewards, List<Reward>? adBonus)
    {
        var o = Rewards(rewards);
        if (adBonus != null) o["adBonus"] = Rewards(adBonus);
        return o.ToJsonString();
    }

    /// <summary>The rewards and the bonus of a record; none for no record.</summary>
    public static (List<Reward> Rewards, List<Reward>? AdBonus)? ReadRecord(string text)
    {
        if (text.Length == 0 || text == "-999") return null;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            return (List(o["rewards"]), o["adBonus"] is JsonObject bonus ? List(bonus["rewards"]) : null);
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    static List<Reward> List(JsonNode? node)
    {
        var list = new List<Reward>();
        if (node is JsonArray a)
            foreach (var e in a)
                if (e is JsonObject r) list.Add(new Reward { id = (string?)r["id"] ?? "", qty = r["qty"]?.ToString() ?? "" });
        return list;
    }

    /// <summary>The video's bonus of a win: every number reward once more; chests and cards stay as they were.</summary>
    public static List<Reward> AdBonus(List<Reward> rewards) =>
        rewards.ConvertAll(r => RewardGrants.TryQuantity(r.qty, out int q) && !ShopGrants.IsChest(r.id) && !r.id.StartsWith("card_", StringComparison.Ordinal)
            ? new Reward { id = r.id, qty = (q * 2).ToString(CultureInfo.InvariantCulture) }
            : new Reward { id = r.id, qty = r.qty });

    /// <summary>Grants the player's battle record and empties it; the refusal, or null (also when there is none).</summary>
    public static string? ClaimRecord(PlayerData player, IDrawSource draw)
    {
        if (ReadRecord(RewardGrants.Text(player, ResultKey)) is not { } record) return null;
        if (ShopGrants.ApplyAll(player, record.Rewards, draw) is { } refusal) return refusal;
        RewardGrants.SetText(player, ResultKey, "");
        return null;
    }
}

/// <summary>"flow_adventure_reset_first": enters a chapter that exists and is open; its flow steps charge.</summary>
public sealed class EnterChapter(int lives) : IFlowRule
{
    public string? Check(RuleContext ctx)
    {
        var chapter = Adventure.Chapter(ctx.Arg("$adventureId"));
        if (chapter == null) return "No such chapter";
        if (chapter.index > RewardGrants.Number(ctx.Player, Adventure.UnlockKey)) return "The chapter is not open";
        return null;
    }

    public string? Grant(RuleContext ctx)
    {
        Adventure.Enter(ctx.Player, Adventure.Chapter(ctx.Arg("$adventureId"))!, lives, ctx.Draw);
        return null;
    }
}

/// <summary>"flow_adventure_start": checks the army against the stage and the stored cards and keeps the battle.</summary>
public sealed class StartBattle : IFlowRule
{
    public string? Check(RuleContext ctx)
    {
        if (Adventure.Current(ctx.Player, out var chapter, out int stage) is { } no) return no;
        if (RewardGrants.Number(ctx.Player, Adventure.LifeKey) <= 0) return "No life left in the chapter";
        return Adventure.CheckArmy(ctx.Player, chapter.stages![stage], ctx.Arg("$input"), out _);
    }

    public string? Grant(RuleContext ctx)
    {
        Adventure.Current(ctx.Player, out var chapter, out int stage);
        Adventure.CheckArmy(ctx.Player, chapter.stages![stage], ctx.Arg("$input"), out var army);
        int seed = (int)RewardGrants.Number(ctx.Player, Adventure.SeedKey);
        RewardGrants.SetText(ctx.Player, Adventure.PendingKey, new Adventure.Pending(chapter.Name, stage, army.Zip(), seed).ToJson());
        return null;
    }
}

/// <summary>
/// "flow_adventure_win": the pending battle of the current stage is replayed; only a replayed win moves
/// the stage and writes the record. A replay the player loses counts as a loss.
/// </summary>
public sealed class WinBattle(BattleReplay replay) : IFlowRule
{
    public string? Check(RuleContext ctx)
    {
        if (!Adventure.IsStats(ctx.Arg("$stats"))) return "The battle counters are not nine whole numbers";
        if (Adventure.Current(ctx.Player, out var chapter, out int stage) is { } no) return no;
        if (Adventure.Pending.Read(ctx.Player) is not { } p || p.Chapter != chapter.Name || p.Stage != stage)
            return "No battle of this stage was started";
        return null;
    }

    public string? Grant(RuleContext ctx)
    {
        var player = ctx.Player;
        Adventure.Current(player, out var chapter, out int stage);
        var pending = Adventure.Pending.Read(player)!;
        var stageData = chapter.stages![stage];
        var verdict = replay.Judge(pending.Army, stageData.rightArmy, chapter.difficulty, pending.Seed);
        Engine.Log.Info($"adventure verdict {chapter.Name} stage {stage}: win {verdict.PlayerWin}, kept {verdict.Stats.ToJsonString()}, reported {ctx.Arg("$stats")}");
        if (!verdict.PlayerWin) return LoseBattle.Lose(player);

        RewardGrants.SetText(player, Adventure.PendingKey, "");
        // an unclaimed record is granted before the new one; what cannot be granted yet stays owed in it
        var owed = new List<Reward>();
        if (Adventure.ClaimRecord(player, ctx.Draw) != null && Adventure.ReadRecord(RewardGrants.Text(player, Adventure.ResultKey)) is { } old)
            owed = old.Rewards;
        var rewards = Adventure.StageRewards(chapter, stage, player, ctx.Draw);
        RewardGrants.SetText(player, Adventure.ResultKey, Adventure.Record([.. owed, .. rewards], Adventure.AdBonus(rewards).Concat(owed).ToList()));
        RewardGrants.SetNumber(player, Adventure.ProgressKey, stage + 1);
        if (stage + 1 >= chapter.TotalStage)
        {
            // the chapter is cleared: the next one opens and this one has no life left
            RewardGrants.SetNumber(player, Adventure.UnlockKey, Math.Max(RewardGrants.Number(player, Adventure.UnlockKey), chapter.index + 1));
            RewardGrants.SetNumber(player, Adventure.LifeKey, 0);
        }
        Adventure.NewSeed(player, ctx.Draw);
        return null;
    }
}

/// <summary>"flow_adventure_lose": a life goes, a retry may be bought, the pending battle ends. No replay: a loss is a loss.</summary>
public sealed class LoseBattle : IFlowRule
{
    public string? Check(RuleContext ctx) =>
        Adventure.IsStats(ctx.Arg("$stats")) ? null : "The battle counters are not nine whole numbers";

    public string? Grant(RuleContext ctx) => Lose(ctx.Player);

    public static string? Lose(PlayerData player)
    {
        RewardGrants.SetNumber(player, Adventure.LifeKey, Math.Max(0, RewardGrants.Number(player, Adventure.LifeKey) - 1));
        RewardGrants.SetNumber(player, Adventure.RetryKey, 1);
        RewardGrants.SetText(player, Adventure.PendingKey, "");
        return null;
    }
}

/// <summary>"flow_adventure_abort": the chapter ends with no life left.</summary>
public sealed class AbortChapter : IFlowRule
{
    public string? Check(RuleContext ctx) => null;

    public string? Grant(RuleContext ctx)
    {
        RewardGrants.SetNumber(ctx.Player, Adventure.LifeKey, 0);
        RewardGrants.SetText(ctx.Player, Adventure.PendingKey, "");
        return null;
    }
}

/// <summary>"flow_claim_battle_reward": grants the battle record once and empties it.</summary>
public sealed class ClaimBattleReward : IFlowRule
{
    public string? Check(RuleContext ctx) =>
        Adventure.ReadRecord(RewardGrants.Text(ctx.Player, Adventure.ResultKey)) == null ? "No battle reward to claim" : null;

    public string? Grant(RuleContext ctx) => Adventure.ClaimRecord(ctx.Player, ctx.Draw);
}

/// <summary>"flow_claim_battle_ad_bonus": once per record, the record becomes its video bonus.</summary>
public sealed class ClaimBattleAdBonus : IFlowRule
{
    public string? Check(RuleContext ctx) =>
        Adventure.ReadRecord(RewardGrants.Text(ctx.Player, Adventure.ResultKey)) is { AdBonus: not null } ? null : "No video bonus to claim";

    public string? Grant(RuleContext ctx)
    {
        var record = Adventure.ReadRecord(RewardGrants.Text(ctx.Player, Adventure.ResultKey))!.Value;
        RewardGrants.SetText(ctx.Player, Adventure.ResultKey, Adventure.Record(record.AdBonus!, null));
        return null;
    }
}

/// <summary>A paid retry of a lost stage gives the life back (its flow's steps spend the retry and the price).</summary>
public sealed class PaidRetry : IFlowRule
{
    public string? Check(RuleContext ctx) => null;

    public string? Grant(RuleContext ctx)
    {
        RewardGrants.AddNumber(ctx.Player, Adventure.LifeKey, 1);
        return null;
    }
}
