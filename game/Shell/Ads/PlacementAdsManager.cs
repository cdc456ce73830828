using Engine;
using Engine.Ads;
using Quillfen.Caching;

namespace Quillfen;

/// <summary>
/// The second network's manager: initialises the network once per run with the game id and test mode,
/// then writes "ads_init" 1 and registers the <see cref="PlacementRewardVideo"/> of each child by placement.
/// </summary>
public class PlacementAdsManager : Component, IPlacementInitializationListener
{
    public const string AdsInitKey = "ads_init";

    public static PlacementAdsManager? Instance { get; private set; }
    public static bool Initialized { get; private set; }
    static bool _initAsked;

    public bool testMode;
    /// <summary>The network's game id (a setting).</summary>
    public string gameId = "";
    /// <summary>The overlay's demo picture, when the scene gives one.</summary>
    public GameObject? demoVideo;
    public readonly Dictionary<string, PlacementRewardVideo> rewardVideos = new(StringComparer.Ordinal);
    public Action<bool>? callback;

    /// <summary>A new run asks the network again.</summary>
    [RunAtStartup]
    public static void Init() => _initAsked = false;

    protected override void Start()
    {
        Instance = this;
        if (PlacementAdNetwork.IsInitialized)
        {
            OnInitializationComplete();
            return;
        }
        if (_initAsked) return;
        _initAsked = true;
        PlacementAdNetwork.Initialize(gameId, testMode, this);
    }

    public void OnInitializationComplete()
    {
        Initialized = true;
        DataCacheManager.Instance.Set(AdsInitKey, 1);
        var manager = Instance ?? this;
        manager.rewardVideos.Clear();
        foreach (var child in manager.Transform.Children)
            if (child.GameObject.GetComponent<PlacementRewardVideo>() is { } unit)
                manager.rewardVideos[unit.PlacementId] = unit;
    }

    public void OnInitializationFailed(string error, string message) => Log.Error(message);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the placement; calls back false when it is not registered.</summary>
    public static void ShowRewardedVideo(string placementId, Action<bool>? callback)
    {
        if (Instance != null && Instance.rewardVideos.TryGetValue(placementId, out var unit)) unit.ShowRewardedVideo(callback);
        else callback?.Invoke(false);
    }

    public void CloseDemo()
    {
        demoVideo?.SetActive(false);
        callback?.Invoke(true);
    }

    /// <summary>Forgets the initialisation (tests, a new world).</summary>
    public static void ResetState()
    {
        Instance = null;
        Initialized = false;
        _initAsked = false;
    }
}

/// <summary>
/// A placement of the second network, also placed by itself on the screens that show it directly. It
/// loads once "ads_init" is 1; every show ends with one answer (true only for a video watched to the
/// end), the loaded key at 0 and the next ad loading.
/// </summary>
public class PlacementRewardVideo : AdRewardVideoBase, IPlacementLoadListener, IPlacementShowListener
{
    public string placementId = "";
    public string runtimePlacementId = "";
    Action<DataCache>? _onAdsInit;

    public string PlacementId => placementId;

    string LoadedKey => placementId + LoadedSuffix;

    protected override void Start()
    {
        runtimePlacementId = placementId + "_android";
        _onAdsInit = cell =>
        {
            if (cell.GetInt() == 1) LoadAds();
        };
        DataCacheManager.Instance.OnData(PlacementAdsManager.AdsInitKey, _onAdsInit);
    }

    public void LoadAds() => PlacementAdNetwork.Load(runtimePlacementId, this);

    public override void ShowRewardedVideo(Action<bool>? callback)
    {
        this.callback = callback;
        PlacementAdNetwork.Show(runtimePlacementId, this);
    }

    /// <summary>A show whose answer is only logged.</summary>
    public void ShowAds() => ShowRewardedVideo(ok => Log.Info("Show ads success : " + (ok ? "True" : "False")));

    public void OnAdLoaded(string id) => DataCacheManager.Instance.Set(LoadedKey, 1);

    public void OnAdFailedToLoad(string id, string error, string message) => Log.Warning("Ads loaded failed : " + message);

    public void OnShowFailure(string id, string error, string message) => Finish(false);

    public void OnShowStart(string id) { }

    public void OnShowClick(string id) { }

    public void OnShowComplete(string id, PlacementCompletionState state) => Finish(state == PlacementCompletionState.Completed);

    void Finish(bool rewarded)
    {
        DataCacheManager.Instance.Set(LoadedKey, 0);
        LoadAds();
        Answer(rewarded);
    }

    protected override void OnDestroy()
    {
        if (_onAdsInit != null) DataCacheManager.Instance.OffData(PlacementAdsManager.AdsInitKey, _onAdsInit);
    }
}
