using System.IO.Compression;
using System.Text;

namespace BraskTools.Zip;

/// <summary>
/// The gzip text form: UTF-8, one gzip member, standard Base64. Shared with the service and the
/// stored files; every such text begins with "H4sI".
/// </summary>
public static class GzipTool
{
    static readonly UTF8Encoding Utf8 = new(false, false);

    public static string GZip(string text) => Compress(text);

    public static string GUnzip(string text) => Decompress(text);

    public static string Compress(string text) => Convert.ToBase64String(Deflate(text));

    /// <summary>Raises a format error for text that is not Base64; gzip the decompressor rejects raises too.</summary>
    public static string Decompress(string text)
    {
        if (text.Length == 0) return "";
        byte[] packed = Convert.FromBase64String(text);
        using var input = new MemoryStream(packed);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(packed.Length * 4);
        gzip.CopyTo(output);
        return Utf8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>
    /// Decompresses at most <paramref name="maxBytes"/> bytes of UTF-8: false when the text inflates past
    /// it (reading stops one byte beyond), so a small text from outside cannot expand without end.
    /// </summary>
    public static bool TryDecompress(string text, int maxBytes, out string result)
    {
        result = "";
        if (text.Length == 0) return true;
        byte[] packed = Convert.FromBase64String(text);
        using var input = new MemoryStream(packed);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        byte[] buffer = new byte[Math.Min(maxBytes + 1, Math.Max(256, packed.Length * 4))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) return false;
                Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
            }
            int read = gzip.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }
        if (total > maxBytes) return false;
        result = Utf8.GetString(buffer, 0, total);
        return true;
    }

    // The stream writes nothing at all for no input; an empty text still needs a whole member.
    static readonly byte[] EmptyMember =
    [
        0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, // header, Unix, no time
        0x03, 0x00,                                                 // one empty final block
        0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,             // CRC-32 and length of nothing
    ];

    public static byte[] Deflate(string text)
    {
        if (text.Length == 0) return (byte[])EmptyMember.Clone();
        byte[] raw = Utf8.GetBytes(text);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(raw, 0, raw.Length);
        return output.ToArray();
    }
}
