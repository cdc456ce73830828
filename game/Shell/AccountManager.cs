using BraskTools.Task;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

/// <summary>
/// The start-up account manager, in the least form the game needs: it is the first to use the data
/// cache, so it empties it (dropping authored cells), then writes the device's language and the version
/// label; on start it logs in the device's last account, or creates one first, and marks "login".
/// </summary>
public class AccountManager : Component
{
    public const string LanguageKey = "current_language";
    public const string VersionKey = "version";
    public const string UserNameSaveKey = "username";
    public const string LoginTask = "login";
    public const string NewPlayerName = "New Commander";

    /// <summary>Log in when started; tests that drive logins themselves switch it off.</summary>
    public bool loginOnStart = true;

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

    protected override void Start()
    {
        if (loginOnStart) StartLogin();
    }

    /// <summary>
    /// One login attempt with a new client: the device's last user name, or a new player created first
    /// (whose user name the device then keeps). Marks "login" done on success, failed otherwise.
    /// </summary>
    public void StartLogin()
    {
        Tasker.MarkStarted(LoginTask);
        var device = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName);
        string lastUser = device.TryGet(UserNameSaveKey, out GameDataString? u) ? u.Value : "";
        if (lastUser != "" && LoginSecrets.Get(lastUser) == "")
        {
            // a name kept before logins had a secret cannot log in by name any more
            Log.Warning("Account: the device keeps no login secret for its last user; creating a new player");
            lastUser = "";
        }
        var client = new GameClient
        {
            loginMode = LoginMode.RunTime,
            userName = lastUser,
            playerData = new PlayerData(),
            OfflineMode = true,
        };
        GameClient.Instance = client;
        PlayerData.Instance = client.playerData;
        if (lastUser != "")
        {
            Login(client);
            return;
        }
        client.CreatePlayer(NewPlayerName, reply =>
        {
            if (!GameClient.IsSuccess(reply))
            {
                Tasker.MarkFailed(LoginTask, "CreatePlayer failed");
                Log.Warning("Account: the game service did not create a player; playing offline");
                return;
            }
            device.Set(UserNameSaveKey, client.userName);
            Login(client);
        });
    }

    static void Login(GameClient client)
    {
        client.localSave = LocalSaveGame.Open(client.userName);
        client.Login(reply =>
        {
            if (GameClient.IsSuccess(reply))
            {
                client.OfflineMode = false;
                Tasker.MarkCompleted(LoginTask);
            }
            else
            {
                Tasker.MarkFailed(LoginTask, "login failed");
                Log.Warning("Account: login failed; playing offline");
            }
        });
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
