/*
 * Lets the engine loop run without devices: input and presenting do nothing, rendering only
 * counts, and the clipboard is a string in memory. Waiting is real, though, so an idle loop sleeps
 * on an event that Wake can signal from another thread.
 */
namespace Gomoku.Engine;

/// <summary>No window and no sound device: the same loop for tests and automation, drawing into nothing.</summary>
internal sealed class HeadlessBackend : IBackend
{
    /// <summary>
    /// Auto-reset: a Wake that comes before the wait is kept and ends the next wait at once, and
    /// several such calls count as one.
    /// </summary>
    private readonly AutoResetEvent _wake = new(false);
    private string _clipboard = string.Empty;

    public bool HasWindow => false;

    public bool CloseRequested => false;

    public bool NeedsRedraw => false;

    public IAudioOutput Audio { get; } = new SilentAudio();

    /// <summary>How many frames changed the picture.</summary>
    public int Renders { get; private set; }

    public void PollInput(RawInput raw)
    {
    }

    public void Render(Rendering.DrawList list) => Renders++;

    public void Present()
    {
    }

    public void WaitForEvents(double seconds)
    {
        if (seconds > 0.0005)
        {
            // The cap of 10 seconds also covers an infinite wait, which TimeSpan.FromSeconds would
            // reject with an exception.
            _wake.WaitOne(TimeSpan.FromSeconds(Math.Min(seconds, 10)));
        }
    }

    public void Wake() => _wake.Set();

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
