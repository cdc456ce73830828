/*
 * Compares the time the service takes to answer a won stage with the time the same battle takes
 * when fought directly. Run writes a content folder, starts a service on it and plays 12 stages
 * through a client, noting the army and seed the service stored for each. Once the service is
 * stopped, it fights those battles again in this process and yields the ratio of the two best
 * times. The resource root and the asset caches are process-wide, so the root is saved first and
 * put back last, and the caches are cleared at both ends.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Quillfen.Combat;
using Quillfen.Service;
using Service.Tests;

namespace Benchmarks;

/// <summary>
/// "flow_adventure_win" answered by the loopback service for a stage of 10 squads a side (the service's
/// replay of the pending battle included), against the bare headless battle of the same armies and seed.
/// </summary>
public sealed class VerdictQuick : IQuickBenchmark
{
    public string Name => "Verdict";

    /// <summary>
    /// Must stay above 2: both sides drop their first two times, and Min throws on an empty
    /// sequence. Twelve stages leave ten times a side.
    /// </summary>
    const int Stages = 12;

    public IEnumerable<QuickMeasure> Run()
    {
        string savedRoot = Engine.Resources.Root;
        string content = Content();
        string data = Path.Combine(Path.GetTempPath(), "quillfen-verdict-" + Guid.NewGuid().ToString("N"));
        BraskTools.Asset.AssetCaches.Clear();
        // Port 0 lets the system pick a free port, so the client has to take its address from the
        // started host. The iterator cannot await, hence the blocking calls.
        var host = GameServiceHost.StartAsync(new ServiceOptions
        {
            Port = 0, DataPath = data, ContentPath = content, StoreKeyFolder = data, BattleContentPath = TestContent.GameContent,
            AdventureLives = 1000, MaxSessionsPerPlayer = 100, TestDrawSeed = 3,
        }).GetAwaiter().GetResult();
        double service, bare;
        var battles = new List<(string Army, int Seed)>();
        var bares = new List<double>();
        try
        {
            var client = new RawClient(host.FunctionUrl);
            var (id, ticket) = client.CreatePlayer("verdict").GetAwaiter().GetResult();
            var wins = new List<double>();
            for (int i = 0; i < Stages; i++)
            {
                var start = client.RunFlow(id, ticket, "flow_adventure_start", new JsonObject { ["$input"] = LeftArmy }).GetAwaiter().GetResult();
                // A refusal can also arrive with status 200, as "Success": false. A reply without
                // that key counts as started.
                if (start.Status != 200 || start.Reply["Success"] is JsonValue v && !v.GetValue<bool>())
                    throw new InvalidOperationException("start refused: " + start.Reply.ToJsonString());
                // The stored value is itself a string of JSON, so it is parsed a second time. It
                // is read before the clock starts, to keep it out of the win's time.
                var stored = JsonNode.Parse((string)client.StoredData("verdict").GetAwaiter().GetResult()["battle_pending"]!)!;
                string army = (string)stored["army"]!;
                int seed = (int)stored["seed"]!;
                var clock = Stopwatch.StartNew();
                var win = client.RunFlow(id, ticket, "flow_adventure_win", new JsonObject { ["$stats"] = "{}" }).GetAwaiter().GetResult();
                wins.Add(clock.Elapsed.TotalMilliseconds);
                if (win.Status != 200) throw new InvalidOperationException("win failed: " + win.Reply.ToJsonString());
                battles.Add((army, seed));
            }
            // the first warms the replay's load context up (it reads the content then)
            service = wins.Skip(2).Min();
        }
        finally
        {
            // The service stops before the bare battles so that it does not compete with them.
            // Clearing the pools closes the pooled connections, which would otherwise keep the
            // database file open.
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
        try
        {
            // the same battles fought bare in this process, on the game's content
            foreach (var (army, seed) in battles)
            {
                // Uses the army and seed the service stored, with the right army and difficulty 0
                // that Content writes into the chapter, so both sides fight the same battle.
                var request = new JsonObject { ["left"] = army, ["right"] = RightArmy, ["difficulty"] = 0, ["seed"] = seed }.ToJsonString();
                var clock = Stopwatch.StartNew();
                BattleVerdict.JudgeJson(TestContent.GameContent, request);
                bares.Add(clock.Elapsed.TotalMilliseconds);
            }
            bare = bares.Skip(2).Min();
        }
        finally
        {
            // Runs even when a battle throws, so later benchmarks in this process get their own
            // root back.
            Engine.Resources.Root = savedRoot;
            BraskTools.Asset.AssetCaches.Clear();
        }
        yield return new QuickMeasure($"flow_adventure_win on a 2 x 10-squad stage ({service:0.0} ms)", service / bare,
            $"the bare headless battle ({bare:0.0} ms)", "ratio <= 1.3");
    }

    /// <summary>
    /// Has to stay above the two army fields: static fields initialize in textual order, and Squads
    /// reads this array.
    /// </summary>
    static readonly string[] Troops = ["archer", "knight", "priest", "shaman"];

    /// <summary>
    /// Four squads to a column: squad 5 is a knight at x -3, y -1. The side changes just the second
    /// value of the tuple.
    /// </summary>
    static string Squads(bool left) => TestContent.Army([.. Enumerable.Range(0, 10).Select(i =>
        (Troops[i % 4], left ? 1 : 2, -1.5f - i / 4 * 1.5f, -3f + i % 4 * 2f, 0))]);

    static readonly string LeftArmy = Squads(true);
    static readonly string RightArmy = Squads(false);

    /// <summary>The service tests' content with a chapter of equal 10-squad stages and every troop at five stars.</summary>
    static string Content()
    {
        string root = Path.Combine(Path.GetTempPath(), "quillfen-verdict-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(TestContent.Path, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(TestContent.Path, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Written after the copy, so these replace any blueprints of the same name that came with
        // it.
        foreach (var troop in Troops)
            File.WriteAllText(Path.Combine(root, "assets", "blueprints", $"enhance_{troop}.json"), """
                { "dataType": "GameDataBlueprint", "category": "card_enhance", "source": "data", "type": "Number", "defaultNumber": 5, "numberFlag": "Unsigned, HasMax, RoundDown", "maxValue": { "value": 5 } }
                """);
        // The same ten places without a troop, as the stage's left side; the player's army comes
        // with the start request.
        string free = TestContent.Army([.. Enumerable.Range(0, 10).Select(i => ("none", 0, -1.5f - i / 4 * 1.5f, -3f + i % 4 * 2f, 0))]);
        // Army strings go between the quotes unescaped, so they must hold no quote or backslash.
        var stages = string.Join(",", Enumerable.Range(0, Stages).Select(i =>
            $$"""{ "index": {{i}}, "objective": "death_match", "theme": 0, "maxSquad": 10, "leftArmy": "{{free}}", "rightArmy": "{{RightArmy}}" }"""));
        // One entry for each stage, so the two lists of the chapter have equal length.
        var rewards = string.Join(",", Enumerable.Range(0, Stages).Select(_ => """{ "rewards": [ { "id": "gold", "qty": "10" } ] }"""));
        File.WriteAllText(Path.Combine(root, "assets", "adventure", TestContent.Chapter + ".json"),
            $$"""{ "dataType": "AdventureDataAsset", "index": 1, "difficulty": 0, "stageRewards": [{{rewards}}], "stages": [{{stages}}] }""");
        return root;
    }
}
