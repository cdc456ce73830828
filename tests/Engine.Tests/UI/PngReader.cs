/*
 * Decodes a PNG file into a flat array of RGBA bytes, so that tests can compare single pixels.
 * Load walks the chunks, gathers the compressed data, inflates it, undoes the row filters and
 * widens RGB to RGBA. The constructor is private, which makes Load the way to get an instance.
 * Other bit depths and colour types are refused with NotSupportedException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.UI;

/// <summary>Reads the 8-bit RGB and RGBA PNG files screenshots are saved as, for pixel checks.</summary>
internal sealed class PngImage
{
    PngImage(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows are stored from the top, so y counts down; x must be below Width and y below
            // Height.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        // The first 8 bytes are the PNG signature, so the first chunk starts at 8.
        int pos = 8, w = 0, h = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new NotSupportedException("only 8-bit PNG");
                colorType = body[9];
                if (colorType != 2 && colorType != 6) throw new NotSupportedException($"PNG colour type {colorType}");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is its data plus 12 bytes: 4 of length, 4 of type and 4 of checksum. A
            // 13-byte IHDR at 8 therefore leads to 33.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = w * bpp;
        // The image may be split over several IDAT chunks that form one zlib stream, so they are
        // joined first and read from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // One filter byte precedes each row: an RGB image 10 wide has 30 pixel bytes but 31 raw
        // bytes per row.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        while (read < raw.Length)
        {
            // A decompressing stream may return fewer bytes than asked for, hence the loop; 0
            // means the data has run out.
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG data ends early");
            read += n;
        }
        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            // The row above the first one counts as zeros.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are whole pixels away, so a is the same channel one pixel to the
                // left, b the one above and c the one above left. All three are decoded values,
                // which is why rows and bytes must be handled in order.
                int a = i >= bpp ? outLine[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + (a + b) / 2,
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                };
                // The cast keeps the low 8 bits, as the filters add modulo 256: 200 + 100 becomes
                // 44.
                outLine[i] = (byte)v;
            }
        }
        var rgba = new byte[w * h * 4];
        for (int p = 0; p < w * h; p++)
        {
            rgba[p * 4] = pixels[p * bpp];
            rgba[p * 4 + 1] = pixels[p * bpp + 1];
            rgba[p * 4 + 2] = pixels[p * bpp + 2];
            rgba[p * 4 + 3] = bpp == 4 ? pixels[p * bpp + 3] : (byte)255;
        }
        return new PngImage(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
