/*
 * Steps the engine and inspects EngineRuntime.LastDrawList to check how images and text become
 * draw commands, when a frame is drawn at all, and which frame a screenshot shows. The constructor
 * stretches a root rectangle over the canvas; MakeImage and MakeText add children centred on (640,
 * 360), which is where the expected coordinates come from. Frame steps once and returns a copy of
 * the commands, so a property change needs a fresh call to it before asserting. The screenshot
 * test swaps in ShotBackend, which records text in place of pixels.
 */
using Gomoku.Engine;
using Gomoku.Engine.Rendering;
using Gomoku.Engine.UI;
using Image = Gomoku.Engine.UI.Image;

namespace Engine.Tests;

/// <summary>The frame's draw commands, as every back end receives them (canvas pixels, origin top-left).</summary>
public sealed class DrawListTests : WorldFixture
{
    private readonly RectTransform _canvas;
    /// <summary>
    /// Same size as the bars drawn from it, so a fill fraction covers as many canvas pixels as
    /// picture pixels.
    /// </summary>
    private readonly Texture2D _picture = new(200, 100) { name = "picture" };

    public DrawListTests()
    {
        var root = new GameObject("UIRoot", typeof(RectTransform));
        _canvas = (RectTransform)root.transform;
        _canvas.anchorMin = Vector2.zero;
        _canvas.anchorMax = Vector2.one;
        _canvas.sizeDelta = Vector2.zero;
    }

    /// <summary>
    /// The bar covers x 540 to 740 and y 310 to 410. Horizontal from origin 1 at 0.25 keeps the
    /// right-hand 50 pixels: destination x is 740 - 50 = 690 and source x is 200 - 50 = 150.
    /// Vertical origin 0 fills from the bottom, so half of it starts at y 360.
    /// </summary>
    [Theory]
    // method, origin, amount → destination (x, y, w, h) and source (x, y, w, h)
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 540f, 310f, 50f, 100f, 0f, 0f, 50f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 690f, 310f, 50f, 100f, 150f, 0f, 50f, 100f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 540f, 360f, 200f, 50f, 0f, 50f, 200f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 540f, 310f, 200f, 50f, 0f, 0f, 200f, 50f)]
    public void FillBarsCutPictureAndPlaceAlike(Image.FillMethod method, int origin, float amount,
        float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh)
    {
        Image bar = MakeImage("bar", new Vector2(200, 100), Sprite.Create(_picture, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f)));
        bar.type = Image.Type.Filled;
        bar.fillMethod = method;
        bar.fillOrigin = origin;
        bar.fillAmount = amount;

        DrawCommand quad = Assert.Single(Frame(), static c => c.Texture is not null);

        Assert.Equal(new Rect(dx, dy, dw, dh), quad.Dest);
        Assert.Equal(new Rect(sx, sy, sw, sh), quad.Source);

        // An empty bar emits no quad at all, rather than one of zero size.
        bar.fillAmount = 0f;
        Assert.DoesNotContain(Frame(), static c => c.Texture is not null);
    }

    [Fact]
    public void SlicedPictureKeepsItsCornersAndStretchesTheMiddle()
    {
        // The border vector runs left, bottom, right, top: 10, 20, 30, 40.
        var sprite = Sprite.Create(_picture, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(10, 20, 30, 40));
        Image panel = MakeImage("panel", new Vector2(400, 300), sprite);
        panel.type = Image.Type.Sliced;

        // Order matters to the checks: index 0 is the top-left piece, 4 the centre, 8 the
        // bottom-right.
        List<DrawCommand> quads = Frame().Where(static c => c.Texture is not null).ToList();

        Assert.Equal(9, quads.Count);
        // Top-left corner: left border 10 wide, top border 40 high, at the panel's top-left (440, 210).
        Assert.Equal(new Rect(440, 210, 10, 40), quads[0].Dest);
        Assert.Equal(new Rect(0, 0, 10, 40), quads[0].Source);
        // The centre fills what the borders leave: 400 - 10 - 30 by 300 - 40 - 20.
        Assert.Equal(new Rect(450, 250, 360, 240), quads[4].Dest);
        // The source middle is 200 - 10 - 30 = 160 wide and 100 - 40 - 20 = 40 high.
        Assert.Equal(new Rect(10, 40, 160, 40), quads[4].Source);
        // Bottom-right corner: right border 30, bottom border 20.
        Assert.Equal(new Rect(810, 490, 30, 20), quads[8].Dest);
        Assert.Equal(new Rect(170, 80, 30, 20), quads[8].Source);

        // Narrower than its two side borders: they shrink to share the width.
        ((RectTransform)panel.transform).sizeDelta = new Vector2(20, 300);
        quads = Frame().Where(static c => c.Texture is not null).ToList();
        // Quads sharing the first one's y form the top row. Borders of 10 and 30 need 40 but have
        // 20, so both are halved to 5 and 15; the middle has no width left and yields no quad.
        float[] topRow = quads.Where(q => q.Dest.y == quads[0].Dest.y).Select(static q => q.Dest.width).ToArray();
        Assert.Equal(new[] { 5f, 15f }, topRow);
    }

    [Fact]
    public void PreservedAspectCentresThePictureInsideItsRectangle()
    {
        Image photo = MakeImage("photo", new Vector2(100, 100), Sprite.Create(_picture, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f)));
        photo.preserveAspect = true;

        // A 2:1 picture in a 100 by 100 box is 100 by 50, and the spare 50 is split evenly: y =
        // 310 + 25 = 335.
        Assert.Equal(new Rect(590, 335, 100, 50), Assert.Single(Frame(), static c => c.Texture is not null).Dest);

        photo.preserveAspect = false;
        Assert.Equal(new Rect(590, 310, 100, 100), Assert.Single(Frame(), static c => c.Texture is not null).Dest);
    }

    [Fact]
    public void WrappedTextBreaksChineseAnywhereAndLatinAtSpaces()
    {
        Text label = MakeText("label", new Vector2(200, 400), "五子棋是一种两人对弈的纯策略型棋类游戏");
        label.fontSize = 20;

        List<DrawCommand> lines = Frame().Where(static c => c.Kind == DrawKind.Text).ToList();

        Assert.True(lines.Count >= 2, "a line wider than the label is wrapped");
        // Joining the lines gives back the whole text, so a break neither drops nor repeats a
        // character.
        Assert.Equal(label.text, string.Concat(lines.Select(static l => l.Text)));
        Assert.All(lines, l => Assert.True(l.Dest.width <= 200.5f, $"'{l.Text}' is {l.Dest.width} wide"));
        // Line spacing is 1.2 times the font size: 20 gives 24.
        Assert.All(lines.Zip(lines.Skip(1)), p => Assert.Equal(24f, p.Second.Dest.y - p.First.Dest.y, 3));

        label.text = "the quick brown fox jumps over the lazy dog again and again";
        lines = Frame().Where(static c => c.Kind == DrawKind.Text).ToList();
        Assert.True(lines.Count >= 2);
        string[] words = label.text.Split(' ');
        // A word cut in two would leave a piece that is not in the list. Spaces at breaks may
        // vanish, so words are compared instead of the joined text.
        Assert.All(lines, l => Assert.All(l.Text!.Split(' ', StringSplitOptions.RemoveEmptyEntries), w => Assert.Contains(w, words)));
        Assert.Equal(words, lines.SelectMany(static l => l.Text!.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(Frame(), static c => c.Kind == DrawKind.Text);
    }

    [Fact]
    public void UnchangedPictureIsNotDrawnAgain()
    {
        Text label = MakeText("label", new Vector2(300, 60), "等待对手");
        var backend = (HeadlessBackend)EngineRuntime.Backend!;
        EngineHost.Step();
        // Later counts are compared with this one, so the label must already have been drawn.
        int drawn = backend.Renders;

        EngineHost.Step(5, 1f / 60f);
        Assert.Equal(drawn, backend.Renders);
        Assert.False(EngineRuntime.WantsNextFrame);

        label.text = "对手已就位";
        EngineHost.Step();
        Assert.Equal(drawn + 1, backend.Renders);
        Assert.Contains(EngineRuntime.LastDrawList.Commands, static c => c.Text == "对手已就位");
        Assert.True(EngineRuntime.WantsNextFrame, "a changing picture keeps the frame rate");
    }

    [Fact]
    public async Task AScreenshotAskedForWhileGameTimeCatchesUpShowsTheFrameDrawnAtTheEnd()
    {
        // After a long stall the loop runs catch-up frames without drawing; a picture taken in one
        // of them would show whatever was drawn before the stall.
        var backend = new ShotBackend();
        EngineRuntime.UseBackend(backend);
        Text label = MakeText("label", new Vector2(300, 60), "旧的画面");
        // Draws the old text first, so a picture taken too early would record it.
        EngineHost.Step();

        label.text = "新的画面";
        Task<(bool Ok, string Error)> shot = EngineHost.Screenshot("unused.png");
        // One second passes in a single call, which runs the catch-up frames and has to complete
        // the shot before it returns.
        EngineRuntime.RunElapsed(1.0);

        // Checked before the await, so a shot that never completes fails here rather than hanging.
        Assert.True(shot.IsCompleted, "no picture taken");
        Assert.True((await shot).Ok);
        Assert.Equal(new[] { "新的画面" }, Assert.Single(backend.Shots));
    }

    private List<DrawCommand> Frame()
    {
        // A changed picture is drawn this frame; the list is the one the back end received.
        EngineHost.Step();
        return EngineRuntime.LastDrawList.Commands.ToList();
    }

    private Image MakeImage(string name, Vector2 size, Sprite sprite)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(_canvas, false);
        ((RectTransform)go.transform).sizeDelta = size;
        Image image = go.AddComponent<Image>();
        image.sprite = sprite;
        return image;
    }

    private Text MakeText(string name, Vector2 size, string text)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(_canvas, false);
        ((RectTransform)go.transform).sizeDelta = size;
        Text t = go.AddComponent<Text>();
        t.text = text;
        return t;
    }

    /// <summary>A window back end that keeps, for every picture taken, the texts of the frame last drawn.</summary>
    private sealed class ShotBackend : IBackend
    {
        /// <summary>
        /// Render assigns a new list each time, so lists already put in Shots keep their own
        /// frame's texts.
        /// </summary>
        private List<string> _drawn = [];

        public List<List<string>> Shots { get; } = [];

        public bool HasWindow => true;

        public bool CloseRequested => false;

        public IAudioOutput Audio { get; } = new SilentAudio();

        public bool NeedsRedraw => false;

        public void PollInput(RawInput raw)
        {
        }

        public void Render(DrawList list) => _drawn = list.Commands.Where(static c => c.Text is not null).Select(static c => c.Text!).ToList();

        public void Present()
        {
        }

        public void WaitForEvents(double seconds)
        {
        }

        public void Wake()
        {
        }

        public string? GetClipboard() => null;

        public bool SetClipboard(string text) => false;

        /// <summary>
        /// Writes nothing to path; it stores the texts of the last Render and reports success.
        /// </summary>
        public bool SaveScreenshot(string path, out string error)
        {
            error = string.Empty;
            Shots.Add(_drawn);
            return true;
        }

        public void ReleaseTexture(Texture2D texture)
        {
        }

        public void Shutdown()
        {
        }
    }
}
