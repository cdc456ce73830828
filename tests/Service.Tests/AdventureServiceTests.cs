/*
 * Plays adventure battles by running named flows against a started service and comparing the
 * player's stored data before and after. A start stores the accepted army in battle_pending; a win
 * request makes the service replay that battle, which either moves progress on and writes the
 * rewards to battle_result_cache, or costs a life. The claim flow then pays out the record, and
 * the ad bonus flow can change it before that. Player, Num, Refused and AssertRefusedAndUnchanged
 * come from FlowChecks, so a refused step is also checked for leaving the data as it was.
 */
using System.Text.Json.Nodes;
using Quillfen.Combat;
using static Service.Tests.FlowChecks;

namespace Service.Tests;

/// <summary>
/// The adventure through the real endpoint: the service enters the chapter, checks the army a start
/// sends, replays the battle with the game's combat code and alone decides progress, lives and rewards.
/// </summary>
public class AdventureServiceTests
{
    /// <summary>
    /// The counters travel as JSON text inside a string, not as a nested object.
    /// </summary>
    static readonly JsonObject NoStats = new() { ["$stats"] = """{"kill_enemies":1,"kill_troop":1}""" };

    /// <summary>
    /// A JsonNode can have only one parent, so each request gets its own copy; attaching the shared
    /// object twice would throw.
    /// </summary>
    static JsonObject Stats() => NoStats.DeepClone().AsObject();

    /// <summary>
    /// This proves only that the flow was accepted. A win request whose replay is lost passes here
    /// too, so callers must check the stored data for the outcome.
    /// </summary>
    static async Task Ok(ServiceFixture svc, string id, string ticket, string flow, JsonObject? args = null)
    {
        var (status, reply) = await svc.RunFlow(id, ticket, flow, args);
        Assert.False(Refused(status, reply), $"{flow}: {reply.ToJsonString()}");
    }

    static JsonObject Input(string army) => new() { ["$input"] = army };

    /// <summary>The starter archer and knight in the stage's first two free slots.</summary>
    static readonly string Starter = TestContent.Army(("archer", 1, -1.2f, 1.5f, 0), ("knight", 1, -1.2f, -1.5f, 0));

    [Fact]
    public async Task A_new_player_is_in_the_first_chapter_at_its_first_stage_with_lives_and_a_seed()
    {
        var (svc, _, _) = await Player("adv_new");
        // The service arrives in a tuple, which can't be disposed by itself, so this second
        // variable exists to shut it down when the test ends.
        await using var _s = svc;
        var data = await svc.StoredData("adv_new");
        Assert.Equal(TestContent.Chapter, (string)data["adventure_id"]!);
        Assert.Equal(0, Num(data, "adventure_progress"));
        Assert.Equal(3, Num(data, "adventure_life"));
        // The adventure army begins as a copy of the player's first army.
        Assert.Equal((string)data["army_1"]!, (string)data["adventure_army"]!);
        var chapter = JsonNode.Parse((string)data["adventure_data"]!)!;
        Assert.Equal(2, chapter["stages"]!.AsArray().Count);
        // The stored chapter names the loot table in place of an amount; what was drawn from it
        // appears only in the record after a win.
        Assert.Equal("loot_test_stage", (string)chapter["stageRewards"]![0]!["rewards"]![1]!["qty"]!);
    }

    [Fact]
    public async Task A_start_with_an_army_the_player_may_not_field_is_refused_and_keeps_no_battle()
    {
        var (svc, id, ticket) = await Player("adv_refuse");
        await using var _s = svc;
        // Squads are given as name, level, x, y and a flag. The cases differ from an acceptable
        // army in one respect each, so a refusal points at one rule, except for the last, which
        // isn't an army text at all.
        var armies = new[]
        {
            TestContent.Army(("ninja", 1, -1.2f, 1.5f, 0)),                                                   // not owned
            TestContent.Army(("archer", 1, -1.2f, 1.5f, 0), ("knight", 1, -1.2f, -1.5f, 0), ("shaman", 1, -1.2f, 0f, 0)), // three for two
            TestContent.Army(("archer", 1, -1.2f, 1.5f, 0), ("archer", 1, -1.2f, -1.5f, 0)),                    // two of a 0-star troop
            TestContent.Army(("archer", 1, -1.2f, 1.5f, 0), ("knight", 1, -1.1f, 1.6f, 0)),                     // one cell
            TestContent.Army(("archer", 1, 3f, 1.5f, 0)),                                                       // enemy side
            TestContent.Army(("archer", 1, -1.2f, 1.5f, 4)),                                                    // a boss flag
            "H4sIAAAA-not-an-army",
        };
        // One player sends them all in turn; since a refusal stores nothing, no case affects the
        // next.
        foreach (var army in armies)
            await AssertRefusedAndUnchanged(svc, "adv_refuse", id, ticket, "flow_adventure_start", Input(army));
        // the priest at 5 stars may field three squads, more than the stage takes; two are fine
        await Ok(svc, id, ticket, "flow_adventure_start", Input(TestContent.Army(("priest", 13, -1.2f, 1.5f, 0), ("priest", 13, -1.2f, -1.5f, 0))));
    }

    [Fact]
    public async Task A_level_above_the_stored_one_is_fought_at_the_stored_level()
    {
        var (svc, id, ticket) = await Player("adv_level");
        await using var _s = svc;
        await Ok(svc, id, ticket, "flow_adventure_start", Input(TestContent.Army(("archer", 13, -1.2f, 1.5f, 0), ("knight", 13, -1.2f, -1.5f, 0))));
        // The pending battle holds the army as the service accepted it. The request said level 13,
        // and the squads here must carry the stored level 1.
        var pending = JsonNode.Parse((string)(await svc.StoredData("adv_level"))["battle_pending"]!)!;
        var army = ArmyData.FromArmyText((string)pending["army"]!, false);
        Assert.All(army.squads, s => Assert.Equal(1, s.lvl));
    }

    [Fact]
    public async Task A_forged_win_moves_nothing_and_a_real_win_grants_the_stage_once()
    {
        var (svc, id, ticket) = await Player("adv_win", seed: 5);
        await using var _s = svc;
        // no start
        await AssertRefusedAndUnchanged(svc, "adv_win", id, ticket, "flow_adventure_win", Stats());
        // counters that are not the nine whole numbers
        await Ok(svc, id, ticket, "flow_adventure_start", Input(Starter));
        // The refusal must also leave the pending battle usable: the win below is sent without a
        // new start.
        await AssertRefusedAndUnchanged(svc, "adv_win", id, ticket, "flow_adventure_win", new JsonObject { ["$stats"] = """{"gold":5}""" });

        // Taken after the start, so the differences checked below come from the win alone.
        var before = await svc.StoredData("adv_win");
        await Ok(svc, id, ticket, "flow_adventure_win", Stats());
        var won = await svc.StoredData("adv_win");
        Assert.Equal(1, Num(won, "adventure_progress"));
        // The seed has to move on with the win, or the next battle would be fought with the same
        // one.
        Assert.NotEqual(Num(before, "battle_seed"), Num(won, "battle_seed"));
        var record = JsonNode.Parse((string)won["battle_result_cache"]!)!;
        var rewards = record["rewards"]!.AsArray().Select(r => ((string)r!["id"]!, (string)r["qty"]!)).ToList();
        Assert.Equal("gold", rewards[0].Item1);
        Assert.Equal(2, rewards.Count);
        // The second reward is a draw with two possible results. The test accepts either and uses
        // the drawn pair again when it checks the claim.
        Assert.Contains(rewards[1], new[] { ("wood", "5"), ("steel", "7") });
        Assert.Equal(Num(before, "gold"), Num(won, "gold")); // nothing granted before the claim

        // the same battle claimed again: no battle of the new stage was started
        await AssertRefusedAndUnchanged(svc, "adv_win", id, ticket, "flow_adventure_win", Stats());

        await Ok(svc, id, ticket, "flow_claim_battle_reward");
        var claimed = await svc.StoredData("adv_win");
        // The claim pays the stage's 100 gold and the drawn amount, for example 5 wood, and then
        // empties the record so that a second claim has nothing to pay.
        Assert.Equal(Num(before, "gold") + 100, Num(claimed, "gold"));
        Assert.Equal(Num(before, rewards[1].Item1) + int.Parse(rewards[1].Item2), Num(claimed, rewards[1].Item1));
        Assert.Equal("", (string)claimed["battle_result_cache"]!);
        await AssertRefusedAndUnchanged(svc, "adv_win", id, ticket, "flow_claim_battle_reward");

        // the seeded service draws the same loot for the same player history
        var (svc2, id2, ticket2) = await Player("adv_win2", seed: 5);
        await using var _s2 = svc2;
        await Ok(svc2, id2, ticket2, "flow_adventure_start", Input(Starter));
        await Ok(svc2, id2, ticket2, "flow_adventure_win", Stats());
        Assert.Equal(record.ToJsonString(), (string)(await svc2.StoredData("adv_win2"))["battle_result_cache"]!);
    }

    [Fact]
    public async Task A_win_the_replay_loses_counts_as_a_loss_and_a_paid_retry_gives_the_life_back()
    {
        var (svc, id, ticket) = await Player("adv_lose");
        await using var _s = svc;
        // The first stage is won and claimed only to reach stage 2; the same army and counters are
        // then sent again, so the stage alone decides the different outcome.
        await Ok(svc, id, ticket, "flow_adventure_start", Input(Starter));
        await Ok(svc, id, ticket, "flow_adventure_win", Stats());
        await Ok(svc, id, ticket, "flow_claim_battle_reward");
        // stage 2: six level-13 knights beat the starter army whatever the client says
        await Ok(svc, id, ticket, "flow_adventure_start", Input(Starter));
        await Ok(svc, id, ticket, "flow_adventure_win", Stats());
        var lost = await svc.StoredData("adv_lose");
        // Progress stays at the 1 earned on the first stage, while lives fall from 3 to 2 and one
        // retry is counted. No reward record is left, and the pending battle is gone, so the lost
        // battle can't be sent again.
        Assert.Equal(1, Num(lost, "adventure_progress"));
        Assert.Equal(2, Num(lost, "adventure_life"));
        Assert.Equal(1, Num(lost, "adventure_retry"));
        Assert.Equal("", (string)lost["battle_result_cache"]!);
        Assert.Equal("", (string)lost["battle_pending"]!);

        await Ok(svc, id, ticket, "flow_adventure_retry_gem");
        var retried = await svc.StoredData("adv_lose");
        Assert.Equal(3, Num(retried, "adventure_life"));
        // The retry costs 20 gems and raises lives from 2 back to 3.
        Assert.Equal(Num(lost, "gem") - 20, Num(retried, "gem"));

        // Aborting takes all three lives at once, and without lives the army that was accepted
        // before can't start a battle.
        await Ok(svc, id, ticket, "flow_adventure_abort");
        Assert.Equal(0, Num(await svc.StoredData("adv_lose"), "adventure_life"));
        await AssertRefusedAndUnchanged(svc, "adv_lose", id, ticket, "flow_adventure_start", Input(Starter));
    }

    [Fact]
    public async Task The_video_bonus_replaces_the_record_once()
    {
        var (svc, id, ticket) = await Player("adv_ad");
        await using var _s = svc;
        await AssertRefusedAndUnchanged(svc, "adv_ad", id, ticket, "flow_claim_battle_ad_bonus");
        await Ok(svc, id, ticket, "flow_adventure_start", Input(Starter));
        await Ok(svc, id, ticket, "flow_adventure_win", Stats());
        // Read after the win but before the claim, which is still the untouched balance because a
        // win pays nothing by itself.
        double gold = Num(await svc.StoredData("adv_ad"), "gold");
        await Ok(svc, id, ticket, "flow_claim_battle_ad_bonus");
        await AssertRefusedAndUnchanged(svc, "adv_ad", id, ticket, "flow_claim_battle_ad_bonus");
        await Ok(svc, id, ticket, "flow_claim_battle_reward");
        // The stage gives 100 gold, so 200 means the bonus doubled the record once. The refused
        // second bonus added nothing, and the normal claim did the paying.
        Assert.Equal(gold + 200, Num(await svc.StoredData("adv_ad"), "gold"));
    }

    [Fact]
    public async Task Entering_a_chapter_needs_it_to_exist_and_be_open()
    {
        var (svc, id, ticket) = await Player("adv_enter");
        await using var _s = svc;
        await AssertRefusedAndUnchanged(svc, "adv_enter", id, ticket, "flow_adventure_reset_first", new JsonObject { ["$adventureId"] = "adventure_none" });
        // Aborting brings lives to 0, so the 3 checked below must come from entering the chapter
        // again.
        await Ok(svc, id, ticket, "flow_adventure_abort");
        await Ok(svc, id, ticket, "flow_adventure_reset_first", new JsonObject { ["$adventureId"] = TestContent.Chapter });
        var data = await svc.StoredData("adv_enter");
        Assert.Equal(3, Num(data, "adventure_life"));
        Assert.Equal(25, Num(data, "stamina"));
    }
}
