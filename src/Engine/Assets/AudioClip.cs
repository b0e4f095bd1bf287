/*
 * Keeps a sound's encoded bytes and reads rate, channel count and sample count from them once, in
 * the constructor, without decoding any audio. ReadWav and ReadOgg return zeros for a header they
 * cannot recognise, and length then reports 0.
 */
using System.Buffers.Binary;

namespace Gomoku.Engine;

/// <summary>A sound: its encoded file (WAV or OGG) and what its header says about it.</summary>
public sealed class AudioClip : Object
{
    /// <summary>
    /// Other extensions, such as ".mp3", keep their data but report zeros.
    /// </summary>
    internal AudioClip(string name, byte[] data, string extension)
    {
        this.name = name;
        Data = data;
        Extension = extension.ToLowerInvariant();
        (frequency, channels, samples) = Extension switch
        {
            ".wav" => ReadWav(data),
            ".ogg" => ReadOgg(data),
            _ => (0, 0, 0),
        };
    }

    public int frequency { get; }

    public int channels { get; }

    public int samples { get; }

    /// <summary>Length in seconds (0 when the header could not be read).</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;

    internal byte[] Data { get; }

    /// <summary>The file extension with its dot (".wav", ".ogg").</summary>
    internal string Extension { get; }

    internal object? NativeHandle { get; set; }

    internal override void OnEngineDestroy() => EngineRuntime.Backend?.Audio.Release(this);

    private static (int Rate, int Channels, int Samples) ReadWav(byte[] d)
    {
        if (d.Length < 12 || !d.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !d.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return (0, 0, 0);
        }

        int rate = 0, ch = 0, bits = 0, dataLen = 0;
        int pos = 12;
        // Each chunk is a 4-byte id, a 4-byte size and a body; at least the 8 header bytes must
        // remain.
        while (pos + 8 <= d.Length)
        {
            ReadOnlySpan<byte> id = d.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4, 4));
            if (size < 0)
            {
                break;
            }

            if (id.SequenceEqual("fmt "u8) && pos + 24 <= d.Length)
            {
                ch = BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(pos + 10, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 12, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(pos + 22, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A declared size beyond the end of the file is cut to the bytes present.
                dataLen = Math.Min(size, d.Length - pos - 8);
            }

            // Chunks are padded to even length: a body of 5 bytes advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }

        // One frame holds a sample for every channel: 16-bit stereo gives 2 * 2 = 4 bytes, so
        // 176400 data bytes are 44100 samples. Without a "fmt " chunk the frame is 0 and all
        // results are zero.
        int frame = ch * Math.Max(1, bits / 8);
        return frame > 0 ? (rate, ch, dataLen / frame) : (0, 0, 0);
    }

    private static (int Rate, int Channels, int Samples) ReadOgg(byte[] d)
    {
        int id = d.AsSpan().IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > d.Length)
        {
            return (0, 0, 0);
        }

        // The marker takes 7 bytes and the version 4, which puts the channel count at offset 11.
        int ch = d[id + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(id + 12, 4));
        int last = d.AsSpan().LastIndexOf("OggS"u8);
        // The last page's granule position is the total sample count per channel; a negative value
        // is clamped to 0 below.
        long granule = last >= 0 && last + 14 <= d.Length ? BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(last + 6, 8)) : 0;
        return (rate, ch, (int)Math.Clamp(granule, 0, int.MaxValue));
    }
}
