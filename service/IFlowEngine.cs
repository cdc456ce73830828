using System.Text.Json.Nodes;

namespace Quillfen.Service;

/// <summary>Outcome of a flow run on a stored player: the full values after it and the ones it changed.</summary>
public sealed record FlowOutcome(bool Committed, JsonObject Data, JsonObject Changes, string? Error)
{
    /// <summary>The request was at fault (arguments outside the flow's declaration), not the player's state.</summary>
    public bool CallerFault { get; init; }

    /// <summary>A service rule said no: answered as "Success": false with the reason, like the service's other refusals.</summary>
    public bool Refused { get; init; }
}

/// <summary>Runs data flows on stored player values with the game's own interpreter and content.</summary>
public interface IFlowEngine
{
    bool HasFlow(string flowId);

    /// <summary>Whether the content names this usage mark.</summary>
    bool IsUsageMark(string statId);

    /// <summary>The values a new player starts with (every blueprint's default).</summary>
    JsonObject NewPlayerData();

    FlowOutcome Run(JsonObject data, string flowId, IReadOnlyList<KeyValuePair<string, string>> args);

    /// <summary>The shop pack sold in the store as <paramref name="productId"/>; null when no pack is.</summary>
    StorePack? FindStorePack(string productId);

    /// <summary>Grants rewards on <paramref name="data"/>: all of them, or nothing when one cannot be granted.</summary>
    FlowOutcome Grant(JsonObject data, IReadOnlyList<BraskTools.Data.Reward> rewards);
}

/// <summary>A pack bought for real money: what it grants, or the flow that grants it.</summary>
public sealed record StorePack(string ProductId, IReadOnlyList<BraskTools.Data.Reward> Rewards, string RedeemFlowId);
