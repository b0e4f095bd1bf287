using System.Text.Json;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The player's choices for what the board shows beyond the stones: Black's forbidden points while
/// Black is to move (on unless turned off) and move numbers on the stones (off unless turned on).
/// They are kept in their own small file in the persistent folder, so they last across runs without
/// touching the settings record's fixed layout.
/// </summary>
public static class BoardHints
{
    static BoardHints() => ClientWorldReset.Register(Reset);

    public const string FileName = "BoardHints.json";

    public static bool ShowForbiddenPoints { get; set; } = true;

    public static bool ShowMoveNumbers { get; set; }

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Takes both choices from the file; without a readable one the defaults stay.</summary>
    public static void Load()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            Stored? stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(FilePath));
            if (stored is not null)
            {
                ShowForbiddenPoints = stored.ShowForbiddenPoints;
                ShowMoveNumbers = stored.ShowMoveNumbers;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning("棋盘提示设置读取失败:" + e.Message);
        }
    }

    /// <summary>Writes both choices to the file.</summary>
    public static void Store()
    {
        try
        {
            File.WriteAllText(FilePath, JsonSerializer.Serialize(new Stored { ShowForbiddenPoints = ShowForbiddenPoints, ShowMoveNumbers = ShowMoveNumbers }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("棋盘提示设置保存失败:" + e.Message);
        }
    }

    internal static void Reset()
    {
        ShowForbiddenPoints = true;
        ShowMoveNumbers = false;
    }

    private sealed class Stored
    {
        public bool ShowForbiddenPoints { get; set; } = true;

        public bool ShowMoveNumbers { get; set; }
    }
}
