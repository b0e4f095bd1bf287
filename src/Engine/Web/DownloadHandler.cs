/*
 * Holds the raw bytes that UnityWebRequest stores, and decodes them as UTF-8 afresh on each read
 * of text.
 */
using System.Text;

namespace Gomoku.Engine;

/// <summary>The body a web request received.</summary>
public sealed class DownloadHandler
{
    internal byte[]? Data { get; set; }

    public byte[]? data => Data;

    public string text => Data is null ? string.Empty : Encoding.UTF8.GetString(Data);

    public bool isDone { get; internal set; }
}
