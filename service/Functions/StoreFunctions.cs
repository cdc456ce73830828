using System.Text.Json.Nodes;
using Engine.Store;
using Quillfen.Service.Storage;

namespace Quillfen.Service.Functions;

/// <summary>Packs bought for real money: the store's receipt is checked here and redeemed once.</summary>
public static class StoreFunctions
{
    /// <summary>
    /// "StoreRedeem" {"PlayerId", "ProductId", "Receipt"}: a receipt signed by the store's key, of the
    /// session's player, for a product a shop pack sells, whose order has not been redeemed. The pack's
    /// redeem flow runs, or its rewards are granted, in the transaction that records the order; a
    /// receipt already redeemed answers what its first redemption answered and grants nothing.
    /// </summary>
    public static FunctionReply StoreRedeem(RequestContext ctx)
    {
        string productId = ctx.Body.RequiredString("ProductId", 128);
        string text = ctx.Body.RequiredString("Receipt", StoreReceipts.MaxReceiptLength);
        if (StoreReceipts.Verify(text, ctx.Options.StoreSigningKey) is not { } receipt)
            return FunctionReply.Refused("Receipt does not verify");
        if (!string.Equals(receipt.PlayerId, ctx.PlayerId, StringComparison.Ordinal))
            return FunctionReply.Refused("Receipt belongs to another player");
        if (!string.Equals(receipt.ProductId, productId, StringComparison.Ordinal))
            return FunctionReply.Refused("Receipt is for another product");
        if (ctx.Flows.FindStorePack(productId) is not { } pack) return FunctionReply.Refused("Unknown product");

        using var write = ctx.BeginWrite();
        var tx = write.Transaction;
        using (var seen = Database.Command(ctx.Connection, tx, "SELECT reply FROM store_orders WHERE order_id = $o", ("$o", receipt.OrderId)))
            if (seen.ExecuteScalar() is string first)
                return write.Commit(FunctionReply.Ok((JsonObject)JsonNode.Parse(first)!));

        var player = PlayerStore.ValuesById(ctx.Connection, tx, ctx.PlayerId);
        if (player == null) return FunctionReply.Error(404, "Unknown player");
        FlowOutcome outcome;
        if (pack.RedeemFlowId.Length > 0)
        {
            if (!ctx.Flows.HasFlow(pack.RedeemFlowId)) return FunctionReply.Refused("Pack has no redeem flow");
            outcome = ctx.Flows.Run(player.Data, pack.RedeemFlowId, []);
        }
        else outcome = ctx.Flows.Grant(player.Data, pack.Rewards);
        if (!outcome.Committed) return FunctionReply.Refused(outcome.Error ?? "Pack refused");

        player.Data = outcome.Data;
        PlayerStore.SaveData(ctx.Connection, tx, player);
        var reply = FunctionReply.Ok(PlayerReplies.Changes(player.PlayerId, outcome.Changes));
        using (var record = Database.Command(ctx.Connection, tx,
                   "INSERT INTO store_orders (order_id, player_id, product_id, at, reply) VALUES ($o, $p, $r, $t, $j)",
                   ("$o", receipt.OrderId), ("$p", player.PlayerId), ("$r", productId), ("$t", Database.Now()), ("$j", reply.Text)))
            record.ExecuteNonQuery();
        return write.Commit(reply);
    }
}
