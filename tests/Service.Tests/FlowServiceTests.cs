/*
 * Checks what a flow run does to a stored player: which values change, where the amounts come
 * from, what a refusal leaves behind, and whether parallel load loses updates. The tests rest on
 * the same arithmetic: a new player has 50 gold and 0 runs, an Earn run adds 10 gold and 1 run,
 * and a Spend run asks for more than the player has. Results are mostly read back from the stored
 * player, since a reply alone would not prove that anything was kept.
 */
using System.Text.Json.Nodes;

namespace Service.Tests;

public class FlowServiceTests
{
    static double Num(JsonObject data, string id) => (double)data[id]!;

    [Fact]
    public async Task A_new_player_starts_with_the_blueprint_defaults_and_a_flow_changes_only_its_values()
    {
        await using var svc = await ServiceFixture.Start();
        var (id, ticket) = await svc.CreatePlayer("dabc111aaa");
        var start = await svc.StoredData("dabc111aaa");
        Assert.Equal(50, Num(start, "gold"));
        Assert.Equal(0, Num(start, "runs"));
        Assert.False(start.ContainsKey("display_name")); // a profile value: sent in the profile block

        var (status, reply) = await svc.RunFlow(id, ticket, TestContent.Earn);
        Assert.Equal(200, status);
        Assert.True((bool)reply["Success"]!);
        Assert.Equal(id, (string)reply["PlayerId"]!);
        var changes = (JsonObject)reply["Player"]!["changes"]!;
        // The reply carries the new total, 50 + 10 = 60, and not the 10 that was added.
        Assert.Equal(60, Num(changes, "gold"));
        Assert.Equal(1, Num(changes, "runs"));
        Assert.Equal(60, Num(await svc.StoredData("dabc111aaa"), "gold"));
    }

    [Fact]
    public async Task Costs_and_rewards_come_from_the_services_content_not_the_arguments()
    {
        await using var svc = await ServiceFixture.Start();
        var (id, ticket) = await svc.CreatePlayer("dabc222aaa");
        // arguments the flow does not declare are refused, not ignored
        var (status, _) = await svc.RunFlow(id, ticket, TestContent.Earn, new JsonObject { ["@reward"] = "100000", ["gold"] = "100000" });
        Assert.Equal(400, status);
        var (_, reply) = await svc.RunFlow(id, ticket, TestContent.Earn);
        // The total of 60 also shows that the refused call above paid nothing: had it granted even
        // the normal reward, this run would have reached 70.
        Assert.Equal(60, Num((JsonObject)reply["Player"]!["changes"]!, "gold"));
    }

    public static TheoryData<string, JsonObject?, int> Refusals => new()
    {
        { TestContent.Spend, null, 409 },                                  // a step fails: all or nothing
        { "flow_nobody_wrote", null, 400 },                                // unknown flow
        { TestContent.Earn, new JsonObject { ["$index"] = 3 }, 400 },     // arguments are texts
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task A_refused_flow_has_no_success_and_leaves_the_stored_player_unchanged(string flowId, JsonObject? args, int status)
    {
        await using var svc = await ServiceFixture.Start();
        var (id, ticket) = await svc.CreatePlayer("dabc333aaa");
        // The snapshot is kept as text, so the comparison at the end covers the whole player,
        // including values the flow does not touch.
        var before = (await svc.StoredData("dabc333aaa")).ToJsonString();
        var (got, reply) = await svc.RunFlow(id, ticket, flowId, args);
        Assert.Equal(status, got);
        // A flow refused with an error status has no Success key at all, so a reader of the reply
        // must not expect a false there.
        Assert.False(reply.ContainsKey("Success"));
        Assert.True(reply.ContainsKey("Error"));
        Assert.Equal(before, (await svc.StoredData("dabc333aaa")).ToJsonString());
    }

    [Fact]
    public async Task Twenty_clients_running_a_hundred_flows_each_lose_nothing()
    {
        await using var svc = await ServiceFixture.Start();
        const int clients = 20, runs = 100;
        var players = new List<(string Name, string Id, string Ticket)>();
        for (int c = 0; c < clients; c++)
        {
            string name = $"load{c:00}";
            var (id, ticket) = await svc.CreatePlayer(name);
            players.Add((name, id, ticket));
        }
        // Slot c is written by the one task that runs client c, so a plain increment is enough;
        // the slots are read after WhenAll.
        var accepted = new int[clients];
        // A client awaits its own runs one by one, while the twenty clients overlap. The load is
        // therefore on different players at once, not on one player's row.
        await Task.WhenAll(players.Select((p, c) => Task.Run(async () =>
        {
            for (int i = 0; i < runs; i++)
            {
                // every fifth run asks for more than the player has and must change nothing
                string flow = i % 5 == 4 ? TestContent.Spend : TestContent.Earn;
                var (status, _) = await svc.RunFlow(p.Id, p.Ticket, flow);
                if (status == 200) accepted[c]++;
            }
        })));
        for (int c = 0; c < clients; c++)
        {
            var data = await svc.StoredData(players[c].Name);
            // Spend falls on i = 4, 9, up to 99, which is 20 of the 100 runs, leaving 80 accepted.
            // The player must then show 80 runs and 50 + 800 = 850 gold.
            Assert.Equal(runs * 4 / 5, accepted[c]);
            Assert.Equal(accepted[c], Num(data, "runs"));
            Assert.Equal(50 + 10 * accepted[c], Num(data, "gold"));
        }
    }
}
