namespace Gomoku.Engine;

/// <summary>What drives the loop's outside world: a window and devices, or nothing.</summary>
internal interface IBackend
{
    bool HasWindow { get; }

    bool CloseRequested { get; }

    IAudioOutput Audio { get; }

    void PollInput(RawInput raw);

    void Render();

    void Present();

    string? GetClipboard();

    bool SetClipboard(string text);

    /// <summary>Writes the last drawn canvas as a PNG; false with a reason when it cannot.</summary>
    bool SaveScreenshot(string path, out string error);

    void ReleaseTexture(Texture2D texture);

    void Shutdown();
}
