namespace Engine.Ads;

/// <summary>
/// The first local ad network, which works with ad units: initialise once, then keep one
/// <see cref="RewardedUnitAd"/> per unit. Nothing leaves the machine; the video is the window's
/// <see cref="AdOverlay"/>.
/// </summary>
public static class UnitAdNetwork
{
    public static bool Initialized { get; private set; }
    /// <summary>The request option that lets the same app key serve several units; kept as asked.</summary>
    public static bool SameAppKeyEnabled { get; private set; }

    public static void SetSameAppKey(bool enabled) => SameAppKeyEnabled = enabled;

    /// <summary>Initialises; <paramref name="completed"/> runs in a later frame (at once in effect when already done).</summary>
    public static void Initialize(Action completed)
    {
        // the overlay joins the loop now, not inside a later frame's system pass where a show starts
        AdOverlay.For(World.Current);
        AdDelivery.Soon(() =>
        {
            Initialized = true;
            completed();
        });
    }

    /// <summary>Forgets the initialisation (tests, a new world).</summary>
    public static void Reset()
    {
        Initialized = false;
        SameAppKeyEnabled = false;
    }
}

/// <summary>
/// A rewarded ad of one unit. <see cref="LoadAd"/> brings an ad after a short delay (or fails with the
/// failure setting "load"); <see cref="Show"/> plays it in the overlay and raises reward-earned (watched to
/// the end) and closed, in that order. An ad plays once: load again for the next.
/// </summary>
public sealed class RewardedUnitAd
{
    bool _loading;
    bool _destroyed;

    public RewardedUnitAd(string unitId) => UnitId = unitId;

    public string UnitId { get; }
    public bool IsLoaded { get; private set; }
    public bool IsShowing { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public void LoadAd()
    {
        if (_destroyed || _loading || IsLoaded) return;
        _loading = true;
        AdDelivery.After(AdDelivery.LoadSeconds, () =>
        {
            _loading = false;
            if (_destroyed) return;
            if (AdSettings.Failure == AdFailure.Load)
            {
                OnAdFailedToLoad?.Invoke("No fill for unit " + UnitId);
                return;
            }
            IsLoaded = true;
            OnAdLoaded?.Invoke();
        });
    }

    /// <summary>Plays the loaded ad; false (and nothing raised) when none is loaded or it cannot play.</summary>
    public bool Show()
    {
        if (_destroyed || !IsLoaded || IsShowing || AdSettings.Failure == AdFailure.Show) return false;
        if (!AdOverlay.For(World.Current).Play(Ended)) return false;
        IsLoaded = false;
        IsShowing = true;
        return true;
    }

    void Ended(AdOutcome outcome)
    {
        IsShowing = false;
        if (_destroyed) return;
        if (outcome == AdOutcome.Completed) OnUserEarnedReward?.Invoke();
        OnAdClosed?.Invoke();
    }

    /// <summary>Drops the ad and every listener.</summary>
    public void Destroy()
    {
        _destroyed = true;
        IsLoaded = false;
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnUserEarnedReward = null;
        OnAdClosed = null;
    }
}
