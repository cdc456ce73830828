/*
 * Tests DcaRunner, which plays a DataCacheActionAsset: lines of "key= value" written to the data
 * cache in order, with pauses for time or for a key to be emptied. The constructor subscribes to a
 * fixed set of keys and records each firing in _writes, so tests can assert the order and number
 * of writes. A test stores a list with List, gets a component from Runner, calls Execute and then
 * steps the headless host, which is how time passes for the waits.
 */
using Engine;
using Quillfen.Caching;

namespace Quillfen.Tests.Data;

[Collection(GameDataCollection.Name)]
public sealed class DcaTests : IDisposable
{
    readonly GameDataFixture _f = new();
    readonly DataCacheManager _cache = DataCacheManager.Instance;
    /// <summary>
    /// A step is 0.05 s, so three steps make 0.15 s and outlast one 0.1 s poll of an input wait.
    /// </summary>
    readonly HeadlessHost _host = new(frameTime: 0.05f);
    readonly List<string> _writes = new();

    public DcaTests()
    {
        // Writes to a key outside this array leave no trace in _writes, so a test that asserts on
        // _writes must use these names.
        foreach (var k in new[] { "a", "b", "c", "d", "x", "watch" })
            _cache.Get(k).OnData(c => _writes.Add($"{c.key}={c.value}"));
    }

    public void Dispose()
    {
        _host.World.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The id is set before the component is added, and one frame is stepped before returning, so a
    /// watcher is already listening when the caller sets its key.
    /// </summary>
    DcaRunner Runner(string runnerId = "")
    {
        var go = new GameObject(_host.World, "dca");
        var runner = new DcaRunner { runnerId = runnerId };
        go.AddComponent(runner);
        _host.Step();
        return runner;
    }

    /// <summary>
    /// Serialising the lines escapes quotes and other special characters, so they can be pasted
    /// into the JSON text in List.
    /// </summary>
    static string Lines(params string[] lines) => BraskTools.Json.JsonWriter.Serialize(lines)!;

    void List(string id, params string[] lines) =>
        _f.Asset(id, $$"""{"dataType":"DataCacheActionAsset","mode":"List","lines":{{Lines(lines)}}}""");

    [Fact]
    public void The_example_list_writes_its_keys_in_order_waits_for_input_then_for_time()
    {
        List("dca_example", "a= 5", "b= '5", "c= hello", "[input]d= 1", "--------wait--------= 0.5");
        var runner = Runner();
        bool done = false;
        runner.Execute("dca_example", () => done = true);

        // No step has been taken yet: Execute writes up to and including the input line at once,
        // and only then holds.
        Assert.Equal(["a=5", "b=5", "c=hello", "d=1"], _writes);
        Assert.Equal("[input] d --> 1", runner.runningStep);
        // Two seconds is well past the 0.5 s timed wait, which shows that the timer does not start
        // until the input wait has ended.
        _host.StepSeconds(2);
        Assert.False(done); // still waiting for someone to clear d

        _cache.Set("d", "");
        _host.Step(3); // the poll sees the empty key within 0.1 s
        Assert.False(done);
        _host.StepSeconds(0.5f);
        Assert.True(done);
        Assert.Equal("", runner.runningStep);
        Assert.Equal(1, _f.LogCount("------ dca_example ------"));
    }

    [Fact]
    public void A_key_reset_to_no_value_also_ends_an_input_wait()
    {
        List("dca_wait", "[input]d= 1");
        var runner = Runner();
        bool done = false;
        runner.Execute("dca_wait", () => done = true);
        // The number -999 counts as no value here, so it ends the wait just as empty text does.
        _cache.Set("d", -999);
        _host.Step(4);
        Assert.True(done);
    }

    /// <summary>
    /// The separator is "=" followed by a space, and the value ends at a second separator: "x= 1=
    /// 2" gives "1". The comment mark and the input tag count only at the very start of the line,
    /// so leading spaces turn both into part of the key. Trimming comes after the split, which is
    /// why "k= " still yields a step with an empty value.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> Lines_ => new()
    {
        // line, key, value (null: no step), waits for input
        { "x= 1= 2", "x", "1", false },
        { "  x  =  7  ", "x", "7", false },
        { "x=1", null, null, false },
        { "  // not a comment= 1", "// not a comment", "1", false },
        { "// a comment= 1", null, null, false },
        { "  [input]k= 1", "[input]k", "1", false },
        { "[input] k = 2", "k", "2", true },
        { "k= ", "k", "", false },
        { "k= '", "k", "'", false },
        { "k= 3\r", "k", "3", false },
    };

    [Theory, MemberData(nameof(Lines_))]
    public void Script_lines_split_at_the_separator(string line, string? key, string? value, bool input)
    {
        var list = new DataCacheActionAsset { script = line };
        var steps = list.GetActions();
        if (key == null)
        {
            Assert.Empty(steps);
            return;
        }
        var step = Assert.Single(steps);
        Assert.Equal((key, value, input), (step.key, step.value, step.waitInput));
    }

    [Fact]
    public void Values_are_written_as_numbers_unless_quoted_and_the_same_number_fires_once()
    {
        // 007 is stored as the number 7, and 7.0 in the second list equals it, so no change fires.
        // A lone quote survives the line split as shown in Lines_, and is dropped only when the
        // value is written, leaving empty text.
        List("dca_one", "x= 007", "b= '", "c= ");
        List("dca_two", "x= 7.0");
        var runner = Runner();
        runner.Execute("dca_one", null);
        runner.Execute("dca_two", null);
        Assert.Equal(["x=7", "b=", "c="], _writes); // 7.0 from the second list does not fire x again
        Assert.True(_cache.HasValue("b") && _cache.GetString("b") == "" && _cache.GetString("c") == "");
    }

    [Fact]
    public void Numbers_and_waits_read_the_same_under_any_device_culture()
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the dot for grouping, so a culture-bound
            // parse could read 2.5 as 25 and turn the half-second wait into five seconds.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            List("dca_culture", "x= 2.5", "--------wait--------= 0.5", "b= done");
            bool done = false;
            Runner().Execute("dca_culture", () => done = true);
            Assert.Equal("2.5", _cache.GetString("x"));
            _host.StepSeconds(0.3f);
            Assert.False(done);
            _host.StepSeconds(0.3f);
            Assert.True(done);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void The_watcher_runs_the_named_list_and_resets_its_key_even_for_a_missing_list()
    {
        List("dca_hello", "c= hi");
        // The runner id doubles as the cache key to watch. The list runs inside the Set call, so
        // no frame is stepped before the checks.
        Runner("watch");
        _cache.Set("watch", "dca_hello");
        Assert.Equal("hi", _cache.GetString("c"));
        Assert.Equal("", _cache.GetString("watch"));

        _cache.Set("watch", "dca_missing");
        Assert.Equal(1, _f.LogCount("----- can't find DCA : dca_missing ------"));
        Assert.Equal("", _cache.GetString("watch"));
    }

    [Fact]
    public void A_list_of_lists_runs_all_of_the_first_including_its_waits_before_the_second()
    {
        List("dca_first", "a= 1", "--------wait--------= 0.5", "a= 2");
        List("dca_second", "b= 1");
        _f.Asset("dca_both", """{"dataType":"DataCacheActionAsset","mode":"Assets","assetIds":["dca_first","dca_second"]}""");
        var runner = Runner();
        runner.Execute("dca_both", null);
        Assert.Equal(["a=1"], _writes);
        // 0.6 s outlasts the 0.5 s wait in the first list. If the lists ran side by side, "b=1"
        // would come before "a=2".
        _host.StepSeconds(0.6f);
        Assert.Equal(["a=1", "a=2", "b=1"], _writes);
    }

    [Fact]
    public void A_line_that_cannot_run_is_reported_once_with_the_list_id()
    {
        // Line numbers in reports count from 1. Faulty lines do not stop the good one from
        // writing, and the second Execute below shows that a report is not repeated.
        List("dca_sloppy", "a= 1", "b=2", "--------wait--------= soon");
        var runner = Runner();
        runner.Execute("dca_sloppy", null);
        runner.Execute("dca_sloppy", null);
        Assert.Equal(1, _f.LogCount("content 'dca_sloppy': line 2 has no \"= \""));
        Assert.Equal(1, _f.LogCount("content 'dca_sloppy': line 3 waits for \"soon\""));
        Assert.Equal("1", _cache.GetString("a"));
    }

    [Fact]
    public void Runs_stop_with_the_runner_and_never_call_back()
    {
        List("dca_wait", "[input]d= 1");
        var runner = Runner();
        bool done = false;
        runner.Execute("dca_wait", () => done = true);
        GameObject.Destroy(runner.GameObject);
        _host.Step();
        // Emptying the key would end the wait of a live runner, and five steps (0.25 s) give a 0.1
        // s poll time to notice, so a silent callback proves the run was stopped.
        _cache.Set("d", "");
        _host.Step(5);
        Assert.False(done);
    }
}
