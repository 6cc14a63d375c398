using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Engine.RaylibHost;

/// <summary>Where a glyph sits in the font atlas and how it is placed, in pixels of the font's base size.</summary>
public struct GlyphBox
{
    public float srcX, srcY, srcW, srcH;
    public float offsetX, offsetY;
    public float advance;
}

/// <summary>
/// The game's font on the GPU: a TrueType file rasterised for exactly the codepoints the texts use (plus ASCII
/// and Latin-1), with the built-in Latin font as the last fallback. Codepoints met later that the atlas lacks
/// are collected and loaded by <see cref="ReloadIfMissing"/> between frames.
/// </summary>
public sealed unsafe class RaylibFont : IGlyphMetrics, IDisposable
{
    private Font _font;
    private bool _owned;
    private readonly Dictionary<int, int> _index = new();
    private GlyphBox[] _glyphs = [];
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _missing = new();
    private int _fallbackIndex = -1;

    public RaylibFont(int baseSize = 56) { BaseSize = baseSize; }

    public int BaseSize { get; private set; }
    public string? Path { get; private set; }
    public Texture2D Texture => _font.Texture;
    public float Padding => _font.GlyphPadding;
    public int GlyphCount => _glyphs.Length;
    /// <summary>True when the loaded font has Hangul glyphs (false on the built-in fallback).</summary>
    public bool HasHangul { get; private set; }
    public bool IsFallback => !_owned;
    /// <summary>Codepoints asked for that the atlas does not have yet.</summary>
    public int MissingCount => _missing.Count;

    /// <summary>Loads the font file (null: the built-in font) with these codepoints; falls back on failure.</summary>
    public void Load(string? path, IEnumerable<int> codepoints)
    {
        foreach (var c in codepoints) _wanted.Add(c);
        Path = path;
        LoadNow();
    }

    private void LoadNow()
    {
        Unload();
        if (Path != null)
        {
            var cps = _wanted.ToArray();
            Array.Sort(cps);
            var f = RL.LoadFontEx(Path, BaseSize, cps, cps.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0 && f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                _font = f;
                _owned = true;
                var tex = _font.Texture;
                RL.GenTextureMipmaps(ref tex);
                RL.SetTextureFilter(tex, TextureFilter.Trilinear);
                _font.Texture = tex;
            }
            else
            {
                Log.Warn($"the font '{Path}' could not be loaded; texts use the built-in Latin font");
                Path = null;
            }
        }
        if (!_owned)
        {
            _font = RL.GetFontDefault();
            BaseSize = _font.BaseSize;
        }
        _index.Clear();
        _glyphs = new GlyphBox[_font.GlyphCount];
        _fallbackIndex = -1;
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            var r = _font.Recs[i];
            _glyphs[i] = new GlyphBox
            {
                srcX = r.X, srcY = r.Y, srcW = r.Width, srcH = r.Height,
                offsetX = g.OffsetX, offsetY = g.OffsetY,
                advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width,
            };
            _index.TryAdd(g.Value, i);
            if (g.Value == '?') _fallbackIndex = i;
        }
        HasHangul = _index.ContainsKey('가') || _index.ContainsKey('성');
        _missing.Clear();
    }

    /// <summary>The glyph of a codepoint, or the '?' glyph when the font lacks it (noting it for a reload).</summary>
    public bool TryGet(int codepoint, out GlyphBox glyph)
    {
        if (_index.TryGetValue(codepoint, out var i)) { glyph = _glyphs[i]; return true; }
        NoteMissing(codepoint);
        if (_fallbackIndex >= 0) { glyph = _glyphs[_fallbackIndex]; return true; }
        glyph = default;
        return false;
    }

    public float AdvanceEm(int codepoint)
    {
        if (_index.TryGetValue(codepoint, out var i)) return _glyphs[i].advance / BaseSize;
        NoteMissing(codepoint);
        return codepoint >= 0x1100 ? 1f : 0.55f;
    }

    private void NoteMissing(int codepoint)
    {
        if (codepoint < 0x20 || _owned == false || _wanted.Contains(codepoint)) return;
        _missing.Add(codepoint);
    }

    /// <summary>Rebuilds the atlas when texts used codepoints it lacks; returns true when it did.</summary>
    public bool ReloadIfMissing()
    {
        if (_missing.Count == 0 || Path == null) return false;
        var added = _missing.Count;
        foreach (var c in _missing) _wanted.Add(c);
        LoadNow();
        Log.Info($"font: added {added} glyphs ({_glyphs.Length} in all)");
        return true;
    }

    private void Unload()
    {
        if (_owned) RL.UnloadFont(_font);
        _owned = false;
        _font = default;
    }

    public void Dispose() => Unload();
}
