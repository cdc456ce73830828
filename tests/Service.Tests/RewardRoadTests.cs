/*
 * Checks chest keys, pick packs, adventure chests and the draw and grant rules behind them. The
 * tests that use a service start with PlayerWithKeys, run flows over HTTP and judge the outcome by
 * StoredData, which logs in again and so shows what was really kept. A redeem leaves a message
 * under the reward cache key, and a later claim turns it into values and empties it; Pending and
 * Rewards read that message. The last three tests need no service: they load the content into the
 * shared caches with LoadContent and call RewardGrants, ChestDraw and LootDraw directly.
 */
using System.Text.Json.Nodes;
using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;
using Quillfen;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Service;
using Quillfen.Service.Rules;
using JsonObject = System.Text.Json.Nodes.JsonObject;

namespace Service.Tests;

/// <summary>Chest keys, pick packs and pending rewards on the loopback service: the service draws, grants once and refuses what the player may not.</summary>
public class RewardRoadTests
{
    /// <summary>
    /// A key that is missing reads as 0, so a value never stored and a stored zero compare as
    /// equal.
    /// </summary>
    static double Num(JsonObject data, string id) => data[id] is { } n ? (double)n : 0;

    /// <summary>
    /// An empty result means that no reward waits to be claimed, whether the key is missing or
    /// holds an empty text.
    /// </summary>
    static string Pending(JsonObject data) => (string?)data[TestContent.RewardCache] ?? "";

    /// <summary>
    /// Quantities stay text in the parsed rewards, which is why the tests parse qty before they add
    /// or sum.
    /// </summary>
    static List<Reward> Rewards(string message) => RewardMessage.Rewards(new JsonReader(message));

    /// <summary>
    /// A refusal is an ordinary answer with status 200 and Success false. Another status, or a
    /// reply without Success, gives false here, so tests that need a real success check the status
    /// as well.
    /// </summary>
    static bool Refused(int status, JsonObject reply) => status == 200 && reply["Success"] is { } s && !(bool)s;

    /// <summary>
    /// Starts a service, creates the player and runs the flow that hands out the keys. The caller
    /// owns the returned fixture and must dispose it. A null seed leaves the draw source unseeded;
    /// the default of 7 makes draws repeatable.
    /// </summary>
    static async Task<(ServiceFixture Svc, string Id, string Ticket)> PlayerWithKeys(string name, int? seed = 7)
    {
        var svc = await ServiceFixture.Start(o => o.TestDrawSeed = seed);
        var (id, ticket) = await svc.CreatePlayer(name);
        var (status, _) = await svc.RunFlow(id, ticket, TestContent.GrantKeys);
        Assert.Equal(200, status);
        return (svc, id, ticket);
    }

    /// <summary>
    /// Walks one key through its whole life: redeem, blocked second redeem, claim, repeated claim,
    /// redeem without a key. The order matters, since each step relies on the state the one before
    /// it left.
    /// </summary>
    [Fact]
    public async Task A_redeemed_key_pends_its_chest_which_is_granted_once_and_blocks_redeems_until_claimed()
    {
        var (svc, id, ticket) = await PlayerWithKeys("drwd111aaa");
        await using var _ = svc;
        var (status, reply) = await svc.RunFlow(id, ticket, TestContent.RedeemSteel);
        Assert.Equal(200, status);
        var stored = await svc.StoredData("drwd111aaa");
        // The key is spent by the redeem itself, not by the later claim.
        Assert.Equal(0, Num(stored, "key_chest_steel"));
        var message = Pending(stored);
        Assert.Equal(RewardMessage.Chest, RewardMessage.TypeOf(new JsonReader(message)));
        var rewards = Rewards(message);
        Assert.Contains(rewards, r => r.id == "gold" && r.qty == "120");

        // while the chest is pending the pack cannot be opened
        var (s2, r2) = await svc.RunFlow(id, ticket, TestContent.RedeemPickRare);
        Assert.True(Refused(s2, r2), r2.ToJsonString());

        // Read after the redeem, so that the difference to the next read comes from the claim
        // alone.
        var before = await svc.StoredData("drwd111aaa");
        Assert.Equal(200, (await svc.RunFlow(id, ticket, TestContent.ClaimChest)).Status);
        var after = await svc.StoredData("drwd111aaa");
        Assert.Equal("", Pending(after));
        // Each reward must add exactly its quantity, so gold rises by 120. The check relies on
        // each id standing once in the message; two entries for one id would add up in the stored
        // value and fail both comparisons.
        foreach (var r in rewards)
            Assert.Equal(Num(before, r.id) + double.Parse(r.qty), Num(after, r.id));

        var (again, againReply) = await svc.RunFlow(id, ticket, TestContent.ClaimChest);
        Assert.True(Refused(again, againReply));
        // Comparing the whole data as text catches a change to any stored value, not just to the
        // ones the chest grants.
        Assert.Equal(after.ToJsonString(), (await svc.StoredData("drwd111aaa")).ToJsonString());

        // and with no key left the redeem is refused with nothing stored
        var (none, noneReply) = await svc.RunFlow(id, ticket, TestContent.RedeemSteel);
        Assert.True(Refused(none, noneReply));
        Assert.Equal(after.ToJsonString(), (await svc.StoredData("drwd111aaa")).ToJsonString());
    }

    /// <summary>
    /// A real chest is left pending first, so the test can tell that the fake claim neither pays
    /// out nor clears it.
    /// </summary>
    [Fact]
    public async Task The_fake_chest_claim_is_refused_and_grants_neither_its_showcase_nor_the_pending_chest()
    {
        var (svc, id, ticket) = await PlayerWithKeys("drwd666aaa");
        await using var _ = svc;
        Assert.Equal(200, (await svc.RunFlow(id, ticket, TestContent.RedeemSteel)).Status);
        var pending = await svc.StoredData("drwd666aaa");
        Assert.NotEqual("", Pending(pending));
        // The key has to exist and be empty: a missing key would give null, which does not equal
        // an empty text.
        Assert.Equal("", (string?)pending[RewardMessage.FakeCacheKey]);

        var (status, reply) = await svc.RunFlow(id, ticket, "flow_claim_chest_fake");
        Assert.True(Refused(status, reply), reply.ToJsonString());
        Assert.Equal(pending.ToJsonString(), (await svc.StoredData("drwd666aaa")).ToJsonString());
    }

    [Fact]
    public async Task A_seeded_source_gives_the_same_chest_and_an_unseeded_service_still_draws_within_the_chest()
    {
        var messages = new List<string>();
        // The cast makes the seed of the tuple type nullable, so that the third entry can pass
        // null.
        foreach (var (name, seed) in new[] { ("drwd222aaa", (int?)11), ("drwd222bbb", (int?)11), ("drwd222ccc", null) })
        {
            var (svc, id, ticket) = await PlayerWithKeys(name, seed);
            // Disposed at the end of each round, so the next player gets a new service whose
            // seeded source starts from the beginning.
            await using var _ = svc;
            Assert.Equal(200, (await svc.RunFlow(id, ticket, TestContent.RedeemSteel)).Status);
            messages.Add(Pending(await svc.StoredData(name)));
        }
        Assert.Equal(messages[0], messages[1]);
        foreach (var message in messages)
        {
            // Sums copies rather than entries, and the prefix leaves out gold and other rewards
            // that are not cards.
            int cards = Rewards(message).Where(r => r.id.StartsWith("card_", StringComparison.Ordinal)).Sum(r => int.Parse(r.qty));
            // steel: 8-10 common, 3-4 rare, 0-1 epic
            Assert.InRange(cards, 11, 15);
        }
    }

    /// <summary>
    /// Tries bad indexes first and a good one last, which also proves that a refused claim leaves
    /// the pack open for a valid one.
    /// </summary>
    [Fact]
    public async Task A_pick_grants_the_picked_candidate_only_and_an_index_outside_the_pack_is_refused()
    {
        var (svc, id, ticket) = await PlayerWithKeys("drwd333aaa");
        await using var _ = svc;
        var (rs, rr) = await svc.RunFlow(id, ticket, TestContent.RedeemPickRare);
        Assert.True(rs == 200 && !Refused(rs, rr), rr.ToJsonString());
        var before = await svc.StoredData("drwd333aaa");
        var pack = Rewards(Pending(before));
        Assert.Equal(3, pack.Count);
        // The ids must differ because the final checks tell the picked candidate from the other
        // two by id.
        Assert.Equal(3, pack.Select(r => r.id).Distinct().Count());

        // With three candidates the valid indexes are 0 to 2, so 3 is the first one past the end;
        // -1 lies below the range and x is no number.
        foreach (var index in new[] { "5", "-1", "3", "x" })
        {
            var (status, reply) = await svc.RunFlow(id, ticket, TestContent.ClaimPick, new JsonObject { ["$pack_index"] = index });
            // Either form of rejection will do here: a refusal with status 200 or a plain 400.
            Assert.True(Refused(status, reply) || status == 400, $"{index}: {status} {reply.ToJsonString()}");
        }
        // (each stored read is a login; a player keeps five sessions)
        Assert.Equal(before.ToJsonString(), (await svc.StoredData("drwd333aaa")).ToJsonString());

        Assert.Equal(200, (await svc.RunFlow(id, ticket, TestContent.ClaimPick, new JsonObject { ["$pack_index"] = "2" })).Status);
        var after = await svc.StoredData("drwd333aaa");
        Assert.Equal("", Pending(after));
        Assert.Equal(Num(before, pack[2].id) + double.Parse(pack[2].qty), Num(after, pack[2].id));
        Assert.Equal(Num(before, pack[0].id), Num(after, pack[0].id));
        Assert.Equal(Num(before, pack[1].id), Num(after, pack[1].id));
    }

    /// <summary>
    /// Relies on the test content offering card_ninja as candidate 0 of the epic pack, with a
    /// quantity of 1.
    /// </summary>
    [Fact]
    public async Task A_card_new_to_the_player_arrives_owned_at_level_1()
    {
        var (svc, id, ticket) = await PlayerWithKeys("drwd444aaa");
        await using var _ = svc;
        var before = await svc.StoredData("drwd444aaa");
        // Makes sure the card really is new; otherwise level 1 at the end would prove nothing.
        Assert.Equal(0, Num(before, "level_ninja"));
        var (es, er) = await svc.RunFlow(id, ticket, "flow_redeem_pick_cards_epic");
        Assert.True(es == 200 && !Refused(es, er), er.ToJsonString());
        Assert.Equal(200, (await svc.RunFlow(id, ticket, TestContent.ClaimPick, new JsonObject { ["$pack_index"] = "0" })).Status);
        var stored = await svc.StoredData("drwd444aaa");
        // The claim must raise both values: one more copy, and the level from 0 to 1.
        Assert.Equal((Num(before, "card_ninja") + 1, 1.0), (Num(stored, "card_ninja"), Num(stored, "level_ninja")));
    }

    /// <summary>
    /// The gem price sent by the client is 0 throughout, so the charge seen in the stored data can
    /// only come from the content.
    /// </summary>
    [Fact]
    public async Task Adventure_claims_pay_the_contents_price_and_a_video_pays_at_most_the_daily_count()
    {
        var (svc, id, ticket) = await PlayerWithKeys("drwd555aaa");
        await using var _ = svc;
        double gems = Num(await svc.StoredData("drwd555aaa"), "gem");
        var (status, reply) = await svc.RunFlow(id, ticket, TestContent.AdventureGem,
            new JsonObject { ["$chest_id"] = "chest_steel", ["$gem_require"] = "0" });
        Assert.Equal(200, status);
        var stored = await svc.StoredData("drwd555aaa");
        // The steel chest costs 60 gems although the body said 0.
        Assert.Equal(gems - 60, Num(stored, "gem"));
        Assert.NotEqual("", Pending(stored));
        // Claimed at once, so that the refusals below cannot be due to a chest still waiting.
        Assert.Equal(200, (await svc.RunFlow(id, ticket, TestContent.ClaimChest)).Status);

        // a chest the adventure does not offer, and a price the player cannot pay, are refused
        foreach (var chest in gems - 60 < 150 ? new[] { "chest_giant", "chest_gold" } : new[] { "chest_giant" })
        {
            var (s, r) = await svc.RunFlow(id, ticket, TestContent.AdventureGem, new JsonObject { ["$chest_id"] = chest, ["$gem_require"] = "0" });
            Assert.True(Refused(s, r), chest + " " + r.ToJsonString());
        }

        // chest_gold is offered for one video a day
        var ad = new JsonObject { ["$chest_id"] = "chest_gold" };
        Assert.Equal(200, (await svc.RunFlow(id, ticket, TestContent.AdventureAd, ad)).Status);
        // Empties the cache before the second video, so that the refusal must come from the daily
        // count and not from a pending chest.
        Assert.Equal(200, (await svc.RunFlow(id, ticket, TestContent.ClaimChest)).Status);
        var (late, lateReply) = await svc.RunFlow(id, ticket, TestContent.AdventureAd, new JsonObject { ["$chest_id"] = "chest_gold" });
        Assert.True(Refused(late, lateReply), lateReply.ToJsonString());
        Assert.Equal("", Pending(await svc.StoredData("drwd555aaa")));
    }

    /// <summary>
    /// Called for what loading leaves in the shared caches; the returned engine is dropped.
    /// </summary>
    static void LoadContent() => ContentFlowEngine.Load(TestContent.Path);

    /// <summary>
    /// A skin value is a set of bits in which skin number n is bit n, and Apply answers null when
    /// it has granted the reward and something else when it refuses.
    /// </summary>
    [Fact]
    public void A_skin_is_owned_by_its_number_once_and_a_number_no_value_can_hold_is_refused()
    {
        LoadContent();
        var player = new PlayerData();
        player.LoadDataBlock(new JsonReader(ContentFlowEngine.Load(TestContent.Path).NewPlayerData().ToJsonString()));
        // The rounds build on the same player, so their order matters: 3 sets bit 3 (8), 3 again
        // changes nothing, 1 adds bit 1 (8 + 2 = 10), and 52 adds the highest number accepted.
        foreach (var (qty, bits) in new[] { ("3", 8L), ("3", 8L), ("1", 10L), ("52", 10L | 1L << 52) })
        {
            Assert.Null(Quillfen.Service.Grants.RewardGrants.Apply(player, new Reward { id = "skin_avatar", qty = qty }));
            Assert.Equal(bits, (long)Quillfen.Service.Grants.RewardGrants.Number(player, "skin_avatar"));
        }
        // 53 is the first number above the range and 0 the first below it. The banner is used
        // because it has no bits yet, so its value must still be 0 afterwards.
        foreach (var qty in new[] { "53", "0", "-2", "x" })
            Assert.NotNull(Quillfen.Service.Grants.RewardGrants.Apply(player, new Reward { id = "skin_banner", qty = qty }));
        Assert.Equal(0, Quillfen.Service.Grants.RewardGrants.Number(player, "skin_banner"));
    }

    /// <summary>
    /// Ties the real draw to the chances shown to players: if the chest content and the preview
    /// table drift apart, this fails.
    /// </summary>
    [Fact]
    public void Over_100000_seeded_chest_draws_each_rarity_takes_the_share_the_shop_preview_shows()
    {
        LoadContent();
        Assert.True(AssetCaches.TryGet("chest_gold", out PrizeContainer? prize));
        Assert.True(AssetCaches.TryGet(ChestLootDefineAsset.AssetName, out ChestLootDefineAsset? define));
        var entry = define!.Find("chest_gold")!;
        // The fixed seed gives the same counts on each run, so the tolerance below cannot fail by
        // chance.
        var draw = new SeededDrawSource(2024);
        var counts = new Dictionary<CardRarity, long>();
        long all = 0;
        for (int i = 0; i < 100_000; i++)
        {
            foreach (var r in ChestDraw.Draw(prize!, draw))
            {
                var meta = CardTable.Instance!.GetMeta(r.id);
                // Rewards without card data, such as gold, are left out, so the shares are taken
                // over cards only.
                if (meta == null) continue;
                int n = int.Parse(r.qty);
                // Counts copies, so a reward of 10 common cards weighs ten times as much as a
                // single epic one.
                counts[meta.rarity] = counts.GetValueOrDefault(meta.rarity) + n;
                all += n;
            }
        }
        foreach (var (word, rarity) in new[] { ("card_common", CardRarity.Common), ("card_rare", CardRarity.Rare), ("card_epic", CardRarity.Epic) })
        {
            Assert.NotNull(ChestLootDefine.Row(entry.cardRarity, word, out float chance));
            double share = (double)counts.GetValueOrDefault(rarity) / all;
            // The tolerance is one percentage point: a shown chance of 0.70 passes with a drawn
            // share of 0.695 but not with 0.715.
            Assert.True(Math.Abs(share - chance) < 0.01, $"{rarity}: drawn {share:P2}, shown {chance:P2}");
        }
    }

    /// <summary>
    /// Uses three small tables from the test content: one with weights, one that leads to another
    /// table and one that leads to itself.
    /// </summary>
    [Fact]
    public void A_loot_draw_weighs_its_entries_skips_unmet_ones_follows_nested_tables_and_stops_at_the_depth_bound()
    {
        LoadContent();
        var player = new PlayerData();
        player.LoadDataBlock(new JsonReader(ContentFlowEngine.Load(TestContent.Path).NewPlayerData().ToJsonString()));
        Assert.True(AssetCaches.TryGet("loot_test_weights", out LootTableAsset? weights));
        Assert.True(AssetCaches.TryGet("loot_test_outer", out LootTableAsset? outer));
        Assert.True(AssetCaches.TryGet("loot_test_self", out LootTableAsset? self));
        var draw = new SeededDrawSource(99);
        var counts = new Dictionary<string, int>();
        const int runs = 40_000;
        for (int i = 0; i < runs; i++)
        {
            var got = LootDraw.Draw(weights!, player, draw);
            // Each draw gives the fixed wood entry first and then exactly one weighted entry,
            // which is the one counted.
            Assert.Equal(("wood", "5"), (got[0].id, got[0].qty));
            Assert.Equal(2, got.Count);
            counts[got[1].id] = counts.GetValueOrDefault(got[1].id) + 1;
        }
        // The gem entry has a condition this new player does not meet, so it must never be drawn.
        Assert.False(counts.ContainsKey("gem"));
        // The expected shares are a quarter, a quarter and a half, as weights of 1 : 1 : 2 give.
        // Of 40,000 draws gold should take about 10,000, and the range allows 9,600 to 10,400.
        Assert.InRange(counts["gold"] / (double)runs, 0.24, 0.26);
        Assert.InRange(counts["steel"] / (double)runs, 0.24, 0.26);
        Assert.InRange(counts["card_archer"] / (double)runs, 0.49, 0.51);

        var nested = LootDraw.Draw(outer!, player, draw);
        Assert.Equal("wood", nested[0].id);
        Assert.Equal(2, nested.Count);

        var looped = LootDraw.Draw(self!, player, draw);
        // Each pass through the table adds one steel before it enters itself again, so the count
        // shows that the draw ended at the bound and kept what it had gathered.
        Assert.Equal(LootDraw.MaxDepth, looped.Count);
        Assert.All(looped, r => Assert.Equal("steel", r.id));
    }
}
