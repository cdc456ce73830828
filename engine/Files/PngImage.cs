/*
 * Decodes a PNG held in memory into RGBA bytes. Decode walks the chunks, taking the format from
 * IHDR and gathering the IDAT bodies, then inflates them and undoes the row filters from top to
 * bottom. Each row needs the decoded row above it, so rows cannot be handled out of order.
 * Unsupported formats throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// A decoded 8-bit RGB or RGBA PNG (non-interlaced), enough to read back screenshots in window tests.
/// </summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    PngImage(int w, int h, byte[] px) { Width = w; Height = h; Pixels = px; }

    public Color GetPixel(int x, int y)
    {
        // Four bytes per pixel, row after row: with Width 10, pixel (3, 2) starts at (2 * 10 + 3)
        // * 4 = 92.
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public (byte R, byte G, byte B, byte A) GetPixelBytes(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] data)
    {
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth, byte 12 the interlace method and byte 9
                // the colour type: 2 for RGB, 6 for RGBA.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNG");
                colorType = body[9];
                if (colorType != 2 && colorType != 6) throw new InvalidDataException("only RGB or RGBA PNG");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Besides its body a chunk has 12 bytes: length, type and a trailing checksum of 4
            // each.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        // Each row is preceded by one filter byte: a 2 by 3 RGB image has stride 6 and inflates to
        // 7 * 3 = 21 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        // The IDAT bodies form a single compressed stream, so they are joined before inflating.
        // ReadExactly throws if it ends early.
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var cur = new byte[stride];
        var prev = new byte[stride];
        var outPx = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, already decoded because cur is rewritten in
                // place; b is the one above and c the one above left. Outside the image they count
                // as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The sums are cut to a byte and so wrap: 250 + 10 gives 4.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * bpp;
                outPx[o] = cur[s]; outPx[o + 1] = cur[s + 1]; outPx[o + 2] = cur[s + 2];
                outPx[o + 3] = bpp == 4 ? cur[s + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, outPx);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
