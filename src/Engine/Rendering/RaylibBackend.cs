namespace Gomoku.Engine.Rendering;

/// <summary>The desktop window (filled in with the Raylib renderer).</summary>
internal sealed class RaylibBackend : IBackend
{
    public RaylibBackend(string title)
    {
        throw new InvalidOperationException("the window back end is not built yet");
    }

    public bool HasWindow => true;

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

    public string? GetClipboard() => null;

    public bool SetClipboard(string text) => false;

    public bool SaveScreenshot(string path, out string error)
    {
        error = "not built";
        return false;
    }

    public void ReleaseTexture(Texture2D texture)
    {
    }

    public void Shutdown()
    {
    }
}
