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
/// These three listeners are what a first start needs; they work before any login. Once the cloud save
/// has synced, it also picks the next optional tutorial from the adventure progress, hands it over on the
/// main menu, and opens the name and help popups the scripts ask for.
/// </summary>
public class TutorialChecker : Component
{
    public const string CurrentTutorialKey = "current_tutorial";
    public const string CurrentSnapshotKey = "current_snapshot";
    public const string MarkCompletedKey = "mark_tutorial_completed";
    public const string LoadTutorialDataTask = "load_tutorial_data";
    public const string AssetsNotExisted = "error.assets_not_existed";
    public const string AdventureUnlockKey = "adventure_unlock";
    public const string TutorialRefreshKey = "tutorial_refresh";
    public const string NameChangingKey = Popup_ChangeName.NameChangingKey;
    public const string HelpRankedKey = SettingsPopups.HelpRankedKey;
    public const string HelpLastStandKey = SettingsPopups.HelpLastStandKey;
    public const string CanDisplayNotiKey = "can_display_noti";

    public DcaRunner runner = null!;
    public bool tutorialFirstLoaded;
    /// <summary>The tutorial the last refresh chose ("" for none); null until the first refresh.</summary>
    public string? currentTutorialId;
    /// <summary>The tutorial this component last handed to "current_tutorial"; null until then.</summary>
    public string? runningTutorial;

    readonly Action<DataCache> _onTutorial, _onSnapshot, _onMark;
    readonly Action<DataCache> _onAdventure, _onRefresh, _onName, _onHelpRanked, _onHelpLastStand;
    bool _synced;

    public TutorialChecker()
    {
        _onTutorial = OnTutorialChanged;
        _onSnapshot = OnSnapshotChanged;
        _onMark = OnMarkCompleted;
        _onAdventure = _ => RefreshTutorial();
        _onRefresh = cell =>
        {
            if (cell.GetInt() <= 0) return;
            RefreshTutorial();
            DataCacheManager.Instance.Set(TutorialRefreshKey, 0);
        };
        _onName = cell => OpenWhenAsked<Popup_ChangeName>(cell, Popup_ChangeName.PopupId);
        _onHelpRanked = cell => OpenWhenAsked<Popup_Help>(cell, Popup_Help.RankedPopupId);
        _onHelpLastStand = cell => OpenWhenAsked<Popup_Help>(cell, Popup_Help.LastStandPopupId);
    }

    protected override void Awake() => runner = GameObject.GetComponent<DcaRunner>() ?? GameObject.AddComponent<DcaRunner>();

    protected override void Start()
    {
        var cache = DataCacheManager.Instance;
        cache.OnData(CurrentSnapshotKey, _onSnapshot);
        cache.OnData(CurrentTutorialKey, _onTutorial);
        cache.OnData(MarkCompletedKey, _onMark);
        StartRoutine(WaitForCloudSave());
    }

    /// <summary>The optional tutorials need the completion marks: an offline player gets none in this run.</summary>
    System.Collections.IEnumerator WaitForCloudSave()
    {
        while (GameClient.Instance?.CloudSave is not { Synced: true }) yield return WaitForEndOfFrame.Instance;
        _synced = true;
        var cache = DataCacheManager.Instance;
        cache.OnData(AdventureUnlockKey, _onAdventure);
        cache.OnData(TutorialRefreshKey, _onRefresh);
        cache.OnData(NameChangingKey, _onName);
        cache.OnData(HelpRankedKey, _onHelpRanked);
        cache.OnData(HelpLastStandKey, _onHelpLastStand);
    }

    void OpenWhenAsked<T>(DataCache cell, string popupId) where T : class
    {
        if (cell.HasValue && cell.GetString().Length > 0) StartRoutine(OpenOncePoolIsLoaded<T>(popupId));
    }

    /// <summary>Frames a popup asked for keeps trying while the popup pool loads and registers its templates.</summary>
    public const int PopupWaitFrames = 600;

    // a first start can ask for a popup before the popup pool has loaded (or registered its templates):
    // it opens as soon as the pool can make it
    static System.Collections.IEnumerator OpenOncePoolIsLoaded<T>(string popupId) where T : class
    {
        for (int frame = 0; frame < PopupWaitFrames; frame++)
        {
            if (PopupPoolController.Instance is { IsDestroyed: false, IsActiveAndEnabled: true } && PopupPoolController.GetPopup<T>(popupId) != null)
                yield break;
            yield return null;
        }
        Log.Warning($"Popup '{popupId}' could not be opened: the popup pool never made it");
    }

    protected override void OnDestroy()
    {
        var cache = DataCacheManager.Instance;
        cache.OffData(CurrentSnapshotKey, _onSnapshot);
        cache.OffData(CurrentTutorialKey, _onTutorial);
        cache.OffData(MarkCompletedKey, _onMark);
        if (!_synced) return;
        cache.OffData(AdventureUnlockKey, _onAdventure);
        cache.OffData(TutorialRefreshKey, _onRefresh);
        cache.OffData(NameChangingKey, _onName);
        cache.OffData(HelpRankedKey, _onHelpRanked);
        cache.OffData(HelpLastStandKey, _onHelpLastStand);
    }

    /// <summary>True when the cloud save marks the tutorial done (its entry is above 0).</summary>
    public static bool CheckCompleted(string key) => (GameClient.Instance?.CloudSave?.GetInt(key, 0) ?? 0) > 0;

    /// <summary>Chooses the optional tutorial the adventure progress calls for, or none.</summary>
    public void RefreshTutorial()
    {
        if (GameClient.Instance?.localSave == null) return;
        int unlocked = DataCacheManager.Instance.GetInt(AdventureUnlockKey);
        currentTutorialId = unlocked switch
        {
            2 => !CheckCompleted("tutorial_6_1") ? "dca_tutorial.6_1"
                : !CheckCompleted("tutorial_6_2") ? "dca_tutorial.6_2"
                : !CheckCompleted("tutorial_6_3") ? "dca_tutorial.6_3" : "",
            1 => !CheckCompleted("tutorial_5") ? "dca_tutorial.5" : "",
            >= 10 => !CheckCompleted("tutorial_7") ? "dca_tutorial.7"
                : unlocked >= 20 && !CheckCompleted("tutorial_8") ? "dca_tutorial.8" : "",
            _ => "",
        };
    }

    /// <summary>Hands the chosen tutorial over once the main menu shows and notices may show.</summary>
    protected override void Update()
    {
        if (currentTutorialId == null || runningTutorial == currentTutorialId) return;
        var cache = DataCacheManager.Instance;
        if (cache.GetString(MainSceneController.GameModeKey) != MainSceneController.MainMenu || cache.GetString(CanDisplayNotiKey) != "1") return;
        runningTutorial = currentTutorialId;
        cache.Set(CurrentTutorialKey, currentTutorialId);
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
        // a group whose only member was the first-run one has nothing left to run
        if (runner.actionAssets.Count > 0) runner.Execute();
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
