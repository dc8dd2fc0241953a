namespace Engine;

/// <summary>
/// Finds a font on the machine that can draw Chinese text. The renderer's font loader reads single
/// TrueType/OpenType files (not collections), so only such files are listed.
/// </summary>
public static class FontFinder
{
    /// <summary>CJK-capable fonts first, then plain Latin ones.</summary>
    static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };

    /// <summary>Font file named by RUVO_FONT, else the first candidate present, else null (built-in font).</summary>
    public static string? Find()
    {
        var chosen = Environment.GetEnvironmentVariable("RUVO_FONT");
        if (!string.IsNullOrEmpty(chosen) && File.Exists(chosen)) return chosen;
        return Candidates.FirstOrDefault(File.Exists);
    }
}
