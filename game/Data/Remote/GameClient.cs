using System.Security.Cryptography;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Mail;

/// <summary>
/// The current player's client of the game service: identities, player data, saves, inbox, logins,
/// and flows that run locally first and then on the service.
/// </summary>
public class GameClient
{
    public const string SessionTicketKey = "SessionTicket";
    public const string CurPlayerIdKey = "cur_player_id";

    public PlayerData playerData = null!;
    public string playerId = "";
    public string userName = "";
    public string customId = "";
    public string googlePlayId = "";
    public string gameCenterId = "";
    public LoginMode loginMode;
    public LocalSaveGame localSave = null!;
    public CloudClientSave? CloudSave { get; private set; }

    /// <summary>Takes a client save as a login reply gives it (tests set the player's marks this way).</summary>
    internal void UseCloudSave(CloudClientSave? save) => CloudSave = save;
    MailInbox? _inbox;

    // issued by the service at login, sent as a header on every later request; kept in memory only
    string _sessionTicket = "";

    /// <summary>The secret CreatePlayer gave with the user name; the device keeps it (<see cref="LoginSecrets"/>).</summary>
    public string loginSecret = "";

    /// <summary>The body key of the login secret in CreatePlayer's reply and in LoginWithUsername.</summary>
    public const string LoginSecretKey = "LoginSecret";

    /// <summary>How many new generated names CreatePlayer tries when the service does not take one.</summary>
    public const int CreateAttempts = 3;

    public static GameClient? Instance { get; set; }

    public bool OfflineMode { get; set; }

    public MailInbox MailInbox => _inbox ??= new MailInbox(playerId);

    /// <summary>The id requests are signed with: the player id once known, else the user name.</summary>
    public string SigningId => playerId != "" ? playerId : userName;

    internal bool HasSession => _sessionTicket != "";

    /// <summary>What the player reads when the service does not take a flow the game already showed.</summary>
    public const string FlowRolledBackMessage = "The game service did not take that; your values are as they were";

    /// <summary>
    /// Runs the flow locally (with the same argument checks as the service), then on the service. When
    /// the service refuses it, or the request fails, the values the flow changed go back to what they
    /// were and the player is told.
    /// </summary>
    public bool RunFlow(string flowId, Dictionary<string, string>? args = null, Action<JsonReader>? callback = null)
    {
        var before = playerData.Snapshot();
        if (!playerData.RunFlow(flowId, args)) return false;
        var changed = playerData.ChangedSince(before);
        RunServerFlow(flowId, args, reply =>
        {
            if (!IsSuccess(reply))
            {
                playerData.Restore(before, changed);
                Log.Warning($"flow '{flowId}' not taken by the game service; {changed.Count} value(s) restored");
                MessageNoti.ShowMessage(FlowRolledBackMessage, "red", false);
            }
            callback?.Invoke(reply);
        });
        return true;
    }

    public bool RunClientFlow(string flowId, Dictionary<string, string>? args) => playerData.RunFlow(flowId, args);

    public void RunServerFlow(string flowId, Dictionary<string, string>? args = null, Action<JsonReader>? callback = null)
    {
        var body = new Dictionary<string, object>
        {
            ["PlayerId"] = playerId,
            ["FlowId"] = flowId,
            ["FunctionName"] = "RunFlow",
            // a copy: the caller may clear its map once this returns
            ["FlowParams"] = args != null ? new Dictionary<string, string>(args) : new Dictionary<string, string>(),
        };
        Send(body, callback);
    }

    public void Login(Action<JsonReader> callback)
    {
        var (function, key, id) = loginMode switch
        {
            LoginMode.RunTime or LoginMode.Asset => ("LoginWithUsername", "Username", userName),
            LoginMode.CustomId => ("LoginWithCustomId", "CustomId", customId),
            LoginMode.AppleId => ("LoginWithGameCenterId", "GameCenterId", gameCenterId),
            LoginMode.AndroidId => ("LoginWithGooglePlayId", "GooglePlayId", googlePlayId),
            _ => ("", "", ""),
        };
        if (function == "") return;
        var body = new Dictionary<string, object> { ["FunctionName"] = function, [key] = id };
        if (function == "LoginWithUsername")
        {
            if (loginSecret == "") loginSecret = LoginSecrets.Get(userName);
            body[LoginSecretKey] = loginSecret;
        }
        var request = NewRequest(body);
        request.onServerResponse += OnLoginReply;
        request.onServerResponse += callback;
        SendClientRequest(request);
    }

    void OnLoginReply(JsonReader reply)
    {
        DataCacheManager.Instance.Set(CurPlayerIdKey, playerId);
        if (!IsSuccess(reply)) return;
        TakeSessionTicket(reply);
        CloudSave = new CloudClientSave(playerId, reply.Get("ClientSave"));
    }

    void TakeSessionTicket(JsonReader reply)
    {
        string ticket = reply.GetString(SessionTicketKey);
        if (ticket != "") _sessionTicket = ticket;
    }

    /// <summary>Whether a reply reports "Success" as true.</summary>
    public static bool IsSuccess(JsonReader reply) =>
        reply.ContainsKey("Success") && string.Equals(reply.GetString("Success"), "True", StringComparison.OrdinalIgnoreCase);

    public void LinkCustomId(string id, Action<JsonReader>? callback) =>
        Send(new Dictionary<string, object> { ["FunctionName"] = "LinkCustomId", ["CustomId"] = id, ["PlayerId"] = playerId }, callback);

    public void UnlinkCustomId(string id, Action<JsonReader>? callback) =>
        Send(new Dictionary<string, object> { ["FunctionName"] = "UnlinkCustomId", ["CustomId"] = id, ["PlayerId"] = playerId }, callback);

    /// <summary>
    /// Creates the player. The service answers a taken name without saying so; a generated name is then
    /// replaced by a new one, up to <see cref="CreateAttempts"/> tries. On success the device keeps the
    /// login secret the reply carries.
    /// </summary>
    public void CreatePlayer(string displayName, Action<JsonReader>? callback)
    {
        bool generated = userName == "";
        if (generated) userName = GenerateUserName();
        CreatePlayer(displayName, generated, CreateAttempts, callback);
    }

    void CreatePlayer(string displayName, bool generated, int attemptsLeft, Action<JsonReader>? callback)
    {
        var request = NewRequest(new Dictionary<string, object>
        {
            ["FunctionName"] = "CreatePlayer",
            ["DisplayName"] = displayName,
            ["Username"] = userName,
        });
        request.onServerResponse += reply =>
        {
            if (IsSuccess(reply))
            {
                // creating a player also logs it in on the service: keep the ticket and the secret
                TakeSessionTicket(reply);
                loginSecret = reply.GetString(LoginSecretKey);
                if (loginSecret != "") LoginSecrets.Set(userName, loginSecret);
            }
            else if (generated && attemptsLeft > 1 && reply.ContainsKey("Success"))
            {
                userName = GenerateUserName();
                CreatePlayer(displayName, generated, attemptsLeft - 1, callback);
                return;
            }
            callback?.Invoke(reply);
        };
        SendClientRequest(request);
    }

    /// <summary>Hands a store receipt to the service, which checks it and grants the pack once; the grant comes back as player values.</summary>
    public void StoreRedeem(string productId, string receipt, Action<JsonReader>? callback) =>
        Send(new Dictionary<string, object> { ["FunctionName"] = "StoreRedeem", ["PlayerId"] = playerId, ["ProductId"] = productId, ["Receipt"] = receipt }, callback);

    public void ScoutTutorial() => Send(new Dictionary<string, object> { ["FunctionName"] = "ScoutTutorial", ["PlayerId"] = playerId }, null);

    public void Scout() => Send(new Dictionary<string, object> { ["FunctionName"] = "Scout", ["PlayerId"] = playerId }, null);

    public void EndBattle(bool playerWin, Action<JsonReader>? callback) =>
        Send(new Dictionary<string, object> { ["FunctionName"] = "EndBattle", ["PlayerId"] = playerId, ["PlayerWin"] = playerWin ? 1 : 0 }, callback);

    public void GenerateQuest(int slotIndex, Action<JsonReader>? callback)
    {
        var request = NewRequest(new Dictionary<string, object>
        {
            ["PlayerId"] = playerId,
            ["FunctionName"] = "GenerateQuest",
            ["SlotIndex"] = slotIndex,
        });
        if (callback != null) request.onServerResponse += callback;
        request.onServerResponse += reply => playerData.LoadFromJsonReader(reply);
        SendClientRequest(request);
    }

    /// <summary>Reports a tutorial or usage mark once per device and server.</summary>
    public static void MarkStats(string statId)
    {
        var save = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName);
        if (save.TryGet<Quillfen.Flow.GameDataString>(statId, out _)) return;
        var client = Instance;
        if (client == null) return; // nobody to send it: report it next time
        client.Send(new Dictionary<string, object> { ["FunctionName"] = "MarkStats", ["StatsId"] = statId.Replace('.', '_') }, null);
        save.Set(statId, "1");
    }

    public void SendClientRequest(CloudRequest request)
    {
        request.Sender = this;
        request.SessionTicket = _sessionTicket;
        request.Send(SigningId);
    }

    static CloudRequest NewRequest(Dictionary<string, object> body) => new() { args = body };

    void Send(Dictionary<string, object> body, Action<JsonReader>? callback)
    {
        var request = NewRequest(body);
        if (callback != null) request.onServerResponse += callback;
        SendClientRequest(request);
    }

    /// <summary>
    /// A new user name by the server's pattern: its letter, three letters, three digits, three letters.
    /// Drawn from the cryptographic generator: the name is the account's only login secret.
    /// </summary>
    public static string GenerateUserName()
    {
        string pattern = CloudScriptSettings.ServerId switch
        {
            ServerEnum.Development => "dlllnnnlll",
            ServerEnum.AlphaTest => "alllnnnlll",
            ServerEnum.Production => "plllnnnlll",
            _ => "",
        };
        var chars = new char[pattern.Length];
        for (int i = 0; i < pattern.Length; i++)
        {
            chars[i] = pattern[i] switch
            {
                'l' => (char)('a' + RandomNumberGenerator.GetInt32(26)),
                'n' => (char)('0' + RandomNumberGenerator.GetInt32(10)),
                var c => c,
            };
        }
        return new string(chars);
    }
}
