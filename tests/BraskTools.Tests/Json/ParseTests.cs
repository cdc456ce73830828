/*
 * Pins which texts OkvSimpleJson accepts and which type each value becomes. It is lenient about
 * separators, leading zeros and text after the first value, but strict about number ranges,
 * unclosed values and broken escapes. TryDeserializeObject reports a refusal as false with a null
 * value, DeserializeObject as a SerializationException. A lone low surrogate escape is the odd
 * case, with an exception of its own.
 */
using System.Runtime.Serialization;
using BraskTools.Json;

namespace BraskTools.Tests.Json;

public class ParseTests
{
    /// <summary>
    /// The spelling picks the number type: plain digits give ulong, a leading minus gives long, and
    /// a dot or exponent gives double, so 1.0 is not an integer. Parsing stops after the first
    /// value, which is why {}x passes.
    /// </summary>
    [Theory]
    [InlineData("123", typeof(ulong))]
    [InlineData("18446744073709551615", typeof(ulong))]
    [InlineData("-123", typeof(long))]
    [InlineData("-9223372036854775808", typeof(long))]
    [InlineData("1.0", typeof(double))]
    [InlineData("1e3", typeof(double))]
    [InlineData("1E3", typeof(double))]
    [InlineData("007", typeof(ulong))]
    [InlineData("\"x\"", typeof(string))]
    [InlineData("true", typeof(bool))]
    [InlineData("{}x", typeof(JsonObject))]
    [InlineData("[1 2,,3,]", typeof(JsonArray))]
    public void Values_parse_to_their_kinds(string text, Type kind)
    {
        Assert.IsType(kind, OkvSimpleJson.DeserializeObject(text));
    }

    /// <summary>
    /// The two long integers lie one above the ulong maximum and one below the long minimum; they
    /// fail instead of turning into doubles. An escaped high surrogate fails unless an escaped low
    /// one follows.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("18446744073709551616")]
    [InlineData("-9223372036854775809")]
    [InlineData("1.2.3")]
    [InlineData("--1")]
    [InlineData("1-2")]
    [InlineData("[1,2")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\" 1}")]
    [InlineData("\"abc")]
    [InlineData("\"\\u12\"")]
    [InlineData("\"\\u12zz\"")]
    [InlineData("\"\\ud83d\"")]
    [InlineData("\"\\ud83d\\u0041\"")]
    [InlineData("tru")]
    [InlineData("+1")]
    public void Invalid_texts_fail(string text)
    {
        Assert.False(OkvSimpleJson.TryDeserializeObject(text, out object? value));
        Assert.Null(value);
        var e = Assert.Throws<SerializationException>(() => OkvSimpleJson.DeserializeObject(text));
        Assert.Equal("Invalid JSON string", e.Message);
    }

    [Fact]
    public void Number_values_are_exact()
    {
        Assert.Equal(18446744073709551615UL, OkvSimpleJson.DeserializeObject("18446744073709551615"));
        Assert.Equal(-123L, OkvSimpleJson.DeserializeObject(" -123 "));
        Assert.Equal(1000.0, OkvSimpleJson.DeserializeObject("1e3"));
        Assert.Equal(7UL, OkvSimpleJson.DeserializeObject("007"));
    }

    [Fact]
    public void Separators_are_lenient()
    {
        var array = (JsonArray)OkvSimpleJson.DeserializeObject("[1 2,,3,]")!;
        // Commas count as little more than blanks: missing, doubled or trailing ones add no
        // element.
        Assert.Equal([1UL, 2UL, 3UL], array);
        var obj = (JsonObject)OkvSimpleJson.DeserializeObject("{,\"a\":1 \"b\":2,,}")!;
        Assert.Equal(["a", "b"], obj.Keys);
        Assert.Empty((JsonObject)OkvSimpleJson.DeserializeObject("{}x")!);
    }

    [Fact]
    public void Repeated_key_keeps_first_position_and_last_value()
    {
        var obj = (JsonObject)OkvSimpleJson.DeserializeObject("{\"a\":1,\"b\":0,\"a\":2}")!;
        Assert.Equal(2, obj.Count);
        // The second a overwrites the value in place, so a stays at position 0, ahead of b.
        Assert.Equal("a", obj.KeyAt(0));
        Assert.Equal(2UL, obj["a"]);
    }

    [Fact]
    public void Members_keep_document_order_beyond_the_indexed_size()
    {
        // Names run from k39 down to k0, so each value is 39 minus the number in its name: k34
        // holds 5 and k19 holds 20.
        var names = Enumerable.Range(0, 40).Select(i => "k" + (39 - i)).ToList();
        string text = "{" + string.Join(",", names.Select((n, i) => $"\"{n}\":{i}")) + "}";
        var obj = (JsonObject)OkvSimpleJson.DeserializeObject(text)!;
        Assert.Equal(names, obj.Keys);
        Assert.Equal(5UL, obj["k34"]);
        Assert.True(obj.Remove("k20"));
        Assert.False(obj.ContainsKey("k20"));
        // k19 stood right behind the removed k20, so this lookup would go wrong if the removal
        // left old positions in place.
        Assert.Equal(20UL, obj["k19"]);
        Assert.Equal(39, obj.Count);
    }

    /// <summary>
    /// An unknown escape such as \q is dropped with its letter, and a raw control character is
    /// taken as it is.
    /// </summary>
    [Theory]
    [InlineData("\"\\u00e9\"", "é")]
    [InlineData("\"\\ud83d\\ude00\"", "\ud83d\ude00")]
    [InlineData("\"a\\qb\"", "ab")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\/\b\f\n\r\t")]
    [InlineData("\"raw\u0001é\"", "raw\u0001é")]
    [InlineData("\"x\\u0041y\\u0042\"", "xAyB")]
    public void Escapes_decode(string text, string expected)
    {
        Assert.Equal(expected, OkvSimpleJson.DeserializeObject(text));
    }

    [Fact]
    public void Lone_low_surrogate_escape_raises_out_of_range()
    {
        // A lone high surrogate ends as an ordinary invalid text, while a lone low one raises this
        // exception, so callers that catch only SerializationException will not catch it.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => OkvSimpleJson.DeserializeObject("\"\\ude00\""));
        Assert.Equal("The argument must not be in surrogate pair range.", e.Message);
    }

    [Fact]
    public void Null_text_succeeds_with_no_value()
    {
        // Null counts as success, unlike the empty text, which is refused.
        Assert.True(OkvSimpleJson.TryDeserializeObject(null, out object? value));
        Assert.Null(value);
    }

    [Fact]
    public void Deep_nesting_fails_instead_of_overflowing()
    {
        // A stack overflow cannot be caught and would end the test process, so the parser must
        // refuse by depth. 500 levels have to pass, so the limit lies between the two sizes.
        string deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.False(OkvSimpleJson.TryDeserializeObject(deep, out _));
        string ok = new string('[', 500) + new string(']', 500);
        Assert.True(OkvSimpleJson.TryDeserializeObject(ok, out _));
    }

    [Fact]
    public void Key_reader_takes_any_opening_character()
    {
        // The key reader skips one character whatever it is, as the format always has.
        var obj = (JsonObject)OkvSimpleJson.DeserializeObject("{1\":2}")!;
        // The 1 is taken for the opening quote, and the real quote after it closes the key at
        // once, leaving it without characters.
        Assert.Equal(2UL, obj[""]);
    }
}
