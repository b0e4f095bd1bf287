/*
 * Decodes a PNG file into one flat RGBA array and measures how much of a rectangle passes a colour
 * test. Read walks the chunks, joins and inflates the compressed data, then undoes each row's
 * filter, with Paeth as the predictor for filter 4. Unsupported formats fail through an assertion
 * or InvalidDataException, so an instance holds a fully decoded picture for Fraction to index.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Xunit;

namespace Gomoku.TestSupport;

/// <summary>
/// A small PNG reader (8-bit RGB or RGBA, not interlaced) for measuring screenshots and the shipped
/// pictures: the pixels as RGBA, RGB ones made opaque.
/// </summary>
public sealed class Png
{
    private static readonly byte[] s_signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes a pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    public static Png Read(string path)
    {
        string name = Path.GetFileName(path);
        byte[] file = File.ReadAllBytes(path);
        Assert.True(file.AsSpan().StartsWith(s_signature), $"{name}: not a PNG");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        // Starts past the 8-byte signature. A chunk is length, type, data and checksum, so the
        // step is the data length plus 12.
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // One byte per sample is what the channel and stride arithmetic below rests on.
                Assert.Equal(8, data[8]);
                colorType = data[9];
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT")
            {
                // A single zlib stream may be split over several IDAT chunks, so the pieces are
                // joined before inflating.
                idat.Write(data);
            }

            at += 12 + length;
        }

        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"{name}: colour type {colorType}") };
        int stride = width * channels;
        // Each row is preceded by its filter byte: an RGB picture 2 pixels wide has a stride of 6
        // and takes 7 bytes a row.
        byte[] raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }

        var rgba = new byte[width * height * 4];
        // Stays zero for the top row, whose filters must see zeros above it; afterwards it holds
        // the last decoded row.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, a whole pixel apart horizontally. Decoding in
                // place, left to right, means the left one is already restored.
                int a = i >= channels ? row[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{name}: filter {filter}"),
                });
            }

            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[x * channels + 1];
                rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }

            (previous, row) = (row, previous);
        }

        return new Png(width, height, rgba);
    }

    /// <summary>The share of pixels in a box (top-left origin) whose red, green and blue pass <paramref name="test"/>.</summary>
    public double Fraction(int x, int y, int w, int h, Func<int, int, int, bool> test)
    {
        // The box must lie inside the picture; an empty one yields NaN.
        int hits = 0;
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                int o = (j * Width + i) * 4;
                if (test(Rgba[o], Rgba[o + 1], Rgba[o + 2]))
                {
                    hits++;
                }
            }
        }

        return (double)hits / (w * h);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
