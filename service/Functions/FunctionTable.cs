namespace Quillfen.Service.Functions;

/// <summary>A remote function: whether it needs a logged-in session, and its handler.</summary>
public sealed record GameFunction(bool NeedsSession, Func<RequestContext, FunctionReply> Handle)
{
    /// <summary>The reply carries a ticket or secret: a repeat of the request is not answered with it.</summary>
    public bool ReplyHoldsSecret { get; init; }
}

/// <summary>Every function name the client sends, mapped to its handler.</summary>
public static class FunctionTable
{
    public static readonly IReadOnlyDictionary<string, GameFunction> All = new Dictionary<string, GameFunction>(StringComparer.Ordinal)
    {
        ["GetConfigs"] = new(false, AccountFunctions.GetConfigs),
        ["LoginWithCustomId"] = new(false, AccountFunctions.LoginWithCustomId) { ReplyHoldsSecret = true },
        ["LoginWithUsername"] = new(false, AccountFunctions.LoginWithUsername) { ReplyHoldsSecret = true },
        ["CreatePlayer"] = new(false, AccountFunctions.CreatePlayer) { ReplyHoldsSecret = true },
        ["LinkCustomId"] = new(true, AccountFunctions.LinkCustomId),
        ["UnlinkCustomId"] = new(true, AccountFunctions.UnlinkCustomId),
        ["RunFlow"] = new(true, PlayerFunctions.RunFlow),
        ["ClientSaveUpdate"] = new(true, PlayerFunctions.ClientSaveUpdate),
        ["MarkStats"] = new(true, PlayerFunctions.MarkStats),
        ["StoreRedeem"] = new(true, StoreFunctions.StoreRedeem),
        ["GetPlayerProfiles"] = new(true, QueryFunctions.GetPlayerProfiles),
        ["ViewProfile"] = new(true, QueryFunctions.ViewProfile),
        ["GetLeaderboardTrophy"] = new(true, QueryFunctions.GetLeaderboardTrophy),
        ["GetLeaderboard"] = new(true, QueryFunctions.GetLeaderboard),
    };
}
