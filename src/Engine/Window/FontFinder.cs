namespace Engine;

/// <summary>
/// Finds fonts on the machine: one for Latin text and one that can draw Chinese (the framework's
/// texts are mostly Chinese). The renderer's font loader reads single TrueType/OpenType files, not
/// collections, so only such files are listed. RUVO_FONT and RUVO_CJK_FONT name other files.
/// </summary>
public static class FontFinder
{
    static readonly string[] LatinCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    };

    static readonly string[] CjkCandidates =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
    };

    public static string? FindLatin() => Find("RUVO_FONT", LatinCandidates);
    public static string? FindCjk() => Find("RUVO_CJK_FONT", CjkCandidates);

    static string? Find(string variable, string[] candidates)
    {
        var chosen = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(chosen) && File.Exists(chosen)) return chosen;
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Whether a character is drawn with the CJK font (ideographs, kana, hangul, full-width forms).</summary>
    public static bool IsCjk(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
