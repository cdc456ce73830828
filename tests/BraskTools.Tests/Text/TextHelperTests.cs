/*
 * Fixes the exact output of the text helpers in StringUtils and Formatter and of ToPercent. Most
 * cases are tables of input and expected text; the random strings are matched against patterns
 * instead, since their characters vary from run to run.
 */
using BraskTools;
using BraskTools.Data;

namespace BraskTools.Tests.Text;

public class TextHelperTests
{
    /// <summary>
    /// Reaching the maximum still counts as within it: 10 of 10 is green, and only 11 turns red.
    /// </summary>
    [Theory]
    [InlineData(11, 10, "<color=\"red\">11\\<color=\"white\">10")]
    [InlineData(10, 10, "<color=\"green\">10\\<color=\"white\">10")]
    public void FormatAmount_colours_by_the_maximum(int amount, int max, string expected)
    {
        Assert.Equal(expected, StringUtils.FormatAmount(amount, max));
    }

    /// <summary>
    /// The sign is not counted among the two digits, so -5 is padded to -05.
    /// </summary>
    [Theory]
    [InlineData(7, "07")]
    [InlineData(0, "00")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-5, "-05")]
    public void FormatNumber_groups_with_two_digits_at_least(int value, string expected)
    {
        Assert.Equal(expected, StringUtils.FormatNumber(value));
    }

    [Fact]
    public void RandomString_follows_its_pattern()
    {
        // In a pattern, N or n gives a digit, l a lower-case letter and u an upper-case one; other
        // characters such as x, d and the dash are copied as they stand.
        Assert.Matches("^x-[0-9]$", StringUtils.RandomString("x-N"));
        Assert.Equal("xyz", StringUtils.RandomString("xyz"));
        Assert.Matches("^d[a-z]{3}[0-9]{3}[a-z]{3}$", StringUtils.RandomString("dlllnnnlll"));
        Assert.Matches("^[A-Z]{2}[0-9]{2}[A-Z]{2}[0-9]{2}$", StringUtils.SecureRandomString("uunnuunn"));
        Assert.Equal("", StringUtils.RandomString(0, "abc"));
        Assert.Matches("^[ab]{20}$", StringUtils.RandomString(20, "ab"));
        Assert.Matches("^[ab]{20}$", StringUtils.SecureRandomString(20, "ab"));
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("é", "D1457B72C3FB323A2671125AEF3EAB5D")] // non-ASCII hashes as "?"
    public void MD5_is_upper_case_hex(string input, string expected)
    {
        Assert.Equal(expected, StringUtils.CalculateMD5Hash(input));
    }

    [Fact]
    public void Compare_NonSensitive_ignores_case()
    {
        Assert.True(StringUtils.Compare_NonSensitive("Bowman", "bOWMAN"));
        Assert.False(StringUtils.Compare_NonSensitive("Bowman", "Bowmen"));
    }

    /// <summary>
    /// Groups of three are cut from the right of the whole text, sign included. For -123456 that
    /// takes 456, then 123, and leaves the sign alone in front of a separator; for -1234 the sign
    /// shares its group with the 1.
    /// </summary>
    [Theory]
    [InlineData(1234567, ",", "1,234,567")]
    [InlineData(1234567, ".", "1.234.567")]
    [InlineData(123, ",", "123")]
    [InlineData(-123, ",", "-,123")] // the sign counts as a digit of the first group
    [InlineData(-1234, ",", "-1,234")]
    [InlineData(-123456, ",", "-,123,456")]
    public void NumberToString_groups_by_hand(long n, string symbol, string expected)
    {
        Assert.Equal(expected, Formatter.NumberToString(n, symbol));
    }

    /// <summary>
    /// With rounding on, values from 1,000 keep three leading digits: 12345 gives 12,300 and 1234
    /// gives 1,230, while 99.5 is untouched. With it off, at most two decimals are shown and 0.125
    /// goes up to 0.13.
    /// </summary>
    [Theory]
    [InlineData(1000, true, "1,000")]
    [InlineData(123456.789, false, "123,456.79")]
    [InlineData(123456, true, "123,000")]
    [InlineData(12345, true, "12,300")]
    [InlineData(1234, true, "1,230")]
    [InlineData(100000, true, "100,000")]
    [InlineData(99.5, true, "99.5")]
    [InlineData(0.125, false, "0.13")]
    [InlineData(0, false, "0")]
    public void Currency_To_String_rounds_large_amounts(double value, bool round, string expected)
    {
        Assert.Equal(expected, Formatter.Currency_To_String(value, round));
    }

    /// <summary>
    /// The fraction is cut towards zero, not floored: 12.9 gives 12 and -5.5 gives -5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.129f, "12%")]
    [InlineData(-0.055f, "-5%")]
    [InlineData(1f, "100%")]
    public void ToPercent_truncates(float value, string expected)
    {
        Assert.Equal(expected, value.ToPercent());
    }
}
