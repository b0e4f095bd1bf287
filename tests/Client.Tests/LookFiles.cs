using System.Buffers.Binary;
using System.IO.Compression;

namespace Client.Tests;

/// <summary>
/// Reads the shipped pictures and sounds from the asset source folders, so the look tests can
/// measure them as files: a small PNG decoder (8-bit, non-interlaced) and a WAV reader.
/// </summary>
internal static class LookFiles
{
    public static string AssetsFolder { get; } = FindAssets();

    public static string PathOf(string package, string file) => Path.Combine(AssetsFolder, package, file);

    public static LookPicture ReadPng(string package, string name) => ReadPng(PathOf(package, name + ".png"));

    public static LookPicture ReadPng(string path)
    {
        string name = Path.GetFileName(path);
        byte[] file = File.ReadAllBytes(path);
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{name}: not a PNG");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                colorType = data[9];
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }
            at += 12 + length;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"{name}: colour type {colorType}") };
        int stride = width * channels;
        byte[] raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }
        var rgba = new byte[width * height * 4];
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                int p = a + b - c;
                int paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                row[i] = (byte)(row[i] + filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => paeth, _ => throw new InvalidDataException("filter") });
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
        return new LookPicture(width, height, rgba);
    }

    /// <summary>A 16-bit PCM WAV as samples in −1..1, with its rate and channel count.</summary>
    public static (float[] Samples, int Rate, int Channels) ReadWav(string package, string name)
    {
        byte[] file = File.ReadAllBytes(PathOf(package, name + ".wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(file, 8, 4));
        int rate = 0, channels = 0, bits = 0;
        for (int at = 12; at + 8 <= file.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at + 8)));
                channels = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at + 22));
            }
            else if (id == "data")
            {
                Assert.Equal(16, bits);
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at + 8 + i * 2)) / 32768f;
                }
                return (samples, rate, channels);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no data chunk");
    }

    private static string FindAssets()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Gomoku.sln")))
            {
                return Path.Combine(dir, "src", "Client", "Assets");
            }
        }
        throw new DirectoryNotFoundException("the repository root (Gomoku.sln) is not above the test folder");
    }
}

/// <summary>A decoded picture: 8-bit RGBA, rows from the top.</summary>
internal sealed record LookPicture(int Width, int Height, byte[] Rgba)
{
    public (int R, int G, int B, int A) At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
    }

    public float Luminance(int x, int y)
    {
        var (r, g, b, _) = At(x, y);
        return (0.299f * r + 0.587f * g + 0.114f * b) / 255f;
    }
}
