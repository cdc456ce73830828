/*
 * Compares running a five-step data flow on a player of 2,000 numbers with the same arithmetic
 * done on plain dictionaries. Setup writes a small content root into a temporary folder, points
 * the engine's static root and caches at it, fills the player, and copies the player's numbers
 * into the plain side. RunFlows and PlainTransactions can then be called in either order, as each
 * side keeps its own values. Dispose clears the asset caches and deletes the folder, so it comes
 * last.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BraskTools.Asset;
using Engine;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

namespace Benchmarks;

/// <summary>
/// 100,000 runs of a five-step flow (the card upgrade) on a player of 2,000 values, against a plain
/// dictionary transaction doing the same writes: copy the values, apply the five steps, copy back and
/// write the five texts.
/// </summary>
public sealed class FlowQuick : IQuickBenchmark
{
    public string Name => "flow";

    public IEnumerable<QuickMeasure> Run()
    {
        const int runs = 100_000;
        using var bench = new FlowBench();
        bench.Setup();
        double flow = QuickRegistry.Time(() => bench.RunFlows(runs), 1);
        double plain = QuickRegistry.Time(() => bench.PlainTransactions(runs), 1);
        yield return new QuickMeasure("flow_100k_runs_five_steps_2000_values", flow / plain,
            string.Create(CultureInfo.InvariantCulture,
                $"plain dictionary transaction {plain * 1e6 / runs:0.0} us a run; flow {flow * 1e6 / runs:0.0} us a run"),
            "at most 10 (a run clones all 2,000 values twice, as the transaction asks)");
    }
}

[MemoryDiagnoser]
public class FlowBench : IDisposable
{
    public const int Values = 2000;
    /// <summary>
    /// The order matters: PlainTransactions pairs these by index with its deltas, and they follow
    /// the order of the flow's five steps.
    /// </summary>
    static readonly string[] Targets = ["gold", "card_archer", "wood", "steel", "level_archer"];

    string _root = "";
    PlayerData _player = null!;
    Dictionary<string, string> _args = null!;
    Dictionary<int, double> _plain = null!;
    Dictionary<int, string> _plainCache = null!;
    int[] _targetHashes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The random part of the name keeps runs in parallel or after a crash from sharing a
        // folder.
        _root = Path.Combine(Path.GetTempPath(), "quillfen-flow-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "assets"));
        File.WriteAllText(Path.Combine(_root, "AssetCaches.json"), """{"dataType":"AssetCaches","sourceFilter":"assets"}""");
        // Each target gets its own blueprint file, named after its id, before the registry is
        // loaded from this root.
        foreach (var id in Targets)
            File.WriteAllText(Path.Combine(_root, "assets", id + ".json"), """{"dataType":"GameDataBlueprint","type":"Number"}""");
        // five steps that always succeed, so every run commits
        File.WriteAllText(Path.Combine(_root, "assets", "flow_bench.json"), """
            {"dataType": "DataFlow", "actions": [
              {"type": "number_sub", "id": "gold", "value": "@gold_cost"},
              {"type": "number_add", "id": "$card_id", "value": "2"},
              {"type": "number_add", "id": "wood", "value": "1"},
              {"type": "number_sub", "id": "steel", "value": "1"},
              {"type": "number_add", "id": "$card_lv", "value": "1"}],
             "smartParams": {"@gold_cost": {"dataType": "SmartNumberAsset", "mode": "Multiple", "indexKey": "$cur_level", "values": [0, 20, 50]}}}
            """);
        GameDataAssets.Register();
        Resources.Root = _root;
        // Cleared after the root changes, so that assets cached from another root are not used for
        // the lookups below.
        AssetCaches.Clear();
        Log.MinLevel = LogLevel.Error;
        DataCacheManager.Instance.Clear();

        // A constant clock gives each run the same time.
        _player = new PlayerData { Clock = () => 1_800_000_000_000 };
        AssetCaches.TryGet("gold", out GameDataBlueprint? bp);
        // The first five ids are the flow's targets and the other 1,995 are fillers, which give
        // the copying its size. They all share the one blueprint looked up for gold.
        for (int i = 0; i < Values; i++)
        {
            string id = i < Targets.Length ? Targets[i] : "value_" + i.ToString(CultureInfo.InvariantCulture);
            _player.Set(id, new GameDataNumber(id, bp, 1_000_000));
        }
        PlayerData.Instance = _player;
        // These fill the flow's $ names: its second step adds to card_archer and its fifth to
        // level_archer. The level 1 picks index 1 of the costs 0, 20, 50, which is the 20 that the
        // plain side takes from gold.
        _args = new() { ["$card_id"] = "card_archer", ["$card_lv"] = "level_archer", ["$cur_level"] = "1" };

        _plain = new Dictionary<int, double>();
        // The plain side takes over the player's own hash keys. The cast needs each stored value
        // to be a number, and the target hashes below must match these keys, or the plain side's
        // first += throws for a missing key.
        foreach (var (hash, v) in _player.Data) _plain[hash] = ((GameDataNumber)v).Value;
        _plainCache = new Dictionary<int, string>();
        _targetHashes = Array.ConvertAll(Targets, BraskTools.StringToHashExt.Hash);
    }

    public void RunFlows(int runs)
    {
        // A failed run may do less work than a committed one, so it stops the benchmark instead of
        // entering the time.
        for (int i = 0; i < runs; i++)
            if (!_player.RunFlow("flow_bench", _args)) throw new InvalidOperationException("flow failed");
    }

    public void PlainTransactions(int runs)
    {
        // One entry for each of Targets, with the signs of the flow's steps: gold -20, card_archer
        // +2, wood +1, steel -1, level_archer +1.
        double[] delta = [-20, 2, 1, -1, 1];
        for (int i = 0; i < runs; i++)
        {
            // The steps work on a full copy, so _plain keeps its old values until all five are
            // done. All 2,000 are then copied back though only five changed, which makes two full
            // copies a run.
            var working = new Dictionary<int, double>(_plain);
            for (int s = 0; s < delta.Length; s++) working[_targetHashes[s]] += delta[s];
            foreach (var (k, v) in working) _plain[k] = v;
            for (int s = 0; s < delta.Length; s++)
                _plainCache[_targetHashes[s]] = working[_targetHashes[s]].ToString("G15", CultureInfo.InvariantCulture);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainDictionaryTransaction() => PlainTransactions(100);

    [Benchmark]
    public void FlowRun() => RunFlows(100);

    /// <summary>
    /// Serves both runners: BenchmarkDotNet calls it as cleanup, the quick run through its using
    /// statement.
    /// </summary>
    [GlobalCleanup]
    public void Dispose()
    {
        AssetCaches.Clear();
        // A file still in use or a folder already gone raises an IOException, which is ignored as
        // only temporary data would be left behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
