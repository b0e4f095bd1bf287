namespace Engine.Tests;

/// <summary>Where tests leave files worth looking at (screenshots): TestResults/ under the repository.</summary>
public static class TestOutput
{
    public static string Folder
    {
        get
        {
            string? dir = AppContext.BaseDirectory;
            while (dir is not null && !File.Exists(Path.Combine(dir, "Gomoku.sln")))
            {
                dir = Path.GetDirectoryName(dir);
            }

            string folder = Path.Combine(dir ?? Path.GetTempPath(), "TestResults", "screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }
}
