namespace Gomoku.Engine;

public static class GUIUtility
{
    private static string s_fallbackClipboard = string.Empty;

    /// <summary>The system clipboard (a process-local one when there is no window).</summary>
    public static string systemCopyBuffer
    {
        get => EngineRuntime.Backend?.GetClipboard() ?? s_fallbackClipboard;
        set
        {
            if (EngineRuntime.Backend is { } b && b.SetClipboard(value ?? string.Empty))
            {
                return;
            }

            s_fallbackClipboard = value ?? string.Empty;
        }
    }
}
