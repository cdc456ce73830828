/*
 * Checks the queue of recorded flows: PushCache hands out a batch, ClearPushCache marks it
 * finished, AbortPushCache returns it to the queue, and Load reads the state back in a new
 * history.
 */
using BraskTools.Asset;
using Engine;

namespace Quillfen.Tests.Remote;

[Collection("Remote")]
public class FlowHistoryTests
{
    static DataFlowCache Run(string id, string flow) => new(id, flow, new Dictionary<string, string> { ["$a"] = "x" }, "t");

    [Fact]
    public void Log_line_lists_id_time_flow_and_argument_values()
    {
        var c = new DataFlowCache("c1", "f", new Dictionary<string, string> { ["$x"] = "a", ["$y"] = "b" }, "t");
        Assert.Equal("c1|t|f|a|b", c.ToString());
    }

    [Fact]
    public void Batches_go_out_one_at_a_time_with_account_creation_alone_and_survive_a_reload()
    {
        using var h = new RemoteHarness("local");
        // Set before the history exists, so its saved state lands in the harness's folder.
        Prefs.FilePath = Path.Combine(h.DataPath, "prefs.json");
        var history = new DataFlowHistory("flow_history");
        history.RecordFlow(Run("c1", DataFlowHistory.CreateAccountFlow));
        history.RecordFlow(Run("c2", "flow_a"));
        history.RecordFlow(Run("c3", "flow_b"));

        Assert.Equal(["c1"], history.PushCache().Select(c => c.cacheId));
        // While one batch is out, another push yields nothing.
        Assert.Empty(history.PushCache());
        history.ClearPushCache();
        Assert.Equal(["c2", "c3"], history.PushCache().Select(c => c.cacheId));
        // The aborted batch counts as unsent, so the reload below must still find c2 and c3, with
        // c1 among the finished flows.
        history.AbortPushCache();

        var reloaded = new DataFlowHistory("flow_history");
        reloaded.Load();
        Assert.Equal(["c2", "c3"], reloaded.caches.Select(c => c.cacheId));
        Assert.Equal("x", reloaded.caches[0].args["$a"]);
        Assert.True(reloaded.finishedFlows.ContainsKey("c1"));
    }
}
