/*
 * Checks GzipTool's conversion between text and Base64-encoded gzip in both directions. Round
 * trips cover plain, accented and surrogate-pair text, and a fixed string made elsewhere shows
 * that decoding does not depend on the tool's own output. The remaining tests pin how empty,
 * non-Base64, non-gzip and badly encoded input behaves.
 */
using BraskTools.Zip;

namespace BraskTools.Tests.Zip;

public class GzipToolTests
{
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("{\"squads\":[],\"runes\":[]}")]
    [InlineData("héllo wörld ✓ 日本語")]
    [InlineData("pair \ud83d\ude00 and more \ud83c\udff0")]
    public void Round_trip_keeps_the_text_and_starts_with_the_gzip_magic(string text)
    {
        string packed = GzipTool.GZip(text);
        // H4sI is the Base64 form of the bytes 1F 8B 08: the gzip magic and the deflate method.
        Assert.StartsWith("H4sI", packed);
        Assert.DoesNotContain("\n", packed);
        Assert.Equal(text, GzipTool.GUnzip(packed));
        Assert.Equal(packed, GzipTool.Compress(text));
        // Deflate returns the complete gzip bytes, header included, since their Base64 equals the
        // packed text.
        Assert.Equal(Convert.ToBase64String(GzipTool.Deflate(text)), packed);
    }

    [Fact]
    public void Text_made_by_another_gzip_tool_decodes()
    {
        // printf '...' | gzip -9 -n | base64 -w0
        const string packed = "H4sIAAAAAAACA6tWKi4sTUwpVrKKrlYqKcrPL1CyUnLKL89NzFPSUapQstI11DOtjdVRKirNSwWqUso4vDInJ1+h/PC2opwUhUdzJit8mD+jQakWAM9ZUN9JAAAA";
        Assert.Equal("{\"squads\":[{\"troop\":\"Bowman\",\"x\":-1.5}],\"runes\":\"héllo wörld ✓ 😀\"}", GzipTool.Decompress(packed));
    }

    [Fact]
    public void Empty_text_unzips_to_empty_and_a_large_text_round_trips()
    {
        Assert.Equal("", GzipTool.GUnzip(""));
        // The non-ASCII letter takes two bytes in UTF-8, so a reader that decodes buffer by buffer
        // can meet one split in half.
        string big = string.Concat(Enumerable.Range(0, 20000).Select(i => $"{{\"id\":{i},\"n\":\"ü{i % 97}\"}},"));
        Assert.Equal(big, GzipTool.GUnzip(GzipTool.GZip(big)));
    }

    [Fact]
    public void Text_that_is_not_base64_raises_a_format_error()
    {
        Assert.Throws<FormatException>(() => GzipTool.GUnzip("this is not base64!"));
    }

    [Fact]
    public void Base64_that_is_not_gzip_raises()
    {
        // The input is valid Base64, so it passes the decoding and fails at the gzip header.
        // ThrowsAny also accepts derived exceptions.
        Assert.ThrowsAny<InvalidDataException>(() => GzipTool.GUnzip(Convert.ToBase64String("plain bytes, no gzip header"u8.ToArray())));
    }

    [Fact]
    public void Invalid_utf8_becomes_replacement_characters()
    {
        byte[] raw = [0x61, 0xFF, 0x62];
        using var output = new MemoryStream();
        // The inner using ends before the bytes are taken, because disposing the gzip stream
        // writes its last block and trailer.
        using (var gz = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.Optimal, true))
            gz.Write(raw);
        // The byte FF cannot occur in UTF-8, so it alone is replaced while both neighbours
        // survive.
        Assert.Equal("a\uFFFDb", GzipTool.GUnzip(Convert.ToBase64String(output.ToArray())));
    }
}
