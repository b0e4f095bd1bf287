using System.Buffers.Binary;

namespace Gomoku.Engine;

/// <summary>
/// A picture. It keeps its encoded file bytes (PNG) or raw RGBA pixels; the window back end
/// uploads it to the GPU the first time it is drawn.
/// </summary>
public sealed class Texture2D : Object
{
    private byte[]? _encoded;
    private Color32Buffer? _pixels;

    public Texture2D(int width, int height)
    {
        this.width = width;
        this.height = height;
        _pixels = new Color32Buffer(width, height);
    }

    internal Texture2D(string name, byte[] encoded)
    {
        this.name = name;
        _encoded = encoded;
        (width, height) = ReadSize(encoded);
    }

    public int width { get; private set; }

    public int height { get; private set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>The encoded image (PNG), when the picture came from a file.</summary>
    internal byte[]? EncodedBytes => _encoded;

    /// <summary>Raw RGBA pixels, bottom row first, when the picture was made in code.</summary>
    internal byte[]? RawPixels => _pixels?.Data;

    /// <summary>Back-end data (for example the GPU texture); dropped when the picture changes.</summary>
    internal object? NativeHandle { get; set; }

    /// <summary>Bumped when the pixels change, so a back end can re-upload.</summary>
    internal int Version { get; private set; }

    /// <summary>Replaces the picture with the given PNG file bytes; false when they are not a PNG.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        (int w, int h) = ReadSize(data);
        if (w <= 0 || h <= 0)
        {
            return false;
        }

        _encoded = data;
        _pixels = null;
        width = w;
        height = h;
        Version++;
        return true;
    }

    public void SetPixel(int x, int y, Color color)
    {
        EnsurePixels();
        _pixels!.Set(x, y, color);
    }

    public Color GetPixel(int x, int y) => _pixels?.Get(x, y) ?? Color.clear;

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        EnsurePixels();
        for (int i = 0; i < colors.Length && i < width * height; i++)
        {
            _pixels!.Set(i % width, i / width, colors[i]);
        }
    }

    public void Apply() => Version++;

    internal override void OnEngineDestroy() => EngineRuntime.Backend?.ReleaseTexture(this);

    private void EnsurePixels()
    {
        if (_pixels is null)
        {
            _pixels = new Color32Buffer(width, height);
            _encoded = null;
        }
    }

    /// <summary>Width and height from a PNG header; (0, 0) for anything else.</summary>
    internal static (int Width, int Height) ReadSize(byte[] data)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length >= 24 && data.AsSpan(0, 8).SequenceEqual(sig) && data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return (BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16, 4)), BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20, 4)));
        }

        return data.Length > 2 && data[0] == 0xFF && data[1] == 0xD8 ? Rendering.ImageDecoder.Size(data) : (0, 0);
    }

    private sealed class Color32Buffer
    {
        public Color32Buffer(int w, int h)
        {
            Width = w;
            Height = h;
            Data = new byte[Math.Max(0, w * h * 4)];
        }

        public int Width { get; }

        public int Height { get; }

        public byte[] Data { get; }

        public void Set(int x, int y, Color c)
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            {
                return;
            }

            int i = (y * Width + x) * 4;
            Data[i] = c.R8;
            Data[i + 1] = c.G8;
            Data[i + 2] = c.B8;
            Data[i + 3] = c.A8;
        }

        public Color Get(int x, int y)
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            {
                return Color.clear;
            }

            int i = (y * Width + x) * 4;
            return new Color(Data[i] / 255f, Data[i + 1] / 255f, Data[i + 2] / 255f, Data[i + 3] / 255f);
        }
    }
}
