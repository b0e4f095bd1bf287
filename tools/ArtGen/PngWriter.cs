/*
 * Turns a canvas into the bytes of a PNG file in memory. Encode takes the pixels as rows of bytes,
 * tries five filters on each row, sends the best result to a zlib stream and then wraps header,
 * picture data and end mark in chunks. ApplyFilter and Paeth do the prediction; WriteChunk adds
 * length and checksum, using a table built once when the class initialises. The format fixes the
 * chunk order and the filter byte ahead of each row, so neither may move.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gomoku.ArtGen;

/// <summary>
/// Minimal PNG encoder: 8-bit RGB or RGBA, one IDAT, per-row adaptive filtering.
/// Written here so the generated pictures depend on nothing but the base library.
/// </summary>
internal static class PngWriter
{
    private static readonly uint[] s_crcTable = BuildCrcTable();

    public static byte[] Encode(Canvas canvas)
    {
        // Drops the alpha channel when the canvas reports itself opaque. Channel count, stride,
        // the ToBytes layout and the header's colour type all follow from this one flag and must
        // agree.
        bool opaque = canvas.IsOpaque();
        int channels = opaque ? 3 : 4;
        int stride = canvas.Width * channels;
        byte[] raw = canvas.ToBytes(opaque);

        using var compressed = new MemoryStream();
        // The inner block ends before the compressed bytes are read, because disposing the zlib
        // stream writes its last data and checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Zeros stand in for the row above the first, as the format prescribes. The swap after
            // each row keeps unfiltered bytes here, which the filters predict from.
            byte[] previous = new byte[stride];
            byte[] current = new byte[stride];
            byte[][] candidates = [new byte[stride], new byte[stride], new byte[stride], new byte[stride], new byte[stride]];
            for (int y = 0; y < canvas.Height; y++)
            {
                Buffer.BlockCopy(raw, y * stride, current, 0, stride);
                int best = 0;
                long bestScore = long.MaxValue;
                for (int filter = 0; filter < 5; filter++)
                {
                    ApplyFilter(filter, current, previous, channels, candidates[filter]);
                    long score = 0;
                    foreach (byte b in candidates[filter])
                    {
                        // Reads the byte as a signed difference, so 250 counts as 6. A small sum
                        // usually compresses well, and a tie keeps the lower filter number.
                        score += b < 128 ? b : 256 - b;
                    }
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = filter;
                    }
                }
                z.WriteByte((byte)best);
                z.Write(candidates[best]);
                (previous, current) = (current, previous);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), canvas.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), canvas.Height);
        header[8] = 8;
        header[9] = (byte)(opaque ? 2 : 6);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void ApplyFilter(int filter, byte[] row, byte[] prior, int bpp, byte[] output)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prior[i];
            int c = i >= bpp ? prior[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The cast wraps modulo 256: 5 minus a predictor of 10 is stored as 251, and a decoder
            // adding 10 gets 5 back.
            output[i] = (byte)(row[i] - predictor);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12 the estimate is 18 and b is nearest. Ties must resolve in
        // the order a, b, c, as decoders do.
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length.
        uint crc = 0xFFFFFFFFu;
        crc = UpdateCrc(crc, typeBytes);
        crc = UpdateCrc(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        output.Write(word);
    }

    private static uint UpdateCrc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
