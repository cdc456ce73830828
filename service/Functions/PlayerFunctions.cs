using System.Text.Json.Nodes;
using Quillfen.Service.Storage;

namespace Quillfen.Service.Functions;

/// <summary>Functions that change the caller's stored player.</summary>
public static class PlayerFunctions
{
    /// <summary>
    /// Runs the flow on the stored copy, in one transaction. Costs and rewards come from the service's
    /// content; the client's arguments only pick, and the flow's declaration says what they may pick.
    /// </summary>
    public static FunctionReply RunFlow(RequestContext ctx)
    {
        string flowId = ctx.Body.RequiredString("FlowId", 128);
        var args = ctx.Body.TextMap("FlowParams", allowMissing: true, maxEntries: 64);
        if (!ctx.Flows.HasFlow(flowId)) return FunctionReply.BadRequest("Unknown flow");
        if (ServiceOptions.IsTestFlow(flowId) && !ctx.Options.DeveloperFlows) return FunctionReply.Refused("Test flows are off on this service");
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        var player = PlayerStore.ValuesById(ctx.Connection, tx, ctx.PlayerId);
        if (player == null) return FunctionReply.Error(404, "Unknown player");
        // the display name lives in the profile column: flows see it as the value "display_name" and a
        // change to it goes back to the column, where the profile and login replies read it
        player.Data[PlayerReplies.DisplayNameKey] = player.DisplayName;
        var outcome = ctx.Flows.Run(player.Data, flowId, args);
        if (outcome.Committed && outcome.Data[PlayerReplies.DisplayNameKey] is JsonValue name && name.TryGetValue(out string? newName))
            player.DisplayName = newName;
        player.Data.Remove(PlayerReplies.DisplayNameKey);
        outcome.Data.Remove(PlayerReplies.DisplayNameKey);
        if (outcome is { Committed: false, Refused: true }) return FunctionReply.Refused(outcome.Error ?? "Flow refused");
        if (!outcome.Committed)
            return FunctionReply.Error(outcome.CallerFault ? 400 : 409, outcome.Error ?? "Flow refused");
        player.Data = outcome.Data;
        PlayerStore.SaveData(ctx.Connection, tx, player);
        return write.Commit(FunctionReply.Ok(PlayerReplies.Changes(player.PlayerId, outcome.Changes)));
    }

    /// <summary>Merges texts into the player's client save, within the save's bounds; over a bound nothing is stored.</summary>
    public static FunctionReply ClientSaveUpdate(RequestContext ctx)
    {
        var o = ctx.Options;
        var entries = ctx.Body.TextMap("SaveData", allowMissing: false, maxEntries: int.MaxValue);
        if (entries.Count > o.MaxSaveKeys) return FunctionReply.BadRequest($"A client save holds at most {o.MaxSaveKeys} keys");
        foreach (var (k, v) in entries)
        {
            if (k.Length == 0 || k.Length > o.MaxSaveKeyLength)
                return FunctionReply.BadRequest($"A client save key is 1 to at most {o.MaxSaveKeyLength} characters");
            if (v.Length > o.MaxSaveValueLength)
                return FunctionReply.BadRequest($"A client save value is at most {o.MaxSaveValueLength} characters");
        }
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        var player = PlayerStore.ById(ctx.Connection, tx, ctx.PlayerId);
        if (player == null) return FunctionReply.Error(404, "Unknown player");
        foreach (var (k, v) in entries) player.ClientSave[k] = v;
        if (player.ClientSave.Count > o.MaxSaveKeys)
            return FunctionReply.BadRequest($"A client save holds at most {o.MaxSaveKeys} keys");
        long total = 0;
        foreach (var (k, v) in player.ClientSave) total += k.Length + (v?.ToString().Length ?? 0);
        if (total > o.MaxSaveTotalChars)
            return FunctionReply.BadRequest($"A client save holds at most {o.MaxSaveTotalChars} characters");
        PlayerStore.SaveClientSave(ctx.Connection, tx, player);
        return write.Commit(FunctionReply.Ok(PlayerReplies.Success()));
    }

    /// <summary>A usage mark of the logged-in player, for a mark the content names, counted up to a cap.</summary>
    public static FunctionReply MarkStats(RequestContext ctx)
    {
        string statId = ctx.Body.RequiredString("StatsId", 128);
        if (!ctx.Flows.IsUsageMark(statId)) return FunctionReply.BadRequest("Unknown usage mark");
        using var write = ctx.BeginWrite();
        if (!PlayerStore.MarkStat(ctx.Connection, write.Transaction, ctx.PlayerId, statId, ctx.Options.MaxMarksPerStat))
            return FunctionReply.Refused("Usage mark counted enough");
        return write.Commit(FunctionReply.Ok(PlayerReplies.Success()));
    }
}
