using Engine;
using Engine.Ads;
using Quillfen.Caching;

namespace Quillfen;

/// <summary>
/// The first network's manager: initialises the network and registers the <see cref="MobileAdsRewardedVideo"/>
/// of each child object under its mask id, in child order.
/// </summary>
public class MobileAdsManager : Component
{
    public static MobileAdsManager? Instance { get; private set; }
    public static bool Initialized { get; private set; }

    /// <summary>The units by mask id, in registration order.</summary>
    public readonly List<KeyValuePair<string, MobileAdsRewardedVideo>> rewardVideos = new();

    protected override void Start()
    {
        UnitAdNetwork.SetSameAppKey(true);
        Instance = this;
        UnitAdNetwork.Initialize(OnInitialized);
    }

    void OnInitialized()
    {
        if (IsDestroyed) return;
        Log.Info("Init Successfully");
        Initialized = true;
        rewardVideos.Clear();
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<MobileAdsRewardedVideo>() is { } unit)
                rewardVideos.Add(new(unit.maskId, unit));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the first ready unit; calls back false at once when none is ready.</summary>
    public static void ShowRewardedVideo(Action<bool>? callback)
    {
        if (Instance != null)
            foreach (var (_, unit) in Instance.rewardVideos)
                if (unit.Ready)
                {
                    unit.ShowRewardedVideo(callback);
                    return;
                }
        callback?.Invoke(false);
    }

    /// <summary>Forgets the initialisation (tests, a new world).</summary>
    public static void ResetState()
    {
        Instance = null;
        Initialized = false;
    }
}

/// <summary>
/// A unit of the first network: waits for the network, then keeps one ad loaded. The loaded key is 1 only
/// once an ad has arrived. Every show ends with one answer to its caller (true only for a watched video)
/// and the next ad loading.
/// </summary>
public class MobileAdsRewardedVideo : AdRewardVideoBase
{
    public string maskId = "";
    /// <summary>The platform unit ids (settings); the Android one is used.</summary>
    public string androidAdUnitId = "";
    public string iosAdUnitId = "";

    RewardedUnitAd? _ad;

    public bool Ready => _ad != null && _ad.IsLoaded;

    string LoadedKey => maskId + LoadedSuffix;

    protected override void Start() => StartRoutine(WaitForNetwork());

    System.Collections.IEnumerator WaitForNetwork()
    {
        while (!MobileAdsManager.Initialized) yield return new WaitForSeconds(0.5f);
        _ad = new RewardedUnitAd(androidAdUnitId.Length > 0 ? androidAdUnitId : maskId);
        _ad.OnUserEarnedReward += OnRewardEarned;
        _ad.OnAdLoaded += OnLoaded;
        _ad.OnAdFailedToLoad += OnFailedToLoad;
        _ad.OnAdClosed += OnClosed;
        LoadAds();
    }

    public void LoadAds()
    {
        if (_ad == null) return;
        Log.Info("Load ads " + maskId);
        _ad.LoadAd();
    }

    void OnLoaded() => DataCacheManager.Instance.Set(LoadedKey, 1);

    void OnFailedToLoad(string message) => Log.Warning($"Ads {maskId} failed to load: {message}");

    public override void ShowRewardedVideo(Action<bool>? callback)
    {
        if (_ad == null || !_ad.IsLoaded || !_ad.Show())
        {
            callback?.Invoke(false);
            return;
        }
        this.callback = callback;
        DataCacheManager.Instance.Set(LoadedKey, 0);
    }

    void OnRewardEarned()
    {
        Answer(true);
        LoadAds();
    }

    void OnClosed()
    {
        // a video closed before its end: the caller hears false and the unit loads its next ad
        if (callback == null) return;
        Answer(false);
        LoadAds();
    }

    protected override void OnDestroy()
    {
        _ad?.Destroy();
        _ad = null;
    }
}
