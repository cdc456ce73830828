using System.Text.Json.Nodes;
using Quillfen.Service.Storage;

namespace Quillfen.Service.Functions;

/// <summary>Functions that change the caller's stored player.</summary>
public static class PlayerFunctions
{
    /// <summary>
    /// Runs the flow on the stored copy, in one transaction. Costs and rewards come from the service's
    /// content; the client's arguments only pick (ids, indexes), exactly as on the client.
    /// </summary>
    public static FunctionReply RunFlow(RequestContext ctx)
    {
        string flowId = ctx.Body.RequiredString("FlowId", 128);
        var args = ctx.Body.TextMap("FlowParams", allowMissing: true, maxEntries: 64);
        if (!ctx.Flows.HasFlow(flowId)) return FunctionReply.BadRequest("Unknown flow");
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        var player = PlayerStore.ById(ctx.Connection, tx, ctx.PlayerId);
        if (player == null) return FunctionReply.Error(404, "Unknown player");
        var outcome = ctx.Flows.Run(player.Data, flowId, args);
        if (!outcome.Committed)
            return FunctionReply.Error(409, outcome.Error ?? "Flow refused");
        player.Data = outcome.Data;
        PlayerStore.SaveData(ctx.Connection, tx, player);
        write.Commit();
        return FunctionReply.Ok(PlayerReplies.Changes(player.PlayerId, outcome.Changes));
    }

    public static FunctionReply ClientSaveUpdate(RequestContext ctx)
    {
        var entries = ctx.Body.TextMap("SaveData", allowMissing: false);
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        var player = PlayerStore.ById(ctx.Connection, tx, ctx.PlayerId);
        if (player == null) return FunctionReply.Error(404, "Unknown player");
        foreach (var (k, v) in entries) player.ClientSave[k] = v;
        PlayerStore.SaveClientSave(ctx.Connection, tx, player);
        write.Commit();
        return FunctionReply.Ok(PlayerReplies.Success());
    }

    /// <summary>Usage marks may come before any login (the tutorial's first steps): those count under "".</summary>
    public static FunctionReply MarkStats(RequestContext ctx)
    {
        string statId = ctx.Body.RequiredString("StatsId", 128);
        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        PlayerStore.MarkStat(ctx.Connection, tx, ctx.SessionPlayerId ?? "", statId);
        write.Commit();
        return FunctionReply.Ok(PlayerReplies.Success());
    }
}
