/*
 * Checks number, text and list values, the map that holds them and the factory that builds them
 * from blueprints. The constructor writes inline blueprints through the fixture; the step theories
 * then build a player from one (id, text) pair, fetch the value from it and run one DataFlowAction
 * on that value. xUnit creates the class anew for each test case, so every case starts with its
 * own content folder and emptied caches, and Dispose puts the shared statics back.
 */
using BraskTools;
using BraskTools.Asset;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Tests.Data;

/// <summary>
/// Shares the non-parallel collection, because the fixture swaps statics such as Resources.Root and
/// PlayerData.Instance that a test running alongside would see.
/// </summary>
[Collection(GameDataCollection.Name)]
public sealed class GameValueTests : IDisposable
{
    readonly GameDataFixture _f = new();

    public GameValueTests()
    {
        // Each call writes one JSON file named after the id it defines. The third argument for
        // "capped" is spliced in behind the flag, so it has to start with a comma.
        _f.Number("plain").Number("gold", "Unsigned").Number("round", "RoundDown").Number("bits")
          .Number("capped", "HasMax", ""","maxValue":{"value":10}""")
          .Text("title").Text("when", "DateTime")
          .Asset("list", """{"dataType":"GameDataBlueprint","type":"StringArray"}""");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The id stays empty because the tests hand the step straight to the value they have already
    /// fetched.
    /// </summary>
    static DataFlowAction Step(string type, string value) => new(type, "", value);

    [Fact]
    public void A_write_raises_changed_then_refreshed_once_and_nothing_when_equal()
    {
        var v = new GameDataNumber("n", 1);
        var events = new List<string>();
        v.OnValueChanged += (o, n) => events.Add($"changed {o}->{n}");
        v.OnDataRefreshed += _ => events.Add("refreshed");
        // Writing the value it already holds must raise neither event, otherwise listeners would
        // refresh for nothing.
        v.Value = 1;
        Assert.Empty(events);
        v.Value = 2;
        Assert.Equal(["changed 1->2", "refreshed"], events);

        // NaN == NaN is false in C#, so a plain comparison would take this write for a change; the
        // setter has to treat NaN as equal to itself.
        var nan = new GameDataNumber("nan", double.NaN);
        nan.OnValueChanged += (_, _) => events.Add("nan");
        nan.Value = double.NaN;
        Assert.DoesNotContain("nan", events);
    }

    [Fact]
    public void OnValue_and_OnData_call_at_once_then_subscribe_and_a_clone_has_no_listeners()
    {
        var v = new GameDataString("s", "a");
        var seen = new List<string>();
        // The immediate call passes the current value as both old and new, hence "a" + "a" = "aa".
        v.OnValue((o, n) => seen.Add(o + n));
        v.OnData(d => seen.Add("data " + d.ToString()));
        Assert.Equal(["aa", "data a"], seen);

        // The clone starts with the same value but without the two listeners, so writing "b" to it
        // leaves the list at two entries and the source at "a".
        var clone = (GameDataString)v.Clone();
        clone.Value = "b";
        Assert.Equal(2, seen.Count);
        Assert.Equal("a", v.Value);
        v.Value = "c";
        Assert.Equal(["aa", "data a", "ac", "data c"], seen);
    }

    /// <summary>
    /// string_set_date takes its operand as milliseconds since 1970, so "0" gives the epoch.
    /// string_set_now takes an offset in milliseconds from the clock: 08:00:00 plus 60000 is
    /// 08:01:00. An operand that does not read, or an unknown step type, returns false and leaves
    /// the text alone.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> TextSteps => new()
    {
        // start, type, operand, result, value after
        { "x", "string_set", "y", true, "y" },
        { "x", "string_set_date", "0", true, "1970-01-01T00:00:00Z" },
        { "x", "string_set_date", "soon", false, "x" },
        { "x", "string_set_now", "0", true, "2027-01-15T08:00:00Z" },
        { "x", "string_set_now", "60000", true, "2027-01-15T08:01:00Z" },
        { "x", "string_set_now", "later", false, "x" },
        { "", "string_equal", "", true, "" },
        { "a", "string_equal", "A", false, "a" },
        { "a", "string_not_equal", "b", true, "a" },
        { "a", "string_shout", "b", false, "a" },
    };

    [Theory, MemberData(nameof(TextSteps))]
    public void Text_steps(string start, string type, string operand, bool result, string after)
    {
        // The player's clock reads this field, so it must be set before the step runs for
        // string_set_now to give a fixed date.
        _f.Now = TimeUtility.IsoDateToDouble("2027-01-15T08:00:00Z");
        var p = _f.Player(("title", start));
        Assert.True(p.TryGet("title", out GameDataString? v));
        Assert.Equal(result, v.InvokeAction(Step(type, operand), p));
        Assert.Equal(after, v.Value);
    }

    [Theory]
    [InlineData("[]", new string[0])]
    [InlineData("""["b","a"]""", new[] { "b", "a" })]
    [InlineData("{}", new string[0])]
    [InlineData("", new string[0])]
    public void A_list_reads_its_elements_from_a_JSON_array_only(string text, string[] expected)
    {
        // An object or an empty text yields an empty list instead of an exception.
        Assert.Equal(expected, new GameDataStringArray("l", null, text).Array);
    }

    [Fact]
    public void List_operations_rewrite_the_compact_JSON_text()
    {
        var l = new GameDataStringArray("l", null, """["a"]""");
        Assert.True(l.Add("b"));
        Assert.Equal("""["a","b"]""", l.value);
        // Removing an element that is not there reports false and leaves the text as it was.
        Assert.False(l.Remove("z"));
        Assert.Equal("""["a","b"]""", l.value);
        Assert.True(l.Remove("a"));
        Assert.Equal("""["b"]""", l.value);
        // The length comparisons are strict: with one element, 1 is below 2 and above 0.
        Assert.True(l.Contains("b") && l.NotContains("a") && l.LengthEqual(1) && l.LengthLower(2) && l.LengthHigher(0));
        l.SetArray("""["x","y"]""");
        Assert.Equal(["x", "y"], l.Array);
    }

    [Fact]
    public void The_map_is_keyed_by_hash_and_refuses_the_wrong_kind()
    {
        var map = new GameDataDict();
        Assert.False(map.TryGet("missing", out GameData? _));
        // These two ids differ as text but share a hash, so the second Set replaces the first
        // entry. The map then holds one value, and asking for the first id returns 2.
        map.Set("key_29685295", new GameDataNumber("key_29685295", 1));
        map.Set("key_32060020", new GameDataNumber("key_32060020", 2));
        Assert.Single(map.Data);
        Assert.True(map.TryGet("key_29685295", out GameDataNumber? n));
        Assert.Equal(2, n.Value);
        // A missing id gives false, but an id that is present with another type throws, so callers
        // must ask for the right kind.
        Assert.Throws<InvalidCastException>(() => map.TryGet("key_29685295", out GameDataString? _));
    }

    [Fact]
    public void The_factory_builds_through_the_blueprint_and_logs_a_missing_one()
    {
        // The blueprint's type picks the class: "gold" is a Number and "list" a StringArray.
        Assert.IsType<GameDataNumber>(GameDataCreator.Create("gold", "12"));
        Assert.IsType<GameDataStringArray>(GameDataCreator.Create("list", "[]"));
        Assert.Null(GameDataCreator.Create("nobody", "1"));
        Assert.Equal(1, _f.LogCount("null blueprint = nobody"));
        Assert.Throws<FormatException>(() => GameDataCreator.Create("gold", "lots"));
        // The reader overload also returns null for an unknown id, but logs nothing: the count
        // below is still the one line from the text overload.
        Assert.Null(GameDataCreator.Create("nobody", new BraskTools.Json.JsonReader("""{"nobody":1}""")));
        Assert.Equal(1, _f.LogCount("null blueprint"));
    }

    [Fact]
    public void A_blueprint_rebuilds_its_initialising_step()
    {
        Assert.True(AssetCaches.TryGet("when", out GameDataBlueprint? when));
        // The DateTime flag gives a text the initial step string_set_now with an empty operand,
        // while a number starts with number_set and "0".
        Assert.Equal(("string_set_now", "when", ""), (when!.initFlow![0].type, when.initFlow[0].id, when.initFlow[0].value));
        Assert.True(AssetCaches.TryGet("gold", out GameDataBlueprint? gold));
        Assert.Equal("number_set", gold!.initFlow![0].type);
        Assert.Equal("0", gold.initFlow[0].value);
        Assert.False(gold.HasMax || gold.CanRefill || gold.IsDateTime);
    }

    /// <summary>
    /// Adding a negative operand is refused, while subtracting 0 succeeds. Unsigned lets 3 - 3
    /// reach 0 but refuses 3 - 4. RoundDown turns 2 + 0.5 back into 2, so nothing changes and no
    /// event is raised. number_equal has no tolerance. For bits the operand is a position: 3 gives
    /// 8 and 40 gives 2^40 = 1099511627776, past 32 bits, while 0 and 64 are refused; bit_unlock
    /// changes the value without a change event.
    /// </summary>
    public static TheoryData<string, double, string, string, bool, double, int> NumberSteps => new()
    {
        // blueprint, start, type, operand, result, value after, change events
        { "plain", 5, "number_add", "-5", false, 5, 0 },
        { "plain", 5, "number_sub", "0", true, 5, 0 },
        { "plain", 5, "number_sub", "7", true, -2, 1 },
        { "gold", 3, "number_sub", "3", true, 0, 1 },
        { "gold", 3, "number_sub", "4", false, 3, 0 },
        { "round", 0, "number_set", "2.9", true, 2, 1 },
        { "round", 2, "number_add", "0.5", true, 2, 0 },
        { "plain", 5, "number_higher", "5", false, 5, 0 },
        { "plain", 5, "number_higher_or_equal", "5", true, 5, 0 },
        { "plain", 5.0000000001, "number_equal", "5", false, 5.0000000001, 0 },
        { "plain", 5, "number_not_equal", "5", false, 5, 0 },
        { "plain", 4, "number_lower", "5", true, 4, 0 },
        { "plain", 5, "number_lower_or_equal", "5", true, 5, 0 },
        { "plain", 5, "number_divide", "5", false, 5, 0 },
        { "capped", 9, "number_add", "1", true, 10, 1 },
        { "capped", 10, "number_add", "1", false, 10, 0 },
        { "bits", 0, "bit_unlock", "3", true, 8, 0 },
        { "bits", 8, "bit_check_unlock", "3", true, 8, 0 },
        { "bits", 8, "bit_check_lock", "3", false, 8, 0 },
        { "bits", 0, "bit_unlock", "0", false, 0, 0 },
        { "bits", 0, "bit_unlock", "64", false, 0, 0 },
        { "bits", 0, "bit_unlock", "40", true, 1099511627776, 0 },
    };

    [Theory, MemberData(nameof(NumberSteps))]
    public void Number_steps(string blueprint, double start, string type, string operand, bool result, double after, int events)
    {
        var p = _f.Player((blueprint, "0"));
        Assert.True(p.TryGet(blueprint, out GameDataNumber? v));
        // The start value goes in before the listener is attached, so the count covers the tested
        // step alone.
        v.value = start;
        int changes = 0;
        v.OnValueChanged += (_, _) => changes++;
        Assert.Equal(result, v.InvokeAction(Step(type, operand), p));
        Assert.Equal(after, v.Value);
        Assert.Equal(events, changes);
    }

    [Fact]
    public void An_operand_that_is_not_a_number_is_a_format_error()
    {
        var v = new GameDataNumber("plain", 1);
        // Unlike the text steps, which return false for an operand they cannot read, a number step
        // throws.
        Assert.Throws<FormatException>(() => v.InvokeAction(Step("number_add", "many"), null));
    }
}
