/*
 * Puts textures, shapes, text and models on the window or, while TargetSize is set, measures
 * itself by the render texture drawn into. Texture draws and the model renderer both get GPU
 * copies through Upload, which compares version numbers so that unchanged pixels are not sent
 * again. Text is cut into runs of one font each, and the fonts learn a run's characters before it
 * is measured or drawn. Clips form a stack, so each PushClip needs its PopClip. The GPU copies,
 * models and fonts are held until Dispose.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RVector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>Drawing on the window through Raylib; textures are uploaded when first drawn or changed.</summary>
internal sealed class RaylibDrawContext : IDrawContext, IDisposable
{
    internal sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        /// <summary>
        /// The texture version last uploaded; -1 until the first upload, when Texture holds no GPU
        /// handle yet.
        /// </summary>
        public int Version = -1;
    }

    /// <summary>
    /// Weak keys, so this cache does not keep a texture alive; _uploaded holds the GPU handles
    /// apart from it, so Dispose can still unload those whose key was collected.
    /// </summary>
    readonly ConditionalWeakTable<Texture2D, GpuTexture> _textures = new();
    readonly List<GpuTexture> _uploaded = new();
    readonly GlyphFont _latin;
    readonly GlyphFont? _cjk;
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the area to clip to.
    /// </summary>
    readonly Stack<Rect> _clips = new();
    readonly RaylibModels _models;

    public RaylibDrawContext(string? latinFont, string? cjkFont)
    {
        _latin = new GlyphFont(latinFont);
        _cjk = cjkFont is null ? null : new GlyphFont(cjkFont);
        // The lambda reads GpuTextureOf on each call, so the property may be set after
        // construction.
        _models = new RaylibModels(GpuTextureId, rt => GpuTextureOf?.Invoke(rt) is not null);
    }

    /// <summary>The size of the GPU render texture being drawn into; null, the screen.</summary>
    internal (int Width, int Height)? TargetSize { get; set; }

    /// <summary>The GPU texture holding a render texture's latest pixels, when there is one.</summary>
    internal Func<RenderTexture, Raylib_cs.Texture2D?>? GpuTextureOf { get; set; }

    public int Width => TargetSize?.Width ?? Raylib.GetScreenWidth();
    public int Height => TargetSize?.Height ?? Raylib.GetScreenHeight();

    static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Vector2 pivot, float rotation, Color tint)
    {
        var gpu = Upload(texture);
        Raylib.DrawTexturePro(gpu.Texture,
            new Rectangle(source.x, source.y, source.width, source.height),
            new Rectangle(destination.x, destination.y, destination.width, destination.height),
            new RVector2(pivot.x, pivot.y), rotation, ToRaylib(tint));
    }

    /// <summary>A render texture draws from its GPU copy when that is current, without fetching it to the CPU.</summary>
    public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 pivot, float rotation, Color tint)
    {
        switch (texture)
        {
            case Texture2D t: DrawTexture(t, source, destination, pivot, rotation, tint); break;
            case RenderTexture rt when rt:
                // Without a current GPU copy the CPU buffer is drawn, through Upload. With one, a
                // source of y 10 and height 30 in a texture 100 high starts at 100 - 10 - 30 = 60
                // and gets height -30, which flips it.
                if (GpuTextureOf?.Invoke(rt) is not { } gpu)
                {
                    DrawTexture(rt.Buffer, source, destination, pivot, rotation, tint);
                    break;
                }
                // Its rows are bottom-up: the same rows, counted from the bottom and drawn flipped.
                Raylib.DrawTexturePro(gpu,
                    new Rectangle(source.x, rt.height - source.y - source.height, source.width, -source.height),
                    new Rectangle(destination.x, destination.y, destination.width, destination.height),
                    new RVector2(pivot.x, pivot.y), rotation, ToRaylib(tint));
                break;
        }
    }

    public void DrawModel(ModelDraw model, Camera camera) => _models.Draw(model, camera, Width, Height);

    public void BeginCameraPass() => RaylibModels.ClearDepth();

    /// <summary>
    /// Null or another kind of texture gets Raylib's default white one, which leaves a model's
    /// colours unchanged.
    /// </summary>
    uint GpuTextureId(Texture texture) => texture switch
    {
        RenderTexture rt => GpuTextureOf?.Invoke(rt)?.Id ?? Upload(rt.Buffer).Texture.Id,
        Texture2D t => Upload(t).Texture.Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    internal GpuTexture Upload(Texture2D texture)
    {
        var gpu = _textures.GetValue(texture, _ => new GpuTexture());
        if (gpu.Version == texture.Version) return gpu;
        // Same size: the pixels are replaced in place and the GPU id stays the same. Another size
        // needs a new GPU texture, made below.
        if (gpu.Version >= 0 && gpu.Texture.Width == texture.width && gpu.Texture.Height == texture.height)
        {
            TextureUpload.Update(gpu.Texture, texture);
            gpu.Version = texture.Version;
            return gpu;
        }
        // The old handle must go before it is overwritten. The same GpuTexture object is reused,
        // so it enters _uploaded only at its first upload.
        if (gpu.Version >= 0) Raylib.UnloadTexture(gpu.Texture);
        else _uploaded.Add(gpu);
        gpu.Texture = TextureUpload.ToGpu(texture);
        gpu.Version = texture.Version;
        return gpu;
    }

    public void FillRect(Rect area, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(area.x, area.y, area.width, area.height), ToRaylib(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Raylib fills only counter-clockwise corners as it sees them; on this y-down screen that
        // is a negative cross product.
        float cross = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
        // For (0,0), (10,0), (0,10) the product is 10 * 10 - 0 = 100, so b and c swap and it
        // becomes -100.
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(new RVector2(a.x, a.y), new RVector2(b.x, b.y), new RVector2(c.x, c.y), ToRaylib(color));
    }

    public void OutlineRect(Rect area, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(area.x, area.y, area.width, area.height), thickness, ToRaylib(color));

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var tint = ToRaylib(color);
        float y = topLeft.y;
        foreach (var line in text.Split('\n'))
        {
            float x = topLeft.x;
            foreach (var (run, font) in Runs(line))
            {
                // Asked for only once the run is complete: its characters are learned by then, and
                // Current rebuilds the atlas if any was new.
                var f = font.Current;
                Raylib.DrawTextEx(f, run, new RVector2(x, y), size, Spacing(size), tint);
                // Raylib measures gaps between characters only, so the gap before the next run is
                // added here; at size 32 it is 2.
                x += Raylib.MeasureTextEx(f, run, size, Spacing(size)).X + Spacing(size);
            }
            y += size;
        }
    }

    public Vector2 MeasureText(string text, float size)
    {
        // Empty text still takes one line's height.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        float width = 0;
        var lines = text.Split('\n');
        foreach (var line in lines)
        {
            // Adds up the same advances as DrawText, including the gap after the last run, so the
            // two must change together.
            float w = 0;
            foreach (var (run, font) in Runs(line))
                w += Raylib.MeasureTextEx(font.Current, run, size, Spacing(size)).X + Spacing(size);
            width = Math.Max(width, w);
        }
        return new Vector2(width, size * lines.Length);
    }

    public void PushClip(Rect area)
    {
        if (_clips.TryPeek(out var outer))
        {
            float x = Math.Max(area.x, outer.x), y = Math.Max(area.y, outer.y);
            float right = Math.Min(area.xMax, outer.xMax), bottom = Math.Min(area.yMax, outer.yMax);
            // Clips that do not overlap give a size of 0, not a negative one. An outer clip from 0
            // to 100 and an area from 80 to 150 leave 80 to 100.
            area = new Rect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
        }
        _clips.Push(area);
        Scissor(area);
    }

    public void PopClip()
    {
        _clips.Pop();
        // Raylib keeps one scissor area, not a stack, so the outer one has to be set again.
        if (_clips.TryPeek(out var outer)) Scissor(outer);
        else Raylib.EndScissorMode();
    }

    static void Scissor(Rect area) =>
        Raylib.BeginScissorMode((int)MathF.Floor(area.x), (int)MathF.Floor(area.y),
            (int)MathF.Ceiling(area.width), (int)MathF.Ceiling(area.height));

    static float Spacing(float size) => size / 16f;

    /// <summary>Splits a line into pieces drawn with the Latin or the CJK font.</summary>
    IEnumerable<(string run, GlyphFont font)> Runs(string line)
    {
        var builder = new System.Text.StringBuilder();
        GlyphFont? current = null;
        foreach (var rune in line.EnumerateRunes())
        {
            var font = FontFinder.IsCjk(rune.Value) && _cjk is not null ? _cjk : _latin;
            // Control characters stay in the run but are not learned, so a tab does not cause an
            // atlas rebuild.
            if (rune.Value >= 32) font.Learn(rune.Value);
            if (current is not null && font != current)
            {
                yield return (builder.ToString(), current);
                builder.Clear();
            }
            current = font;
            builder.Append(rune.ToString());
        }
        // An empty line yields no run; the callers still count its height.
        if (current is not null && builder.Length > 0) yield return (builder.ToString(), current);
    }

    public void Dispose()
    {
        // Unloading needs the window's OpenGL context, so dispose of this before the window
        // closes.
        foreach (var t in _uploaded) Raylib.UnloadTexture(t.Texture);
        _uploaded.Clear();
        _models.Dispose();
        _latin.Dispose();
        _cjk?.Dispose();
    }
}
