/*
 * Builds the panels and scene prefabs one by one and stores each as JSON in a folder named after
 * its package. The optional first argument replaces the output folder, and the second replaces the
 * folder given to PanelBuilder, which otherwise is the output folder.
 */
namespace Gomoku.Layout;

/// <summary>
/// Writes the panel prefabs of every window, and the ranking row, into
/// src/Client/Assets/&lt;package&gt;/&lt;name&gt;.json. Run: <c>dotnet run --project tools/Layout</c>.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string root = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "src", "Client", "Assets");
        PanelBuilder.AssetsFolder = args.Length > 1 ? args[1] : root;
        foreach (PanelBuilder panel in Panels.All().Concat(ScenePrefabs.All()))
        {
            string folder = Path.Combine(root, panel.Package);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, panel.Root.Name + ".json");
            byte[] bytes = PrefabWriter.Encode(panel.Root);
            // An unchanged file is not rewritten, so its modification time stays as it was.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                File.WriteAllBytes(path, bytes);
            }
            Console.WriteLine($"{panel.Package}/{panel.Root.Name}.json");
        }
        return 0;
    }

    private static string FindRepository()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs from the program's own folder until one holds Gomoku.sln; GetDirectoryName gives
        // null above the root, which ends the search.
        while (dir is not null && !File.Exists(Path.Combine(dir, "Gomoku.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("run Layout inside the repository or pass the assets folder");
    }
}
