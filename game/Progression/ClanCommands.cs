/*
 * Sends clan requests to the game service as named cloud functions, through the current game
 * client.
 */
using BraskTools.Json;

namespace Quillfen.Clan;

public static class ClanCommands
{
    /// <summary>Asks to join an open clan; the callback gets the parsed reply.</summary>
    public static void JoinOpened(string clanTag, Action<JsonReader>? callback = null)
    {
        var client = GameClient.Instance;
        // Without a client nothing is sent and the callback never runs, so callers can't count on
        // a reply.
        if (client == null) return;
        var request = new CloudRequest
        {
            args = new Dictionary<string, object>
            {
                ["FunctionName"] = "ClanJoinOpened",
                ["PlayerId"] = client.playerId,
                ["ClanTag"] = clanTag,
            },
        };
        // Attached before sending, so the reply can't arrive unheard.
        if (callback != null) request.onServerResponse += callback;
        client.SendClientRequest(request);
    }
}
