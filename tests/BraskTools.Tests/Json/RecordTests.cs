/*
 * Checks records going out through JsonWriter and coming back through JsonParser. The writer walks
 * fields, leaving out private, static and ignored ones, while the mapper matches JSON keys to a
 * field's header or name and leaves unmatched fields at their initial values. The nested classes
 * are fixtures whose field order, visibility and initial values the expected texts depend on. A
 * round trip ties both directions together. The last tests cover the static JsonDebug trail, which
 * is cleared before and after use, and the header attribute.
 */
using BraskTools.Json;

namespace BraskTools.Tests.Json;

public class RecordTests
{
    /// <summary>
    /// Only a should be written: the other members are, in turn, private, ignored, a property and
    /// static.
    /// </summary>
    public class Simple
    {
        public string a = "x";
#pragma warning disable CS0414 // written only to prove it is not
        private string b = "hidden";
#pragma warning restore CS0414
        [JsonIgnore] public string c = "ignored";
        public string Prop { get; set; } = "never";
        public static string s = "static";
    }

    [Fact]
    public void Writer_writes_non_private_unignored_fields_only()
    {
        Assert.Equal("{\"a\":\"x\"}", JsonWriter.Serialize(new Simple()));
        Assert.Equal(JsonWriter.Serialize(new Simple()), JsonWriter.ToJson(new Simple()));
    }

    public class Item
    {
        public string id = "";
        public int qty;
    }

    public class Holder
    {
        public List<Item> items = new();
        public Item? missing;
    }

    [Fact]
    public void Nested_records_write_as_objects_and_null_as_null()
    {
        var h = new Holder { items = [new Item { id = "a", qty = 1 }, new Item { id = "b", qty = 2 }] };
        Assert.Equal("{\"items\":[{\"id\":\"a\",\"qty\":1},{\"id\":\"b\",\"qty\":2}],\"missing\":null}", JsonWriter.Serialize(h));
    }

    /// <summary>
    /// Protected and internal fields are written like public ones; the private one is not.
    /// </summary>
    public class Base
    {
        public int baseA = 1;
        protected int baseB = 2;
        internal int baseC = 3;
#pragma warning disable CS0414
        private int basePrivate = 4;
#pragma warning restore CS0414
    }

    /// <summary>
    /// own2 is declared before own1 so that sorting by name would show up as a wrong order.
    /// </summary>
    public class Derived : Base
    {
        public int own2 = 6;
        public int own1 = 5;
    }

    public class MoreDerived : Derived
    {
        public int last = 7;
    }

    [Fact]
    public void Own_fields_in_declared_order_come_before_inherited_ones()
    {
        Assert.Equal("{\"own2\":6,\"own1\":5,\"baseA\":1,\"baseB\":2,\"baseC\":3}", JsonWriter.Serialize(new Derived()));
        // The walk starts at the most derived class and goes up one level at a time, keeping
        // declared order within each.
        Assert.Equal("{\"last\":7,\"own2\":6,\"own1\":5,\"baseA\":1,\"baseB\":2,\"baseC\":3}", JsonWriter.Serialize(new MoreDerived()));
    }

    /// <summary>
    /// Without a tagged strategy s is written; a strategy built with "server" drops it. The field
    /// never is left out under both.
    /// </summary>
    public class Tagged
    {
        [JsonIgnore("server")] public int s = 1;
        [JsonIgnore("")] public int never = 2;
        public int plain = 3;
    }

    [Fact]
    public void Tagged_ignores_apply_only_to_strategies_that_ignore_the_tag()
    {
        Assert.Equal("{\"s\":1,\"plain\":3}", JsonWriter.Serialize(new Tagged()));
        Assert.Equal("{\"plain\":3}", JsonWriter.Serialize(new Tagged(), new JsonSerializerStrategy("server")));
    }

    [Fact]
    public void Pretty_printing_indents_outside_strings()
    {
        string nl = Environment.NewLine;
        Assert.Equal("{" + nl + "    \"a\": 1" + nl + "}", JsonWriter.ConvertToPretty("{\"a\":1}"));
        // The opening brace breaks the line and indents before the content is looked at, so an
        // empty object gets a line of four blanks.
        Assert.Equal("{" + nl + "    " + nl + "}", JsonWriter.ConvertToPretty("{}"));
        // Brackets, commas and colons inside a string cause no breaks, so the printer has to track
        // whether it is inside quotes.
        Assert.Equal("[" + nl + "    \"a,[b]:{c}\"," + nl + "    2" + nl + "]", JsonWriter.ConvertToPretty("[\"a,[b]:{c}\",2]"));
        // An escaped backslash before the mark leaves the mark closing the string.
        Assert.Equal("[" + nl + "    \"x\\\\\"," + nl + "    1" + nl + "]", JsonWriter.ConvertToPretty("[\"x\\\\\",1]"));
        // Here the quote after the backslash is escaped, so the string runs on and its comma
        // causes no break.
        Assert.Equal("[" + nl + "    \"x\\\",1\"" + nl + "]", JsonWriter.ConvertToPretty("[\"x\\\",1\"]"));
        Assert.Equal(JsonWriter.ConvertToPretty("{\"a\":\"x\"}"), JsonWriter.ToPrettyJson(new Simple()));
    }

    public enum Rarity { Common = 0, Rare = 1, Epic = 2 }

    /// <summary>
    /// The initial values matter: keep shows that an absent key changes nothing, and rarity starts
    /// at Rare so that a fallback to Common can be told from a field left alone.
    /// </summary>
    public class Mapped
    {
        public int keep = 5;
        public int n;
        public double d;
        public float f;
        public bool flag;
        public string text = "";
        public Rarity rarity = Rarity.Rare;
        [JsonHeader("when", JsType.DateTime)] public double when;
        [JsonHeader("tags", JsType.ListString)] public List<string> tags = new();
        [JsonHeader("raw", JsType.Reader)] public JsonReader? raw;
        [JsonHeader("items", JsType.List, typeof(Item))] public List<Item> items = new();
        [JsonHeader("byId", JsType.Dictionary, typeof(Item))] public Dictionary<string, Item> byId = new();
        /// <summary>
        /// The header replaces the field name, so a JSON key "other" is not read into this field.
        /// </summary>
        [JsonHeader("renamed")] public string other = "";
        /// <summary>
        /// The ignore mark affects writing; the mapper still fills the field.
        /// </summary>
        [JsonIgnore] public int ignoredButRead;
        public Item? child;
    }

    /// <summary>
    /// The mapper converts more freely than JsonReader: 1 becomes true, and a fractional number is
    /// rounded into an int field where GetInt would throw.
    /// </summary>
    [Fact]
    public void Mapper_fills_fields_by_header_or_name()
    {
        string json = """
            {"n":"12","d":2,"f":"1.5","flag":1,"text":7,"rarity":"Epic",
             "when":"1970-01-01T00:00:01Z","tags":["a",2,true],"raw":{"z":[1]},
             "items":[{"id":"i1","qty":3},"{\"id\":\"i2\",\"qty\":4}"],
             "byId":{"k":{"id":"v","qty":9}},"renamed":"r","other":"not this","ignoredButRead":8,
             "child":{"id":"c","qty":2.5}}
            """;
        var m = JsonParser.Parse<Mapped>(json);
        Assert.Equal(5, m.keep);
        Assert.Equal(12, m.n);
        Assert.Equal(2.0, m.d);
        Assert.Equal(1.5f, m.f);
        Assert.True(m.flag);
        Assert.Equal("7", m.text);
        Assert.Equal(Rarity.Epic, m.rarity);
        // One second after the Unix epoch maps to 1000, so the field holds milliseconds.
        Assert.Equal(1000.0, m.when);
        // Elements that are not strings are turned into their text form, so true becomes "True".
        Assert.Equal(["a", "2", "True"], m.tags);
        Assert.Equal(1, m.raw!.Get("z")!.GetInt(0));
        Assert.Equal(["i1", "i2"], m.items.Select(i => i.id));
        // The second item is a string that itself holds JSON; it is parsed and mapped like a plain
        // object.
        Assert.Equal(4, m.items[1].qty);
        Assert.Equal(9, m.byId["k"].qty);
        Assert.Equal("r", m.other);
        Assert.Equal(8, m.ignoredButRead);
        Assert.Equal(2, m.child!.qty); // 2.5 rounds to even
    }

    /// <summary>
    /// A number works bare or quoted, and names match by exact case. "rare" therefore misses and
    /// gives Common, not the field's initial Rare.
    /// </summary>
    [Theory]
    [InlineData("2", Rarity.Epic)]
    [InlineData("\"2\"", Rarity.Epic)]
    [InlineData("\"Rare\"", Rarity.Rare)]
    [InlineData("\"rare\"", Rarity.Common)]
    [InlineData("\"Legend\"", Rarity.Common)]
    public void Enumerations_map_from_numbers_names_or_fall_back_to_the_first(string value, Rarity expected)
    {
        Assert.Equal(expected, JsonParser.Parse<Mapped>("{\"rarity\":" + value + "}").rarity);
    }

    [Fact]
    public void Mapper_errors()
    {
        // Unparsable text throws here, whereas JsonReader logs it and carries on with an empty
        // object.
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => JsonParser.Parse<Mapped>("nope"));
        Assert.Throws<InvalidCastException>(() => JsonParser.Parse<Mapped>("[1]"));
        // A container or record of the wrong JSON kind is a cast error; a scalar that does not
        // convert gives the number parser's own exceptions below.
        Assert.Throws<InvalidCastException>(() => JsonParser.Parse<Mapped>("{\"items\":{}}"));
        Assert.Throws<InvalidCastException>(() => JsonParser.Parse<Mapped>("{\"byId\":{\"k\":1}}"));
        Assert.Throws<FormatException>(() => JsonParser.Parse<Mapped>("{\"n\":\"x\"}"));
        // 1e12 is above int's limit of 2147483647.
        Assert.Throws<OverflowException>(() => JsonParser.Parse<Mapped>("{\"n\":1e12}"));
        Assert.Null(JsonParser.Parse(null, typeof(Mapped), true));
    }

    [Fact]
    public void Parse_by_type_name_and_primitive_fields()
    {
        object value = OkvSimpleJson.DeserializeObject("{\"id\":\"a\",\"qty\":1}")!;
        // FullName joins RecordTests and Item with a plus sign and names no assembly, so the type
        // has to be found from that alone.
        var item = (Item)JsonParser.Parse(value, typeof(Item).FullName!)!;
        Assert.Equal("a", item.id);
        // A string field counts as primitive here, a list does not.
        Assert.True(JsonParser.IsPrimitiveType(typeof(Item).GetField("id")!));
        Assert.False(JsonParser.IsPrimitiveType(typeof(Mapped).GetField("items")!));
    }

    public class Army
    {
        public string name = "";
        public List<Squad> squads = new();
        public Dictionary<string, Squad> bySlot = new();
        public Rarity rarity;
        public double power;
    }

    public class Squad
    {
        public string troop = "";
        public int level;
        public float x;
        public bool elite;
    }

    /// <summary>
    /// Mirrors Army, with headers giving the element types for mapping. Names and field order must
    /// stay equal to Army's, because the round trip compares the written texts.
    /// </summary>
    public class ArmyRecord
    {
        public string name = "";
        [JsonHeader("squads", JsType.List, typeof(Squad))] public List<Squad> squads = new();
        [JsonHeader("bySlot", JsType.Dictionary, typeof(Squad))] public Dictionary<string, Squad> bySlot = new();
        public Rarity rarity;
        public double power;
    }

    [Fact]
    public void A_nested_record_survives_writing_then_mapping()
    {
        // The values are picked to strain the round trip: quotes and a newline in the name, a
        // squad left mostly at defaults, and a power that 15 digits cannot hold.
        var army = new Army
        {
            name = "Quill \"First\"\n",
            squads = [new Squad { troop = "Bowman", level = 3, x = -1.25f, elite = true }, new Squad { troop = "none" }],
            bySlot = { ["s1"] = new Squad { troop = "Mage", level = 12, x = 0.1f } },
            rarity = Rarity.Epic,
            power = 0.1 + 0.7,
        };
        string json = JsonWriter.Serialize(army)!;
        var back = JsonParser.Parse<ArmyRecord>(json);
        Assert.Equal(json, JsonWriter.Serialize(back));
        // Exact equality holds because the writer falls back to 17 digits: 0.1 + 0.7 is written as
        // 0.79999999999999993, not 0.8.
        Assert.Equal(army.power, back.power);
        Assert.Equal(0.1f, back.bySlot["s1"].x);
        Assert.Equal(Rarity.Epic, back.rarity);
    }

    public struct Point3
    {
        public float x;
        public float y;
        public float z;
    }

    [Fact]
    public void Value_records_write_and_map()
    {
        var p = new Point3 { x = 1, y = -2.5f, z = 0.1f };
        string json = JsonWriter.Serialize(p)!;
        Assert.Equal("{\"x\":1,\"y\":-2.5,\"z\":0.1}", json);
        Assert.Equal(p, JsonParser.Parse<Point3>(json));
        // A struct cannot be null, so JSON null gives its default value, in the parser and in the
        // reader alike.
        Assert.Equal(default, JsonParser.Parse<Point3>("null"));
        Assert.Equal(default, new JsonReader("[null]").Deserialize<Point3>(0));
    }

    [Fact]
    public void Debug_trail_keeps_a_60_character_preview()
    {
        JsonDebug.ClearLogs();
        // 98 digits and two brackets make 100 characters, well past the 60 that the key keeps; the
        // json field holds the full text in pretty form.
        string text = "[" + new string('1', 98) + "]";
        JsonDebug.Log(text, "ab12_army", "some/path");
        LogData entry = Assert.Single(JsonDebug.Logs);
        Assert.Equal("ab12_army : " + text[..60], entry.key);
        Assert.Equal(JsonWriter.ConvertToPretty(text), entry.json);
        Assert.Equal("some/path", entry.path);
        Assert.Empty(entry.stackTrace.lines);
        JsonDebug.ClearLogs();
        Assert.Empty(JsonDebug.Logs);
    }

    [Fact]
    public void Header_requires_a_name()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new JsonHeaderAttribute(null!));
        // The exception carries this fixed text as its ParamName.
        Assert.Equal("NullHeaderName", e.ParamName);
    }
}
