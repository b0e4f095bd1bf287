/*
 * Gives tests real files to load without keeping any in the repository. Each instance owns a temp
 * folder with a unique name, so tests running side by side do not collide; Write puts zips there
 * and Dispose removes the folder with its contents. The static helpers build entry contents as
 * bytes and touch no disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests;

/// <summary>Writes small package files (zips) for tests and deletes them afterwards.</summary>
public sealed class PackageFiles : IDisposable
{
    public PackageFiles()
    {
        Folder = Path.Combine(Path.GetTempPath(), "gomoku-engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string Write(string name, params (string Entry, byte[] Data)[] entries)
    {
        string path = Path.Combine(Folder, name);
        using FileStream fs = File.Create(path);
        // Declared after the file stream and so disposed before it: the zip directory is written
        // on disposal and still needs the open stream. The caller gets the path only once both are
        // closed.
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach ((string entry, byte[] data) in entries)
        {
            using Stream s = zip.CreateEntry(entry).Open();
            s.Write(data);
        }

        return path;
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>The start of a PNG file: signature and header chunk (enough for its size).</summary>
    public static byte[] PngHeader(int width, int height)
    {
        // 33 bytes are the signature (8), chunk length (4), chunk type (4), header data (13) and
        // checksum (4). The checksum stays zero, so this suits only readers that don't verify it.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // Bit depth 8, then colour type 6, which is RGBA.
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    /// <summary>A mono 16-bit WAV file of <paramref name="samples"/> silent samples.</summary>
    public static byte[] Wav(int samples, int rate = 22050)
    {
        int dataLen = samples * 2;
        // A new array is all zeros, which is silence in 16-bit samples. Wav(100) has 200 data
        // bytes, 244 in total, and a RIFF size of 236, which leaves out the first 8 bytes.
        var b = new byte[44 + dataLen];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        return b;
    }

    public void Dispose()
    {
        // A folder that is already gone or still in use must not turn a passed test into a failed
        // one.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
