/*
 * Queues recorded runs in caches and saves them compressed under one preference key. PushCache
 * copies a batch into _pushingFlows while the runs stay queued; the uploader then ends it with
 * ClearPushCache, which moves them to finishedFlows, or AbortPushCache, which leaves them for the
 * next push. The batch itself is not saved, so after a restart its runs simply count as waiting.
 */
using BraskTools.Json;
using BraskTools.Zip;
using Engine;

namespace BraskTools.Asset;

/// <summary>
/// Flow runs recorded for a later upload, kept in the preference store until the service confirms
/// them. Batches go out one at a time; an account's creation always goes alone and first.
/// </summary>
public class DataFlowHistory
{
    public const string CreateAccountFlow = "flow.player.create_account";

    readonly string _saveKey;
    public List<DataFlowCache> caches = new();
    readonly List<DataFlowCache> _pushingFlows = new();
    public Dictionary<string, DataFlowCache> finishedFlows = new();

    public DataFlowHistory(string saveKey) => _saveKey = saveKey;

    public List<DataFlowCache> PushingFlows => _pushingFlows;

    public void RecordFlow(DataFlowCache cache)
    {
        caches.Add(cache);
        Save();
    }

    public void Save()
    {
        LogFlows(caches);
        var stored = new Dictionary<string, object> { ["caches"] = caches, ["finishedFlows"] = finishedFlows };
        Prefs.SetString(_saveKey, GzipTool.GZip(JsonWriter.Serialize(stored) ?? "{}"));
    }

    /// <summary>
    /// Meant for a fresh instance: queued runs are appended, so a second call would double them,
    /// while finished ones overwrite by key.
    /// </summary>
    public void Load()
    {
        string text = Prefs.GetString(_saveKey);
        if (string.IsNullOrEmpty(text)) return;
        var reader = new JsonReader(GzipTool.GUnzip(text));
        if (reader.Get("caches") is { } list)
            for (int i = 0; i < list.Count; i++)
                if (list.Get(i) is { } c) caches.Add(new DataFlowCache(c));
        if (reader.Get("finishedFlows") is { } done)
            foreach (var key in done.Keys)
                if (done.Get(key) is { } c) finishedFlows[key] = new DataFlowCache(c);
        LogFlows(caches);
    }

    public List<DataFlowCache> PushCache()
    {
        // A batch still out yields a new empty list, so nothing is sent twice at once.
        if (_pushingFlows.Count > 0) return new List<DataFlowCache>();
        if (caches.Count > 0)
        {
            // With create, A, B queued, the first push holds only create; once that is cleared,
            // the next holds A and B.
            if (caches[0].flowId == CreateAccountFlow) _pushingFlows.Add(caches[0]);
            else _pushingFlows.AddRange(caches);
        }
        LogFlows(_pushingFlows);
        Save();
        // This is the live list, not a copy: aborting or clearing empties it for the caller too.
        return _pushingFlows;
    }

    public void AbortPushCache() => _pushingFlows.Clear();

    public void ClearPushCache()
    {
        foreach (var run in _pushingFlows)
        {
            // Matched by id because runs recorded during the upload also sit in caches; those stay
            // queued in order.
            int at = caches.FindIndex(c => string.Equals(c.cacheId, run.cacheId, StringComparison.Ordinal));
            if (at < 0) continue;
            finishedFlows.Add(run.cacheId, caches[at]); // a confirmed id seen twice is a fault: let it raise
            caches.RemoveAt(at);
        }
        _pushingFlows.Clear();
        Save();
    }

    public static void LogFlows(List<DataFlowCache> list)
    {
        foreach (var c in list) Log.Debug("  " + c);
    }
}
