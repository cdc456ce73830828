/*
 * Checks the exact text that OkvSimpleJson writes for scalars, collections, enums and plain
 * objects, and how a strategy can refuse a value. One test replaces the process-wide default
 * strategy, so WriteTests sits in a collection that does not run in parallel with others.
 * NumberFormTests leaves the default alone and stays outside it. It compares written doubles and
 * floats with a simple reference built on the standard formatter, over chosen edges and seeded
 * random values.
 */
using System.Globalization;
using BraskTools.Json;

namespace BraskTools.Tests.Json;

/// <summary>
/// Tests that swap the process-wide default strategy run alone: every other test's default reads would see
/// the swapped one (a typed read through the default failed one run in many).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalJsonStrategy
{
    /// <summary>
    /// The definition and the Collection attribute below must use the same name, or the tests lose
    /// their protection from parallel runs.
    /// </summary>
    public const string Name = "the process-wide json strategy";
}

[Collection(GlobalJsonStrategy.Name)]
public class WriteTests
{
    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { "\"\\\n", "\"\\\"\\\\\\n\"" },
        { "/é", "\"/é\"" },
        { "\b\f\r\t", "\"\\b\\f\\r\\t\"" },
        { "a\u0001b\u001f", "\"a\\u0001b\\u001f\"" },
        { 0.1, "0.1" },
        { 1e20, "1E+20" },
        { 1e-5, "1E-05" },
        { 0.0001, "0.0001" },
        { 123.5, "123.5" },
        { 100.0, "100" },
        // 16 significant digits: 15 do not round-trip, so 17 are written (not the shortest form).
        { 0.1 + 0.7, "0.79999999999999993" },
        { 0.1 + 0.2, "0.30000000000000004" },
        { 0.1f, "0.1" },
        { 16777217f, "16777216" },
        { 0.3f + 0.6f, "0.900000036" },
        { -5, "-5" },
        { 18446744073709551615UL, "18446744073709551615" },
        { long.MinValue, "-9223372036854775808" },
        { (byte)7, "7" },
        { true, "true" },
        { new List<int>(), "[]" },
        { new Dictionary<string, int>(), "{}" },
        { new Dictionary<string, List<int>> { ["a"] = [1, 2], ["b"] = [] }, "{\"a\":[1,2],\"b\":[]}" },
        { new[] { "x", "y" }, "[\"x\",\"y\"]" },
        { double.NaN, "null" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_write_compactly(object? value, string expected)
    {
        Assert.Equal(expected, OkvSimpleJson.SerializeObject(value));
    }

    [Fact]
    public void Numbers_are_invariant_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma. If it leaked in, 1.5 would be written as 1,5
            // and read back as two array elements.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("[1.5,-2,0.25]", OkvSimpleJson.SerializeObject(new object[] { 1.5, -2L, 0.25f }));
            Assert.Equal("1.5", new JsonReader("{\"a\":1.5}").GetString("a"));
            Assert.Equal(1.5, new JsonReader("{\"a\":1.5}").GetDouble("a"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Written_text_parses_back_to_the_same_tree()
    {
        string text = "{\"b\":[1,-2,0.5,1E+300,\"\\u0000\\u001f\\\"\",true,false,null,{}],\"a\":{\"x\":\"\\ud83d\\ude00\"}}";
        object? tree = OkvSimpleJson.DeserializeObject(text);
        string written = OkvSimpleJson.SerializeObject(tree)!;
        // The second writing is compared with the first, not with the input, because the same
        // string can be spelled in several ways: an escaped character may be written out plainly.
        Assert.Equal(written, OkvSimpleJson.SerializeObject(OkvSimpleJson.DeserializeObject(written)));
        // b still comes before a, so key order is kept rather than sorted.
        Assert.StartsWith("{\"b\":", written);
    }

    enum Kind { Zero, One, Two }

    class WithEnum { public Kind kind = Kind.Two; }

    [Fact]
    public void Enumerations_write_as_numbers()
    {
        Assert.Equal("{\"kind\":2}", JsonWriter.Serialize(new WithEnum()));
        Assert.Equal("2", OkvSimpleJson.SerializeObject(Kind.Two));
    }

    /// <summary>
    /// Refuses any value that the writer hands over as not primitive, by returning false.
    /// </summary>
    class Declines : IJsonSerializerStrategy
    {
        public bool TrySerializeNonPrimitiveObject(object input, out object? output) { output = null; return false; }
        public object? DeserializeObject(object? value, Type type) => throw new NotSupportedException();
    }

    [Fact]
    public void A_declined_value_fails_the_whole_write()
    {
        // The 1 needs no strategy, but the refused object after it makes the whole result null
        // instead of a partial array.
        Assert.Null(OkvSimpleJson.SerializeObject(new object[] { 1, new WithEnum() }, new Declines()));
        var array = new JsonArray { 1, new object() };
        OkvSimpleJson.CurrentJsonSerializerStrategy = new Declines();
        try
        {
            // ToString takes no strategy argument and uses the current default, hence the swap; a
            // failed write comes out as empty text, not null.
            Assert.Equal("", array.ToString());
        }
        finally
        {
            // Must run even when the assertion fails, or later writes through the default would be
            // refused too.
            OkvSimpleJson.CurrentJsonSerializerStrategy = OkvSimpleJson.PocoJsonSerializerStrategy;
        }
    }

    /// <summary>
    /// Count is a property and is written by this strategy, whereas JsonWriter leaves properties
    /// out. The null field disappears because of its NullValueHandling setting.
    /// </summary>
    class Renamed
    {
        [JsonProperty("n")] public string? name = "x";
        [JsonProperty(NullValueHandling = NullValueHandling.Ignore)] public string? gone = null;
        public int Count { get; set; } = 3;
    }

    class Clash
    {
        public int a = 1;
        /// <summary>
        /// The renamed key collides with the field above. Writing then throws, naming the type and
        /// key, instead of emitting the key twice.
        /// </summary>
        [JsonProperty("a")] public int b = 2;
    }

    [Fact]
    public void Plain_strategy_honours_JsonProperty_and_rejects_clashing_keys()
    {
        Assert.Equal("{\"n\":\"x\",\"Count\":3}", OkvSimpleJson.SerializeObject(new Renamed()));
        var e = Assert.Throws<InvalidOperationException>(() => OkvSimpleJson.SerializeObject(new Clash()));
        Assert.Equal("The given key is defined multiple times in the same type: " + typeof(Clash).FullName + ".a", e.Message);
    }

    /// <summary>
    /// Despite its name, the method removes escapes. An unknown one such as \q just loses its
    /// backslash, and so does the \n that ends its text.
    /// </summary>
    [Theory]
    [InlineData("a\\\"b", "a\"b")]
    [InlineData("t\\tx\\ny", "t\tx\ny")]
    [InlineData("\\qab", "qab")]
    [InlineData("ab\\n", "abn")]
    [InlineData("", "")]
    public void EscapeToJavascriptString_unescapes_simple_escapes(string text, string expected)
    {
        Assert.Equal(expected, OkvSimpleJson.EscapeToJavascriptString(text));
    }
}

/// <summary>The number writer against the rule as stated: try 15 (7) digits, parse back, else 17 (9).</summary>
public class NumberFormTests
{
    static string Reference(double d)
    {
        string g15 = d.ToString("G15", CultureInfo.InvariantCulture);
        // For 0.1 + 0.7, 15 digits give 0.8, which parses to a different double, so the 17-digit
        // form is returned. For 0.1 the short form parses back and is kept.
        return double.Parse(g15, CultureInfo.InvariantCulture) == d ? g15 : d.ToString("G17", CultureInfo.InvariantCulture);
    }

    static string Reference(float f)
    {
        string g7 = f.ToString("G7", CultureInfo.InvariantCulture);
        // The same rule for floats: 0.1f stays "0.1", while 0.3f + 0.6f needs nine digits and
        // gives 0.900000036.
        return float.Parse(g7, CultureInfo.InvariantCulture) == f ? g7 : f.ToString("G9", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Values around the points where the form changes: 999999999999999 is written plainly but 1e15
    /// with an exponent, and 0.0001 plainly but 0.00001 as 1E-05. Others sit at the ends of the
    /// range, among the subnormals, or just past 15 digits.
    /// </summary>
    static readonly double[] Edges =
    [
        0, -0.0, 1, -1, 0.1, 0.7999999999999999, 1e15, 1e14, 123456789012345, 1234567890123456, 1e16, 1e17,
        9007199254740993, 1e-5, 1e-4, 0.00012345678901234567, 5e-324, double.Epsilon * 3, double.MaxValue, double.MinValue,
        2.2250738585072014E-308, 1e300, 1.5e-300, 100, 1e21, 123.5, 0.30000000000000004,
        0.0001, 0.00009999, 0.000099999999999999991, 999999999999999, 999999999999999.9, 1e15 - 1, 1e15 + 2, 123456789012345.6,
    ];

    [Fact]
    public void Doubles_write_by_the_15_then_17_digit_rule()
    {
        // The fixed seed makes a failure repeatable.
        var rng = new Random(42);
        var values = new List<double>(Edges);
        for (int i = 0; i < 200_000; i++)
        {
            // Random bits spread the values over the whole exponent range; NaN and infinities are
            // skipped, as the digit rule does not cover them.
            double d = BitConverter.Int64BitsToDouble(rng.NextInt64());
            if (double.IsFinite(d)) values.Add(d);
            // Random bits rarely give short decimals, so rounded values are added to exercise the
            // 15-digit branch.
            values.Add(Math.Round(rng.NextDouble() * Math.Pow(10, rng.Next(-8, 20)), rng.Next(0, 12)));
        }
        foreach (double d in values)
        {
            string written = OkvSimpleJson.SerializeObject(d)!;
            // The message is built only on a mismatch, which matters with up to 400,000 values.
            if (written != Reference(d)) Assert.Fail($"{d:R}: wrote {written}, rule gives {Reference(d)}");
        }
    }

    [Fact]
    public void Floats_write_by_the_7_then_9_digit_rule()
    {
        var rng = new Random(43);
        var values = new List<float> { 0, -0f, 0.1f, 16777217f, 1e7f, 1e6f, 1234567f, 12345678f, 1e-5f, float.Epsilon, float.MaxValue, 0.3f + 0.6f };
        for (int i = 0; i < 200_000; i++)
        {
            // Next gives 31 non-negative bits, so the sign bit is mixed in separately.
            float f = BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31));
            if (float.IsFinite(f)) values.Add(f);
            // Computed as a double and narrowed last, giving floats close to short decimals.
            values.Add((float)Math.Round(rng.NextDouble() * Math.Pow(10, rng.Next(-6, 10)), rng.Next(0, 8)));
        }
        foreach (float f in values)
        {
            string written = OkvSimpleJson.SerializeObject(f)!;
            if (written != Reference(f)) Assert.Fail($"{f:R}: wrote {written}, rule gives {Reference(f)}");
        }
    }
}
