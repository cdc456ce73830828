namespace Engine.Ads;

/// <summary>How a shown placement ended.</summary>
public enum PlacementCompletionState { Completed, Skipped, Unknown }

public interface IPlacementInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
}

public interface IPlacementLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, string error, string message);
}

public interface IPlacementShowListener
{
    void OnShowFailure(string placementId, string error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, PlacementCompletionState state);
}

/// <summary>
/// The second local ad network, which works with a game id and placements: initialise (test mode kept),
/// load a placement, show it. Every answer comes in a later frame; nothing leaves the machine and the
/// video is the window's <see cref="AdOverlay"/>.
/// </summary>
public static class PlacementAdNetwork
{
    static readonly HashSet<string> Loaded = new(StringComparer.Ordinal);

    public static bool IsInitialized { get; private set; }
    public static bool TestMode { get; private set; }
    public static string GameId { get; private set; } = "";

    public static void Initialize(string gameId, bool testMode, IPlacementInitializationListener listener)
    {
        // the overlay joins the loop now, not inside a later frame's system pass where a show starts
        AdOverlay.For(World.Current);
        AdDelivery.Soon(() =>
        {
            if (string.IsNullOrWhiteSpace(gameId))
            {
                listener.OnInitializationFailed("INVALID_ARGUMENT", "No game id");
                return;
            }
            GameId = gameId;
            TestMode = testMode;
            IsInitialized = true;
            listener.OnInitializationComplete();
        });
    }

    public static bool IsLoaded(string placementId) => Loaded.Contains(placementId);

    public static void Load(string placementId, IPlacementLoadListener listener)
    {
        if (!IsInitialized)
        {
            AdDelivery.Soon(() => listener.OnAdFailedToLoad(placementId, "NOT_INITIALIZED", "The network is not initialised"));
            return;
        }
        AdDelivery.After(AdDelivery.LoadSeconds, () =>
        {
            if (AdSettings.Failure == AdFailure.Load)
            {
                listener.OnAdFailedToLoad(placementId, "NO_FILL", "No ad for " + placementId);
                return;
            }
            Loaded.Add(placementId);
            listener.OnAdLoaded(placementId);
        });
    }

    public static void Show(string placementId, IPlacementShowListener listener)
    {
        string? refused = !IsInitialized ? "The network is not initialised"
            : !Loaded.Contains(placementId) ? "No ad loaded for " + placementId
            : AdSettings.Failure == AdFailure.Show ? "The video could not play"
            : null;
        var overlay = AdOverlay.For(World.Current);
        if (refused == null && !overlay.Play(
                outcome =>
                {
                    listener.OnShowComplete(placementId, outcome == AdOutcome.Completed ? PlacementCompletionState.Completed : PlacementCompletionState.Skipped);
                },
                () => listener.OnShowClick(placementId)))
            refused = "Another video is playing";
        if (refused != null)
        {
            AdDelivery.Soon(() => listener.OnShowFailure(placementId, "NOT_READY", refused));
            return;
        }
        Loaded.Remove(placementId);
        AdDelivery.Soon(() => listener.OnShowStart(placementId));
    }

    /// <summary>Forgets the initialisation and every loaded placement (tests, a new world).</summary>
    public static void Reset()
    {
        IsInitialized = false;
        TestMode = false;
        GameId = "";
        Loaded.Clear();
    }
}
