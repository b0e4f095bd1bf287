namespace Gomoku.Client;

/// <summary>Small file operations of the hot update.</summary>
public static class FileTool
{
    /// <summary>Replaces the file at <paramref name="filePath"/> with exactly <paramref name="byteList"/>.</summary>
    public static void CreateFile(string filePath, byte[] byteList)
    {
        if (File.Exists(filePath))
        {
            File.Delete(filePath);
        }

        using var stream = new FileStream(filePath, FileMode.CreateNew, FileAccess.Write);
        stream.Write(byteList, 0, byteList.Length);
    }
}
