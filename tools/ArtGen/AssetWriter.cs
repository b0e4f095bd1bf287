/*
 * Saves generated pictures and sounds under one root folder, with a subfolder for each package,
 * and keeps a list of them that callers read through Written. Picture and Sound encode their data
 * and hand the bytes to Write, which updates the disk first and then appends to the list, so
 * entries stand in call order.
 */
namespace Gomoku.ArtGen;

/// <summary>Writes generated files into the package source folders and remembers what it wrote.</summary>
internal sealed class AssetWriter
{
    private readonly string _root;
    private readonly List<(string Package, string File, string Note)> _written = [];

    public AssetWriter(string root) => _root = root;

    public IReadOnlyList<(string Package, string File, string Note)> Written => _written;

    public void Picture(string package, string name, Canvas canvas, string note = "", SpriteSettings? settings = null)
    {
        Write(package, name + ".png", PngWriter.Encode(canvas), $"{canvas.Width}×{canvas.Height} {note}".Trim());
        if (settings is { } s)
        {
            Write(package, name + ".sprite.json", System.Text.Encoding.UTF8.GetBytes(s.ToJson()), "sprite settings");
        }
    }

    public void Sound(string package, string name, float[] samples, int sampleRate, string note = "")
        => Write(package, name + ".wav", WavWriter.Encode(samples, sampleRate), $"{samples.Length / (float)sampleRate:0.00} s {note}".Trim());

    private void Write(string package, string file, byte[] bytes, string note)
    {
        string folder = Path.Combine(_root, package);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, file);
        // Leave an unchanged file alone so timestamps (and the incremental package build) stay quiet.
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            File.WriteAllBytes(path, bytes);
        }
        // An entry is added even when the file on disk already matched, so the list holds
        // everything produced rather than only what changed.
        _written.Add((package, file, note));
    }
}
