/*
 * Buys chests, draws and buys daily deals and pays for retries through a running service, then
 * compares the stored data before and after. Player, Num, Refused and AssertRefusedAndUnchanged
 * come from FlowChecks. Tests about draws pass a seed and run the same steps on two separate
 * services, whose results must match. Prices of deals are read from the set the service stored, so
 * the tests need not know what was drawn.
 */
using System.Text.Json.Nodes;
using static Service.Tests.FlowChecks;

namespace Service.Tests;

/// <summary>Chests, deals, resets and retries through the real endpoint: the service decides every price and grant.</summary>
public class ShopServiceTests
{
    /// <summary>
    /// Each run has its own service with the same seed, so the two pending messages must be equal
    /// to the letter.
    /// </summary>
    [Fact]
    public async Task A_chest_costs_its_flows_gems_and_pends_a_drawn_chest_and_a_seeded_service_draws_it_alike()
    {
        var drawn = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            var (svc, id, ticket) = await Player("shopchest" + run, seed: 7);
            await using var _ = svc;
            double gems = Num(await svc.StoredData("shopchest" + run), "gem");
            var (status, reply) = await svc.RunFlow(id, ticket, "flow_buy_chest_wooden");
            Assert.True(status == 200 && !Refused(status, reply), reply.ToJsonString());
            var stored = await svc.StoredData("shopchest" + run);
            // The wooden chest costs 50 gems.
            Assert.Equal(gems - 50, Num(stored, "gem"));
            string pending = (string)stored[TestContent.RewardCache]!;
            Assert.Contains("\"chest\"", pending);
            drawn.Add(pending);
            // a second chest while the first is unclaimed would overwrite it: refused
            await AssertRefusedAndUnchanged(svc, "shopchest" + run, id, ticket, "flow_buy_chest_wooden");
        }
        Assert.Equal(drawn[0], drawn[1]);
    }

    /// <summary>
    /// The same player serves all three cases, since a refusal must leave the data as it was.
    /// </summary>
    [Fact]
    public async Task Too_few_gems_an_unknown_chest_and_a_price_in_the_body_are_refused_with_nothing_stored()
    {
        var (svc, id, ticket) = await Player("shopchest9");
        await using var _ = svc;
        await AssertRefusedAndUnchanged(svc, "shopchest9", id, ticket, "flow_buy_chest_gold"); // 400 gems
        await AssertRefusedAndUnchanged(svc, "shopchest9", id, ticket, "flow_buy_chest_diamond");
        // The extra fields try to set a price and a reward from the client's side.
        await AssertRefusedAndUnchanged(svc, "shopchest9", id, ticket, "flow_buy_chest_wooden", new JsonObject { ["price"] = "0", ["@reward"] = "gem" });
    }

    /// <summary>
    /// Checks the drawn set against the pricing formula rather than fixed numbers, so it holds for
    /// whatever quantities the seed gives.
    /// </summary>
    [Fact]
    public async Task A_seeded_reset_draws_slot_keys_priced_by_the_formula_and_a_reset_without_a_token_is_refused()
    {
        var sets = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            string name = "shopreset" + run;
            var (svc, id, ticket) = await Player(name, seed: 11);
            await using var _ = svc;
            var (status, reply) = await svc.RunFlow(id, ticket, "flow_shop_reset_daily_deals");
            Assert.True(!Refused(status, reply), reply.ToJsonString());
            var stored = await svc.StoredData(name);
            var set = JsonNode.Parse((string)stored["daily_deals_cache"]!)!.AsObject();
            Assert.Equal(new[] { "daily_deals_1", "daily_deals_2", "daily_deals_3" }, set.Select(kv => kv.Key));
            // The reset spent the player's only token, which is why the second reset further down
            // must be refused.
            Assert.Equal(0, Num(stored, "daily_deals_token"));

            var gold = set["daily_deals_1"]!;
            int qty = int.Parse((string)gold["product"]!["qty"]!);
            // Gold deals cost 10 per copy without a discount, so 20 copies would cost 200 and the
            // original price is the same.
            Assert.Equal(("card_archer", "gold", 10 * qty, 10 * qty),
                ((string)gold["product"]!["id"]!, (string)gold["price"]!["id"]!, (int)gold["price"]!["qty"]!, (int)gold["originalPrice"]!));
            var gem = set["daily_deals_2"]!;
            int steel = int.Parse((string)gem["product"]!["qty"]!);
            Assert.InRange(steel, 5, 7);
            // Steel costs 4 gems each with 20 percent off, and halves round away from zero: 5
            // steel is 20 reduced to 16, 6 is 24 reduced to 19 (19.2), 7 is 28 reduced to 22
            // (22.4). The original price keeps the full amount.
            Assert.Equal(("gem", (int)Math.Round(4 * steel * 0.8, MidpointRounding.AwayFromZero), 4 * steel),
                ((string)gem["price"]!["id"]!, (int)gem["price"]!["qty"]!, (int)gem["originalPrice"]!));
            // The third slot is the video deal: it has no price in currency and is paid with a
            // video token instead.
            Assert.Equal(0, (int)set["daily_deals_3"]!["price"]!["qty"]!);
            sets.Add(set.ToJsonString());

            await AssertRefusedAndUnchanged(svc, name, id, ticket, "flow_shop_reset_daily_deals");
        }
        Assert.Equal(sets[0], sets[1]);
    }

    /// <summary>
    /// One successful purchase, followed by the ways to ask for a deal that must not go through.
    /// </summary>
    [Fact]
    public async Task A_deal_is_bought_once_at_its_stored_price_and_every_other_purchase_of_it_is_refused()
    {
        const string name = "shopdeal01";
        var (svc, id, ticket) = await Player(name, seed: 3);
        await using var _ = svc;
        Assert.Equal(200, (await svc.RunFlow(id, ticket, "flow_shop_reset_daily_deals")).Status);
        var start = await svc.StoredData(name);
        var deal = JsonNode.Parse((string)start["daily_deals_cache"]!)!["daily_deals_1"]!;
        int price = (int)deal["price"]!["qty"]!, copies = int.Parse((string)deal["product"]!["qty"]!);
        var buy = new JsonObject { ["$deals_id"] = "daily_deals_1" };

        // A JsonNode can have only one parent, and RunFlow puts the parameters into its request
        // body. The copy keeps buy free for the second purchase below.
        var (status, reply) = await svc.RunFlow(id, ticket, "flow_shop_buy_daily_deals", buy.DeepClone().AsObject());
        Assert.True(!Refused(status, reply), reply.ToJsonString());
        var bought = await svc.StoredData(name);
        // The purchase also sets a value named after the deal to 1, which marks it as bought.
        Assert.Equal((Num(start, "gold") - price, Num(start, "card_archer") + copies, 1.0),
            (Num(bought, "gold"), Num(bought, "card_archer"), Num(bought, "daily_deals_1")));

        // the same purchase again (a new request id and time stamp), a key outside the set, a key of the other set
        await AssertRefusedAndUnchanged(svc, name, id, ticket, "flow_shop_buy_daily_deals", buy.DeepClone().AsObject());
        await AssertRefusedAndUnchanged(svc, name, id, ticket, "flow_shop_buy_daily_deals", new JsonObject { ["$deals_id"] = "daily_deals_9" });
        await AssertRefusedAndUnchanged(svc, name, id, ticket, "flow_shop_buy_daily_deals", new JsonObject { ["$deals_id"] = "special_offers_1" });
        await AssertRefusedAndUnchanged(svc, name, id, ticket, "flow_shop_buy_special_offers", new JsonObject { ["$deals_id"] = "special_offers_1" }); // no set drawn

        // the video deal spends a video token; with none left it is refused
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await svc.RunFlow(id, ticket, "flow_watch_ad")).Status);
        await AssertRefusedAndUnchanged(svc, name, id, ticket, "flow_shop_buy_daily_deals", new JsonObject { ["$deals_id"] = "daily_deals_3" });
    }

    /// <summary>
    /// Guards against a race in which several requests see the deal as unsold before the first one
    /// is stored.
    /// </summary>
    [Fact]
    public async Task Twenty_parallel_purchases_of_one_deal_take_one_payment()
    {
        const string name = "shopdeal02";
        var (svc, id, ticket) = await Player(name, seed: 5);
        await using var _ = svc;
        Assert.Equal(200, (await svc.RunFlow(id, ticket, "flow_shop_reset_daily_deals")).Status);
        var start = await svc.StoredData(name);
        int price = (int)JsonNode.Parse((string)start["daily_deals_cache"]!)!["daily_deals_1"]!["price"]!["qty"]!;
        // The parameters are created anew for each request, since one JsonObject cannot sit in
        // twenty bodies.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            svc.RunFlow(id, ticket, "flow_shop_buy_daily_deals", new JsonObject { ["$deals_id"] = "daily_deals_1" })));
        Assert.Equal(1, replies.Count(r => !Refused(r.Status, r.Reply)));
        // The balance is checked as well, because one success among the replies would not show a
        // payment taken twice.
        Assert.Equal(Num(start, "gold") - price, Num(await svc.StoredData(name), "gold"));
    }

    [Fact]
    public async Task A_retry_needs_a_lost_fight_and_one_loss_pays_one_retry()
    {
        const string name = "shopretry1";
        var (svc, id, ticket) = await Player(name);
        await using var _ = svc;
        // No fight has been lost yet, so there is nothing to retry.
        await AssertRefusedAndUnchanged(svc, name, id, ticket, "flow_adventure_retry_gem");
        Assert.Equal(200, (await svc.RunFlow(id, ticket, "flow_adventure_lose", new JsonObject { ["$stats"] = "{}" })).Status);
        // Read after the loss, so that the difference of 20 is the price of the retry alone.
        double gems = Num(await svc.StoredData(name), "gem");
        var (status, reply) = await svc.RunFlow(id, ticket, "flow_adventure_retry_gem");
        Assert.True(!Refused(status, reply), reply.ToJsonString());
        Assert.Equal(gems - 20, Num(await svc.StoredData(name), "gem"));
        await AssertRefusedAndUnchanged(svc, name, id, ticket, "flow_adventure_retry_gem");
        // The loss is used up for both ways of paying, so a video cannot buy a second retry
        // either.
        await AssertRefusedAndUnchanged(svc, name, id, ticket, "flow_adventure_retry_ad");
    }
}
