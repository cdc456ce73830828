using BraskTools;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;
using Quillfen.Flow;

namespace Quillfen.Data;

/// <summary>
/// The player's state as the client holds it: game values keyed by the name hash of their ids,
/// filled from service replies, changed by flows and mirrored value by value into the data cache.
/// </summary>
public class PlayerData : GameDataDict
{
    static readonly string[] Blocks = ["profile", "data", "insights", "changes"];

    // per thread for the same reason as the flow's changed-key list
    [ThreadStatic] static PlayerData? _instance;

    /// <summary>The data that flows and refills act on; the working copy while a flow runs.</summary>
    public static PlayerData? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>The clock of this player's flows in ms since 1970 UTC; the device clock when unset.</summary>
    public Func<double>? Clock { get; set; }

    // the working copy whose values are being committed into this data, until they are copied in
    PlayerData? _committing;

    /// <summary>How a refusal for arguments outside the flow's declaration begins.</summary>
    public const string ArgumentsRefused = "Flow arguments refused: ";

    public PlayerData() { }

    PlayerData(int capacity) : base(capacity) { }

    public static double NowOf(PlayerData? data) => data?.Clock?.Invoke() ?? TimeUtility.Now();

    /// <summary>Merges the "profile", "data", "insights" and "changes" blocks, in that order.</summary>
    public void LoadFromJsonReader(JsonReader reader)
    {
        foreach (var name in Blocks) LoadDataBlock(reader.Get(name));
    }

    /// <summary>
    /// Merges one block: ids with "+" or "-" become bare numbers; other ids go through their blueprint
    /// and are dropped without one. Ids the block does not name keep their values.
    /// </summary>
    public void LoadDataBlock(JsonReader? block)
    {
        if (block?.Object == null) return;
        var cache = DataCacheManager.Instance;
        foreach (var id in block.Keys)
        {
            GameData? made = id.Contains('+') || id.Contains('-')
                ? new GameDataNumber(id, block.GetDouble(id))
                : GameDataCreator.Create(id, block);
            if (made == null) continue;
            Store(cache, id, made);
        }
    }

    void Store(DataCacheManager cache, string id, GameData value)
    {
        Set(id, value);
        cache.Set(id, value.ToString() ?? "");
        cache.MarkSource(id, DataSource.PlayerData);
    }

    /// <summary>Replaces the whole state with the snapshot's values; the cache keeps other keys' texts.</summary>
    public void LoadSnapshot(GameDataSnapshot snapshot)
    {
        Clear();
        var made = snapshot.BuildValues();
        var cache = DataCacheManager.Instance;
        foreach (var value in made) Store(cache, value.id, value);
    }

    /// <summary>A copy of every value, to restore from (<see cref="Restore"/>).</summary>
    public PlayerData Snapshot()
    {
        var copy = new PlayerData(dataMap.Count) { Clock = Clock };
        CopyDataTo(copy);
        return copy;
    }

    /// <summary>The ids whose text differs from <paramref name="before"/> (or that it lacks).</summary>
    public List<string> ChangedSince(PlayerData before)
    {
        var ids = new List<string>();
        foreach (var (hash, value) in dataMap)
            if (!before.dataMap.TryGetValue(hash, out var old) || old.ToString() != value.ToString()) ids.Add(value.id);
        return ids;
    }

    /// <summary>Puts back the values of <paramref name="ids"/> from <paramref name="before"/>, through the data cache.</summary>
    public void Restore(PlayerData before, IEnumerable<string> ids)
    {
        var cache = DataCacheManager.Instance;
        foreach (var id in ids)
            if (before.TryGet(id, out GameData? old)) Store(cache, id, old.Clone());
    }

    /// <summary>Puts a clone of each value into <paramref name="other"/>; writes nothing to the cache.</summary>
    public void CopyDataTo(PlayerData other)
    {
        var into = other.dataMap;
        foreach (var (hash, value) in dataMap) into[hash] = value.Clone();
    }

    /// <summary>
    /// Runs a flow as one transaction on a working copy. On success every changed value is written to
    /// the data cache (its listeners see the working copy as <see cref="Instance"/>), then the copy's
    /// values replace this data's. On failure nothing changes.
    /// </summary>
    public bool RunFlow(string flowId, Dictionary<string, string>? args = null) => RunFlow(flowId, args, out _);

    /// <summary>
    /// <see cref="RunFlow(string, Dictionary{string, string}?)"/> with the reason of a refusal: a flow
    /// whose content is faulty, or arguments outside the flow's declaration, never run.
    /// </summary>
    public bool RunFlow(string flowId, Dictionary<string, string>? args, out string? refusal)
    {
        refusal = null;
        // a flow started by a listener of our own commit works on the committed values
        FinishPendingCommit();
        args ??= new Dictionary<string, string>();
        var working = new PlayerData(dataMap.Count) { Clock = Clock };
        CopyDataTo(working);
        Instance = working;
        try
        {
            if (!AssetCaches.TryGet(flowId, out DataAsset? asset) || asset is not DataFlow flow)
            {
                refusal = "Unknown flow";
                return false;
            }
            if (flow.CheckTargets() > 0)
            {
                refusal = "Flow content is broken";
                return false;
            }
            var resolved = FlowArguments.Resolve(flow, this, args, out var argError);
            if (resolved == null)
            {
                refusal = ArgumentsRefused + argError;
                Log.Warning($"flow '{flowId}': {argError}");
                return false;
            }
            if (!DataFlowHandler.InvokeFlow(flow, working, resolved))
            {
                refusal = "Flow refused";
                return false;
            }
            Commit(working, DataFlowHandler.TakeDirtyKeys());
            return true;
        }
        catch (InvalidCastException e)
        {
            Log.Warning($"flow '{flowId}': {LogText.Clip(e.Message, 160)}");
            DataFlowHandler.DirtyKeys.Clear();
            refusal = "Flow refused";
            return false;
        }
        finally
        {
            Instance = this;
        }
    }

    void Commit(PlayerData working, List<string> changed)
    {
        _committing = working;
        var cache = DataCacheManager.Instance;
        foreach (var id in changed)
        {
            // once a nested run has taken the values in, they are ours to read
            var from = _committing ?? this;
            if (!from.TryGet(id, out GameData? v)) continue;
            try { cache.Set(id, v.ToString() ?? ""); }
            catch (Exception e) { Log.Exception(e, $"data-cache listener of '{id}'"); }
        }
        FinishPendingCommit();
    }

    void FinishPendingCommit()
    {
        var pending = _committing;
        if (pending == null) return;
        _committing = null;
        pending.CopyDataTo(this);
    }
}
