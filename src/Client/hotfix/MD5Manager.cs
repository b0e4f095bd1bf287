/*
 * Hashes a file's contents with MD5 and keeps the result as text in a side file, named like the
 * file with "_md5.dat" added. SaveMd5 writes that side file from a fresh hash, while GetMd5 only
 * reads it back, so its answer describes the file as it was at the last save.
 */
using System.Security.Cryptography;
using System.Text;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>File checksums of the hot update (MD5 as 32 lower-case hexadecimal digits).</summary>
public sealed class MD5Manager : Singleton<MD5Manager>
{
    /// <summary>The file's MD5, or null (which matches no expected value) when it cannot be read.</summary>
    public string? BuildFileMd5(string fliePath)
    {
        try
        {
            using FileStream stream = File.OpenRead(fliePath);
            return FormatMD5(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("文件MD5计算失败:" + fliePath + "," + e.Message);
            return null;
        }
    }

    public string FormatMD5(byte[] data)
    {
        // Two digits per byte, so a 16-byte MD5 gives 32 characters; "x2" keeps leading zeros,
        // turning byte 10 into "0a".
        var text = new StringBuilder(data.Length * 2);
        foreach (byte b in data)
        {
            text.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    public void SaveMd5(string filePath)
    {
        // A file that could not be hashed gets an empty side file, which GetMd5 reports just like
        // a missing one.
        File.WriteAllText(filePath + "_md5.dat", BuildFileMd5(filePath) ?? string.Empty, Encoding.UTF8);
    }

    public string GetMd5(string path)
    {
        try
        {
            return File.ReadAllText(path + "_md5.dat", Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return string.Empty;
        }
    }
}
