using System.Globalization;

namespace RuvoFramework;

/// <summary>The two whole numbers of a cell or footprint written as text, as the scripts write them.</summary>
internal static class GridText
{
    const NumberStyles Whole = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>
    /// The first two pieces of <paramref name="text"/> split at every <paramref name="separator"/>,
    /// each a signed 32-bit number with optional blanks around it; further pieces are ignored.
    /// </summary>
    public static (int first, int second) Pair(string text, char separator, string what)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pieces = text.Split(separator);
        if (pieces.Length < 2 || !Number(pieces[0], out int first) || !Number(pieces[1], out int second))
            throw new FormatException($"\"{text}\" is not {what}: two whole numbers separated by \"{separator}\" are needed");
        return (first, second);
    }

    static bool Number(string piece, out int value) => int.TryParse(piece, Whole, CultureInfo.InvariantCulture, out value);
}
