using Engine;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

/// <summary>
/// The start-up account manager, in the least form the game data needs: it is the first to use the
/// data cache, so it empties it (dropping authored cells), then writes the device's language and the
/// version label. The login sequence is added by the shell.
/// </summary>
public class AccountManager : Component
{
    public const string LanguageKey = "current_language";
    public const string VersionKey = "version";

    public static AccountManager? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        var cache = DataCacheManager.Instance;
        cache.Clear();
        var device = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName);
        if (device.TryGet(LanguageKey, out GameDataString? language)) cache.Set(LanguageKey, language.Value);
        cache.Set(VersionKey, App.Version + " " + ServerLetters(CloudScriptSettings.ServerId));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The server kind in the version label: "ad" development, "aa" alpha test, "ap" production.</summary>
    public static string ServerLetters(ServerEnum server) => server switch
    {
        ServerEnum.AlphaTest => "aa",
        ServerEnum.Production => "ap",
        _ => "ad",
    };
}
