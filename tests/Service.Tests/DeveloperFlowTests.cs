/*
 * Checks the developer setting from both sides. One theory sets it on the options and runs a test
 * flow through a live service; the other builds a configuration in memory and reads the options
 * from it, with no service started.
 */
using Microsoft.Extensions.Configuration;
using Quillfen.Service;

namespace Service.Tests;

/// <summary>The makers' test flows run only when the service's own developer setting is on.</summary>
public class DeveloperFlowTests
{
    const string RuneShardFlow = "flow_test_buy_rune_shard";

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1000)]
    public async Task The_rune_shard_test_flow_runs_only_behind_the_services_developer_setting(bool developer, double shards)
    {
        await using var svc = await ServiceFixture.Start(o => (o.DeveloperFlows, o.MaxSessionsPerPlayer) = (developer, 100));
        string name = developer ? "devflowon" : "devflowoff";
        var (id, ticket) = await svc.CreatePlayer(name);
        var (status, reply) = await svc.RunFlow(id, ticket, RuneShardFlow);
        Assert.Equal(200, status);
        // The refusal also arrives with status 200, so Success and the Error text tell the two
        // cases apart, and the stored shards confirm it.
        Assert.Equal(developer, (bool)reply["Success"]!);
        if (!developer) Assert.Equal("Test flows are off on this service", (string?)reply["Error"]);
        Assert.Equal(shards, (double)(await svc.StoredData(name))["rune_shard"]!);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void The_developer_setting_is_read_from_the_services_configuration(string? value, bool on)
    {
        var settings = new Dictionary<string, string?>();
        // For null the key is left out altogether, which tests that the setting is off by default.
        if (value != null) settings["Service:DeveloperFlows"] = value;
        var config = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        Assert.Equal(on, ServiceOptions.FromConfiguration(config).DeveloperFlows);
    }
}
