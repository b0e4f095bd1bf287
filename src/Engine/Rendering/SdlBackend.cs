/*
 * Shows the engine's draw lists in an SDL window and turns SDL events into input entries in canvas
 * coordinates. The constructor builds window, renderer, glyph atlas and audio in that order, and
 * throws when there is no display, window or renderer. PollInput drains the event queue; Render
 * computes the canvas fit, lets Paint run the commands and moves the text input area, and Present
 * then shows the result. Textures are uploaded when first drawn and tracked until released. Window
 * events and screenshots raise the redraw flag, which Render clears. Shutdown comes last, as it
 * destroys the renderer the other methods use.
 */
using SDL;
using static SDL.SDL3;

namespace Gomoku.Engine.Rendering;

/// <summary>
/// The desktop window on SDL: the 1280 × 720 canvas is drawn scaled and letterboxed into a
/// resizable window at the window's full pixel resolution (high-density displays included),
/// and the pointer is mapped back onto the canvas. Every device event is queued in order.
/// Every call into SDL's video part stays on the thread that opened the window; only
/// <see cref="Wake"/> comes from other threads.
/// </summary>
internal sealed unsafe class SdlBackend : IBackend
{
    private const int MinWidth = 960;
    private const int MinHeight = 540;

    private readonly SDL_Window* _window;
    private readonly SDL_Renderer* _renderer;
    /// <summary>
    /// The event type that Wake pushes. PollInput has no case for it, so its one effect is to end a
    /// wait.
    /// </summary>
    private readonly uint _wakeEvent;
    private readonly SdlGlyphAtlas? _glyphs;
    private readonly FontFace? _font;
    /// <summary>
    /// Textures whose NativeHandle was set here, failed uploads included, so that Shutdown can
    /// clear them.
    /// </summary>
    private readonly HashSet<Texture2D> _uploaded = new();
    /// <summary>
    /// Canvas-sized target made by the first screenshot and reused until Shutdown.
    /// </summary>
    private SDL_Texture* _shot;
    /// <summary>
    /// The list itself, not a copy: a screenshot paints whatever it holds at that moment.
    /// </summary>
    private DrawList? _last;
    private bool _textInput;
    /// <summary>
    /// The caret rectangle last passed to SDL, in canvas units; it spares a call when the caret has
    /// not moved.
    /// </summary>
    private Rect _inputArea;
    private bool _redraw = true;
    private bool _closeRequested;

    public SdlBackend(string title)
    {
        // Ctrl+C and SIGTERM are the engine's own (they end the game through its teardown).
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_APP_NAME, title);
        // The focused field shows the text being composed itself; the input method shows its candidates.
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Only an X display here: asking Wayland first just prints its complaint.
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        }
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            throw new InvalidOperationException("no display is available: " + SDL_GetError());
        }

        (int w, int h) = InitialSize() ?? (CanvasFit.Width, CanvasFit.Height);
        // Each side is raised to its minimum on its own: a requested 800x900 opens as 960 × 900.
        _window = SDL_CreateWindow(title, Math.Max(MinWidth, w), Math.Max(MinHeight, h),
            SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (_window is null)
        {
            // The message is read first because the clean-up calls may clear or replace it.
            string error = SDL_GetError() ?? "unknown error";
            SDL_Quit();
            throw new InvalidOperationException("the window cannot be created: " + error);
        }

        // The minimum size is set before the window is shown: set on a shown window, it puts back
        // the opening size, even over a smaller full-screen size the compositor has just given it,
        // and a Wayland compositor then drops the connection.
        SDL_SetWindowMinimumSize(_window, MinWidth, MinHeight);
        SDL_ShowWindow(_window);
        string? wanted = Environment.GetEnvironmentVariable("GOMOKU_RENDERER");
        // A null name lets SDL choose the renderer. A named one that fails falls back to that
        // choice below, with a warning.
        _renderer = string.IsNullOrEmpty(wanted) ? SDL_CreateRenderer(_window, (byte*)null) : SDL_CreateRenderer(_window, wanted);
        if (_renderer is null && !string.IsNullOrEmpty(wanted))
        {
            Debug.LogWarning($"The renderer '{wanted}' is not available ({SDL_GetError()}); SDL picks one.");
            _renderer = SDL_CreateRenderer(_window, (byte*)null);
        }

        if (_renderer is null)
        {
            string error = SDL_GetError() ?? "unknown error";
            SDL_DestroyWindow(_window);
            SDL_Quit();
            throw new InvalidOperationException("no renderer for the window: " + error);
        }

        // Asks for Present to wait for the display's refresh, which paces the drawing.
        SDL_SetRenderVSync(_renderer, 1);
        // Applies to filled rectangles, so their alpha works; textures carry their own blend mode,
        // set in Upload.
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        _wakeEvent = SDL_RegisterEvents(1);
        // Brings SDL in line with _textInput, which starts false; UpdateTextInput turns typing on
        // when a caret appears.
        SDL_StopTextInput(_window);
        Debug.Log($"Window: {SDL_GetCurrentVideoDriver()} video, {SDL_GetRendererName(_renderer)} renderer");

        _font = FontFace.Bundled;
        if (_font is not null)
        {
            _glyphs = new SdlGlyphAtlas(_renderer, _font);
            FontFace font = _font;
            // Layout code measures through this static hook with the same font that draws the
            // text. Tags are stripped first so that they take up no width. Shutdown clears the
            // hook.
            UI.TextMeasure.Measure = (text, size) => TextLayout.Measure(TextLayout.StripRichText(text), size, font.Advance);
        }
        else
        {
            Debug.LogError("The bundled font (Fonts/wqy-microhei.ttf) is missing; text will not show.");
        }

        // Audio is never null: without a device a silent output takes its place, so a missing
        // sound card does not stop the game.
        Audio = SdlAudio.Open() is { } audio ? audio : new SilentAudio();
        if (Audio is SilentAudio)
        {
            Debug.Log("No sound device: the game runs silently.");
        }
    }

    public bool HasWindow => true;

    /// <summary>
    /// Once raised by a quit or close event, this stays true; nothing here lowers it.
    /// </summary>
    public bool CloseRequested => _closeRequested;

    /// <summary>
    /// Starts true so that the first frame is drawn without waiting for a window event.
    /// </summary>
    public bool NeedsRedraw => _redraw;

    public IAudioOutput Audio { get; }

    /// <summary>Glyph pictures held in the font atlas now.</summary>
    internal int GlyphCount => _glyphs?.GlyphCount ?? 0;

    /// <summary>
    /// Empties SDL's queue in one call. Pointer positions are mapped with the window size at the
    /// time of this call, not at the time of the event.
    /// </summary>
    public void PollInput(RawInput raw)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    _closeRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    raw.Add(new DeviceEvent(DeviceEventKind.Move, ToCanvas(e.motion.x, e.motion.y)));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                {
                    // SDL numbers the buttons left 1, middle 2, right 3, while the engine wants
                    // left 0, right 1, middle 2. Any other button becomes -1 and is dropped.
                    int button = e.button.button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button >= 0)
                    {
                        DeviceEventKind kind = e.button.down ? DeviceEventKind.ButtonDown : DeviceEventKind.ButtonUp;
                        raw.Add(new DeviceEvent(kind, ToCanvas(e.button.x, e.button.y), button));
                    }

                    break;
                }

                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    // The vector holds the wheel's movement, not a position, so it does not go
                    // through ToCanvas.
                    raw.Add(new DeviceEvent(DeviceEventKind.Scroll, new Vector2(e.wheel.x, e.wheel.y)));
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
                {
                    // Keys without a mapping are dropped, for press and release alike.
                    KeyCode code = SdlKeys.Map(e.key.scancode, e.key.key);
                    if (code != KeyCode.None)
                    {
                        // The release is tested first, so the repeat flag only matters while the
                        // key is down.
                        DeviceEventKind kind = !e.key.down ? DeviceEventKind.KeyUp : e.key.repeat ? DeviceEventKind.KeyRepeat : DeviceEventKind.KeyDown;
                        raw.Add(new DeviceEvent(kind, Key: code));
                    }

                    break;
                }

                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    // The text is copied into a string at once, because SDL's pointer is only good
                    // for a short time.
                    raw.Add(new DeviceEvent(DeviceEventKind.Text, Text: PtrToStringUTF8(e.text.text) ?? string.Empty));
                    break;
                case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                {
                    string text = PtrToStringUTF8(e.edit.text) ?? string.Empty;
                    // The input method's cursor comes in characters; the field counts UTF-16 units.
                    int cursor = Utf16Index(text, e.edit.start);
                    // For this kind of event the Button slot carries the cursor index.
                    raw.Add(new DeviceEvent(DeviceEventKind.Composition, Button: cursor, Text: text));
                    break;
                }

                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    raw.Add(new DeviceEvent(DeviceEventKind.Reset));
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_RESIZED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED
                    or SDL_EventType.SDL_EVENT_WINDOW_SHOWN or SDL_EventType.SDL_EVENT_WINDOW_RESTORED or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED
                    or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    _redraw = true;
                    break;
            }
        }
    }

    /// <summary>
    /// Draws into the back buffer; nothing is seen until Present is called.
    /// </summary>
    public void Render(DrawList list)
    {
        _last = list;
        _redraw = false;
        int pw, ph;
        SDL_GetCurrentRenderOutputSize(_renderer, &pw, &ph);
        CanvasFit fit = CanvasFit.For(pw, ph);
        // Paint leaves its last clip rectangle set, so target and clip are put back to the whole
        // window first.
        SDL_SetRenderTarget(_renderer, null);
        SDL_SetRenderClipRect(_renderer, null);
        // This black remains as the letterbox bars, since Paint fills only the canvas rectangle.
        SDL_SetRenderDrawColor(_renderer, 0, 0, 0, 255);
        SDL_RenderClear(_renderer);
        Paint(list, fit);
        // Uses the same fit as the painting, so the candidate window lines up with the caret just
        // drawn.
        UpdateTextInput(list.Caret, fit);
    }

    public void Present() => SDL_RenderPresent(_renderer);

    /// <summary>
    /// Waits at most ten seconds: 60 s becomes 10,000 ms, while 0.0004 s rounds down to 0 and
    /// returns at once, as do zero and negative times. The null argument leaves the event in the
    /// queue for PollInput.
    /// </summary>
    public void WaitForEvents(double seconds)
    {
        int ms = (int)Math.Min(seconds * 1000.0, 10_000);
        if (ms > 0)
        {
            SDL_WaitEventTimeout(null, ms);
        }
    }

    /// <summary>
    /// SDL_PushEvent may be called from any thread and copies the event, so a local variable is
    /// enough.
    /// </summary>
    public void Wake()
    {
        SDL_Event e = default;
        e.type = _wakeEvent;
        SDL_PushEvent(&e);
    }

    /// <summary>
    /// A null from SDL becomes an empty string, so callers do not see null here.
    /// </summary>
    public string? GetClipboard() => SDL_GetClipboardText() ?? string.Empty;

    public bool SetClipboard(string text) => SDL_SetClipboardText(text);

    /// <summary>
    /// Paints the last list again into an off-screen target, so the picture has the canvas's size
    /// whatever the window's. On failure it returns false with the reason in error.
    /// </summary>
    public bool SaveScreenshot(string path, out string error)
    {
        error = string.Empty;
        if (_last is null)
        {
            error = "nothing has been drawn yet";
            return false;
        }

        if (_shot is null)
        {
            _shot = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, CanvasFit.Width, CanvasFit.Height);
            if (_shot is null)
            {
                error = "no picture to draw into: " + SDL_GetError();
                return false;
            }
        }

        SDL_SetRenderTarget(_renderer, _shot);
        SDL_SetRenderClipRect(_renderer, null);
        // Scale 1 and no offset make one canvas unit one pixel, without bars.
        Paint(_last, new CanvasFit(1f, 0f, 0f));
        // Reads from the current target, so it must come before the switch back to the window.
        // That switch happens even if the read fails, or later frames would go into _shot.
        SDL_Surface* read = SDL_RenderReadPixels(_renderer, null);
        SDL_SetRenderTarget(_renderer, null);
        // The window's own picture is drawn again at the next frame.
        _redraw = true;
        if (read is null)
        {
            error = "the picture cannot be read back: " + SDL_GetError();
            return false;
        }

        // The renderer may hand back another pixel format; the code below needs four bytes per
        // pixel with alpha last.
        SDL_Surface* rgba = SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_DestroySurface(read);
        if (rgba is null)
        {
            error = "the picture cannot be converted: " + SDL_GetError();
            return false;
        }

        try
        {
            int w = rgba->w, h = rgba->h;
            byte[] pixels = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                // Copied row by row because a surface's pitch can be larger than w * 4, while the
                // encoder gets rows without padding.
                new ReadOnlySpan<byte>((byte*)rgba->pixels + y * rgba->pitch, w * 4).CopyTo(pixels.AsSpan(y * w * 4, w * 4));
            }

            // Alpha sits at bytes 3, 7, 11 and so on. It is set to opaque so that alpha left by
            // blending cannot make the saved picture see-through.
            for (int i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }

            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            // The directory is null when the path is a root.
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllBytes(path, PngWriter.Encode(w, h, pixels));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors become a message; others go to the caller, after the
            // finally block has freed the surface.
            error = ex.Message;
            return false;
        }
        finally
        {
            SDL_DestroySurface(rgba);
        }
    }

    /// <summary>
    /// Does nothing for a texture that was never uploaded. After a failed upload the handle exists
    /// but its pointer is null, hence the inner test. Upload calls this too, to drop an outdated
    /// picture.
    /// </summary>
    public void ReleaseTexture(Texture2D texture)
    {
        if (texture.NativeHandle is SdlTexture t)
        {
            if (t.Texture is not null)
            {
                SDL_DestroyTexture(t.Texture);
            }

            texture.NativeHandle = null;
        }

        _uploaded.Remove(texture);
    }

    /// <summary>
    /// The order matters: textures and atlas go before the renderer, because destroying it frees
    /// its textures and would leave their pointers dangling. Audio closes before SDL_Quit shuts
    /// down all of SDL.
    /// </summary>
    public void Shutdown()
    {
        Audio.Shutdown();
        // Works on a copy because ReleaseTexture removes each entry from _uploaded.
        foreach (Texture2D t in _uploaded.ToArray())
        {
            ReleaseTexture(t);
        }

        _glyphs?.Dispose();
        if (_shot is not null)
        {
            SDL_DestroyTexture(_shot);
            _shot = null;
        }

        // The hook is static and would otherwise keep the font in use after this backend is gone.
        UI.TextMeasure.Measure = null;
        SDL_DestroyRenderer(_renderer);
        SDL_DestroyWindow(_window);
        SDL_Quit();
    }

    /// <summary>GOMOKU_WINDOW_SIZE=WxH opens the window at that size (for looking at other window shapes).</summary>
    private static (int, int)? InitialSize()
    {
        // "1600x900" gives (1600, 900). An unset variable, a capital X or a part that is no number
        // gives null, and the constructor then uses the canvas size.
        string? v = Environment.GetEnvironmentVariable("GOMOKU_WINDOW_SIZE");
        string[] parts = v?.Split('x') ?? [];
        return parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) ? (w, h) : null;
    }

    /// <summary>
    /// Walks the text one code point at a time, counting two units for a surrogate pair: for a
    /// letter followed by an emoji, 2 code points give index 3. A count past the end stops at the
    /// text's length, and a negative one gives 0.
    /// </summary>
    private static int Utf16Index(string text, int codepoints)
    {
        int i = 0;
        for (int n = 0; n < codepoints && i < text.Length; n++)
        {
            i += char.IsSurrogatePair(text, i) ? 2 : 1;
        }

        return i;
    }

    /// <summary>Where the canvas sits in the window's pixels.</summary>
    private CanvasFit Fit()
    {
        int pw, ph;
        // This is the size of the current render target, so it describes the window only because
        // SaveScreenshot puts the target back before it returns.
        SDL_GetCurrentRenderOutputSize(_renderer, &pw, &ph);
        return CanvasFit.For(pw, ph);
    }

    /// <summary>A window point (in the window's own units) on the canvas.</summary>
    private Vector2 ToCanvas(float x, float y)
    {
        // Events come in window units but the fit is in pixels: at density 2 the point (100, 50)
        // is pixel (200, 100). SDL reports 0 on failure, which is treated as 1.
        float density = SDL_GetWindowPixelDensity(_window);
        if (density <= 0f)
        {
            density = 1f;
        }

        return Fit().ToCanvas(x * density, y * density);
    }

    /// <summary>Starts or stops typing through the input method, with its candidate window at the caret.</summary>
    private void UpdateTextInput(Rect? caret, CanvasFit fit)
    {
        // No caret means no field is being edited. The flag keeps the start and stop calls to
        // actual changes, though this runs on every Render.
        if (caret is not { } c)
        {
            if (_textInput)
            {
                SDL_StopTextInput(_window);
                _textInput = false;
            }

            return;
        }

        if (!_textInput)
        {
            SDL_StartTextInput(_window);
            _textInput = true;
            // Forgets the old area, so a caret that returns to the same place is sent again after
            // typing restarts.
            _inputArea = default;
        }

        if (c != _inputArea)
        {
            _inputArea = c;
            float density = SDL_GetWindowPixelDensity(_window);
            if (density <= 0f)
            {
                density = 1f;
            }

            // The reverse of ToCanvas, from canvas to pixels to window units: with scale 1.5,
            // offset 0 and density 2, a caret at x = 400 is at pixel 600 and window position 300.
            // Width and height are kept at 1 or more, so a thin caret does not vanish.
            var area = new SDL_Rect
            {
                x = (int)((fit.OffsetX + c.x * fit.Scale) / density),
                y = (int)((fit.OffsetY + c.y * fit.Scale) / density),
                w = Math.Max(1, (int)(c.width * fit.Scale / density)),
                h = Math.Max(1, (int)(c.height * fit.Scale / density)),
            };
            SDL_SetTextInputArea(_window, &area, 0);
        }
    }

    /// <summary>
    /// Draws the commands in list order, later ones on top, into whichever target the caller has
    /// set. It ends with the last clip still in force.
    /// </summary>
    private void Paint(DrawList list, CanvasFit fit)
    {
        // Rounded to whole pixels once, so that the background fill and the clip share the same
        // edges.
        var canvas = new SDL_Rect
        {
            x = (int)MathF.Round(fit.OffsetX),
            y = (int)MathF.Round(fit.OffsetY),
            w = (int)MathF.Round(CanvasFit.Width * fit.Scale),
            h = (int)MathF.Round(CanvasFit.Height * fit.Scale),
        };
        Color bg = list.Clear;
        SDL_SetRenderClipRect(_renderer, &canvas);
        SDL_SetRenderDrawColor(_renderer, bg.R8, bg.G8, bg.B8, 255);
        var all = new SDL_FRect { x = canvas.x, y = canvas.y, w = canvas.w, h = canvas.h };
        SDL_RenderFillRect(_renderer, &all);
        bool clipped = false;
        Rect clip = default;
        foreach (DrawCommand cmd in list.Commands)
        {
            // The clip is sent to SDL only when it differs from the previous command's; the
            // rectangle of an unclipped command is ignored.
            if (cmd.Clipped != clipped || (cmd.Clipped && cmd.Clip != clip))
            {
                clipped = cmd.Clipped;
                clip = cmd.Clip;
                // Without a clip of its own a command is still held to the canvas, so nothing
                // spills onto the bars.
                SDL_Rect r = canvas;
                if (clipped)
                {
                    float x0 = MathF.Max(canvas.x, fit.OffsetX + clip.xMin * fit.Scale);
                    float y0 = MathF.Max(canvas.y, fit.OffsetY + clip.yMin * fit.Scale);
                    float x1 = MathF.Min(canvas.x + canvas.w, fit.OffsetX + clip.xMax * fit.Scale);
                    float y1 = MathF.Min(canvas.y + canvas.h, fit.OffsetY + clip.yMax * fit.Scale);
                    // Rounds outward so that partly covered pixels stay visible: edges 10.4 and
                    // 20.2 give x = 10 and a width of 11. A clip wholly outside the canvas would
                    // come out negative and becomes 0.
                    r = new SDL_Rect { x = (int)MathF.Floor(x0), y = (int)MathF.Floor(y0), w = Math.Max(0, (int)MathF.Ceiling(x1 - MathF.Floor(x0))), h = Math.Max(0, (int)MathF.Ceiling(y1 - MathF.Floor(y0))) };
                }

                SDL_SetRenderClipRect(_renderer, &r);
            }

            if (cmd.Kind == DrawKind.Text)
            {
                // The atlas gets canvas coordinates and the fit and does the scaling itself.
                // Without a font, text commands are skipped.
                _glyphs?.DrawRun(cmd.Text!, cmd.Dest.x, cmd.Dest.y, cmd.Size, cmd.Color, fit);
                continue;
            }

            var dst = new SDL_FRect
            {
                x = fit.OffsetX + cmd.Dest.x * fit.Scale,
                y = fit.OffsetY + cmd.Dest.y * fit.Scale,
                w = cmd.Dest.width * fit.Scale,
                h = cmd.Dest.height * fit.Scale,
            };
            Color c = cmd.Color;
            // A command without a texture is a plain rectangle in its colour.
            if (cmd.Texture is null)
            {
                SDL_SetRenderDrawColor(_renderer, c.R8, c.G8, c.B8, c.A8);
                SDL_RenderFillRect(_renderer, &dst);
                continue;
            }

            SDL_Texture* tex = Upload(cmd.Texture);
            // Null means a destroyed texture or a failed upload; the command is skipped and the
            // rest of the frame goes on.
            if (tex is null)
            {
                continue;
            }

            var src = new SDL_FRect { x = cmd.Source.x, y = cmd.Source.y, w = cmd.Source.width, h = cmd.Source.height };
            // Tint and alpha stay with the texture, so they are set for each draw; otherwise the
            // tint of an earlier command would carry over.
            SDL_SetTextureColorMod(tex, c.R8, c.G8, c.B8);
            SDL_SetTextureAlphaMod(tex, c.A8);
            if (cmd.Flip == DrawFlip.None)
            {
                SDL_RenderTexture(_renderer, tex, &src, &dst);
            }
            else
            {
                // The cast needs DrawFlip to keep the same numeric values as SDL_FlipMode.
                var flip = (SDL_FlipMode)(int)cmd.Flip;
                SDL_RenderTextureRotated(_renderer, tex, &src, &dst, 0, null, flip);
            }
        }
    }

    /// <summary>The picture as a renderer texture, made on first use and again after it changed.</summary>
    private SDL_Texture* Upload(Texture2D texture)
    {
        if (texture.IsDestroyed)
        {
            return null;
        }

        // An equal version also returns the null of a failed attempt, so a broken picture is
        // decoded and warned about once per version, not once per frame.
        if (texture.NativeHandle is SdlTexture current && current.Version == texture.Version)
        {
            return current.Texture;
        }

        ReleaseTexture(texture);
        byte[]? rgba = null;
        int w = 0, h = 0;
        // Encoded bytes take precedence; if they cannot be decoded, RawPixels is not tried.
        if (texture.EncodedBytes is { } bytes)
        {
            if (ImageDecoder.Decode(bytes) is { } decoded)
            {
                (rgba, w, h) = decoded;
            }
        }
        else if (texture.RawPixels is { } pixels && texture.width > 0 && texture.height > 0)
        {
            w = texture.width;
            h = texture.height;
            // RawPixels must hold at least width × height × 4 bytes, or the row copy throws.
            rgba = new byte[pixels.Length];
            int row = w * 4;
            for (int y = 0; y < h; y++)
            {
                // Stored bottom row first; the renderer wants the top row first.
                Array.Copy(pixels, (h - 1 - y) * row, rgba, y * row, row);
            }
        }

        SDL_Texture* tex = null;
        if (rgba is not null)
        {
            tex = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
            if (tex is not null)
            {
                // SDL takes the pixels during the call, so the array need not stay pinned. The
                // rows are tightly packed, w * 4 bytes each.
                fixed (byte* p = rgba)
                {
                    SDL_UpdateTexture(tex, null, (nint)p, w * 4);
                }

                SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
                // The filter mode is read only at upload, so a later change shows only once
                // Version changes as well.
                SDL_SetTextureScaleMode(tex, texture.filterMode == FilterMode.Point ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            }
        }

        // Also reached when the texture has no pixels at all or SDL could not create or hold it.
        if (tex is null)
        {
            Debug.LogWarning($"The picture '{texture.name}' cannot be decoded.");
        }

        // Stored even when tex is null; this is what lets the version test above remember a
        // failure.
        texture.NativeHandle = new SdlTexture(tex, texture.Version);
        _uploaded.Add(texture);
        return tex;
    }

    /// <summary>
    /// Ties the native picture to the Version it was made from; a null Texture records a failed
    /// attempt.
    /// </summary>
    private sealed class SdlTexture(SDL_Texture* texture, int version)
    {
        public SDL_Texture* Texture { get; } = texture;

        public int Version { get; } = version;
    }
}
