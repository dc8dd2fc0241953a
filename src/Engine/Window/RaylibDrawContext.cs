/*
 * Turns engine draw calls into Raylib calls, converting rectangles, vectors and colours on the
 * way. Textures and the font each sit behind a lazy cache: a draw call first brings its cached GPU
 * copy up to date, then draws with it. Text calls record their characters before asking for the
 * font, since that record decides whether the atlas is rebuilt. Uploads, font loads and disposal
 * need Raylib's window and its graphics context to exist.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RVector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>Drawing on the window through Raylib; textures are uploaded when first drawn or changed.</summary>
internal sealed class RaylibDrawContext : IDrawContext, IDisposable
{
    const int FontBaseSize = 32;

    sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        /// <summary>
        /// -1 marks an entry with nothing uploaded yet, so Upload has no old texture to unload.
        /// </summary>
        public int Version = -1;
    }

    /// <summary>
    /// Weak keys let an engine texture be collected even though it was drawn; _uploaded still holds
    /// its GPU handle for Dispose.
    /// </summary>
    readonly ConditionalWeakTable<Texture2D, GpuTexture> _textures = new();
    readonly List<GpuTexture> _uploaded = new();
    readonly string? _fontPath;
    readonly HashSet<int> _codepoints = new();
    Font _font;
    bool _fontLoaded, _fontStale;

    public RaylibDrawContext(string? fontPath)
    {
        _fontPath = fontPath;
        // Seeds the 95 printable ASCII characters, 32 to 126, so plain English text causes no
        // rebuild after the first load.
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        _fontStale = fontPath is not null;
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>
    /// The pivot is measured from the destination's top left corner and lands on the destination's
    /// x and y; rotation is in degrees around it.
    /// </summary>
    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Vector2 pivot, float rotation, Color tint)
    {
        var gpu = Upload(texture);
        Raylib.DrawTexturePro(gpu.Texture,
            new Rectangle(source.x, source.y, source.width, source.height),
            new Rectangle(destination.x, destination.y, destination.width, destination.height),
            new RVector2(pivot.x, pivot.y), rotation, ToRaylib(tint));
    }

    GpuTexture Upload(Texture2D texture)
    {
        var gpu = _textures.GetValue(texture, _ => new GpuTexture());
        if (gpu.Version == texture.Version) return gpu;
        // A changed texture reuses its entry, already in _uploaded; adding it again would make
        // Dispose unload the same handle twice.
        if (gpu.Version >= 0) Raylib.UnloadTexture(gpu.Texture);
        else _uploaded.Add(gpu);
        gpu.Texture = TextureUpload.ToGpu(texture);
        gpu.Version = texture.Version;
        return gpu;
    }

    public void FillRect(Rect area, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(area.x, area.y, area.width, area.height), ToRaylib(color));

    public void OutlineRect(Rect area, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(area.x, area.y, area.width, area.height), thickness, ToRaylib(color));

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        Learn(text);
        Raylib.DrawTextEx(CurrentFont(), text, new RVector2(topLeft.x, topLeft.y), size, Spacing(size), ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        // Empty text still has the height of one line.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        Learn(text);
        var m = Raylib.MeasureTextEx(CurrentFont(), text, size, Spacing(size));
        return new Vector2(m.X, m.Y);
    }

    /// <summary>
    /// Shared by drawing and measuring so that measured widths match what is drawn; size 32 gives a
    /// gap of 2.
    /// </summary>
    static float Spacing(float size) => size / 16f;

    // Glyphs are rasterised for the characters seen so far; a new character rebuilds the atlas once.
    void Learn(string text)
    {
        if (_fontPath is null) return;
        // Runes join surrogate pairs into one code point; control characters such as line breaks
        // are below 32 and get no glyph.
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) _fontStale = true;
    }

    /// <summary>
    /// Several new characters learned before this call cost one reload, with the whole set. Without
    /// a font path Raylib's built-in font is used.
    /// </summary>
    Font CurrentFont()
    {
        if (_fontStale && _fontPath is not null)
        {
            if (_fontLoaded) Raylib.UnloadFont(_font);
            var points = _codepoints.ToArray();
            _font = Raylib.LoadFontEx(_fontPath, FontBaseSize, points, points.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _fontLoaded = true;
            _fontStale = false;
        }
        return _fontLoaded ? _font : Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        foreach (var t in _uploaded) Raylib.UnloadTexture(t.Texture);
        // Clearing the list and the font flag makes a second Dispose harmless.
        _uploaded.Clear();
        if (_fontLoaded) Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }
}
