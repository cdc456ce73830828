using System.Text.Json.Nodes;
using Quillfen.Service.Storage;

namespace Quillfen.Service.Functions;

/// <summary>The reply blocks the client's player data reads: "profile", "data", "insights", "changes".</summary>
public static class PlayerReplies
{
    public const string DisplayNameKey = "display_name";
    /// <summary>The account's user name, in the profile block of a login reply (a device-id login learns it there).</summary>
    public const string UsernameKey = "username";

    public static JsonObject Profile(PlayerProfile p) => new()
    {
        ["PlayerId"] = p.PlayerId,
        [DisplayNameKey] = p.DisplayName,
        [PlayerStore.TrophyKey] = p.Trophy,
    };

    /// <summary>A login reply: the whole player, the client save and the session ticket.</summary>
    public static JsonObject Login(PlayerRecord p, string ticket) => new()
    {
        ["Success"] = true,
        ["PlayerId"] = p.PlayerId,
        ["Player"] = new JsonObject
        {
            ["profile"] = new JsonObject { [DisplayNameKey] = p.DisplayName, [UsernameKey] = p.Username },
            ["data"] = p.Data.DeepClone(),
            ["insights"] = new JsonObject(),
            ["changes"] = new JsonObject(),
        },
        ["ClientSave"] = p.ClientSave.DeepClone(),
        [Sessions.ReplyKey] = ticket,
    };

    /// <summary>A flow's reply: only the values the flow changed.</summary>
    public static JsonObject Changes(string playerId, JsonObject changes) => new()
    {
        ["Success"] = true,
        ["PlayerId"] = playerId,
        ["Player"] = new JsonObject { ["changes"] = changes },
    };

    public static JsonObject Success() => new() { ["Success"] = true };
}
