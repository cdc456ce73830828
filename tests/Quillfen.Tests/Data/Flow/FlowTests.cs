using BraskTools.Asset;
using BraskTools.Data;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Tests.Data;

[Collection(GameDataCollection.Name)]
public sealed class FlowTests : IDisposable
{
    readonly GameDataFixture _f = new("flows", "blueprints");
    readonly DataCacheManager _cache = DataCacheManager.Instance;

    public FlowTests()
    {
        _f.Flow("flow_spend", """[{"type":"number_add","id":"gold","value":"10"},{"type":"number_sub","id":"gold","value":"4"},{"type":"number_add","id":"gem","value":"1"}]""")
          .Flow("flow_wood", """[{"type":"number_add","id":"wood","value":"1"}]""")
          .Flow("flow_ghosts", """[{"type":"number_add","id":"$target","value":"1"}]""")
          .Flow("flow_broken", """[{"type":"number_add","id":"gold","value":"1"},{"type":"number_add","id":"gold","value":"$missing"}]""");
    }

    public void Dispose() => _f.Dispose();

    static Dictionary<string, string> UpgradeArgs(int level) => new()
    {
        ["$card_id"] = "card_archer",
        ["$card_lv"] = "level_archer",
        ["$cur_level"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    PlayerData Player(int gold, int copies, int level = 1) => _f.Player(
        ("gold", gold.ToString()), ("wood", "0"), ("steel", "0"), ("gem", "0"),
        ("card_archer", copies.ToString()), ("level_archer", level.ToString()));

    static double Num(PlayerData p, string id) => p.TryGet(id, out GameDataNumber? n) ? n.Value : double.NaN;

    Dictionary<string, int> CountFirings(params string[] keys)
    {
        var counts = new Dictionary<string, int>();
        foreach (var k in keys)
        {
            counts[k] = 0;
            _cache.Get(k).OnData(_ => counts[k]++);
        }
        return counts;
    }

    [Fact]
    public void Card_upgrade_pays_gold_and_copies_and_raises_the_level_with_each_listener_once()
    {
        var p = Player(gold: 100, copies: 5);
        var fired = CountFirings("gold", "card_archer", "level_archer", "wood");

        Assert.True(p.RunFlow("flow_card_upgrade", UpgradeArgs(1)));

        Assert.Equal((80.0, 3.0, 2.0), (Num(p, "gold"), Num(p, "card_archer"), Num(p, "level_archer")));
        Assert.Equal(("80", "3", "2"), (_cache.GetString("gold"), _cache.GetString("card_archer"), _cache.GetString("level_archer")));
        Assert.Equal(1, fired["gold"]);
        Assert.Equal(1, fired["card_archer"]);
        Assert.Equal(1, fired["level_archer"]);
        Assert.Equal(1, fired["wood"]); // subtracting 0 is a successful step: the id is committed
        Assert.Same(p, PlayerData.Instance);
        Assert.Empty(DataFlowHandler.DirtyKeys);
    }

    [Fact]
    public void A_failing_middle_step_changes_nothing_and_logs_its_index()
    {
        var p = Player(gold: 100, copies: 1);
        p.TryGet("gold", out GameDataNumber? goldBefore);
        var fired = CountFirings("gold", "card_archer", "level_archer");

        Assert.False(p.RunFlow("flow_card_upgrade", UpgradeArgs(1)));

        Assert.Equal(1, _f.LogCount("failed at step : 1"));
        Assert.Equal((100.0, 1.0, 1.0), (Num(p, "gold"), Num(p, "card_archer"), Num(p, "level_archer")));
        Assert.True(p.TryGet("gold", out GameDataNumber? goldAfter));
        Assert.Same(goldBefore, goldAfter);
        Assert.All(fired.Values, n => Assert.Equal(0, n));
        Assert.Empty(DataFlowHandler.DirtyKeys);
        Assert.Same(p, PlayerData.Instance);
    }

    [Fact]
    public void The_level_cap_of_the_blueprint_refuses_an_upgrade_past_it()
    {
        var p = Player(gold: 100, copies: 5, level: 13);
        Assert.False(p.RunFlow("flow_card_upgrade", UpgradeArgs(13)));
        Assert.Equal(1, _f.LogCount("failed at step : 4"));
        Assert.Equal(13, Num(p, "level_archer"));
    }

    [Fact]
    public void A_value_changed_twice_is_committed_once_with_its_final_text()
    {
        var p = Player(gold: 0, copies: 0);
        var fired = CountFirings("gold");
        var seen = new List<string>();
        _cache.Get("gold").OnData(c =>
        {
            PlayerData.Instance!.TryGet("gold", out GameDataNumber? g);
            seen.Add(c.value + " " + g!.Value);
        });
        Assert.True(p.RunFlow("flow_spend", null));
        Assert.Equal(1, fired["gold"]);
        Assert.Equal(["6 6"], seen); // a listener reading the instance during the commit sees the new value
    }

    [Fact]
    public void A_flow_that_targets_only_ids_without_blueprints_commits_nothing_but_replaces_every_value()
    {
        var p = Player(gold: 5, copies: 0);
        p.TryGet("gold", out GameDataNumber? before);
        int fired = 0;
        _cache.Get("gold").OnData(_ => fired++);
        Assert.True(p.RunFlow("flow_ghosts", new() { ["$target"] = "ghost_value" }));
        Assert.True(p.TryGet("gold", out GameDataNumber? after));
        Assert.NotSame(before, after);
        Assert.Equal(5, after.Value);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void An_error_while_running_ends_the_run_like_a_failed_step_and_the_next_run_commits_only_its_own_ids()
    {
        var p = Player(gold: 5, copies: 0);
        Assert.False(p.RunFlow("flow_broken", new()));
        Assert.Equal(5, Num(p, "gold"));
        Assert.Empty(DataFlowHandler.DirtyKeys);
        Assert.False(p.RunFlow("flow_nowhere", null));

        var fired = CountFirings("gold", "wood");
        Assert.True(p.RunFlow("flow_wood", null));
        Assert.Equal((0, 1), (fired["gold"], fired["wood"]));
    }

    [Fact]
    public void A_flow_run_from_a_commit_listener_leaves_the_outer_commit_and_its_own_changes_intact()
    {
        var p = Player(gold: 0, copies: 0);
        bool nested = false;
        _cache.Get("gold").OnData(_ =>
        {
            if (nested) return;
            nested = true;
            Assert.True(p.RunFlow("flow_wood", null));
        });
        var fired = CountFirings("gem", "wood");

        Assert.True(p.RunFlow("flow_spend", null));

        Assert.Equal((6.0, 1.0, 1.0), (Num(p, "gold"), Num(p, "gem"), Num(p, "wood")));
        Assert.Equal(("6", "1", "1"), (_cache.GetString("gold"), _cache.GetString("gem"), _cache.GetString("wood")));
        Assert.Equal((1, 1), (fired["gem"], fired["wood"]));
        Assert.Empty(DataFlowHandler.DirtyKeys);
        Assert.Same(p, PlayerData.Instance);
    }

    [Fact]
    public void Operands_resolve_arguments_parameters_and_values_by_the_whole_text()
    {
        var p = Player(gold: 150, copies: 0);
        var args = new Dictionary<string, string> { ["$card_id"] = "card_archer", ["$card_lv"] = "3" };
        var cost = new SmartNumberAsset { mode = SmartValueMode.Multiple, indexKey = "$card_lv", values = [1, 2, 3, 4.5, 5] };
        var pars = new Dictionary<string, SmartValueAsset>
        {
            ["@cost"] = cost,
            ["@flat"] = new SmartNumberAsset { value = 7 },
            ["@name"] = new SmartStringAsset { value = "ok" },
            ["@bad"] = new SmartNumberAsset { mode = SmartValueMode.Multiple, indexKey = "@cost", values = [1] },
        };

        Assert.Equal("card_archer", DataFlowHandler.ParseParams("$card_id", args, pars, p));
        Assert.Equal("4.5", DataFlowHandler.ParseParams("@cost", args, pars, p));
        Assert.Equal("7", DataFlowHandler.ParseParams("@flat", args, pars, p));
        Assert.Equal("ok", DataFlowHandler.ParseParams("@name", args, pars, p));
        Assert.Equal("150", DataFlowHandler.ParseParams("*gold", args, pars, p));
        Assert.Equal("*nothing*", DataFlowHandler.ParseParams("*nothing*", args, pars, p));
        Assert.Equal("plain", DataFlowHandler.ParseParams("plain", args, pars, p));
        Assert.Throws<KeyNotFoundException>(() => DataFlowHandler.ParseParams("level_$card_id", args, pars, p));
        Assert.Throws<KeyNotFoundException>(() => DataFlowHandler.ParseParams("@cost", args, null, p));
        Assert.Throws<KeyNotFoundException>(() => DataFlowHandler.ParseParams("@bad", args, pars, p));
        args["$card_lv"] = "9";
        Assert.Throws<ArgumentOutOfRangeException>(() => DataFlowHandler.ParseParams("@cost", args, pars, p));
    }

    [Fact]
    public void A_literal_target_without_blueprint_is_reported_once_with_the_flow_id()
    {
        _f.Flow("flow_typo", """[{"type":"number_add","id":"glod","value":"1"},{"type":"number_add","id":"$x","value":"1"}]""");
        var p = Player(gold: 0, copies: 0);
        Assert.Equal(1, DataFlow.CheckAllTargets()); // the loading screen's check; the game's own flows are clean
        Assert.True(p.RunFlow("flow_typo", new() { ["$x"] = "gold" }));
        Assert.True(p.RunFlow("flow_typo", new() { ["$x"] = "gold" }));
        Assert.Equal(1, _f.LogCount("content 'flow_typo': step 0 targets 'glod'"));
        Assert.Equal(2, Num(p, "gold"));
    }

    [Fact]
    public void Step_formatting_and_value_lookup()
    {
        var step = new DataFlowAction("number_add", "$card_id", "1");
        Assert.Equal("card_knight", step.Format(new() { ["$card_id"] = "card_knight" })!.id);
        Assert.Equal("", step.Format(new())!.id);
        Assert.Null(step.Format(null));
        Assert.True(AssetCaches.TryGet("flow_card_upgrade", out DataFlow? flow));
        Assert.Equal("@gold_cost", flow!.FindValueById("gold"));
        Assert.Null(flow.FindValueById("gem"));
    }
}
