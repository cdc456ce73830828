/*
 * Requests profiles through one service function and hands the listener only the part of the reply
 * picked by the function each public method passes in.
 */
using BraskTools.Json;

namespace Quillfen.Clan;

/// <summary>Profiles of other players, by id.</summary>
public static class ProfileCommands
{
    public static void GetPlayerProfileAsync(string playerId, Action<JsonReader?>? listener) =>
        Send(new List<string> { playerId }, listener, reply => reply.Get("PlayersInfo")?.Get(playerId));

    /// <summary>
    /// The copy keeps later changes to the caller's list out of the request.
    /// </summary>
    public static void GetPlayerProfilesAsync(List<string> playerIds, Action<JsonReader?>? listener) =>
        Send(new List<string>(playerIds), listener, reply => reply.Get("PlayerProfiles"));

    static void Send(List<string> ids, Action<JsonReader?>? listener, Func<JsonReader, JsonReader?> pick)
    {
        var request = new CloudRequest
        {
            args = new Dictionary<string, object> { ["FunctionName"] = "GetPlayerProfiles", ["PlayerIds"] = ids },
        };
        // A reply without a JSON object is dropped, so the listener may never run; a missing entry
        // can reach it as null.
        if (listener != null)
            request.onServerResponse += reply => { if (reply.Object != null) listener(pick(reply)); };
        GameClient.Instance?.SendClientRequest(request);
    }
}
