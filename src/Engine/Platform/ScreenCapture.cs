namespace Gomoku.Engine;

public static class ScreenCapture
{
    /// <summary>Saves the canvas as a PNG after the current frame is drawn (window back end only; otherwise an error line).</summary>
    public static void CaptureScreenshot(string filename) =>
        EngineRuntime.RequestScreenshot(filename, (ok, error) =>
        {
            if (!ok)
            {
                Debug.LogError("Screenshot not saved: " + error);
            }
        });
}
