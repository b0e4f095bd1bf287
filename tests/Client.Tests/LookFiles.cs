/*
 * Finds the asset source folder by climbing from the test binaries to the directory with the
 * solution file, then reads pictures and sounds from it by package and name. Pictures come back as
 * a LookPicture, whose methods turn a pixel position into channels or brightness. Sounds are
 * parsed here chunk by chunk, and an unexpected format fails the calling test.
 */
using System.Buffers.Binary;

namespace Client.Tests;

/// <summary>
/// Reads the shipped pictures and sounds from the asset source folders, so the look tests can
/// measure them as files: the shared PNG reader and a WAV reader.
/// </summary>
internal static class LookFiles
{
    /// <summary>
    /// Found once, when the class is initialised; if the search fails, callers see its exception
    /// wrapped in a TypeInitializationException.
    /// </summary>
    public static string AssetsFolder { get; } = FindAssets();

    public static string PathOf(string package, string file) => Path.Combine(AssetsFolder, package, file);

    public static LookPicture ReadPng(string package, string name) => ReadPng(PathOf(package, name + ".png"));

    public static LookPicture ReadPng(string path)
    {
        Png png = Png.Read(path);
        return new LookPicture(png.Width, png.Height, png.Rgba);
    }

    /// <summary>A 16-bit PCM WAV as samples in −1..1, with its rate and channel count.</summary>
    public static (float[] Samples, int Rate, int Channels) ReadWav(string package, string name)
    {
        byte[] file = File.ReadAllBytes(PathOf(package, name + ".wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(file, 8, 4));
        int rate = 0, channels = 0, bits = 0;
        // A chunk is an eight-byte header, four of id and four of size, followed by its body. The
        // loop stops when no whole header is left.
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
                // bits is still 0 until a fmt chunk has been read, so a data chunk that comes
                // first fails here too.
                Assert.Equal(16, bits);
                // Counts the samples of all channels together; in a stereo file left and right
                // alternate.
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    // Dividing by 32768 maps the lowest value, -32768, to exactly -1, and the
                    // highest, 32767, to just under 1.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at + 8 + i * 2)) / 32768f;
                }
                return (samples, rate, channels);
            }
            // Chunk bodies are padded to an even length and the size leaves the pad byte out: a
            // body of 5 bytes advances by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no data chunk");
    }

    private static string FindAssets()
    {
        // GetDirectoryName returns null at the root of the drive, which ends the climb.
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
        // In a picture 10 wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92. x must be below
        // Width, or the index runs on into the next row.
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
    }

    public float Luminance(int x, int y)
    {
        var (r, g, b, _) = At(x, y);
        // The three weights add up to 1, so white gives 1 and black 0; alpha is ignored.
        return (0.299f * r + 0.587f * g + 0.114f * b) / 255f;
    }
}
