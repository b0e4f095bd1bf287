using Gomoku.Engine;

namespace Gomoku.LookGallery;

/// <summary>
/// Opens every window panel of the client in turn, in the real window, with sample contents,
/// and saves a screenshot of each into the folder given: a look at the whole game at once.
/// <c>LookGallery OUTPUT_DIR [--headless] [--bench-fight STONES]</c> (headless checks the panels but
/// takes no pictures; --bench-fight shows the fight window over a board of that many stones,
/// redrawn every frame for ten seconds, for GOMOKU_FRAME_STATS=1 to time).
/// Writes OUTPUT_DIR/report.txt: one line per picture, then every panel field left unbound.
/// Exits with 0 when every picture was saved.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: LookGallery OUTPUT_DIR [--headless]");
            return 2;
        }

        // The prefabs name the client's components by type name; the engine looks them up among
        // the loaded assemblies, so load the client's before any panel is built.
        _ = typeof(Gomoku.Client.ScrollList).Assembly;
        string output = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(output);
        string data = Path.Combine(Path.GetTempPath(), "gomoku-look-" + Environment.ProcessId);
        var options = new EngineOptions
        {
            Headless = args.Contains("--headless"),
            PersistentDataPath = data,
            Title = "五子棋",
        };
        int bench = Array.IndexOf(args, "--bench-fight") is int at and >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n) ? n : -1;
        int code = EngineHost.Run(options, () => Gallery.Begin(output, bench));
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        return code == 0 ? Gallery.ExitCode : code;
    }
}
