#if QUILLFEN_EDITOR
using BraskTools.Asset;
using BraskTools.Json;
using Quillfen.Data;
using Quillfen.Flow;

/// <summary>
/// Editor-only: drives a private game-service client (a player id and user name of its own) to log
/// in, send flows to the service alone and list the player's values. Kept out of the game's build.
/// </summary>
public class GameClientAsset
{
    public GameClient gameClient = new();
    public string playerId = "";
    public string username = "";
    public string displayName = "";
    public List<GameDataDebug> logs = new();
    bool _flowRunning;
    public DataFlow? flow;
    public List<KeyValuePair<string, string>> args = new();

    public bool FlowRunning => _flowRunning;

    public string buttonLabel => username == "" ? "Create" : "Login";

    public void ButtonClick() { }

    public void Run()
    {
        _flowRunning = true;
        var map = new Dictionary<string, string>();
        foreach (var (k, v) in args) map[k] = v;
        var request = new CloudRequest
        {
            args = new Dictionary<string, object>
            {
                ["FunctionName"] = "RunFlow",
                ["FlowId"] = flow?.Name ?? "",
                ["PlayerId"] = playerId,
                ["FlowParams"] = map,
            },
        };
        request.onServerResponse += _ => _flowRunning = false;
        gameClient.SendClientRequest(request);
    }

    public void LoadLogData(JsonReader reply)
    {
        gameClient.playerId = reply.GetString("PlayerId");
        gameClient.playerData ??= new PlayerData();
        gameClient.playerData.Clear();
        if (reply.Get("Player") is { } player) gameClient.playerData.LoadFromJsonReader(player);
        ReloadLog();
    }

    public void ReloadLog()
    {
        logs.Clear();
        if (gameClient.playerData == null) return;
        var groups = new List<(string Category, List<GameData> Values)>();
        foreach (var value in gameClient.playerData.Data.Values)
        {
            string category = AssetCaches.TryGet(value.id, out GameDataBlueprint? bp) && bp != null ? bp.category : "others";
            int at = groups.FindIndex(g => g.Category == category);
            if (at < 0) { groups.Add((category, new List<GameData>())); at = groups.Count - 1; }
            groups[at].Values.Add(value);
        }
        foreach (var (category, values) in groups)
        {
            logs.Add(new GameDataDebug("-----" + category.ToUpperInvariant() + "-----", "--------------------------"));
            foreach (var v in values) logs.Add(new GameDataDebug(v));
            logs.Add(new GameDataDebug(" ", " "));
        }
    }

    public void Clear()
    {
        username = "";
        displayName = "";
        gameClient.userName = "";
    }

    public void Scout() => gameClient.Scout();
}

public class GameClientTestFlow
{
    public List<TestCommands> commands = new();
}

public class TestCommands
{
    public DataFlow? dataFlow;
    public List<string> arguments = new();
}
#endif
