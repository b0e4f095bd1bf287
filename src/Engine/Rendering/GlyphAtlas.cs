using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Gomoku.Engine.Rendering;

/// <summary>
/// The bundled font as a glyph atlas. A loaded atlas cannot gain glyphs, so the font bytes are
/// kept, the characters in use are tracked, and the atlas is rebuilt (at most once per frame)
/// when new ones appear. ASCII, '?' and the password dot are always in it.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled to the text's size.</summary>
    public const int BaseSize = 64;

    private readonly byte[] _ttf;
    private readonly HashSet<int> _codepoints = new();
    private readonly HashSet<int> _pending = new();
    private RFont _font;
    private bool _loaded;

    public GlyphAtlas(byte[] ttf)
    {
        _ttf = ttf;
        for (int c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }

        _codepoints.Add('•');
        _codepoints.Add('…');
        _codepoints.Add('·');
        Rebuild();
    }

    public RFont Font => _font;

    public int GlyphCount => _codepoints.Count;

    /// <summary>Bumped at every rebuild: advances may change with the glyph set.</summary>
    public int Version { get; private set; }

    /// <summary>Notes the characters of a text; new ones join the atlas at the next <see cref="Flush"/>.</summary>
    public void Require(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 32 && !_codepoints.Contains(cp))
            {
                _pending.Add(cp);
            }
        }
    }

    /// <summary>Rebuilds the atlas when characters were added since the last call.</summary>
    public void Flush()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        _codepoints.UnionWith(_pending);
        _pending.Clear();
        Rebuild();
    }

    /// <summary>How far the pen moves for a character at the given size.</summary>
    public float Advance(int codepoint, float size)
    {
        int i = Raylib.GetGlyphIndex(_font, codepoint);
        GlyphInfo g = _font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return adv * size / _font.BaseSize;
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }

    private void Rebuild()
    {
        int[] cps = _codepoints.OrderBy(static c => c).ToArray();
        RFont font = Raylib.LoadFontFromMemory(".ttf", _ttf, BaseSize, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Debug.LogError("The font could not be loaded; text will not show.");
            return;
        }

        if (_loaded)
        {
            Raylib.UnloadFont(_font);
        }

        _font = font;
        _loaded = true;
        Version++;
        // Mipmaps keep small text crisp when the large glyphs are scaled down.
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        var missing = new List<int>();
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            int cp = _font.Glyphs[i].Value;
            if (cp > 32 && _font.Recs[i].Width <= 0f && !char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)))
            {
                missing.Add(cp);
            }
        }

        if (missing.Count > 0)
        {
            Debug.LogWarning($"Font atlas ({cps.Length} glyphs): {missing.Count} glyph(s) did not pack or are not in the font, e.g. U+{missing[0]:X4}");
        }
    }
}
