namespace Gomoku.Engine;

/// <summary>What drives the loop's outside world: a window and devices, or nothing.</summary>
internal interface IBackend
{
    bool HasWindow { get; }

    bool CloseRequested { get; }

    IAudioOutput Audio { get; }

    /// <summary>The window needs its picture again although the draw list did not change (shown, resized).</summary>
    bool NeedsRedraw { get; }

    /// <summary>Moves the device events that arrived since the last frame into the input queue.</summary>
    void PollInput(RawInput raw);

    /// <summary>Paints a frame's draw list (shown by <see cref="Present"/>).</summary>
    void Render(Rendering.DrawList list);

    void Present();

    /// <summary>Sleeps until a device event arrives, <see cref="Wake"/> is called, or the time is up.</summary>
    void WaitForEvents(double seconds);

    /// <summary>Ends a <see cref="WaitForEvents"/> at once; any thread may call it.</summary>
    void Wake();

    string? GetClipboard();

    bool SetClipboard(string text);

    /// <summary>Writes the last drawn canvas (1280 × 720) as a PNG; false with a reason when it cannot.</summary>
    bool SaveScreenshot(string path, out string error);

    void ReleaseTexture(Texture2D texture);

    void Shutdown();
}
