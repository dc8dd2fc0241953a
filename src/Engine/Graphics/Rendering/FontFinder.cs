using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Finds fonts on the machine: one for Latin text and one that can draw Chinese (the framework's
/// texts are mostly Chinese). The renderer's font loader reads single TrueType/OpenType files, not
/// collections, so only such files are listed. RUVO_FONT and RUVO_CJK_FONT name other files; one
/// that cannot be read is reported, with the font used instead. Each is looked up once per run.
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

    static readonly Lazy<string?> Latin = new(() =>
        Choose("RUVO_FONT", Environment.GetEnvironmentVariable("RUVO_FONT"), LatinCandidates, "the built-in font"));

    static readonly Lazy<string?> Cjk = new(() =>
        Choose("RUVO_CJK_FONT", Environment.GetEnvironmentVariable("RUVO_CJK_FONT"), CjkCandidates,
            "no CJK font (Chinese text is not drawn)"));

    public static string? FindLatin() => Latin.Value;
    public static string? FindCjk() => Cjk.Value;

    /// <summary>Fonts looked up on disk so far in this run.</summary>
    internal static int Lookups => _lookups;

    static int _lookups;

    /// <summary>
    /// The font file <paramref name="chosen"/> (the value of <paramref name="variable"/>) when it can
    /// be read, else the first candidate that exists; <paramref name="none"/> says what is used without any.
    /// </summary>
    internal static string? Choose(string variable, string? chosen, string[] candidates, string none)
    {
        Interlocked.Increment(ref _lookups);
        var fallback = candidates.FirstOrDefault(File.Exists);
        if (string.IsNullOrEmpty(chosen)) return fallback;
        var problem = WhyUnreadable(chosen);
        if (problem is null) return chosen;
        Debug.LogWarning($"{variable} names the font file {chosen}, which cannot be read: {problem}; using {fallback ?? none} instead");
        return fallback;
    }

    /// <summary>Null when the file is a single TrueType or OpenType font; else what is wrong with it.</summary>
    static string? WhyUnreadable(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        Span<byte> head = stackalloc byte[4];
        try
        {
            using var file = File.OpenRead(path);
            if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return "it is not a TrueType or OpenType font";
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return "there is no such file"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message.TrimEnd('.'); }
        return BinaryPrimitives.ReadUInt32BigEndian(head) switch
        {
            0x00010000 or 0x4F54544F or 0x74727565 => null,   // TrueType, "OTTO", "true"
            0x74746366 => "it is a font collection (\"ttcf\"); name a single .ttf or .otf file",
            _ => "it is not a TrueType or OpenType font",
        };
    }

    /// <summary>Whether a character is drawn with the CJK font (ideographs, kana, hangul, full-width forms).</summary>
    public static bool IsCjk(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
