using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// The rich-text tags of log lines ("&lt;color=#33FFFF&gt;...&lt;/color&gt;", "&lt;b&gt;", "&lt;i&gt;",
/// "&lt;size=N&gt;") as a console shows them: terminal colours and styles on a terminal, nothing
/// elsewhere. Anything else in angle brackets is text and stays.
/// </summary>
internal static partial class ConsoleMarkup
{
    const string Reset = "\u001b[0m";

    [GeneratedRegex(@"<(/?)(color|b|i|size)(?:=([^<>]*))?>", RegexOptions.IgnoreCase)]
    private static partial Regex Tag();

    static readonly Dictionary<string, string> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "000000", ["white"] = "FFFFFF", ["red"] = "FF0000", ["green"] = "008000",
        ["blue"] = "0000FF", ["yellow"] = "FFFF00", ["cyan"] = "00FFFF", ["aqua"] = "00FFFF",
        ["magenta"] = "FF00FF", ["orange"] = "FFA500", ["grey"] = "808080", ["gray"] = "808080",
        ["lime"] = "00FF00", ["brown"] = "A52A2A", ["purple"] = "800080",
    };

    /// <summary>The line without its tags.</summary>
    public static string Strip(string line) =>
        line.IndexOf('<') < 0 ? line : Tag().Replace(line, "");

    /// <summary>The line with its tags as terminal escapes; an unknown colour value is dropped.</summary>
    public static string ToTerminal(string line)
    {
        if (line.IndexOf('<') < 0) return line;
        // Each open tag pushes the escapes in force after it, so a closing tag restores the outer ones.
        var open = new Stack<string>();
        string current = "";
        var result = Tag().Replace(line, m =>
        {
            if (m.Groups[1].Value == "/")
            {
                current = open.Count > 0 ? open.Pop() : "";
                return Reset + current;
            }
            open.Push(current);
            current += m.Groups[2].Value.ToLowerInvariant() switch
            {
                "color" => Colour(m.Groups[3].Value),
                "b" => "\u001b[1m",
                "i" => "\u001b[3m",
                _ => "",
            };
            return current;
        });
        return current.Length > 0 ? result + Reset : result;
    }

    static string Colour(string value)
    {
        var hex = value.Trim().Trim('"');
        if (hex.StartsWith('#')) hex = hex[1..];
        else if (!Named.TryGetValue(hex, out hex!)) return "";
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex.AsSpan(0, 6), NumberStyles.HexNumber, null, out var rgb)) return "";
        return new StringBuilder("\u001b[38;2;")
            .Append(rgb >> 16).Append(';').Append((rgb >> 8) & 0xFF).Append(';').Append(rgb & 0xFF).Append('m').ToString();
    }
}
