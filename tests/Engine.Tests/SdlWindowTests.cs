/*
 * Drives the SDL window backend end to end: each test builds a small UI world, pushes events or
 * asks for sound or a picture, steps EngineHost, and checks what came out. The constructor picks
 * the private display and the dummy sound driver first, then opens the window and lays a full-size
 * canvas under which Child places widgets. The Push helpers only queue events; nothing reacts
 * until a later Step. Text events carry pointers to native memory, which Utf8 allocates and
 * records in a list, and Dispose frees it after the world has been reset.
 */
using System.Runtime.InteropServices;
using System.Text;
using Gomoku.Engine;
using Gomoku.Engine.Rendering;
using Gomoku.Engine.UI;
using SDL;
using static SDL.SDL3;
using Image = Gomoku.Engine.UI.Image;

namespace Engine.Tests;

/// <summary>
/// The SDL window in this test's own process, on the window tests' own display, fed through
/// SDL's own event queue as the system would feed it.
/// </summary>
public sealed class SdlWindowTests : WorldFixture
{
    /// <summary>
    /// Parent of the widgets that Child makes when no other parent is given; tests work out window
    /// positions from its centre.
    /// </summary>
    private readonly RectTransform _canvas;
    /// <summary>
    /// Native text buffers handed to SDL events, owned by this test instance and freed in Dispose.
    /// </summary>
    private readonly List<nint> _strings = new();

    public SdlWindowTests()
    {
        // The display and the sound driver have to be chosen before OpenWindow, because SDL reads
        // such settings when it starts up.
        PrivateDisplay.UseInThisProcess();
        Assert.False(string.IsNullOrEmpty(PrivateDisplay.Name), "the window tests need Xvfb or a display (scripts/install-deps.sh installs Xvfb)");
        Environment.SetEnvironmentVariable("SDL_AUDIO_DRIVER", "dummy");
        EngineRuntime.UseBackend(OpenWindow());
        var root = new GameObject("UIRoot", typeof(RectTransform));
        _canvas = (RectTransform)root.transform;
        // Anchors at both corners with no extra size make the canvas as large as the area it lies
        // in, so a child at (0, 0) sits at the window's centre.
        _canvas.anchorMin = Vector2.zero;
        _canvas.anchorMax = Vector2.one;
        _canvas.sizeDelta = Vector2.zero;
    }

    public override unsafe void Dispose()
    {
        // The world goes first and the buffers after it, so no frame runs on text that has already
        // been freed.
        base.Dispose();
        foreach (nint p in _strings)
        {
            NativeMemory.Free((void*)p);
        }

        Environment.SetEnvironmentVariable("SDL_AUDIO_DRIVER", null);
    }

    /// <summary>The window; a display server on a loaded machine now and then refuses a connection, so a few tries.</summary>
    private static SdlBackend OpenWindow()
    {
        // Waits 300, 600, 900 and 1200 ms after the first four failures, 3 s in all. On the fifth
        // the filter no longer matches, so the exception reaches the test.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return new SdlBackend("五子棋 test");
            }
            catch (InvalidOperationException) when (attempt < 5)
            {
                Thread.Sleep(300 * attempt);
            }
        }
    }

    [Fact]
    public void ClicksThatArriveTogetherAllCount()
    {
        int clicks = 0;
        // The button covers 520..760 × 320..400 in the window, so every tap at (640, 360) lands on
        // it.
        GameObject go = Child("button", Vector2.zero, new Vector2(240, 80));
        go.AddComponent<Image>().color = new Color(0.55f, 0.27f, 0.07f, 1f);
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // One frame before the taps, so that the button is already part of a stepped world when
        // the first press arrives.
        EngineHost.Step();

        // Ten taps pushed at once, each press and release back to back: window (640, 360) is the canvas centre.
        for (int i = 0; i < 10; i++)
        {
            PushButton(down: true, 640, 360);
            PushButton(down: false, 640, 360);
        }

        // Ten taps are 20 events. 45 frames leave room for all of them even if input is spread
        // over frames with one press or release in each.
        EngineHost.Step(45, 1f / 60f);

        Assert.Equal(10, clicks);
    }

    [Fact]
    public void InputMethodCompositionShowsInTheFocusedFieldAndCommitsAtTheCaret()
    {
        GameObject go = Child("field", Vector2.zero, new Vector2(400, 60));
        go.AddComponent<Image>();
        // The label has no size of its own; its anchors stretch it over the whole field.
        GameObject labelGo = Child("Text", Vector2.zero, Vector2.zero, go.transform);
        ((RectTransform)labelGo.transform).anchorMin = Vector2.zero;
        ((RectTransform)labelGo.transform).anchorMax = Vector2.one;
        Text label = labelGo.AddComponent<Text>();
        label.fontSize = 30;
        label.color = Color.black;
        InputField field = go.AddComponent<InputField>();
        field.textComponent = label;
        field.text = "玩家";
        field.ActivateInputField();
        // The caret stands between the two characters, so text that is appended or put in front
        // instead of inserted gives a different string.
        field.caretPosition = 1;
        EngineHost.Step();

        // Unfinished composition text belongs to the label only: it is shown at the caret while
        // field.text keeps its two characters.
        PushEditing("wu", cursor: 2);
        EngineHost.Step(3, 1f / 60f);
        Assert.Equal("玩wu家", label.text);
        Assert.Equal("玩家", field.text);
        Assert.NotNull(EngineRuntime.LastDrawList.Caret);

        // The order in which a composition ends: its last state, the committed text, then an empty
        // composition that clears the preview. All three wait in the queue together, so the
        // character must end up in the text once, not both as preview and as commit.
        PushEditing("五", cursor: 1);
        PushText("五");
        PushEditing(string.Empty, cursor: 0);
        EngineHost.Step(3, 1f / 60f);
        Assert.Equal("玩五家", field.text);
        Assert.Equal("玩五家", label.text);

        // Pasting goes through the system clipboard.
        Assert.True(SDL_SetClipboardText("落子"));
        // PushKey fills in no modifier flags, so Ctrl is known only from its own key event. It
        // therefore goes down before V and comes up after it.
        PushKey(SDL_Scancode.SDL_SCANCODE_LCTRL, SDL_Keycode.SDLK_UNKNOWN, down: true);
        PushKey(SDL_Scancode.SDL_SCANCODE_V, SDL_Keycode.SDLK_V, down: true);
        PushKey(SDL_Scancode.SDL_SCANCODE_V, SDL_Keycode.SDLK_V, down: false);
        PushKey(SDL_Scancode.SDL_SCANCODE_LCTRL, SDL_Keycode.SDLK_UNKNOWN, down: false);
        EngineHost.Step(6, 1f / 60f);
        // The commit moved the caret from 1 to 2, so the two pasted characters land after the
        // second character and before the last.
        Assert.Equal("玩五落子家", field.text);
    }

    [Fact]
    public async Task ScreenshotHoldsTheWholeCanvasAsDrawn()
    {
        Camera cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.9f, 0.9f, 0.85f, 1f);
        GameObject bar = Child("bar", Vector2.zero, new Vector2(400, 40));
        Image fill = bar.AddComponent<Image>();
        // A plain white texture leaves the tint as the only source of colour, so the bar's pixels
        // can be compared with fill.color directly.
        var white = new Texture2D(8, 8);
        white.SetPixels(Enumerable.Repeat(Color.white, 64).ToArray());
        white.Apply();
        fill.sprite = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        fill.color = new Color(0.1f, 0.6f, 0.2f, 1f);
        fill.type = Image.Type.Filled;
        // Half of the 400 wide bar is 200, so the fill ends at x = 640, the middle of the canvas.
        fill.fillAmount = 0.5f;
        Text title = Child("title", new Vector2(0, 200), new Vector2(600, 80)).AddComponent<Text>();
        title.text = "五子棋";
        title.fontSize = 60;
        title.color = Color.black;
        title.alignment = TextAnchor.MiddleCenter;
        EngineHost.Step();
        string file = Path.Combine(TestOutput.Folder, "sdl-window-canvas.png");
        // The request is only answered by a drawn frame, which is why the task is kept here and a
        // Step follows.
        Task<(bool Ok, string Error)> shot = EngineHost.Screenshot(file);

        EngineHost.Step();

        // Checked before the await: with no frame drawn the task would stay open and the test
        // would hang instead of failing.
        Assert.True(shot.IsCompleted, "no frame drawn");
        (bool ok, string error) = await shot;
        Assert.True(ok, error);
        Png png = Png.Read(file);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The bar (canvas 440..840 × 340..380) is green on its left half only; the rest is the camera's background.
        Assert.True(png.Fraction(450, 345, 180, 30, static (r, g, b) => g > 130 && r < 60 && b < 80) > 0.95);
        Assert.True(png.Fraction(650, 345, 180, 30, static (r, g, b) => r > 210 && g > 210 && b > 200) > 0.95);
        // The background (0.9, 0.9, 0.85) is about (230, 230, 217), above the three limits. This
        // corner holds no widget, hence the stricter share.
        Assert.True(png.Fraction(0, 0, 200, 200, static (r, g, b) => r > 210 && g > 210 && b > 200) > 0.99);
        // The title's dark strokes cover part of its box.
        Assert.InRange(png.Fraction(540, 120, 200, 80, static (r, g, b) => r + g + b < 200), 0.05, 0.7);
    }

    [Fact]
    public void AFloodOfDistinctCharactersCannotGrowTheFontAtlasPastItsCap()
    {
        var backend = (SdlBackend)EngineRuntime.Backend!;
        Text text = Child("flood", Vector2.zero, new Vector2(1200, 600)).AddComponent<Text>();
        text.fontSize = 16;
        text.color = Color.black;
        // Remembers where the log stands, so that only lines written during the flood are
        // searched.
        int logStart = EngineLog.Count;

        // 3,000 different CJK characters, a page of them at a time.
        for (int page = 0; page < 6; page++)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < 500; i++)
            {
                // Page 0 starts at U+4E00 and page 5 ends at U+59B7 (0x4E00 + 2999), with no
                // character used twice, so each page asks for 500 new glyphs.
                sb.Append((char)(0x4E00 + page * 500 + i));
            }

            text.text = sb.ToString();
            EngineHost.Step();
            // Checked after each page, since a single look at the end would miss an atlas that
            // overshot its cap and was then emptied.
            Assert.InRange(backend.GlyphCount, 1, SdlGlyphAtlas.MaxGlyphs);
        }

        // Proves that the cap was really reached; without this the range checks above could pass
        // on a flood that was too small.
        Assert.Contains(EngineLog.Since(logStart), static l => l.Text.Contains("Font atlas reached", StringComparison.Ordinal));
        // What is on screen now is drawn: the last page's glyphs are all there.
        Assert.True(backend.GlyphCount >= 500, $"{backend.GlyphCount} glyphs after the restart");
    }

    [Theory]
    [InlineData(".wav")]
    [InlineData(".ogg")]
    public void SoundPlaysThroughTheDeviceForTheClipsLength(string extension)
    {
        // Tone of 0.4 s: a WAV made here, and the same as Ogg Vorbis (Fixtures/tone.ogg).
        byte[] file = extension == ".wav" ? Wav(0.4) : File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));
        // The extension tells the clip which format the bytes are in; both rows go through the
        // same steps from here on.
        var clip = new AudioClip("tone", file, extension);
        AudioSource source = new GameObject("speaker").AddComponent<AudioSource>();
        Assert.True(EngineRuntime.Audio.Available, "the dummy sound driver stands in for a device");
        int logStart = EngineLog.Count;

        // Timed from the start of play: the device takes the clip at its own pace from then on, so a
        // first frame that took long on a loaded machine leaves less of it to time afterwards.
        source.clip = clip;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        source.Play();
        // Asked at once: one frame on a loaded machine can outlast the whole clip.
        Assert.True(source.isPlaying);
        EngineHost.Step();

        Assert.DoesNotContain(EngineLog.Since(logStart), static l => l.Text.Contains("cannot", StringComparison.Ordinal));
        Assert.True(EngineHost.StepUntil(() =>
        {
            Thread.Sleep(10);
            return !source.isPlaying;
        }, 1000), "the clip never ended");
        // The clip lasts 0.4 s. The lower bound fails a clip that is dropped at once, and the wide
        // upper one allows for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.2, 10);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file in memory with a 440 Hz sine. For 0.4 s that is 8820 samples,
    /// or 17640 bytes of data.
    /// </summary>
    private static byte[] Wav(double seconds)
    {
        const int rate = 22050;
        int samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own field and the tag before it: 36 bytes of header remain,
        // plus two bytes a sample, so 17676 for 0.4 s.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is uncompressed PCM, and the next 1 is the channel count. The casts matter,
        // because BinaryWriter writes as many bytes as the argument's type has.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second, then bytes per sample frame: one channel of two bytes gives 44100 and
        // 2. These must agree with the 16 bits written below.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (int i = 0; i < samples; i++)
        {
            // A peak of 8000 stays well inside the range of a short, so the cast can't overflow.
            w.Write((short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        }

        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Queues one edge of the left button at a window position. A click needs a call with down true
    /// and then one with down false.
    /// </summary>
    private unsafe void PushButton(bool down, float x, float y)
    {
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        e.button.button = 1;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = x;
        e.button.y = y;
        Assert.True(SDL_PushEvent(&e));
    }

    /// <summary>
    /// Queues one key edge. The modifier field stays zero, so callers press and release modifier
    /// keys as events of their own.
    /// </summary>
    private unsafe void PushKey(SDL_Scancode scancode, SDL_Keycode key, bool down)
    {
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP);
        e.key.scancode = scancode;
        e.key.key = key;
        e.key.down = down;
        Assert.True(SDL_PushEvent(&e));
    }

    /// <summary>
    /// Queues the state of a composition: its whole text so far, with the cursor as a character
    /// index into it. An empty text ends the composition.
    /// </summary>
    private unsafe void PushEditing(string text, int cursor)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_EDITING;
        e.edit.text = Utf8(text);
        e.edit.start = cursor;
        e.edit.length = 0;
        Assert.True(SDL_PushEvent(&e));
    }

    /// <summary>
    /// Queues finished text, as an input method or a plain key press delivers it.
    /// </summary>
    private unsafe void PushText(string text)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.text = Utf8(text);
        Assert.True(SDL_PushEvent(&e));
    }

    /// <summary>A NUL-terminated UTF-8 copy that lives until the test ends.</summary>
    private unsafe byte* Utf8(string text)
    {
        // SDL copies the event but not the text it points to, and reads that text up to the zero
        // byte. So the terminator is part of the array, and the buffer has to outlive the frame
        // that handles the event.
        byte[] bytes = Encoding.UTF8.GetBytes(text + "\0");
        byte* p = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        _strings.Add((nint)p);
        return p;
    }

    private GameObject Child(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // With false the local values are kept as they are rather than recomputed to hold the
        // world position; position and size are then set relative to the new parent.
        go.transform.SetParent(parent ?? _canvas, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }
}
