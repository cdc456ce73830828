using System.Buffers;
using System.Text;

namespace BraskTools;

/// <summary>
/// The 32-bit name hash that keys every closed vocabulary and text-keyed table. Case-sensitive,
/// no trimming: callers trim where their table asks for it.
/// </summary>
public static class StringToHashExt
{
    public static int Hash(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint register = 0xFFFFFFFFu;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= 0x80) return HashUtf8(text);
            register = Crc32.Step(register, (byte)c);
        }
        return unchecked((int)~register);
    }

    // Names are ASCII; anything else hashes its UTF-8 bytes.
    static int HashUtf8(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = max > 512 ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buffer = rented ?? stackalloc byte[512];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        int hash = unchecked((int)Crc32.Compute(buffer[..n]));
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        return hash;
    }
}
