namespace Gomoku.AssetBuild;

/// <summary>
/// Builds the asset packages: every folder under the assets folder (except Fonts) becomes one
/// zip package named after the folder, lower-cased, in the output folder.
/// usage: AssetBuild ASSETS_DIR OUTPUT_DIR
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: AssetBuild ASSETS_DIR OUTPUT_DIR");
            return 2;
        }

        try
        {
            PackageBuildResult result = PackageBuilder.BuildAll(args[0], args[1]);
            foreach (string problem in result.Problems)
            {
                // MSBuild shows lines in this form as build errors.
                Console.Error.WriteLine(problem);
            }

            Console.WriteLine($"AssetBuild: {result.Built} package(s) written, {result.UpToDate} up to date, {result.Removed} removed, in {Path.GetFullPath(args[1])}");
            return result.Problems.Count == 0 ? 0 : 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"AssetBuild : error AB000: {ex.Message}");
            return 1;
        }
    }
}
