using BraskTools.Asset;
using BraskTools.Task;
using Engine;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Data;

/// <summary>
/// Turns the tutorial keys into effects: runs the action list named by "current_tutorial" (and keeps
/// the step in the player's local save so a restart resumes there), loads player-data snapshots named
/// by "current_snapshot", and records completion marks from "mark_tutorial_completed" in the cloud save.
/// These three listeners are what a first start needs; they work before any login.
/// </summary>
public class TutorialChecker : Component
{
    public const string CurrentTutorialKey = "current_tutorial";
    public const string CurrentSnapshotKey = "current_snapshot";
    public const string MarkCompletedKey = "mark_tutorial_completed";
    public const string LoadTutorialDataTask = "load_tutorial_data";
    public const string AssetsNotExisted = "error.assets_not_existed";

    public DcaRunner runner = null!;
    public bool tutorialFirstLoaded;

    readonly Action<DataCache> _onTutorial, _onSnapshot, _onMark;

    public TutorialChecker()
    {
        _onTutorial = OnTutorialChanged;
        _onSnapshot = OnSnapshotChanged;
        _onMark = OnMarkCompleted;
    }

    protected override void Awake() => runner = GameObject.GetComponent<DcaRunner>() ?? GameObject.AddComponent<DcaRunner>();

    protected override void Start()
    {
        var cache = DataCacheManager.Instance;
        cache.OnData(CurrentSnapshotKey, _onSnapshot);
        cache.OnData(CurrentTutorialKey, _onTutorial);
        cache.OnData(MarkCompletedKey, _onMark);
    }

    protected override void OnDestroy()
    {
        var cache = DataCacheManager.Instance;
        cache.OffData(CurrentSnapshotKey, _onSnapshot);
        cache.OffData(CurrentTutorialKey, _onTutorial);
        cache.OffData(MarkCompletedKey, _onMark);
    }

    public void OnTutorialChanged(DataCache cell)
    {
        string id = cell.GetString();
        Tasker.MarkStarted(LoadTutorialDataTask);
        GameClient.MarkStats(id);
        if (id == "") return;
        Tasker.MarkStarted("load_asset_" + id);
        if (!AssetCaches.TryGet(id, out DataCacheActionAsset? list) || list == null)
        {
            Tasker.MarkFailed("load_" + id, AssetsNotExisted);
            return;
        }
        Tasker.MarkCompleted("load_asset_" + id);
        runner.actionAssets.Clear();
        if (list.mode == ContainerMode.Assets)
        {
            list.ResolveChildren();
            runner.actionAssets.AddRange(list.assets);
            if (tutorialFirstLoaded && runner.actionAssets.Count > 0) runner.actionAssets.RemoveAt(0);
        }
        else runner.actionAssets.Add(list);
        tutorialFirstLoaded = true;
        runner.Execute();
        Tasker.MarkCompleted("load_" + id);
        Tasker.MarkCompleted(LoadTutorialDataTask);
        GameClient.Instance?.localSave?.Set(AccountManager.TutorialStepKey, id);
    }

    public void OnSnapshotChanged(DataCache cell)
    {
        string id = cell.GetString();
        if (id == "") return;
        Tasker.MarkStarted("load_" + id);
        if (AssetCaches.TryGet(id, out GameDataSnapshot? snapshot) && snapshot != null) PlayerData.Instance?.LoadSnapshot(snapshot);
        Tasker.MarkCompleted("load_" + id);
        DataCacheManager.Instance.Set(CurrentSnapshotKey, "");
    }

    public void OnMarkCompleted(DataCache cell)
    {
        string mark = cell.GetString();
        if (mark == "") return;
        DataCacheManager.Instance.Set(MarkCompletedKey, "");
        var save = GameClient.Instance?.CloudSave;
        if (save == null) return;
        save.Set(mark, 1);
        save.Push();
    }
}
