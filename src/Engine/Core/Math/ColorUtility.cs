/*
 * Converts between colours and their HTML texts. Parsing brings both names and hexadecimal digits
 * to one packed number, red in the top byte and alpha in the lowest, and splits that into channels
 * at the end. Formatting goes through Color.ToBytes, so channels outside 0 to 1 are clamped before
 * they are written.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colours from HTML colour texts.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Values are packed as RRGGBBAA, and lookup ignores case. The names follow HTML, so "green" is
    /// the half-bright 008000 and "lime" is the full green that Color.green gives.
    /// </summary>
    static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xff0000ff, ["cyan"] = 0x00ffffff, ["blue"] = 0x0000ffff, ["darkblue"] = 0x0000a0ff,
        ["lightblue"] = 0xadd8e6ff, ["purple"] = 0x800080ff, ["yellow"] = 0xffff00ff, ["lime"] = 0x00ff00ff,
        ["fuchsia"] = 0xff00ffff, ["white"] = 0xffffffff, ["silver"] = 0xc0c0c0ff, ["grey"] = 0x808080ff,
        ["black"] = 0x000000ff, ["orange"] = 0xffa500ff, ["brown"] = 0xa52a2aff, ["maroon"] = 0x800000ff,
        ["green"] = 0x008000ff, ["olive"] = 0x808000ff, ["navy"] = 0x000080ff, ["teal"] = 0x008080ff,
        ["aqua"] = 0x00ffffff, ["magenta"] = 0xff00ffff,
    };

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hexadecimal digits; alpha 1 when left out) or a
    /// colour name. Anything else gives false and clear black.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // Set first so that each failing return below leaves clear black in the out parameter.
        color = Color.clear;
        if (string.IsNullOrEmpty(htmlString)) return false;
        uint rgba;
        if (htmlString[0] != '#')
        {
            if (!Names.TryGetValue(htmlString, out rgba)) return false;
        }
        else
        {
            var digits = htmlString[1..];
            // Each short digit is doubled before alpha is added, so the steps must stay in this
            // order: "f80" becomes "ff8800", then "ff8800ff".
            if (digits.Length is 3 or 4) digits = string.Concat(digits.Select(d => new string(d, 2)));
            if (digits.Length == 6) digits += "ff";
            // Eight hexadecimal digits fill a uint exactly, so overflow cannot occur; this number
            // style also rejects signs, spaces and a "0x" prefix.
            if (digits.Length != 8 || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out rgba))
                return false;
        }
        // Each cast keeps only the low byte of the shifted number: 0xffa500ff splits into 255,
        // 165, 0 and 255.
        color = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }

    /// <summary>"RRGGBB" of the colour's 8-bit channels.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return $"{r:X2}{g:X2}{b:X2}";
    }

    public static string ToHtmlStringRGBA(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return $"{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}
