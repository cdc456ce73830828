using Engine;
using Quillfen.Caching;

/// <summary>
/// The start-up account manager, in the least form the game data needs: it is the first to use the
/// data cache, so it empties it (dropping authored cells) and writes the version label. The login
/// sequence is added by the shell and the game-service client.
/// </summary>
public class AccountManager : Component
{
    public static AccountManager? Instance { get; private set; }

    /// <summary>Letters of the selected server kind in the version label: "ad", "aa" or "ap".</summary>
    public string serverLetters = "ad";

    protected override void Awake()
    {
        Instance = this;
        var cache = DataCacheManager.Instance;
        cache.Clear();
        cache.Set("version", App.Version + " " + serverLetters);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
