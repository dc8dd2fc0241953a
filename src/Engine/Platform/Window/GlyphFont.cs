using Raylib_cs;

namespace Engine;

/// <summary>
/// One font file rasterised for the characters seen so far; a new character rebuilds the atlas
/// once. Without a file, Raylib's built-in font is used.
/// </summary>
internal sealed class GlyphFont : IDisposable
{
    const int BaseSize = 64;

    readonly string? _path;
    readonly HashSet<int> _codepoints = new();
    Font _font;
    bool _loaded, _stale;

    public GlyphFont(string? path)
    {
        _path = path;
        // Always rasterise ASCII too: Raylib's atlas estimate is too small for a handful of large
        // glyphs and would crop the last one.
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        _stale = path is not null;
    }

    public void Learn(int codepoint)
    {
        if (_path is not null && _codepoints.Add(codepoint)) _stale = true;
    }

    public Font Current
    {
        get
        {
            if (_stale && _path is not null)
            {
                if (_loaded) Raylib.UnloadFont(_font);
                var points = _codepoints.ToArray();
                _font = Raylib.LoadFontEx(_path, BaseSize, points, points.Length);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                _loaded = true;
                _stale = false;
            }
            return _loaded ? _font : Raylib.GetFontDefault();
        }
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
