/*
 * Runs card enhance and upgrade flows against the service and compares the stored player before
 * and after. The refused cases feed one theory, which expects the listed status, no Success key
 * and an identical stored JSON text. The other test takes the accepted path, from a new player's
 * ten copies to one star, and then shows the next attempt refused. Both start their own service
 * and player, so a case does not depend on what another one spent.
 */
using System.Text.Json.Nodes;

namespace Service.Tests;

/// <summary>The game's card upgrade and enhance flows on the loopback service: the service prices and checks them from the stored player.</summary>
public class CardFlowTests
{
    static double Num(JsonObject data, string id) => (double)data[id]!;

    /// <summary>
    /// Status 400 goes with arguments that contradict the flow or the stored player, such as star
    /// count 1 for an archer that has none yet; 409 goes with a request the player's state does not
    /// allow, such as a card not owned.
    /// </summary>
    public static TheoryData<string, string, JsonObject, int> Refused => new()
    {
        { "a card not owned", TestContent.EnhanceEpic, new() { ["$card_id"] = "card_ninja" }, 409 },
        { "another rarity's flow", TestContent.EnhanceRare, new() { ["$card_id"] = "card_archer" }, 400 },
        { "another card's enhance key", TestContent.EnhanceCommon,
            new() { ["$card_id"] = "card_archer", ["$card_enhance"] = "enhance_priest", ["$cur_level"] = "0" }, 400 },
        { "a wrong star count", TestContent.EnhanceCommon,
            new() { ["$card_id"] = "card_archer", ["$card_enhance"] = "enhance_archer", ["$cur_level"] = "1" }, 400 },
        { "the last star", TestContent.EnhanceRare,
            new() { ["$card_id"] = "card_priest", ["$card_enhance"] = "enhance_priest", ["$cur_level"] = "5" }, 409 },
        { "an upgrade at the last level", TestContent.CardUpgrade,
            new() { ["$card_id"] = "card_priest", ["$card_lv"] = "level_priest", ["$cur_level"] = "13" }, 409 },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_card_spend_outside_what_the_player_may_is_refused_with_the_stored_player_unchanged(string why, string flowId, JsonObject args, int status)
    {
        await using var svc = await ServiceFixture.Start();
        var (id, ticket) = await svc.CreatePlayer("dcrd111aaa");
        var before = (await svc.StoredData("dcrd111aaa")).ToJsonString();
        var (got, reply) = await svc.RunFlow(id, ticket, flowId, args);
        Assert.True(got == status, $"{why}: {got} {reply.ToJsonString()}");
        Assert.False(reply.ContainsKey("Success"));
        // Comparing the whole text also catches a change to a value the case does not name.
        Assert.Equal(before, (await svc.StoredData("dcrd111aaa")).ToJsonString());
    }

    [Fact]
    public async Task An_enhance_spends_the_contents_copies_at_the_star_count_and_adds_the_star()
    {
        await using var svc = await ServiceFixture.Start();
        var (id, ticket) = await svc.CreatePlayer("dcrd222aaa");
        var (status, reply) = await svc.RunFlow(id, ticket, TestContent.EnhanceCommon,
            new JsonObject { ["$card_id"] = "card_archer", ["$card_enhance"] = "enhance_archer", ["$cur_level"] = "0" });
        Assert.Equal(200, status);
        var changes = (JsonObject)reply["Player"]!["changes"]!;
        // The reply's changes hold the resulting values, not differences: ten copies less ten is
        // 0.
        Assert.Equal((0.0, 1.0), (Num(changes, "card_archer"), Num(changes, "enhance_archer")));
        var stored = await svc.StoredData("dcrd222aaa");
        // the common list's first entry is 10: all ten copies, one star; nothing else moved
        Assert.Equal((0.0, 1.0, 1.0, 50.0), (Num(stored, "card_archer"), Num(stored, "enhance_archer"), Num(stored, "level_archer"), Num(stored, "gold")));
        // with no copies left the next star is refused
        var (again, _) = await svc.RunFlow(id, ticket, TestContent.EnhanceCommon, new JsonObject { ["$card_id"] = "card_archer" });
        // The star key and count are left out here, yet the answer is 409 and not 400, so it is
        // the missing copies that stop the run.
        Assert.Equal(409, again);
        Assert.Equal(1.0, Num(await svc.StoredData("dcrd222aaa"), "enhance_archer"));
    }
}
