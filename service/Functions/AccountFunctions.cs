using System.Text.Json.Nodes;
using Quillfen.Service.Storage;

namespace Quillfen.Service.Functions;

/// <summary>Configuration, logins, player creation and custom-id links.</summary>
public static class AccountFunctions
{
    public static FunctionReply GetConfigs(RequestContext ctx) => FunctionReply.Ok(new JsonObject
    {
        ["Success"] = true,
        ["min_version_android"] = ctx.Options.MinVersion,
    });

    public static FunctionReply LoginWithUsername(RequestContext ctx)
    {
        string username = ctx.Body.RequiredString("Username", 64);
        return LoginAs(ctx, PlayerStore.ByUsername(ctx.Connection, null, username));
    }

    public static FunctionReply LoginWithCustomId(RequestContext ctx)
    {
        string customId = ctx.Body.RequiredString("CustomId", 128);
        return LoginAs(ctx, customId.Length == 0 ? null : PlayerStore.ByCustomId(ctx.Connection, null, customId));
    }

    static FunctionReply LoginAs(RequestContext ctx, PlayerRecord? player)
    {
        if (player == null)
            return FunctionReply.Ok(new JsonObject { ["Success"] = false, ["Error"] = "Account not found" });
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        string ticket = Sessions.Issue(ctx.Connection, tx, player.PlayerId, TimeSpan.FromHours(ctx.Options.SessionLifetimeHours));
        write.Commit();
        return FunctionReply.Ok(PlayerReplies.Login(player, ticket));
    }

    public static FunctionReply CreatePlayer(RequestContext ctx)
    {
        string displayName = ctx.Body.RequiredString("DisplayName", 64);
        string username = ctx.Body.RequiredString("Username", 64);
        if (username.Length == 0) throw new BadBodyException("\"Username\" is empty");
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        if (PlayerStore.ByUsername(ctx.Connection, tx, username) != null)
            return FunctionReply.Ok(new JsonObject { ["Success"] = false, ["Error"] = "Username taken" });
        var player = new PlayerRecord
        {
            PlayerId = PlayerStore.NewPlayerId(),
            Username = username,
            DisplayName = displayName,
            Data = ctx.Flows.NewPlayerData(),
            ClientSave = new JsonObject(),
        };
        PlayerStore.Insert(ctx.Connection, tx, player);
        string ticket = Sessions.Issue(ctx.Connection, tx, player.PlayerId, TimeSpan.FromHours(ctx.Options.SessionLifetimeHours));
        write.Commit();
        return FunctionReply.Ok(PlayerReplies.Login(player, ticket));
    }

    public static FunctionReply LinkCustomId(RequestContext ctx)
    {
        string customId = ctx.Body.RequiredString("CustomId", 128);
        if (customId.Length == 0) throw new BadBodyException("\"CustomId\" is empty");
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        if (!PlayerStore.LinkCustomId(ctx.Connection, tx, customId, ctx.PlayerId))
            return FunctionReply.Ok(new JsonObject { ["Success"] = false, ["Error"] = "Custom id belongs to another player" });
        write.Commit();
        return FunctionReply.Ok(PlayerReplies.Success());
    }

    public static FunctionReply UnlinkCustomId(RequestContext ctx)
    {
        string customId = ctx.Body.RequiredString("CustomId", 128);
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        bool removed = PlayerStore.UnlinkCustomId(ctx.Connection, tx, customId, ctx.PlayerId);
        write.Commit();
        return FunctionReply.Ok(new JsonObject { ["Success"] = removed });
    }
}
