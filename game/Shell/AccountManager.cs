using System.Collections;
using BraskTools.Task;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

/// <summary>
/// Start-up and login. On wake it empties the data cache (it is the first to use it), fixes the server,
/// copies the device's language and writes the version label; on start it fetches the configuration,
/// stops at the forced-update dialog when the game is too old, and otherwise logs in: the device id
/// first, then the user name the device keeps (with its login secret), else a new player who starts
/// offline in the first tutorial. The account is made later, when a tutorial asks for it through
/// "request_create_account".
/// </summary>
public class AccountManager : Component
{
    public const string LanguageKey = "current_language";
    public const string VersionKey = "version";
    public const string DeviceIdKey = "device_id";
    public const string UserNameSaveKey = "username";
    public const string UserNameKey = "username";
    public const string TutorialStepKey = "tutorial_step";
    public const string RequestCreateAccountKey = "request_create_account";
    public const string LoginTask = "login";
    public const string LoadAccountTask = "load_account";
    public const string NewPlayerName = "New Commander";
    public const string FirstTutorial = "dca_tutorial.1";
    public const string VersionLabelPrefix = "ver. ";

    public LoginMode loginMode = LoginMode.RunTime;
    public ServerEnum serverId = CloudScriptSettings.ServerId;
    /// <summary>The makers' test client of the Asset mode (their editor tool fills it).</summary>
    public GameClient? targetClient;
    public string CustomId = "";
    public Popup_ForceUpdate? popupForceUpdate;
    public CanvasGroup? loadingCanvas;
    public Label? txtVersion;
    public LocalSaveDebug? userSave;

    public static AccountManager? Instance { get; private set; }

    /// <summary>
    /// False while the game service the app starts beside the window is still coming up: the
    /// configuration fetch and the login wait for it (the app sets it back on the main thread).
    /// </summary>
    public static bool ServiceReady { get; set; } = true;

    Action<DataCache>? _createListener;

    protected override void Awake()
    {
        var cache = DataCacheManager.Instance;
        cache.Clear();
        CloudScriptSettings.ServerId = serverId;
        var device = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName);
        if (device.TryGet(LanguageKey, out GameDataString? language)) cache.Set(LanguageKey, language.Value);
        string label = VersionLabel(Engine.App.Version, serverId);
        cache.Set(VersionKey, label);
        if (txtVersion != null) txtVersion.Text = VersionLabelPrefix + label;
        Instance = this;
    }

    protected override void Start() => StartRoutine(C_Start());

    IEnumerator C_Start()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        while (!ServiceReady) yield return null;
        ServerConfigs.Sync(VersionGate);
    }

    void VersionGate()
    {
        if (IsDestroyed) return;
        if (!ServerConfigs.Data.TryGetValue(ServerConfigs.MinVersionKey, out string? min))
            Log.Warning("Account: the configuration holds no minimum version; logging in");
        else if (VersionText.Compare(Engine.App.Version, min) is int order)
        {
            if (order < 0)
            {
                Log.Warning($"Account: version {Engine.App.Version} is older than the minimum {min}");
                popupForceUpdate?.GameObject.SetActive(true);
                if (loadingCanvas != null)
                {
                    loadingCanvas.Interactable = true;
                    loadingCanvas.BlocksRaycasts = true;
                }
                return;
            }
        }
        else Log.Warning($"Account: version '{Engine.App.Version}' or minimum '{min}' does not read; logging in");
        LoadAccount();
    }

    public void LoadAccount()
    {
        Tasker.MarkStarted(LoadAccountTask);
        switch (loginMode)
        {
            case LoginMode.RunTime:
                LoadRuntimeMode();
                break;
            case LoginMode.Asset when targetClient != null:
                targetClient.playerId = "";
                GameClient.Instance = targetClient;
                LoadAssetMode();
                break;
            case LoginMode.CustomId:
                GameClient.Instance = new GameClient { loginMode = LoginMode.CustomId, customId = CustomId, playerData = new PlayerData() };
                break;
        }
        _createListener = RequestCreateAccount;
        DataCacheManager.Instance.OnData(RequestCreateAccountKey, _createListener);
    }

    public void LoadAssetMode()
    {
        Tasker.MarkCompleted(LoadAccountTask);
        Tasker.MarkStarted(LoginTask);
        var client = GameClient.Instance!;
        client.playerData = new PlayerData();
        PlayerData.Instance = client.playerData;
        if (client.OfflineMode)
        {
            Tasker.MarkCompleted(LoginTask);
            return;
        }
        client.localSave = LocalSaveGame.Open(client.userName);
        client.Login(_ =>
        {
            Tasker.MarkCompleted(LoginTask);
            DataCacheManager.Instance.Set(GameClient.CurPlayerIdKey, client.playerId);
        });
    }

    public void LoadRuntimeMode()
    {
        var device = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName);
        TryLoginWithUid(ok =>
        {
            if (ok || IsDestroyed) return;
            string name = device.TryGet(UserNameSaveKey, out GameDataString? u) ? u.Value : "";
            if (name != "" && LoginSecrets.Get(name) == "")
            {
                // a name kept before logins had a secret cannot log in by name any more
                Log.Warning("Account: the device keeps no login secret for its user; starting a new player");
                name = "";
            }
            if (name != "")
            {
                TryLoginWithUserName(name, _ => { });
            }
            else
            {
                name = GameClient.GenerateUserName();
                var save = LocalSaveGame.Open(name);
                device.Set(UserNameSaveKey, name);
                // the client comes first: the first tutorial starts inside ResetTutorial and asks for the account at once
                var client = new GameClient { loginMode = LoginMode.RunTime, userName = name, OfflineMode = true, localSave = save };
                client.playerData = new PlayerData();
                GameClient.Instance = client;
                PlayerData.Instance = client.playerData;
                ResetTutorial(save);
                Tasker.MarkCompleted(LoginTask);
            }
            var current = GameClient.Instance!;
            current.localSave = LocalSaveGame.Open(name);
            userSave = new LocalSaveDebug { key = name };
        });
    }

    /// <summary>Logs in by the device's id; on success learns the user name from the reply's profile.</summary>
    public void TryLoginWithUid(Action<bool> callback)
    {
        string deviceId = Engine.App.DeviceId;
        DataCacheManager.Instance.Set(DeviceIdKey, deviceId);
        var client = new GameClient { customId = deviceId, loginMode = LoginMode.CustomId, playerData = new PlayerData() };
        GameClient.Instance = client;
        client.Login(reply =>
        {
            if (IsDestroyed) return;
            string name = GameClient.IsSuccess(reply) ? DataCacheManager.Instance.GetString(UserNameKey) : "";
            if (GameClient.IsSuccess(reply) && !IsGeneratedUserName(name))
            {
                // the name becomes a save file's name: only the generated form may open one
                Log.Warning($"Account: the device-id login gave the user name '{name}', not of the generated form; not taken");
            }
            else if (GameClient.IsSuccess(reply))
            {
                client.OfflineMode = false;
                DataCacheManager.Instance.Set(GameClient.CurPlayerIdKey, client.playerId);
                Tasker.MarkCompleted(LoginTask);
                Tasker.MarkCompleted(LoadAccountTask);
                client.userName = name;
                userSave = new LocalSaveDebug { key = name };
                client.localSave = LocalSaveGame.Open(name);
                PlayerData.Instance = client.playerData;
                callback(true);
                return;
            }
            if (GameClient.Instance == client) GameClient.Instance = null;
            callback(false);
        });
    }

    /// <summary>Logs in by a user name the device keeps; the player starts offline until the service answers.</summary>
    public void TryLoginWithUserName(string name, Action<bool> callback)
    {
        var client = new GameClient { userName = name, loginMode = LoginMode.RunTime, OfflineMode = true, playerData = new PlayerData() };
        GameClient.Instance = client;
        PlayerData.Instance = client.playerData;
        var save = LocalSaveGame.Open(name);
        client.localSave = save;
        Tasker.MarkCompleted(LoadAccountTask);
        client.Login(reply =>
        {
            if (IsDestroyed) return;
            if (GameClient.IsSuccess(reply))
            {
                client.OfflineMode = false;
                DataCacheManager.Instance.Set(GameClient.CurPlayerIdKey, client.playerId);
                Tasker.MarkCompleted(LoginTask);
                TryToLinkUid();
                callback(true);
                return;
            }
            string step = save.TryGet(TutorialStepKey, out GameDataString? s) ? s.Value : "";
            if (step.Contains("optional", StringComparison.Ordinal)) client.OfflineMode = false;
            else if (step == "") ResetTutorial(save);
            else
            {
                var cache = DataCacheManager.Instance;
                cache.Set(GameButtonCenter.TutorialEnableKey, 1);
                cache.Set(TutorialChecker.CurrentTutorialKey, step);
                Tasker.MarkStarted("load_" + step);
            }
            Tasker.MarkCompleted(LoginTask);
            callback(false);
        });
    }

    /// <summary>Links this device to the current player; the reply is not read.</summary>
    public void TryToLinkUid() => GameClient.Instance?.LinkCustomId(Engine.App.DeviceId, null);

    /// <summary>Puts a new player at the first tutorial.</summary>
    public static void ResetTutorial(LocalSaveGame save)
    {
        save.Set(TutorialStepKey, FirstTutorial);
        DataCacheManager.Instance.Set(GameButtonCenter.TutorialEnableKey, 1);
        DataCacheManager.Instance.Set(TutorialChecker.CurrentTutorialKey, FirstTutorial);
    }

    public void RequestCreateAccount(DataCache cell)
    {
        if (cell.GetString() == "") return;
        var client = GameClient.Instance;
        if (client == null) return;
        client.CreatePlayer(NewPlayerName, _ =>
        {
            DataCacheManager.Instance.Set(RequestCreateAccountKey, "");
            client.Login(_ => TryToLinkUid());
        });
    }

    protected override void OnDestroy()
    {
        if (_createListener != null) DataCacheManager.Instance.OffData(RequestCreateAccountKey, _createListener);
        if (Instance == this) Instance = null;
    }

    /// <summary>The version text, a space, "a" and the server's letter ("1.5 ap" on Production).</summary>
    public static string VersionLabel(string version, ServerEnum server) => version + " " + ServerLetters(server);

    /// <summary>The server kind in the version label: "ad" development, "aa" alpha test, "ap" production.</summary>
    public static string ServerLetters(ServerEnum server) => server switch
    {
        ServerEnum.Development => "ad",
        ServerEnum.AlphaTest => "aa",
        ServerEnum.Production => "ap",
        _ => "",
    };

    /// <summary>
    /// Whether a name has the generated form: the server's letter, three lower-case letters, three digits,
    /// three lower-case letters. Only such a name may name a save file.
    /// </summary>
    public static bool IsGeneratedUserName(string name)
    {
        if (name.Length != 10 || name[0] is not ('d' or 'a' or 'p')) return false;
        for (int i = 1; i < 10; i++)
        {
            bool digit = i is >= 4 and <= 6;
            if (digit ? name[i] is < '0' or > '9' : name[i] is < 'a' or > 'z') return false;
        }
        return true;
    }
}

/// <summary>The configuration table the service gives at start-up ("GetConfigs").</summary>
public static class ServerConfigs
{
    public const string MinVersionKey = "min_version_android";

    public static readonly Dictionary<string, string> Data = new();

    /// <summary>Fetches the table, then calls <paramref name="onComplete"/> whatever the reply held.</summary>
    public static void Sync(Action onComplete)
    {
        Data.Clear();
        var request = new CloudRequest { args = new Dictionary<string, object> { ["FunctionName"] = "GetConfigs" } };
        request.onServerResponse += reply =>
        {
            var table = reply.Get("Configs")?.Get("data");
            for (int i = 0; table != null && i < table.Count; i++)
                if (table.Get(i) is { } entry) Data[entry.GetString("key")] = entry.GetString("value");
            onComplete();
        };
        request.Send("");
    }
}

/// <summary>Dotted version texts ("1.10", "0.1.0") compared part by part as whole numbers.</summary>
public static class VersionText
{
    /// <summary>Below 0 when <paramref name="a"/> is older, 0 when equal (missing parts are 0), null when either does not read.</summary>
    public static int? Compare(string a, string b)
    {
        if (!TryParse(a, out var pa) || !TryParse(b, out var pb)) return null;
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            long x = i < pa.Length ? pa[i] : 0, y = i < pb.Length ? pb[i] : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    static bool TryParse(string text, out long[] parts)
    {
        var split = text.Trim().Split('.');
        parts = new long[split.Length];
        for (int i = 0; i < split.Length; i++)
            if (split[i].Length == 0 || !long.TryParse(split[i], System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out parts[i])) return false;
        return true;
    }
}

/// <summary>The forced-update dialog: its confirm opens the game's store page; it cannot be dismissed.</summary>
public class Popup_ForceUpdate : PopupConfirmBase
{
    /// <summary>The store page, a setting holding an http or https address.</summary>
    public static string StorePageUrl = "https://store.quillfen.example/app/com.quillfen.game";

    protected override void Start()
    {
        base.Start();
        canClose = false;
        onConfirm.AddListener(OpenStore);
    }

    public override void Confirm() => OpenStore();

    public static void OpenStore()
    {
        if (Uri.TryCreate(StorePageUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            Engine.App.OpenUrl(uri.AbsoluteUri);
        else Log.Warning("Force update: the store page setting is not an http or https address");
    }
}

/// <summary>Manual device and platform links; the replies are not read.</summary>
public class AccountLinkBehaviour : Component
{
    public string playerId = "", gameCenterId = "", googlePlayId = "", customId = "";
    readonly List<(string Key, Action<DataCache> Listener)> _listeners = new();

    protected override void Start()
    {
        Listen("player_id", c => playerId = c.GetString());
        Listen("game_center_id", c => gameCenterId = c.GetString());
        Listen("google_play_id", c => googlePlayId = c.GetString());
        Listen("custom_id", c => customId = c.GetString());
    }

    void Listen(string key, Action<DataCache> listener)
    {
        _listeners.Add((key, listener));
        DataCacheManager.Instance.OnData(key, listener);
    }

    protected override void OnDestroy()
    {
        foreach (var (key, listener) in _listeners) DataCacheManager.Instance.OffData(key, listener);
    }

    public void LinkGameCenterId(string id) => Send("LinkGameCenterId", "GameCenterId", id);
    public void LinkGooglePlayId(string id) => Send("LinkGooglePlayId", "GooglePlayerId", id);
    public void LinkCustomId(string id) => Send("LinkCustomId", "CustomId", id);
    public void UnlinkCustomId(string id) => Send("UnlinkCustomId", "CustomId", id);

    void Send(string function, string key, string id)
    {
        var client = GameClient.Instance;
        if (client == null) return;
        var request = new CloudRequest { args = new Dictionary<string, object> { ["FunctionName"] = function, [key] = id, ["PlayerId"] = playerId } };
        client.SendClientRequest(request);
    }
}
