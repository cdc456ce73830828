/*
 * Checks how JsonReader turns JSON text into typed values, and where it falls back to a default or
 * throws. A test builds its reader from a literal, through the constructor or ToJsonReader, and
 * reads members by key or elements by index. Child readers come from Get and point into the
 * parent's tree. The same readers also map records and fill lists and dictionaries. The log sink
 * and console switch are process-wide, so the test that changes them restores them in a finally
 * block.
 */
using BraskTools.Json;
using Engine;

namespace BraskTools.Tests.Json;

public class ReaderTests
{
    /// <summary>
    /// The value is read through its text: 3.0 has the text "3", so it converts, and blanks around
    /// "-7" are accepted. A null or missing member gives 0.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"12\"}", 12)]
    [InlineData("{\"a\":3.0}", 3)]
    [InlineData("{\"a\":\" -7 \"}", -7)]
    [InlineData("{\"a\":null}", 0)]
    [InlineData("{}", 0)]
    public void GetInt_reads_the_text_form(string json, int expected)
    {
        Assert.Equal(expected, new JsonReader(json).GetInt("a"));
    }

    /// <summary>
    /// Nothing is rounded or clamped: 3.5 has no integer text, and 4294967296 is 2^32, beyond int.
    /// Assert.Throws wants the exact exception type.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":3.5}", typeof(FormatException))]
    [InlineData("{\"a\":true}", typeof(FormatException))]
    [InlineData("{\"a\":\"word\"}", typeof(FormatException))]
    [InlineData("{\"a\":4294967296}", typeof(OverflowException))]
    public void GetInt_raises_when_it_cannot_convert(string json, Type error)
    {
        Assert.Throws(error, () => new JsonReader(json).GetInt("a"));
    }

    /// <summary>
    /// Fractions are cut to 15 significant digits, so 0.30000000000000004 becomes "0.3", while the
    /// largest ulong keeps all 20 digits. Nested values come back as compact JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":true}", "True")]
    [InlineData("{\"a\":1.5}", "1.5")]
    [InlineData("{\"a\":3.0}", "3")]
    [InlineData("{\"a\":1e20}", "1E+20")]
    [InlineData("{\"a\":0.30000000000000004}", "0.3")]
    [InlineData("{\"a\":18446744073709551615}", "18446744073709551615")]
    [InlineData("{\"a\":{\"b\":[1,\"x\"]}}", "{\"b\":[1,\"x\"]}")]
    [InlineData("{\"a\":null}", "")]
    [InlineData("{}", "")]
    public void GetString_gives_the_text_form(string json, string expected)
    {
        Assert.Equal(expected, new JsonReader(json).GetString("a"));
    }

    [Fact]
    public void Doubles_pass_through_15_significant_digits()
    {
        var r = new JsonReader("{\"a\":0.30000000000000004,\"b\":\"1,000.5\",\"c\":\" TRUE \"}");
        Assert.Equal(0.3, r.GetDouble("a"));
        Assert.Equal(0.3f, r.GetFloat("a"));
        // Text with thousands separators converts, and the bool text may have blanks and any case.
        Assert.Equal(1000.5, r.GetDouble("b"));
        Assert.True(r.GetBool("c"));
        // The number 1 has the text "1", which is no bool text. JsonParser, by contrast, maps 1 to
        // true.
        Assert.Throws<FormatException>(() => new JsonReader("{\"a\":1}").GetBool("a"));
    }

    [Fact]
    public void Null_member_reads_as_defaults_but_is_present()
    {
        var r = new JsonReader("{\"a\":null}");
        Assert.Equal("", r.GetString("a"));
        Assert.Equal(0, r.GetInt("a"));
        Assert.False(r.GetBool("a"));
        Assert.Null(r.Get("a"));
        Assert.Null(r.GetObject("a"));
        // ContainsKey is what tells a null member from a missing one, since both read as the same
        // defaults.
        Assert.True(r.ContainsKey("a"));
        Assert.False(r.ContainsKey("b"));
    }

    [Fact]
    public void Keys_follow_document_order_and_children_share_the_tree()
    {
        var r = "{\"b\":{\"x\":1},\"a\":2}".ToJsonReader();
        Assert.Equal(["b", "a"], r.Keys);
        JsonReader child = r.Get("b")!;
        // The child wraps the very node held by the parent, not a copy.
        Assert.Same(r.Object!["b"], child.Object);
        Assert.Equal("{\"b\":{\"x\":1},\"a\":2}", r.ToString());
    }

    [Fact]
    public void Text_that_does_not_parse_reads_as_an_empty_object_and_logs_once()
    {
        // Other tests log from their own threads while this one listens.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Capture(LogLevel level, string line)
        {
            if (line.StartsWith("Error deserialize json: ")) lines.Enqueue(line);
        }
        Log.Sink += Capture;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var r = new JsonReader("not json");
            Assert.Equal(0, r.GetInt("any"));
            Assert.Empty(r.Keys);
            Assert.NotNull(r.Object);
            // A low surrogate escape with no high one before it also fails to parse.
            var lone = new JsonReader("\"\\udc00\"");
            Assert.NotNull(lone.Object);
        }
        finally
        {
            Log.Sink -= Capture;
            Log.ConsoleEnabled = console;
        }
        Assert.Contains("Error deserialize json: not json", lines);
        // Counts these two exact lines, so parse failures logged by other tests cannot change the
        // total.
        Assert.Equal(2, lines.Count(l => l is "Error deserialize json: not json" or "Error deserialize json: \"\\udc00\""));
    }

    [Fact]
    public void Null_text_holds_nothing()
    {
        var r = new JsonReader((string?)null);
        // Null text leaves no tree at all, unlike unparsable text, which leaves an empty object.
        Assert.Null(r.Object);
        Assert.Null(r.Array);
        Assert.Empty(r.Keys);
        Assert.Equal("", r.GetString("a"));
        Assert.False(r.ContainsKey("a"));
    }

    [Fact]
    public void Array_readers_read_by_index()
    {
        var r = new JsonReader("[10,20,null,\"x\"]");
        Assert.Equal(4, r.Count);
        Assert.Equal(20, r.GetInt(1));
        Assert.Equal("x", r.GetString(3));
        Assert.Equal("10", r.GetString(0));
        // By index, a null element still gives a reader, one with no Object; by key, Get returns
        // null.
        Assert.NotNull(r.Get(2));
        Assert.Null(r.Get(2)!.Object);
        // With four elements, index 4 is the first out of range. A bad index throws where a
        // missing key would give a default.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.GetInt(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Get(-1));
    }

    public class Reward
    {
        public string id = "";
        public string qty = "";
    }

    [Fact]
    public void Records_map_from_keys_and_indices()
    {
        var r = new JsonReader("{\"one\":{\"id\":\"gem\",\"qty\":5},\"none\":null,\"bad\":[1],\"list\":[{\"id\":\"a\"},null,{\"qty\":\"2\"}]}");
        Assert.Equal("5", r.Deserialize<Reward>("one")!.qty);
        Assert.Null(r.Deserialize<Reward>("none"));
        // A missing key throws, though a null member maps to null.
        Assert.Throws<KeyNotFoundException>(() => r.Deserialize<Reward>("missing"));
        Assert.Throws<InvalidCastException>(() => r.Deserialize<Reward>("bad"));

        var list = new List<Reward> { new() { id = "kept" } };
        r.Get("list")!.ExtractToList(list);
        // Extraction appends: the kept entry stays first, the null element is added as null, and
        // the record without an id keeps its initial empty text.
        Assert.Equal(["kept", "a", null, ""], list.Select(x => x?.id));

        var empty = new List<Reward>();
        new JsonReader("[]").ExtractToList(empty);
        Assert.Empty(empty);

        var dict = new Dictionary<string, Reward> { ["one"] = new() { id = "old" } };
        new JsonReader("{\"one\":{\"id\":\"new\"},\"two\":{\"id\":\"b\"}}").ExtractToDict(dict);
        // Existing keys are overwritten and new ones added.
        Assert.Equal("new", dict["one"].id);
        Assert.Equal(["one", "two"], dict.Keys);
    }
}
