using System.Text.Json.Nodes;

namespace Service.Tests;

/// <summary>What the flow tests of the shop and the adventure share: a player of their own, and the check that a refused flow stored nothing.</summary>
static class FlowChecks
{
    public static double Num(JsonObject data, string id) => (double)data[id]!;

    public static bool Refused(int status, JsonObject reply) => status != 200 || reply["Success"] is JsonValue v && !v.GetValue<bool>();

    /// <summary>A service with an optional seeded draw source and a new player on it.</summary>
    public static async Task<(ServiceFixture Svc, string Id, string Ticket)> Player(string name, int? seed = null)
    {
        // each read of the stored player is a login: room for all of them beside the test's own session
        var svc = await ServiceFixture.Start(o => (o.TestDrawSeed, o.MaxSessionsPerPlayer) = (seed, 100));
        var (id, ticket) = await svc.CreatePlayer(name);
        return (svc, id, ticket);
    }

    /// <summary>Runs a flow that must be refused, and checks that nothing was stored.</summary>
    public static async Task AssertRefusedAndUnchanged(ServiceFixture svc, string name, string id, string ticket, string flow, JsonObject? args = null)
    {
        var before = (await svc.StoredData(name)).ToJsonString();
        var (status, reply) = await svc.RunFlow(id, ticket, flow, args);
        Assert.True(Refused(status, reply), $"{flow} {args?.ToJsonString()}: {reply.ToJsonString()}");
        Assert.Equal(before, (await svc.StoredData(name)).ToJsonString());
    }
}
