/*
 * Pins two string hashes: Hash, the CRC-32 of the UTF-8 bytes read as a signed int, and
 * GetUIntHash, which multiplies by 31 in wrapping 32-bit arithmetic. Expected values are literals
 * or are computed separately in the test, so a change that would alter existing keys fails here.
 */
using BraskTools;

namespace BraskTools.Tests.Text;

public class NameHashTests
{
    /// <summary>
    /// A CRC with its top bit set, 0x80000000 or more, shows up as a negative int.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("number_add", -1958106418)]
    [InlineData("number_set", -1874330379)]
    [InlineData("bit_unlock", -520512324)]
    [InlineData("Bowman", -2009383753)]
    [InlineData("Teleport", 569504987)]
    [InlineData("SearchAndSupport", 1637824272)]
    [InlineData("Physic", 873090251)]
    [InlineData("AddStats", 1009616659)]
    public void Hash_matches_the_known_vocabulary_keys(string name, int expected)
    {
        Assert.Equal(expected, name.Hash());
    }

    [Fact]
    public void Hash_is_case_sensitive_and_does_not_trim()
    {
        Assert.NotEqual("physic".Hash(), "Physic".Hash());
        Assert.NotEqual(" Physic".Hash(), "Physic".Hash());
    }

    [Fact]
    public void Hash_of_non_ascii_is_the_crc_of_its_utf8_bytes()
    {
        // Standard check value of CRC-32 over "123456789" is 0xCBF43926.
        Assert.Equal(unchecked((int)0xCBF43926u), "123456789".Hash());
        Assert.Equal(unchecked((int)Crc32.Compute(System.Text.Encoding.UTF8.GetBytes("héllo"))), "héllo".Hash());
        // 400 characters become 800 UTF-8 bytes, which checks long input whose byte count exceeds
        // its character count.
        string longName = new('é', 400);
        Assert.Equal(unchecked((int)Crc32.Compute(System.Text.Encoding.UTF8.GetBytes(longName))), longName.Hash());
    }

    /// <summary>
    /// For "abc": 97 * 31 + 98 = 3105, then 3105 * 31 + 99 = 96354.
    /// </summary>
    [Theory]
    [InlineData("abc", 96354u)]
    [InlineData("a", 97u)]
    [InlineData("", 0u)]
    public void UIntHash_is_the_31_multiplier_hash(string text, uint expected)
    {
        Assert.Equal(expected, text.GetUIntHash());
    }

    [Fact]
    public void UIntHash_wraps_modulo_2_32()
    {
        uint expected = 0;
        foreach (char c in "a much longer text that overflows") expected = unchecked(expected * 31 + c);
        Assert.Equal(expected, "a much longer text that overflows".GetUIntHash());
    }
}
