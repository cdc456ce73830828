/*
 * Requests the clan record for the typed tag and, once a reply carries one, keeps it both as
 * pretty-printed JSON and as parsed data.
 */
using BraskTools.Json;
using Quillfen.Clan;

namespace Quillfen.Test;

/// <summary>Fetches a clan record by tag for inspection, or joins it.</summary>
public class ClanDebugAsset
{
    public string clanTag = "";
    public ClanData data = new();
    public bool showRawData;
    public string info = "";

    public void JoinClan() => ClanCommands.JoinOpened(clanTag);

    public void Refresh()
    {
        var request = new CloudRequest
        {
            args = new Dictionary<string, object> { ["FunctionName"] = "ClanGetInfo", ["ClanTag"] = clanTag },
        };
        request.onServerResponse += reply =>
        {
            // A reply without ClanInfo leaves the earlier info and data standing.
            if (reply.Object == null || !reply.ContainsKey("ClanInfo")) return;
            var entry = reply.Get("ClanInfo");
            info = JsonWriter.ConvertToPretty(entry?.ToString() ?? "");
            // A new object, so nothing from the previously fetched clan carries over.
            data = new ClanData();
            data.LoadFromJsonReader(entry);
        };
        GameClient.Instance?.SendClientRequest(request);
    }
}
