/*
 * Asks the service for ranking data: each command builds an argument dictionary, and one shared
 * sender wraps it in a request and passes it to the current client.
 */
using BraskTools.Json;

namespace Quillfen.Data;

/// <summary>The trophy and clan leaderboards.</summary>
public static class LeaderboardCommands
{
    public static void GetTrophyLeaderboard(Action<JsonReader>? listener = null) =>
        RemoteQuery.Send(new Dictionary<string, object> { ["FunctionName"] = "GetLeaderboardTrophy" }, listener);

    public static void GetClanLeaderboard(Action<JsonReader>? listener = null) =>
        RemoteQuery.Send(new Dictionary<string, object>
        {
            ["FunctionName"] = "GetLeaderboard",
            ["Path"] = "clans",
            ["Key"] = "clan_score",
            ["Ascending"] = false,
        }, listener);
}

/// <summary>Sends a read-only query through the current client; the listener gets the whole reply.</summary>
public static class RemoteQuery
{
    /// <summary>
    /// Success is not checked here, so that is left to the listener. With no current client nothing
    /// is sent and the listener never runs.
    /// </summary>
    public static void Send(Dictionary<string, object> body, Action<JsonReader>? listener)
    {
        var request = new CloudRequest { args = body };
        if (listener != null) request.onServerResponse += listener;
        GameClient.Instance?.SendClientRequest(request);
    }
}
