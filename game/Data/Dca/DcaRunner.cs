using System.Collections;
using BraskTools.Asset;
using Engine;
using Quillfen.Caching;

namespace Quillfen;

/// <summary>
/// Runs data-cache action lists as timed routines on its scene object, and can watch a key for the
/// id of a list to run. Several runs may be under way at once; they stop with the object.
/// </summary>
public class DcaRunner : Component
{
    public List<DataCacheActionAsset> actionAssets = new();
    public string runningStep = "";
    /// <summary>Optional data-cache key watched for list ids.</summary>
    public string runnerId = "";

    Action<DataCache>? _watch;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(runnerId)) return;
        _watch = OnRunnerKey;
        DataCacheManager.Instance.OnData(runnerId, _watch);
    }

    protected override void OnDestroy()
    {
        // the watch belongs to this runner
        if (_watch != null) DataCacheManager.Instance.OffData(runnerId, _watch);
    }

    void OnRunnerKey(DataCache cell)
    {
        if (cell.value.Length == 0) return;
        Execute(cell.value, static () => { });
        DataCacheManager.Instance.Set(runnerId, "");
    }

    /// <summary>Runs the current lists in order, then calls <paramref name="onComplete"/>; returns at once.</summary>
    public void Execute(Action? onComplete = null)
    {
        var lists = actionAssets.ToArray(); // later changes to the list do not touch this run
        StartRoutine(RunLists(lists, onComplete));
    }

    /// <summary>Runs one list by id; a missing id is logged and the callback is never called.</summary>
    public void Execute(string id, Action? onComplete)
    {
        Log.Info("------ " + id + " ------");
        if (!AssetCaches.TryGet(id, out DataCacheActionAsset? list) || list == null)
        {
            Log.Warning("----- can't find DCA : " + id + " ------");
            return;
        }
        actionAssets.Clear();
        actionAssets.Add(list);
        Execute(onComplete);
    }

    IEnumerator RunLists(DataCacheActionAsset[] lists, Action? onComplete)
    {
        foreach (var list in lists) yield return list.Run(this);
        runningStep = "";
        onComplete?.Invoke();
    }
}
