using System.Text;

namespace Engine;

/// <summary>
/// The engine's URL escaping of a text, over its UTF-8 bytes: a blank becomes "+"; a byte below 32
/// or above 126, and every byte of a reserved character, becomes "%" and two lower-case hexadecimal
/// digits; every other byte stays as it is.
/// </summary>
public static class UrlEscaping
{
    const string Reserved = "@&;:<>=?'/\\!#%+$,{}|^[]\"`";

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var escaped = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == ' ') escaped.Append('+');
            else if (b < 32 || b > 126 || Reserved.Contains((char)b)) escaped.Append('%').Append(b.ToString("x2"));
            else escaped.Append((char)b);
        }
        return escaped.ToString();
    }
}
