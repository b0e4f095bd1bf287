using SDL;
using static SDL.SDL3;

namespace Gomoku.Engine.Rendering;

/// <summary>
/// Glyph pictures of the bundled font in renderer textures, each rasterised at the pixel size
/// it is drawn at and added the first time it is drawn. The glyph count is capped, so that a
/// flood of distinct characters (a chat line, a name) cannot grow the atlas without bound:
/// past the cap it starts again from the characters drawn from then on.
/// </summary>
internal sealed unsafe class SdlGlyphAtlas : IDisposable
{
    public const int MaxGlyphs = 2500;
    private const int PageSize = 1024;
    private const int MaxPages = 6;

    private readonly SDL_Renderer* _renderer;
    private readonly FontFace _font;
    private readonly List<nint> _pages = new();
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private int _x;
    private int _y;
    private int _rowHeight;

    public SdlGlyphAtlas(SDL_Renderer* renderer, FontFace font)
    {
        _renderer = renderer;
        _font = font;
    }

    public int GlyphCount => _glyphs.Count;

    /// <summary>Draws one line of text: pen at canvas (x, top), at a canvas size, through the canvas fit.</summary>
    public void DrawRun(string text, float x, float top, float size, Color color, CanvasFit fit)
    {
        int px = Math.Max(1, (int)MathF.Round(size * fit.Scale));
        float pen = x;
        float baseline = MathF.Round(fit.OffsetY + (top + _font.Ascent(size)) * fit.Scale);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp != ' ' && Get(cp, px) is { Width: > 0 } g)
            {
                var src = new SDL_FRect { x = g.X, y = g.Y, w = g.Width, h = g.Height };
                var dst = new SDL_FRect
                {
                    x = MathF.Round(fit.OffsetX + pen * fit.Scale) + g.OffsetX,
                    y = baseline + g.OffsetY,
                    w = g.Width,
                    h = g.Height,
                };
                var page = (SDL_Texture*)_pages[g.Page];
                SDL_SetTextureColorMod(page, color.R8, color.G8, color.B8);
                SDL_SetTextureAlphaMod(page, color.A8);
                SDL_RenderTexture(_renderer, page, &src, &dst);
            }

            pen += _font.Advance(cp, size);
        }
    }

    public void Dispose()
    {
        foreach (nint p in _pages)
        {
            SDL_DestroyTexture((SDL_Texture*)p);
        }

        _pages.Clear();
        _glyphs.Clear();
    }

    private Glyph? Get(int cp, int px)
    {
        long key = ((long)cp << 16) | (uint)Math.Min(px, 0xFFFF);
        if (_glyphs.TryGetValue(key, out Glyph g))
        {
            return g;
        }

        if (_glyphs.Count >= MaxGlyphs)
        {
            Debug.LogWarning($"Font atlas reached {MaxGlyphs} glyphs and starts again.");
            Restart();
        }

        GlyphBitmap bmp = _font.Rasterise(cp, px);
        if (bmp.Width == 0 || bmp.Width + 2 > PageSize || bmp.Height + 2 > PageSize)
        {
            g = new Glyph(0, 0, 0, 0, 0, 0, 0);
            _glyphs[key] = g;
            return g;
        }

        if (!Place(bmp.Width + 1, bmp.Height + 1, out int page, out int x, out int y))
        {
            return null;
        }

        byte[] rgba = new byte[bmp.Width * bmp.Height * 4];
        for (int i = 0; i < bmp.Coverage.Length; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = bmp.Coverage[i];
        }

        var rect = new SDL_Rect { x = x, y = y, w = bmp.Width, h = bmp.Height };
        fixed (byte* p = rgba)
        {
            SDL_UpdateTexture((SDL_Texture*)_pages[page], &rect, (nint)p, bmp.Width * 4);
        }

        g = new Glyph(page, x, y, bmp.Width, bmp.Height, bmp.OffsetX, bmp.OffsetY);
        _glyphs[key] = g;
        return g;
    }

    /// <summary>Finds room on a page (shelf by shelf), opening a new page when the last is full.</summary>
    private bool Place(int w, int h, out int page, out int x, out int y)
    {
        if (_pages.Count == 0 && !AddPage())
        {
            page = x = y = 0;
            return false;
        }

        if (_x + w > PageSize)
        {
            _x = 0;
            _y += _rowHeight;
            _rowHeight = 0;
        }

        if (_y + h > PageSize)
        {
            if (_pages.Count >= MaxPages)
            {
                Restart();
            }
            else if (!AddPage())
            {
                page = x = y = 0;
                return false;
            }
        }

        page = _pages.Count - 1;
        x = _x;
        y = _y;
        _x += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    private bool AddPage()
    {
        SDL_Texture* tex = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, PageSize, PageSize);
        if (tex is null)
        {
            Debug.LogError("The font atlas cannot get a texture: " + SDL_GetError());
            return false;
        }

        byte[] clear = new byte[PageSize * PageSize * 4];
        fixed (byte* p = clear)
        {
            SDL_UpdateTexture(tex, null, (nint)p, PageSize * 4);
        }

        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        _pages.Add((nint)tex);
        _x = 0;
        _y = 0;
        _rowHeight = 0;
        return true;
    }

    /// <summary>Forgets every glyph and packs from the first page again.</summary>
    private void Restart()
    {
        _glyphs.Clear();
        while (_pages.Count > 1)
        {
            SDL_DestroyTexture((SDL_Texture*)_pages[^1]);
            _pages.RemoveAt(_pages.Count - 1);
        }

        _x = 0;
        _y = 0;
        _rowHeight = 0;
    }

    private readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
}
