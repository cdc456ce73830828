/*
 * Tests how DataFlow content runs against PlayerData: the steps of a flow take effect together or
 * not at all, and each changed id is then fired once to its cache listeners. Most tests build a
 * player, subscribe to cache keys, call RunFlow, and check the values, the firings and that
 * DataFlowHandler.DirtyKeys is empty again. The remaining tests cover how operands are resolved
 * and the content check behind DataFlow.Problems, which makes RunFlow refuse a broken flow. The
 * authored flow_card_upgrade is used beside small flows stored by the constructor.
 */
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
        // flow_spend touches gold twice, for a net 10 - 4 = 6, and gem once. flow_ghosts and
        // flow_broken use "$" names without declaring them, because no argument declarations are
        // passed.
        _f.Flow("flow_spend", """[{"type":"number_add","id":"gold","value":"10"},{"type":"number_sub","id":"gold","value":"4"},{"type":"number_add","id":"gem","value":"1"}]""")
          .Flow("flow_wood", """[{"type":"number_add","id":"wood","value":"1"}]""")
          .Flow("flow_ghosts", """[{"type":"number_add","id":"$target","value":"1"}]""")
          .Flow("flow_broken", """[{"type":"number_add","id":"gold","value":"1"},{"type":"number_add","id":"gold","value":"$missing"}]""");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A set the player check accepts only while level equals the stored level_archer; the default
    /// player is at level 1.
    /// </summary>
    static Dictionary<string, string> UpgradeArgs(int level) => new()
    {
        ["$card_id"] = "card_archer",
        ["$card_lv"] = "level_archer",
        ["$cur_level"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Only these ids are given to the player. The forged cases also name energy and level_knight,
    /// which are not among them.
    /// </summary>
    PlayerData Player(int gold, int copies, int level = 1) => _f.Player(
        ("gold", gold.ToString()), ("wood", "0"), ("steel", "0"), ("gem", "0"),
        ("card_archer", copies.ToString()), ("level_archer", level.ToString()));

    /// <summary>
    /// NaN marks an id that is missing or not a number, so it fails against an expected amount
    /// instead of looking like 0.
    /// </summary>
    static double Num(PlayerData p, string id) => p.TryGet(id, out GameDataNumber? n) ? n.Value : double.NaN;

    /// <summary>
    /// The returned dictionary is live: the listeners go on raising its counts after this method
    /// returns. Call it after Player and before the run, so that only firings from the run are
    /// counted.
    /// </summary>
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

    /// <summary>
    /// Each row differs in a single argument from the honest set of card_archer, level_archer and
    /// 1, so a refusal can be traced to that argument.
    /// </summary>
    public static TheoryData<string, string, string> ForgedUpgrades => new()
    {
        { "card_archer", "level_archer", "0" },   // a cheaper level than the stored one
        { "card_archer", "level_archer", "13" },
        { "card_archer", "gold", "1" },           // another value as the target
        { "card_archer", "energy", "1" },
        { "gem", "level_archer", "1" },
        { "card_archer", "level_knight", "1" },
    };

    [Theory, MemberData(nameof(ForgedUpgrades))]
    public void The_client_refuses_upgrade_arguments_that_disagree_with_the_player_before_running(string card, string level, string cur)
    {
        var p = Player(gold: 100, copies: 5);
        // The snapshot joins each id with its value text, so a change to any value of the player
        // shows up, not just to the ones an upgrade should touch.
        string before = string.Join(",", p.Data.Values.Select(v => v.id + "=" + v));
        Assert.False(p.RunFlow("flow_card_upgrade", new() { ["$card_id"] = card, ["$card_lv"] = level, ["$cur_level"] = cur }, out var refusal));
        Assert.StartsWith(PlayerData.ArgumentsRefused, refusal);
        Assert.Equal(before, string.Join(",", p.Data.Values.Select(v => v.id + "=" + v)));
        // With only the card given, the level id and current level are filled in from the player,
        // and the upgrade goes from 1 to 2. It also shows that the refused call did not block
        // later runs.
        Assert.True(p.RunFlow("flow_card_upgrade", new() { ["$card_id"] = "card_archer" })); // derived from the player
        Assert.Equal(2, Num(p, "level_archer"));
    }

    [Fact]
    public void Card_upgrade_pays_gold_and_copies_and_raises_the_level_with_each_listener_once()
    {
        var p = Player(gold: 100, copies: 5);
        var fired = CountFirings("gold", "card_archer", "level_archer", "wood");

        Assert.True(p.RunFlow("flow_card_upgrade", UpgradeArgs(1)));

        // Level 1 costs 20 gold and 2 copies: 100 - 20 = 80, 5 - 2 = 3, and the level goes from 1
        // to 2.
        Assert.Equal((80.0, 3.0, 2.0), (Num(p, "gold"), Num(p, "card_archer"), Num(p, "level_archer")));
        Assert.Equal(("80", "3", "2"), (_cache.GetString("gold"), _cache.GetString("card_archer"), _cache.GetString("level_archer")));
        Assert.Equal(1, fired["gold"]);
        Assert.Equal(1, fired["card_archer"]);
        Assert.Equal(1, fired["level_archer"]);
        Assert.Equal(1, fired["wood"]); // subtracting 0 is a successful step: the id is committed
        // The caller's object is still the current player after the commit, so references to it
        // held elsewhere do not go stale.
        Assert.Same(p, PlayerData.Instance);
        Assert.Empty(DataFlowHandler.DirtyKeys);
    }

    [Fact]
    public void A_failing_middle_step_changes_nothing_and_logs_its_index()
    {
        // One copy is too few for a price of two, so the run fails after the gold step has already
        // succeeded. That is the case where a partial result could leak out.
        var p = Player(gold: 100, copies: 1);
        p.TryGet("gold", out GameDataNumber? goldBefore);
        var fired = CountFirings("gold", "card_archer", "level_archer");

        Assert.False(p.RunFlow("flow_card_upgrade", UpgradeArgs(1)));

        Assert.Equal(1, _f.LogCount("failed at step : 2")); // the copies step, after the ownership check and the gold
        Assert.Equal((100.0, 1.0, 1.0), (Num(p, "gold"), Num(p, "card_archer"), Num(p, "level_archer")));
        Assert.True(p.TryGet("gold", out GameDataNumber? goldAfter));
        // An equal amount would not be enough: the stored object itself must be the one from
        // before the run, so a changed copy cannot have replaced it.
        Assert.Same(goldBefore, goldAfter);
        Assert.All(fired.Values, n => Assert.Equal(0, n));
        Assert.Empty(DataFlowHandler.DirtyKeys);
        Assert.Same(p, PlayerData.Instance);
    }

    [Fact]
    public void A_card_at_the_level_cap_has_no_price_and_its_upgrade_is_refused()
    {
        // 13 is the maximum in the level_archer blueprint, and the price table is indexed by the
        // current level, so the lookup runs past its end and the level stays put.
        var p = Player(gold: 100, copies: 5, level: 13);
        Assert.False(p.RunFlow("flow_card_upgrade", UpgradeArgs(13)));
        Assert.Equal(1, _f.LogCount("parameter '@gold_cost' has no entry 13"));
        Assert.Equal(13, Num(p, "level_archer"));
    }

    [Fact]
    public void A_value_changed_twice_is_committed_once_with_its_final_text()
    {
        var p = Player(gold: 0, copies: 0);
        var fired = CountFirings("gold");
        var seen = new List<string>();
        // The listener notes the cache text and the player's own value side by side. Firing before
        // the player was updated would give "6 0", and firing per step would add an entry for the
        // intermediate 10.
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
    public void A_step_whose_target_resolves_to_no_blueprint_fails_the_run_instead_of_being_skipped()
    {
        var p = Player(gold: 5, copies: 0);
        int fired = 0;
        _cache.Get("gold").OnData(_ => fired++);
        // undeclared "$target": refused before it runs; run anyway, the ghost step fails the flow
        Assert.False(p.RunFlow("flow_ghosts", new() { ["$target"] = "ghost_value" }, out var refusal));
        Assert.Equal("Flow content is broken", refusal);
        Assert.True(AssetCaches.TryGet("flow_ghosts", out DataFlow? ghosts));
        // Calling the handler directly skips the content check in RunFlow, so this reaches the
        // step itself, whose target has no blueprint. The run must return false and not pass over
        // the step.
        Assert.False(DataFlowHandler.InvokeFlow(ghosts!, p, new() { ["$target"] = "ghost_value" }));
        Assert.Empty(DataFlowHandler.DirtyKeys);
        Assert.Equal(5, Num(p, "gold"));
        Assert.Equal(0, fired);
    }

    [Fact]
    public void An_error_while_running_ends_the_run_like_a_failed_step_and_the_next_run_commits_only_its_own_ids()
    {
        var p = Player(gold: 5, copies: 0);
        Assert.False(p.RunFlow("flow_broken", new()));
        Assert.Equal(5, Num(p, "gold"));
        Assert.Empty(DataFlowHandler.DirtyKeys);
        // An unknown flow id gives false, not an exception.
        Assert.False(p.RunFlow("flow_nowhere", null));

        // Counting starts after the failures. A gold id left over from flow_broken would be
        // committed along with wood here and fire its listener.
        var fired = CountFirings("gold", "wood");
        Assert.True(p.RunFlow("flow_wood", null));
        Assert.Equal((0, 1), (fired["gold"], fired["wood"]));
    }

    [Fact]
    public void A_flow_run_from_a_commit_listener_leaves_the_outer_commit_and_its_own_changes_intact()
    {
        var p = Player(gold: 0, copies: 0);
        bool nested = false;
        // The inner run starts while the outer commit is still going through its ids. If both used
        // one list of changed ids, the inner run could drop gem or fire it a second time. The flag
        // keeps the listener from starting another run should gold fire again.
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
        // The index counts from 0, so "$card_lv" = "3" picks the fourth entry, 4.5.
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
        // A leading star counts only when the rest names a value of the player; otherwise the text
        // comes back unchanged.
        Assert.Equal("*nothing*", DataFlowHandler.ParseParams("*nothing*", args, pars, p));
        Assert.Equal("plain", DataFlowHandler.ParseParams("plain", args, pars, p));
        // Markers are not replaced inside longer text. A "$" in the middle throws, so a
        // half-resolved id cannot slip through as plain text.
        Assert.Throws<KeyNotFoundException>(() => DataFlowHandler.ParseParams("level_$card_id", args, pars, p));
        Assert.Throws<KeyNotFoundException>(() => DataFlowHandler.ParseParams("@cost", args, null, p));
        Assert.Throws<KeyNotFoundException>(() => DataFlowHandler.ParseParams("@bad", args, pars, p));
        // Index 9 is beyond the last entry, 4. That gives a range error, distinct from the
        // missing-key error above.
        args["$card_lv"] = "9";
        Assert.Throws<ArgumentOutOfRangeException>(() => DataFlowHandler.ParseParams("@cost", args, pars, p));
    }

    [Fact]
    public void A_broken_flow_is_refused_and_each_fault_is_reported_once_with_the_flow_and_step()
    {
        // "$x" gets no declaration, so passing a valid id for it below does not save the run. Step
        // indexes in the reports count from 0.
        _f.Flow("flow_typo", """[{"type":"number_add","id":"glod","value":"1"},{"type":"number_add","id":"$x","value":"1"}]""");
        var p = Player(gold: 0, copies: 0);
        Assert.True(AssetCaches.TryGet("flow_typo", out DataFlow? typo));
        Assert.Equal(
            ["flow 'flow_typo': step 0 targets 'glod', which has no blueprint", "flow 'flow_typo': step 1 target uses '$x', which is not declared"],
            typo!.Problems);
        Assert.False(p.RunFlow("flow_typo", new() { ["$x"] = "gold" }));
        // The second run is refused as well, yet the log count below stays at 1: the refusal
        // repeats, the report does not.
        Assert.False(p.RunFlow("flow_typo", new() { ["$x"] = "gold" }));
        Assert.Equal(1, _f.LogCount("content flow 'flow_typo': step 0 targets 'glod'"));
        Assert.Equal(0, Num(p, "gold"));
        Assert.True(AssetCaches.TryGet("flow_card_upgrade", out DataFlow? upgrade));
        Assert.Empty(upgrade!.Problems); // the game's own flows are clean
    }

    /// <summary>
    /// Rows hold the steps, the parameters, the argument declarations and a piece of the expected
    /// message. In the last row "$a" is built from "$b", which reads the value of "$a", so the
    /// check has to notice the loop instead of following it forever.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFlows => new()
    {
        { """[{"type":"number_sub","id":"gold","value":"@cost"}]""", "{}", "{}", "uses the parameter '@cost', which the flow lacks" },
        { """[{"type":"number_sub","id":"gold","value":"@cost"}]""", """{"@cost":{"dataType":"SmartNumberAsset","mode":"Multiple","indexKey":"$lv","values":[1]}}""", "{}", "indexed by '$lv', which is not declared" },
        { """[{"type":"number_add","id":"$c","value":"1"}]""", "{}", """{"$c":{"kind":"integer","max":3}}""", "whose declaration names no category" },
        { """[{"type":"number_add","id":"$c","value":"1"}]""", "{}", """{"$c":{"from":"$d"}}""", "made from '$d', which is not declared" },
        { """[{"type":"string_set","id":"gold","value":"1"}]""", "{}", "{}", "which a Number value does not run" },
        { """[{"type":"number_add","id":"$a","value":"1"}]""", "{}", """{"$a":{"from":"$b","category":"card_copies"},"$b":{"valueOf":"$a"}}""", "is made from itself" },
    };

    [Theory, MemberData(nameof(BrokenFlows))]
    public void The_flow_check_names_each_kind_of_fault(string actions, string smartParams, string args, string expected)
    {
        _f.Flow("flow_faulty", actions, smartParams, args);
        Assert.True(AssetCaches.TryGet("flow_faulty", out DataFlow? flow));
        // Contains is used because a faulty flow may list further problems beside the expected
        // one.
        Assert.Contains(flow!.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Step_formatting_and_value_lookup()
    {
        var step = new DataFlowAction("number_add", "$card_id", "1");
        Assert.Equal("card_knight", step.Format(new() { ["$card_id"] = "card_knight" })!.id);
        // An argument missing from the dictionary empties the id, while a null dictionary gives no
        // step at all, so callers have to tell the two apart.
        Assert.Equal("", step.Format(new())!.id);
        Assert.Null(step.Format(null));
        Assert.True(AssetCaches.TryGet("flow_card_upgrade", out DataFlow? flow));
        // The lookup returns the operand as written in the step, not the resolved price, and null
        // when no step has that id.
        Assert.Equal("@gold_cost", flow!.FindValueById("gold"));
        Assert.Null(flow.FindValueById("gem"));
    }
}
