namespace BraskTools;

/// <summary>
/// The standard CRC-32 of gzip and PNG (ISO-HDLC: reflected 0xEDB88320, register and final XOR 0xFFFFFFFF).
/// The name hash is this checksum, so it must never change.
/// </summary>
public static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => ~Update(0xFFFFFFFFu, data);

    /// <summary>Feeds bytes into a running register (start with 0xFFFFFFFF, finish with ~register).</summary>
    public static uint Update(uint register, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            register = Table[(register ^ b) & 0xFF] ^ (register >> 8);
        return register;
    }

    internal static uint Step(uint register, byte b) => Table[(register ^ b) & 0xFF] ^ (register >> 8);
}
