using Gomoku.Engine.UI;
using Image = Gomoku.Engine.UI.Image;
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;

namespace Gomoku.Engine.Rendering;

/// <summary>
/// The desktop window: the 1280 × 720 canvas is drawn into a render texture and shown scaled
/// and letterboxed in a resizable window; the pointer is mapped back onto the canvas. Every
/// call into the window library stays on the thread that opened the window.
/// </summary>
internal sealed unsafe class RaylibBackend : IBackend
{
    private const int CanvasWidth = 1280;
    private const int CanvasHeight = 720;

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly RenderTexture2D _canvas;
    private readonly GlyphAtlas? _atlas;
    private readonly List<UiTree.Drawable> _drawables = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, LaidOutText> _layouts = new();
    private RColor _clearColor = new(24, 24, 28, 255);

    public RaylibBackend(string title)
    {
        if (!DisplayProbe.TryFind(out string reason))
        {
            throw new InvalidOperationException(reason);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(CanvasWidth, CanvasHeight, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("no display is available");
        }

        Raylib.SetWindowMinSize(960, 540);
        if (InitialSize() is (int w, int h))
        {
            Raylib.SetWindowSize(Math.Max(960, w), Math.Max(540, h));
        }

        Raylib.SetTargetFPS(Math.Max(1, Application.targetFrameRate));
        Raylib.SetExitKey(KeyboardKey.Null);
        _canvas = Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);

        string? fontPath = Font.FindBundledFont();
        if (fontPath is not null)
        {
            _atlas = new GlyphAtlas(File.ReadAllBytes(fontPath));
            TextMeasure.Measure = (text, size) => TextLayout.Measure(TextLayout.StripRichText(text), size, _atlas.Advance);
        }
        else
        {
            Debug.LogError("The bundled font (Fonts/wqy-microhei.ttf) is missing; text will not show.");
        }

        // Without a sound device the audio libraries complain at length; one line of ours says it.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
        {
            Audio = new RaylibAudio();
        }
        else
        {
            Debug.Log("No sound device: the game runs silently.");
            Audio = new SilentAudio();
        }
    }

    public bool HasWindow => true;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public IAudioOutput Audio { get; }

    public void PollInput(RawInput raw)
    {
        NVector2 m = Raylib.GetMousePosition();
        raw.Pointer = Fit().ToCanvas(m.X, m.Y);
        raw.Buttons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.Buttons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        raw.Buttons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        raw.Scroll = new Vector2(0f, Raylib.GetMouseWheelMove());
        raw.KeysHeld.Clear();
        foreach ((KeyboardKey key, KeyCode code) in KeyMap.Keys)
        {
            if (Raylib.IsKeyDown(key))
            {
                raw.KeysHeld.Add(code);
            }
        }

        foreach ((KeyboardKey key, KeyCode code) in KeyMap.Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                raw.KeysRepeated.Add(code);
            }
        }

        // Committed text, input-method text included, arrives as characters.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            raw.Chars.Append(char.ConvertFromUtf32(cp));
        }
    }

    public void Render()
    {
        UiTree.Collect(null, _drawables);
        if (_atlas is not null)
        {
            foreach (UiTree.Drawable d in _drawables)
            {
                if (d.Graphic is Text t && !ReferenceEquals(_layouts.GetOrCreateValue(t).Required, t.text))
                {
                    _atlas.Require(t.text);
                    _layouts.GetOrCreateValue(t).Required = t.text;
                }
            }

            _atlas.Flush();
        }

        Camera? cam = Camera.main;
        if (cam is not null)
        {
            Gomoku.Engine.Color bg = cam.backgroundColor;
            _clearColor = new RColor(bg.R8, bg.G8, bg.B8, (byte)255);
        }

        Raylib.BeginTextureMode(_canvas);
        Raylib.ClearBackground(_clearColor);
        // Colours blend as usual, but the canvas stays opaque: with plain alpha blending every
        // translucent picture would lower the canvas's own alpha, and the frame would come out
        // darker over the black window (and see-through in screenshots).
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        if (cam is not null)
        {
            DrawWorld(cam);
        }

        foreach (UiTree.Drawable d in _drawables)
        {
            DrawGraphic(d);
        }

        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    public void Present()
    {
        CanvasFit fit = Fit();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var src = new RRect(0, 0, CanvasWidth, -CanvasHeight);
        var dst = new RRect(fit.OffsetX, fit.OffsetY, CanvasWidth * fit.Scale, CanvasHeight * fit.Scale);
        Raylib.DrawTexturePro(_canvas.Texture, src, dst, NVector2.Zero, 0f, RColor.White);
        Raylib.EndDrawing();
    }

    public string? GetClipboard()
    {
        try
        {
            return Raylib.GetClipboardText_() ?? string.Empty;
        }
        catch (Exception ex) when (ex is ArgumentException or NullReferenceException)
        {
            return string.Empty;
        }
    }

    public bool SetClipboard(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    public bool SaveScreenshot(string path, out string error)
    {
        error = string.Empty;
        RImage image = Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            int size = 0;
            using var ext = new AnsiBuffer(".png");
            byte* data = Raylib.ExportImageToMemory(image, ext.AsPointer(), &size);
            if (data is null || size <= 0)
            {
                error = "the picture could not be encoded";
                return false;
            }

            try
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir is not null)
                {
                    Directory.CreateDirectory(dir);
                }

                File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size).ToArray());
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
                return false;
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void ReleaseTexture(Texture2D texture)
    {
        if (texture.NativeHandle is GpuTexture g)
        {
            Raylib.UnloadTexture(g.Texture);
            texture.NativeHandle = null;
        }
    }

    public void Shutdown()
    {
        Audio.Shutdown();
        _atlas?.Dispose();
        TextMeasure.Measure = null;
        Raylib.UnloadRenderTexture(_canvas);
        Raylib.CloseWindow();
    }

    /// <summary>GOMOKU_WINDOW_SIZE=WxH opens the window at that size (for looking at other window shapes).</summary>
    private static (int, int)? InitialSize()
    {
        string? v = Environment.GetEnvironmentVariable("GOMOKU_WINDOW_SIZE");
        string[] parts = v?.Split('x') ?? [];
        return parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) ? (w, h) : null;
    }

    private static CanvasFit Fit() => CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Canvas rectangle (origin bottom-left) to the render texture's (origin top-left).</summary>
    private static RRect ToRay(Rect r) => new(r.xMin, CanvasHeight - r.yMax, r.width, r.height);

    private static RColor ToRay(Gomoku.Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private void DrawWorld(Camera cam)
    {
        _sprites.Clear();
        foreach (SpriteRenderer sr in SpriteRenderer.All)
        {
            if (sr.isActiveAndEnabled && sr.sprite is { IsDestroyed: false })
            {
                _sprites.Add(sr);
            }
        }

        // Lower orders first; within an order, farther (larger z) first; then creation order.
        _sprites.Sort(static (a, b) =>
        {
            int c = a.sortingOrder.CompareTo(b.sortingOrder);
            return c != 0 ? c : b.transform.position.z.CompareTo(a.transform.position.z);
        });
        foreach (SpriteRenderer sr in _sprites)
        {
            Sprite sprite = sr.sprite!;
            if (Upload(sprite.texture) is not { } tex)
            {
                continue;
            }

            Transform t = sr.transform;
            Vector3 scale = t.lossyScale;
            float wUnits = sprite.rect.width / sprite.pixelsPerUnit * scale.x;
            float hUnits = sprite.rect.height / sprite.pixelsPerUnit * scale.y;
            Vector3 pos = t.position;
            float left = pos.x - sprite.pivot.x / sprite.rect.width * wUnits;
            float bottom = pos.y - sprite.pivot.y / sprite.rect.height * hUnits;
            Vector3 a = cam.WorldToScreenPoint(new Vector3(left, bottom, pos.z));
            Vector3 b = cam.WorldToScreenPoint(new Vector3(left + wUnits, bottom + hUnits, pos.z));
            Rect screen = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
            RRect src = SourceRect(sprite, tex);
            if (sr.flipX)
            {
                src.Width = -src.Width;
            }

            if (sr.flipY)
            {
                src.Height = -src.Height;
            }

            Raylib.DrawTexturePro(tex, src, ToRay(screen), NVector2.Zero, 0f, ToRay(sr.color));
        }
    }

    private void DrawGraphic(in UiTree.Drawable d)
    {
        Graphic g = d.Graphic;
        if (g.HiddenByOwner || g.IsDestroyed || d.Rect.width <= 0f || d.Rect.height <= 0f && g is not Text)
        {
            return;
        }

        Gomoku.Engine.Color c = g.color * g.Tint;
        c.a *= d.Alpha;
        if (c.a <= 0f)
        {
            return;
        }

        bool clipped = d.Clip.width < 1e5f;
        if (clipped)
        {
            RRect r = ToRay(d.Clip);
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }

        List<Component> components = g.gameObject.ComponentList;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is not Shadow { enabled: true } effect)
            {
                continue;
            }

            Gomoku.Engine.Color ec = effect.effectColor;
            ec.a *= d.Alpha * (effect.useGraphicAlpha ? c.a : 1f);
            foreach (Vector2 offset in effect.Offsets())
            {
                Vector2 o = offset * d.Scale;
                DrawContent(g, new Rect(d.Rect.x + o.x, d.Rect.y + o.y, d.Rect.width, d.Rect.height), ToRay(ec), d.Scale, shadowPass: true);
            }
        }

        DrawContent(g, d.Rect, ToRay(c), d.Scale, shadowPass: false);

        if (clipped)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawContent(Graphic g, Rect rect, RColor tint, float scale, bool shadowPass)
    {
        switch (g)
        {
            case Image image:
                DrawImage(image, rect, tint);
                break;
            case RawImage raw:
                if (raw.texture is { IsDestroyed: false } t && Upload(t) is { } tex)
                {
                    Rect uv = raw.uvRect;
                    var src = new RRect(uv.x * tex.Width, (1f - uv.yMax) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
                    Raylib.DrawTexturePro(tex, src, ToRay(rect), NVector2.Zero, 0f, tint);
                }

                break;
            case Text text:
                DrawText(text, rect, tint, scale, caret: !shadowPass);
                break;
        }
    }

    private void DrawImage(Image image, Rect rect, RColor tint)
    {
        Sprite? sprite = image.sprite;
        if (sprite is null || sprite.IsDestroyed || Upload(sprite.texture) is not { } tex)
        {
            Raylib.DrawRectangleRec(ToRay(rect), tint);
            return;
        }

        RRect src = SourceRect(sprite, tex);
        Rect dst = rect;
        if (image.preserveAspect && src.Height != 0f)
        {
            float aspect = MathF.Abs(src.Width / src.Height);
            float w = MathF.Min(rect.width, rect.height * aspect);
            float h = w / aspect;
            dst = new Rect(rect.center.x - w / 2f, rect.center.y - h / 2f, w, h);
        }

        switch (image.type)
        {
            case Image.Type.Sliced when sprite.border != Vector4.zero:
            {
                Vector4 b = sprite.border;
                var info = new NPatchInfo
                {
                    Source = src,
                    Left = (int)b.x,
                    Bottom = (int)b.y,
                    Right = (int)b.z,
                    Top = (int)b.w,
                    Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(tex, info, ToRay(dst), NVector2.Zero, 0f, tint);
                break;
            }

            case Image.Type.Filled:
            {
                float f = image.fillAmount;
                if (f <= 0f)
                {
                    break;
                }

                bool vertical = image.fillMethod == Image.FillMethod.Vertical;
                bool fromEnd = image.fillOrigin == 1;
                if (vertical)
                {
                    float h = dst.height * f;
                    float sh = src.Height * f;
                    // Origin 0 fills from the bottom; the picture's bottom is at the end of its rows.
                    RRect s = fromEnd ? new RRect(src.X, src.Y, src.Width, sh) : new RRect(src.X, src.Y + src.Height - sh, src.Width, sh);
                    Rect r = fromEnd ? new Rect(dst.x, dst.yMax - h, dst.width, h) : new Rect(dst.x, dst.y, dst.width, h);
                    Raylib.DrawTexturePro(tex, s, ToRay(r), NVector2.Zero, 0f, tint);
                }
                else
                {
                    float w = dst.width * f;
                    float sw = src.Width * f;
                    RRect s = fromEnd ? new RRect(src.X + src.Width - sw, src.Y, sw, src.Height) : new RRect(src.X, src.Y, sw, src.Height);
                    Rect r = fromEnd ? new Rect(dst.xMax - w, dst.y, w, dst.height) : new Rect(dst.x, dst.y, w, dst.height);
                    Raylib.DrawTexturePro(tex, s, ToRay(r), NVector2.Zero, 0f, tint);
                }

                break;
            }

            default:
                Raylib.DrawTexturePro(tex, src, ToRay(dst), NVector2.Zero, 0f, tint);
                break;
        }
    }

    private void DrawText(Text text, Rect rect, RColor tint, float scale, bool caret)
    {
        if (_atlas is null)
        {
            return;
        }

        string content = text.supportRichText ? TextLayout.StripRichText(text.text) : text.text;
        if (content.Length == 0 && text.CaretIndex < 0)
        {
            return;
        }

        // Text follows the scale of its layout nodes (a window opening with a zoom).
        float size = text.fontSize * scale;
        if (size < 1f)
        {
            return;
        }

        if (text.SingleLineInput)
        {
            DrawInputLine(text, content.Replace("\n", " "), rect, size, tint, caret);
            return;
        }

        bool wrap = text.horizontalOverflow == HorizontalWrapMode.Wrap;
        LaidOutText cache = _layouts.GetOrCreateValue(text);
        List<(string Line, float Width)> lines;
        if (cache.Lines is not null && cache.Content == content && cache.RequestedSize == size && cache.Width == rect.width && cache.Wrap == wrap
            && cache.BestFit == text.resizeTextForBestFit && cache.Height == rect.height && cache.AtlasVersion == _atlas.Version)
        {
            lines = cache.Lines;
            size = cache.Size;
        }
        else
        {
            float requested = size;
            lines = TextLayout.Lines(content, size, rect.width, wrap, _atlas.Advance);
            if (text.resizeTextForBestFit)
            {
                while (size > 8f && lines.Count * size * 1.2f * text.lineSpacing > rect.height)
                {
                    size -= 1f;
                    lines = TextLayout.Lines(content, size, rect.width, wrap, _atlas.Advance);
                }
            }

            cache.Set(content, requested, size, rect.width, rect.height, wrap, text.resizeTextForBestFit, _atlas.Version, lines);
        }

        float lineHeight = size * 1.2f * text.lineSpacing;
        float blockHeight = lines.Count * lineHeight;
        int anchor = (int)text.alignment;
        int column = anchor % 3;
        int row = anchor / 3;
        // Canvas y grows upwards; the block's top edge:
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + blockHeight / 2f,
            _ => rect.yMin + blockHeight,
        };
        bool truncate = text.verticalOverflow == VerticalWrapMode.Truncate;
        for (int i = 0; i < lines.Count; i++)
        {
            float lineTop = top - i * lineHeight;
            if (truncate && lines.Count > 1 && lineTop - lineHeight < rect.yMin - 0.5f)
            {
                break;
            }

            (string line, float width) = lines[i];
            float x = column switch
            {
                0 => rect.xMin,
                1 => rect.center.x - width / 2f,
                _ => rect.xMax - width,
            };
            float y = CanvasHeight - lineTop + (lineHeight - size) / 2f;
            DrawLine(line, x, y, size, tint);
            if (caret && i == 0 && text.CaretIndex >= 0 && (Time.unscaledTime % 1f) < 0.55f)
            {
                float cx = x + TextLayout.Measure(line[..Math.Min(text.CaretIndex, line.Length)], size, _atlas.Advance);
                Raylib.DrawRectangleRec(new RRect(cx, y, MathF.Max(2f, size / 14f), size * 1.05f), tint);
            }
        }
    }

    // A single-line input field keeps its text on one line inside the field, scrolled to the caret.
    private void DrawInputLine(Text text, string content, Rect rect, float size, RColor tint, bool caret)
    {
        // Without focus the field shows the start of its text.
        int caretIndex = Math.Clamp(text.CaretIndex, 0, content.Length);
        (int from, int to) = TextLayout.VisibleStretch(content, caretIndex, size, rect.width, _atlas!.Advance);
        string line = content[from..to];
        float width = TextLayout.Measure(line, size, _atlas.Advance);
        bool overflowing = from > 0 || to < content.Length;
        int column = (int)text.alignment % 3;
        float x = overflowing ? rect.xMin : column switch
        {
            0 => rect.xMin,
            1 => rect.center.x - width / 2f,
            _ => rect.xMax - width,
        };
        int row = (int)text.alignment / 3;
        float lineHeight = size * 1.2f * text.lineSpacing;
        float lineTop = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + lineHeight / 2f,
            _ => rect.yMin + lineHeight,
        };
        float y = CanvasHeight - lineTop + (lineHeight - size) / 2f;
        DrawLine(line, x, y, size, tint);
        if (caret && text.CaretIndex >= 0 && caretIndex >= from && caretIndex <= to && (Time.unscaledTime % 1f) < 0.55f)
        {
            float cx = x + TextLayout.Measure(content[from..caretIndex], size, _atlas.Advance);
            Raylib.DrawRectangleRec(new RRect(cx, y, MathF.Max(2f, size / 14f), size * 1.05f), tint);
        }
    }

    private void DrawLine(string line, float x, float y, float size, RColor tint)
    {
        float pen = x;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = char.IsHighSurrogate(line[i]) && i + 1 < line.Length ? char.ConvertToUtf32(line[i], line[++i]) : line[i];
            if (cp != ' ')
            {
                _atlas!.Draw(cp, new NVector2(MathF.Round(pen), MathF.Round(y)), size, tint);
            }

            pen += _atlas!.Advance(cp, size);
        }
    }

    private static RRect SourceRect(Sprite sprite, RTexture tex)
    {
        Rect r = sprite.rect;
        float texH = sprite.texture.height > 0 ? sprite.texture.height : tex.Height;
        return new RRect(r.x, texH - r.yMax, r.width, r.height);
    }

    /// <summary>The picture on the GPU, uploaded on first use and again after it changed.</summary>
    private static RTexture? Upload(Texture2D texture)
    {
        if (texture.IsDestroyed)
        {
            return null;
        }

        if (texture.NativeHandle is GpuTexture g && g.Version == texture.Version)
        {
            return g.Texture.Id == 0 ? null : g.Texture;
        }

        if (texture.NativeHandle is GpuTexture old)
        {
            Raylib.UnloadTexture(old.Texture);
        }

        RTexture tex = default;
        if (texture.EncodedBytes is { } bytes)
        {
            using var ext = new AnsiBuffer(bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png");
            fixed (byte* p = bytes)
            {
                RImage img = Raylib.LoadImageFromMemory(ext.AsPointer(), p, bytes.Length);
                if (img.Data != null)
                {
                    tex = Raylib.LoadTextureFromImage(img);
                    Raylib.UnloadImage(img);
                }
            }
        }
        else if (texture.RawPixels is { } pixels && texture.width > 0 && texture.height > 0)
        {
            RImage img = Raylib.GenImageColor(texture.width, texture.height, RColor.Blank);
            int rowBytes = texture.width * 4;
            byte* dst = (byte*)img.Data;
            for (int y = 0; y < texture.height; y++)
            {
                // Stored bottom row first; the GPU picture is top row first.
                new ReadOnlySpan<byte>(pixels, (texture.height - 1 - y) * rowBytes, rowBytes).CopyTo(new Span<byte>(dst + y * rowBytes, rowBytes));
            }

            tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }

        if (tex.Id == 0)
        {
            Debug.LogWarning($"The picture '{texture.name}' cannot be decoded.");
        }
        else
        {
            Raylib.SetTextureFilter(tex, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }

        texture.NativeHandle = new GpuTexture(tex, texture.Version);
        return tex.Id == 0 ? null : tex;
    }

    private sealed record GpuTexture(RTexture Texture, int Version);

    /// <summary>A text's lines from the last frame, reused while nothing about it changed.</summary>
    private sealed class LaidOutText
    {
        public string? Required { get; set; }

        public string? Content { get; private set; }

        public float RequestedSize { get; private set; }

        public float Size { get; private set; }

        public float Width { get; private set; }

        public float Height { get; private set; }

        public bool Wrap { get; private set; }

        public bool BestFit { get; private set; }

        public int AtlasVersion { get; private set; }

        public List<(string Line, float Width)>? Lines { get; private set; }

        public void Set(string content, float requested, float size, float width, float height, bool wrap, bool bestFit, int atlasVersion, List<(string, float)> lines)
        {
            Content = content;
            RequestedSize = requested;
            Size = size;
            Width = width;
            Height = height;
            Wrap = wrap;
            BestFit = bestFit;
            AtlasVersion = atlasVersion;
            Lines = lines;
        }
    }
}
