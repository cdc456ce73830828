/*
 * Answers client lookups of other players by turning stored profile rows into JSON through
 * PlayerReplies.Profile. No handler opens a write scope, so the reads run on the request's own
 * connection. Body fields are read before any query, and a malformed one ends the request by
 * exception.
 */
using System.Text.Json.Nodes;
using Quillfen.Service.Storage;

namespace Quillfen.Service.Functions;

/// <summary>Read-only questions: profiles and leaderboards. They read only the columns they show.</summary>
public static class QueryFunctions
{
    public static FunctionReply GetPlayerProfiles(RequestContext ctx)
    {
        var ids = ctx.Body.TextArray("PlayerIds", 100);
        var info = new JsonObject();
        var profiles = new JsonArray();
        foreach (var id in ids)
        {
            // Only found players enter info, so a repeated id yields one entry in both blocks.
            if (info.ContainsKey(id)) continue;
            var p = PlayerStore.ProfileById(ctx.Connection, id, ctx.ReportBadRow);
            if (p == null) continue;
            info[id] = PlayerReplies.Profile(p);
            // Built a second time because a JsonNode can have only one parent; adding the node
            // already in info would throw.
            profiles.Add(PlayerReplies.Profile(p));
        }
        return FunctionReply.Ok(new JsonObject { ["Success"] = true, ["PlayersInfo"] = info, ["PlayerProfiles"] = profiles });
    }

    public static FunctionReply ViewProfile(RequestContext ctx)
    {
        string target = ctx.Body.RequiredString("TargetId", 64);
        var p = PlayerStore.ProfileById(ctx.Connection, target, ctx.ReportBadRow);
        // Answers status 200 with "Success" false, whereas GetPlayerProfiles silently skips an id
        // it cannot find.
        if (p == null) return FunctionReply.Refused("Unknown player");
        return FunctionReply.Ok(new JsonObject { ["Success"] = true, ["Profile"] = PlayerReplies.Profile(p) });
    }

    public static FunctionReply GetLeaderboardTrophy(RequestContext ctx)
    {
        var rows = new JsonArray();
        int rank = 1;
        foreach (var p in PlayerStore.TopByTrophy(ctx.Connection, ctx.Options.LeaderboardSize, ctx.ReportBadRow))
        {
            var row = PlayerReplies.Profile(p);
            // Rank is the row's position, so equal trophies still get different ranks: 50, 50, 40
            // become 1, 2, 3.
            row["Rank"] = rank++;
            rows.Add(row);
        }
        return FunctionReply.Ok(new JsonObject { ["Success"] = true, ["Leaderboard"] = rows });
    }

    /// <summary>Leaderboards by path and key. Clans are not kept by this service yet, so theirs is empty.</summary>
    public static FunctionReply GetLeaderboard(RequestContext ctx)
    {
        string path = ctx.Body.RequiredString("Path", 64);
        string key = ctx.Body.RequiredString("Key", 64);
        // Called only for its check: a missing or non-boolean value throws, and the result is
        // unused.
        ctx.Body.RequiredBool("Ascending");
        if (path != "clans" || key != "clan_score") return FunctionReply.BadRequest("Unknown leaderboard");
        return FunctionReply.Ok(new JsonObject { ["Success"] = true, ["Leaderboard"] = new JsonArray() });
    }
}
