using System.Text;

namespace Gomoku.Engine;

/// <summary>A text or binary file shipped in a package or among the built-in resources.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset()
        : this(string.Empty)
    {
    }

    public TextAsset(string text)
    {
        _text = text ?? string.Empty;
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    internal TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes;
    }

    /// <summary>The file read as UTF-8 (a byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    public byte[] bytes => (byte[])_bytes.Clone();

    public long dataSize => _bytes.Length;

    public override string ToString() => text;

    private static string DecodeUtf8(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
