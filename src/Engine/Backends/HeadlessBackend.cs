namespace Gomoku.Engine;

/// <summary>No window and no sound device: the same loop for tests and automation.</summary>
internal sealed class HeadlessBackend : IBackend
{
    private string _clipboard = string.Empty;

    public bool HasWindow => false;

    public bool CloseRequested => false;

    public IAudioOutput Audio { get; } = new SilentAudio();

    public void PollInput(RawInput raw)
    {
    }

    public void Render()
    {
    }

    public void Present()
    {
    }

    public string? GetClipboard() => _clipboard;

    public bool SetClipboard(string text)
    {
        _clipboard = text;
        return true;
    }

    public bool SaveScreenshot(string path, out string error)
    {
        error = "screenshots need the window back end (the client runs headless)";
        return false;
    }

    public void ReleaseTexture(Texture2D texture)
    {
    }

    public void Shutdown() => Audio.Shutdown();
}
