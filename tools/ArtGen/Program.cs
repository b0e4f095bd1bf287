namespace Gomoku.ArtGen;

/// <summary>
/// Generates every picture and sound of the client from code into src/Client/Assets/&lt;package&gt;/.
/// Run from anywhere in the repository: <c>dotnet run --project tools/ArtGen</c>.
/// The output is deterministic, so a rerun without code changes rewrites nothing.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--preview")
        {
            Preview.Write(args[1]);
            return 0;
        }
        string root = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "src", "Client", "Assets");
        var writer = new AssetWriter(root);
        var jobs = new List<Action>
        {
            () => ChessPictures.Write(writer),
            () => UiPictures.Write(writer),
            () => Sounds.Write(writer),
        };
        foreach (Action job in jobs)
        {
            job();
        }
        foreach (var (package, file, note) in writer.Written)
        {
            Console.WriteLine($"{package}/{file}  {note}");
        }
        return 0;
    }

    private static string FindRepository()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Gomoku.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("run ArtGen inside the repository or pass the assets folder");
    }
}
