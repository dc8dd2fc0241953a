/*
 * Lays text out rune by rune and hands each covered pixel to a caller's callback, so it never
 * touches the target itself. Draw goes through Walk, which moves a pen over lines and runes;
 * Measure sums the same advances without plotting. Both reach GlyphOf, which picks a font and
 * calls Rasterise on a cache miss. The two static caches are used only while Cache is locked.
 */
using Raylib_cs;

namespace Engine;

/// <summary>
/// Text drawn on the CPU with the machine's fonts (the ones the window uses), for drawing into
/// textures. Glyphs are rasterised once per font, size and character. Without a font file, text
/// takes its measured room and draws nothing.
/// </summary>
internal static class GlyphRaster
{
    sealed record Glyph(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);

    /// <summary>
    /// A null value records a glyph that could not be made, so the failure is not tried again on
    /// the next draw.
    /// </summary>
    static readonly Dictionary<(string font, int size, int codepoint), Glyph?> Cache = new();
    static readonly Dictionary<string, byte[]?> FontFiles = new();

    /// <summary>
    /// Coverage is above 0 and at most 1. Positions are not clipped, so the receiver must cope with
    /// pixels outside its target, negative ones included.
    /// </summary>
    public delegate void Plot(int x, int y, float coverage);

    public static void Draw(string text, Vector2 topLeft, float size, Plot plot)
    {
        Walk(text, size, (glyph, x, y) =>
        {
            if (glyph is null) return;
            int left = (int)MathF.Round(topLeft.x + x) + glyph.OffsetX, top = (int)MathF.Round(topLeft.y + y) + glyph.OffsetY;
            for (int row = 0; row < glyph.Height; row++)
                for (int col = 0; col < glyph.Width; col++)
                {
                    byte c = glyph.Coverage[row * glyph.Width + col];
                    if (c != 0) plot(left + col, top + row, c / 255f);
                }
        });
    }

    public static Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var lines = text.Split('\n');
        float width = 0;
        foreach (var line in lines)
        {
            float lineWidth = 0;
            // Must add what Walk adds to x, or measured and drawn text drift apart; the spacing
            // after the last rune counts too.
            foreach (var rune in line.EnumerateRunes()) lineWidth += AdvanceOf(rune.Value, size) + Spacing(size);
            width = MathF.Max(width, lineWidth);
        }
        return new Vector2(width, size * lines.Length);
    }

    static float Spacing(float size) => size / 16f;

    static void Walk(string text, float size, Action<Glyph?, float, float> each)
    {
        if (string.IsNullOrEmpty(text)) return;
        float y = 0;
        foreach (var line in text.Split('\n'))
        {
            float x = 0;
            foreach (var rune in line.EnumerateRunes())
            {
                each(GlyphOf(rune.Value, size), x, y);
                x += AdvanceOf(rune.Value, size) + Spacing(size);
            }
            y += size;
        }
    }

    /// <summary>
    /// A missing glyph takes half the size, 9 pixels at size 18; one without an advance takes its
    /// bitmap width.
    /// </summary>
    static float AdvanceOf(int codepoint, float size) =>
        GlyphOf(codepoint, size) is { } g ? (g.Advance > 0 ? g.Advance : g.Width) : size / 2;

    static Glyph? GlyphOf(int codepoint, float size)
    {
        var font = FontFinder.IsCjk(codepoint) ? FontFinder.FindCjk() ?? FontFinder.FindLatin() : FontFinder.FindLatin();
        if (font is null || codepoint < 32) return null;
        // 17.8 and 18 share one cached glyph, while line height and spacing keep the fraction.
        int pixels = Math.Max(1, (int)MathF.Round(size));
        lock (Cache)
        {
            var key = (font, pixels, codepoint);
            if (!Cache.TryGetValue(key, out var glyph)) Cache[key] = glyph = Rasterise(font, pixels, codepoint);
            return glyph;
        }
    }

    /// <summary>
    /// Call with Cache locked, as FontFiles has no lock of its own.
    /// </summary>
    static unsafe Glyph? Rasterise(string font, int size, int codepoint)
    {
        if (!FontFiles.TryGetValue(font, out var data))
        {
            try { data = File.ReadAllBytes(font); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = null; }
            FontFiles[font] = data;
        }
        if (data is null) return null;
        GlyphInfo* info;
        fixed (byte* bytes = data)
            info = Raylib.LoadFontData(bytes, data.Length, size, &codepoint, 1, FontType.Default);
        if (info == null) return null;
        try
        {
            var image = info->Image;
            int w = Math.Max(0, image.Width), h = Math.Max(0, image.Height);
            var coverage = new byte[w * h];
            // Copied into managed memory because the finally block frees the native image; without
            // image data the coverage stays zero and plots nothing.
            if (image.Data != null) new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            return new Glyph(w, h, info->OffsetX, info->OffsetY, info->AdvanceX, coverage);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }
}
