/*
 * Decodes a screenshot into plain RGB bytes so that tests can ask what share of an area has a
 * certain colour. Read walks the file's chunks, joins and inflates the image data, undoes the
 * filter of each row and drops alpha; Fraction then counts matching pixels in a box. Formats it
 * does not handle fail an assertion or throw, so they can't yield wrong colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests;

/// <summary>A small PNG reader (8-bit RGB/RGBA, no interlace) for checking screenshots.</summary>
public sealed class Png
{
    /// <summary>
    /// Three bytes a pixel, rows from the top without padding: pixel (x, y) starts at (y * Width +
    /// x) * 3.
    /// </summary>
    private readonly byte[] _rgb;

    private Png(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public static Png Read(string path)
    {
        byte[] d = File.ReadAllBytes(path);
        // Starts behind the 8-byte signature, which is not checked. From here on pos stands at the
        // length field of a chunk.
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= d.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(d, pos + 4, 4);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos + 8));
                height = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos + 12));
                colorType = d[pos + 17];
                // Bit depth, and below it the interlace method; the row decoding further down
                // relies on 8 bits and no interlace.
                Assert.Equal(8, d[pos + 16]);
                Assert.Equal(0, d[pos + 20]);
            }
            else if (type == "IDAT")
            {
                // The pieces form one compressed stream, possibly cut at any byte, so they are
                // joined before inflating.
                idat.Write(d, pos + 8, len);
            }

            // Length, type and checksum take 4 bytes each. The 13-byte header chunk thus moves pos
            // from 8 to 33.
            pos += 12 + len;
        }

        int bpp = colorType switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {colorType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] data = raw.ToArray();
        int stride = width * bpp;
        var rgb = new byte[width * height * 3];
        // All zeros, which is what the filters expect as the row above the first.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte. At 2 RGBA pixels the stride is 8, so row 1
            // begins at byte 9.
            int filter = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The bytes to the left, above, and above left, one whole pixel apart; outside the
                // image they count as 0. Bytes to the left are already decoded, so the loop must
                // run forwards.
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                // The cast keeps the sum modulo 256, as the format requires: 200 + 100 becomes 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }

            for (int x = 0; x < width; x++)
            {
                rgb[(y * width + x) * 3] = cur[x * bpp];
                rgb[(y * width + x) * 3 + 1] = cur[x * bpp + 1];
                rgb[(y * width + x) * 3 + 2] = cur[x * bpp + 2];
            }

            (prev, cur) = (cur, prev);
        }

        return new Png(width, height, rgb);
    }

    /// <summary>The share of pixels in a box (top-left origin) that pass <paramref name="test"/>.</summary>
    public double Fraction(int x, int y, int w, int h, Func<int, int, int, bool> test)
    {
        int hits = 0;
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                // The box must lie inside the image: past the right edge this index would run on
                // into the next row.
                int o = (j * Width + i) * 3;
                if (test(_rgb[o], _rgb[o + 1], _rgb[o + 2]))
                {
                    hits++;
                }
            }
        }

        return (double)hits / (w * h);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 15
        // the estimate is 15, so c is chosen.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
