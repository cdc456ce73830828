using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quillfen.Data;
using Quillfen.Service.Storage;

namespace Quillfen.Service.Functions;

/// <summary>Configuration, logins, player creation and custom-id links.</summary>
public static class AccountFunctions
{
    /// <summary>The one answer to a wrong name or a wrong secret.</summary>
    public const string LoginFailed = "Login failed";
    public const string TooManyAttempts = "Too many failed logins; try again later";
    /// <summary>The answer to a taken name, which does not say that the name exists.</summary>
    public const string CreateFailed = "Could not create a player with that name";
    public const string SecretKey = "LoginSecret";

    // a digest no secret has: an unknown name is compared as long as a known one
    static readonly string NoAccountDigest = new('0', 64);

    public const string MinVersionKey = "min_version_android";

    /// <summary>The configuration table: {"Configs": {"data": [{"key", "value"}, ...]}}.</summary>
    public static FunctionReply GetConfigs(RequestContext ctx) => FunctionReply.Ok(new JsonObject
    {
        ["Success"] = true,
        ["Configs"] = new JsonObject
        {
            ["data"] = new JsonArray(new JsonObject { ["key"] = MinVersionKey, ["value"] = ctx.Options.MinVersion }),
        },
    });

    /// <summary>The user name and the secret CreatePlayer gave with it; a wrong one of either gets the same answer.</summary>
    public static FunctionReply LoginWithUsername(RequestContext ctx)
    {
        string username = ctx.Body.RequiredString("Username", 64);
        string secret = ctx.Body.OptionalString(SecretKey) ?? "";
        if (secret.Length > 128) throw new BadBodyException($"\"{SecretKey}\" is too long");
        var window = TimeSpan.FromSeconds(ctx.Options.LoginFailureWindowSeconds);
        string nameKey = LoginAttempts.NameKey(username), addressKey = LoginAttempts.AddressKey(ctx.RemoteAddress);
        if (LoginAttempts.Recent(ctx.Connection, nameKey, window) >= ctx.Options.LoginFailuresPerName
            || LoginAttempts.Recent(ctx.Connection, addressKey, window) >= ctx.Options.LoginFailuresPerAddress)
            return FunctionReply.Refused(TooManyAttempts);

        var player = PlayerStore.ByUsername(ctx.Connection, null, username);
        bool ok = Secrets.Matches(secret, player is { SecretHash.Length: > 0 } ? player.SecretHash : NoAccountDigest) && player != null;
        if (!ok)
        {
            using var fail = ctx.BeginWrite();
            LoginAttempts.Fail(ctx.Connection, fail.Transaction, window, nameKey, addressKey);
            return fail.Commit(FunctionReply.Refused(LoginFailed));
        }
        return LoginAs(ctx, player!);
    }

    public static FunctionReply LoginWithCustomId(RequestContext ctx)
    {
        string customId = ctx.Body.RequiredString("CustomId", 128);
        var player = customId.Length == 0 ? null : PlayerStore.ByCustomId(ctx.Connection, null, customId);
        return player == null ? FunctionReply.Refused("Account not found") : LoginAs(ctx, player);
    }

    static FunctionReply LoginAs(RequestContext ctx, PlayerRecord player)
    {
        using var write = ctx.BeginWrite();
        string ticket = Sessions.Issue(ctx.Connection, write.Transaction, player.PlayerId,
            TimeSpan.FromHours(ctx.Options.SessionLifetimeHours), ctx.Options.MaxSessionsPerPlayer);
        return write.Commit(FunctionReply.Ok(PlayerReplies.Login(player, ticket)));
    }

    /// <summary>
    /// A new player under a user name of the client's rule, with a fresh login secret (256 random bits)
    /// that only this reply carries; the service keeps its digest.
    /// </summary>
    public static FunctionReply CreatePlayer(RequestContext ctx)
    {
        string displayName = ctx.Body.RequiredString("DisplayName", 64);
        string username = ctx.Body.RequiredString("Username", 64);
        if (!LocalSaveGame.IsUserName(username))
            throw new BadBodyException("\"Username\" must be 3 to 32 lower-case letters, digits or _, beginning with a letter");
        string secret = Secrets.NewToken(32);
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        if (PlayerStore.ByUsername(ctx.Connection, tx, username) != null) return FunctionReply.Refused(CreateFailed);
        var player = new PlayerRecord
        {
            PlayerId = PlayerStore.NewPlayerId(),
            Username = username,
            DisplayName = displayName,
            Data = ctx.Flows.NewPlayerData(),
            ClientSave = new JsonObject(),
            SecretHash = Secrets.Digest(secret),
        };
        try { PlayerStore.Insert(ctx.Connection, tx, player); }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) { return FunctionReply.Refused(CreateFailed); } // taken meanwhile
        string ticket = Sessions.Issue(ctx.Connection, tx, player.PlayerId,
            TimeSpan.FromHours(ctx.Options.SessionLifetimeHours), ctx.Options.MaxSessionsPerPlayer);
        var reply = PlayerReplies.Login(player, ticket);
        reply[SecretKey] = secret;
        return write.Commit(FunctionReply.Ok(reply));
    }

    /// <summary>Binds a device to the player; every other session of the player ends.</summary>
    public static FunctionReply LinkCustomId(RequestContext ctx)
    {
        string customId = ctx.Body.RequiredString("CustomId", 128);
        if (customId.Length == 0) throw new BadBodyException("\"CustomId\" is empty");
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        if (!PlayerStore.LinkCustomId(ctx.Connection, tx, customId, ctx.PlayerId))
            return FunctionReply.Refused("Custom id belongs to another player");
        Sessions.EndOthers(ctx.Connection, tx, ctx.PlayerId, ctx.SessionTicket);
        return write.Commit(FunctionReply.Ok(PlayerReplies.Success()));
    }

    /// <summary>Removes a device of the player; every other session of the player ends.</summary>
    public static FunctionReply UnlinkCustomId(RequestContext ctx)
    {
        string customId = ctx.Body.RequiredString("CustomId", 128);
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        if (!PlayerStore.UnlinkCustomId(ctx.Connection, tx, customId, ctx.PlayerId))
            return FunctionReply.Refused("Custom id is not linked to this player");
        Sessions.EndOthers(ctx.Connection, tx, ctx.PlayerId, ctx.SessionTicket);
        return write.Commit(FunctionReply.Ok(PlayerReplies.Success()));
    }
}
