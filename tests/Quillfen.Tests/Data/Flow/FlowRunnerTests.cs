/*
 * Tests FlowRunner, a component that gathers text arguments and runs flows on the player held by
 * GameClient.Instance. Two one-step flows, one adding to gold and one setting gem, make each run
 * visible as a number. The static client is replaced in the constructor and put back in Dispose,
 * so the swap does not leak into other tests.
 */
using Engine;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Tests.Data;

[Collection(GameDataCollection.Name)]
public sealed class FlowRunnerTests : IDisposable
{
    readonly GameDataFixture _f = new("blueprints");
    readonly HeadlessHost _host = new();
    readonly PlayerData _player;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the client from before the
    /// swap.
    /// </summary>
    readonly GameClient? _oldClient = GameClient.Instance;

    public FlowRunnerTests()
    {
        _f.Flow("flow_gold", """[{"type":"number_add","id":"gold","value":"$amount"}]""", args: """{"$amount":{"kind":"integer","min":0,"max":1000}}""")
          .Flow("flow_pick", """[{"type":"number_set","id":"gem","value":"$index"}]""", args: """{"$index":{"kind":"integer","min":0,"max":9}}""");
        _player = _f.Player(("gold", "0"), ("gem", "0"));
        GameClient.Instance = new GameClient { playerData = _player };
    }

    public void Dispose()
    {
        GameClient.Instance = _oldClient;
        _host.World.Dispose();
        _f.Dispose();
    }

    FlowRunner Runner() => new GameObject(_host.World, "buttons").AddComponent<FlowRunner>();

    /// <summary>
    /// NaN stands for a missing value, so it cannot pass for a real 0.
    /// </summary>
    double Num(string id) => _player.TryGet(id, out GameDataNumber? n) ? n.Value : double.NaN;

    [Fact]
    public void Collected_arguments_run_the_flow_once_and_are_cleared()
    {
        var runner = Runner();
        runner.flowId = "flow_gold";
        runner.SetArgsName("$amount", "5");
        Assert.Throws<ArgumentException>(() => runner.SetArgsName("$amount", "6"));
        runner.RunFlow();
        Assert.Equal(5, Num("gold"));
        Assert.Empty(runner.args);

        runner.flowId = "flow_pick";
        runner.SetArgsIndex(3);
        runner.RunFlow();
        Assert.Equal(3, Num("gem"));
        runner.RunFlowTesting(7);
        Assert.Equal(7, Num("gem"));
    }

    [Fact]
    public void A_queue_runs_each_flow_with_its_own_arguments_in_order_and_keeps_the_collected_ones()
    {
        var runner = Runner();
        runner.flowId = "flow_gold";
        runner.SetArgsName("$amount", "100");
        // Queued entries carry their own arguments: gold rises by this 2 and not by the collected
        // 100.
        runner.AddFlowtoRun("flow_gold", "$amount", "2");
        runner.AddFlowtoRun("flow_pick", "$index", "4");
        // A flow already in the queue is refused, and its first entry stays as it was, since gold
        // ends at 2.
        Assert.Throws<ArgumentException>(() => runner.AddFlowtoRun("flow_gold", "$amount", "1"));
        runner.RunFlow();
        Assert.Equal((2.0, 4.0), (Num("gold"), Num("gem")));
        Assert.Equal("100", runner.args["$amount"]);

        runner.RunFlow(); // the queue is empty again: the collected arguments run
        // 2 from the queued run plus the collected 100.
        Assert.Equal(102, Num("gold"));
    }
}
