/*
 * Pins LzipTool's text packing against fixed strings, round trips and special inputs, and checks
 * the alphabet lookup it exposes.
 */
using BraskTools.Zip;

namespace BraskTools.Tests.Zip;

public class LzipToolTests
{
    [Theory]
    [InlineData("", "Q===")]
    [InlineData("a", "IZA=")]
    [InlineData("hello", "BYUwNmD2Q===")]
    public void Known_vectors(string text, string packed)
    {
        // Fixed strings matter here because a changed bit order could still round trip while
        // breaking text packed earlier.
        Assert.Equal(packed, LzipTool.LZip(text));
        Assert.Equal(text, LzipTool.LUnzip(packed));
    }

    [Theory]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("abababababcabcabcabcabcdabcdabcd")]
    [InlineData("wide ✓ text 日本語 with a pair \ud83d\ude00 and Ā")]
    public void Round_trips(string text)
    {
        Assert.Equal(text, LzipTool.LUnzip(LzipTool.LZip(text)));
    }

    [Fact]
    public void Round_trips_a_long_varied_text()
    {
        var rng = new Random(7);
        var chars = new char[5000];
        // About a quarter of the characters need more than one byte; the rest are a to g, which
        // repeat often enough to build long dictionary entries. The fixed seed makes a failure
        // repeatable.
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(rng.Next(4) == 0 ? rng.Next(0x100, 0x3000) : rng.Next('a', 'h'));
        string text = new(chars);
        Assert.Equal(text, LzipTool.LUnzip(LzipTool.LZip(text)));
    }

    [Fact]
    public void Special_inputs()
    {
        Assert.Equal("", LzipTool.LZip(null));
        Assert.Equal("", LzipTool.LUnzip(null));
        // Null and empty differ when unpacking: null gives an empty string, an empty string gives
        // null.
        Assert.Null(LzipTool.LUnzip(""));
        Assert.Equal("", LzipTool.LUnzip("I")); // cut before the end marker
        Assert.Throws<KeyNotFoundException>(() => LzipTool.LUnzip("! not base64"));
    }

    [Fact]
    public void Base_values_follow_the_alphabet()
    {
        Assert.Equal(0, LzipTool.getBaseValue(LzipTool.keyStrBase64, 'A'));
        Assert.Equal(64, LzipTool.getBaseValue(LzipTool.keyStrBase64, '='));
        // With a repeated character the last index wins: x stands at 0 and 2, and 2 is returned.
        Assert.Equal(2, LzipTool.getBaseValue("xyx", 'x'));
    }
}
