using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace RuvoFramework;

/// <summary>
/// Answer texts as the bridges log them. One rule for every shape an answer takes: the whole value
/// of every field whose name speaks of a credential (token, key, password, secret, signature,
/// session, ticket) is masked, in JSON ("token": a text, number, object or array, at any depth,
/// the name read with its escapes) and in form text (token=...); a JSON text held in a string is
/// read by the same rule, and so is text that is JSON cut short. Everything else stays as the
/// platform sent it.
/// </summary>
static partial class Credentials
{
    /// <summary>What a log line shows in place of a credential.</summary>
    internal const string Masked = "***";

    // Deeper texts inside texts are not read but masked whole.
    const int MaxDepth = 16;

    [GeneratedRegex(@"token|key|pass|pwd|secret|sign|session|ticket", RegexOptions.IgnoreCase)]
    private static partial Regex CredentialName();

    public static string Mask(string? text) => string.IsNullOrEmpty(text) ? text ?? "" : Mask(text, 0);

    static string Mask(string text, int depth)
    {
        if (HasBareEscapedQuote(text))
        {
            // The content of a JSON string without its quotes (a text encoded once more): read decoded.
            if (depth >= MaxDepth) return Masked;
            var decoded = Unescape("\"" + text + "\"", 0, text.Length + 2);
            var masked = Mask(decoded, depth + 1);
            return masked == decoded ? text : Escape(masked, closed: false)[1..];
        }
        var shown = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '"')
            {
                int end = StringEnd(text, i);
                int colon = SkipSpaces(text, end);
                if (colon < text.Length && text[colon] == ':')
                {
                    // A field: its name as written, then its value masked whole or read on.
                    var name = Unescape(text, i, end);
                    int value = SkipSpaces(text, colon + 1);
                    shown.Append(text, i, value - i);
                    i = IsCredential(name) ? MaskValue(text, value, shown, formText: false) : value;
                    continue;
                }
                shown.Append(MaskString(text, i, end, depth));
                i = end;
                continue;
            }
            if (IsNameStart(c) && (i == 0 || !IsNameChar(text[i - 1])))
            {
                int end = i;
                while (end < text.Length && IsNameChar(text[end])) end++;
                var name = text[i..end];
                shown.Append(name);
                i = end;
                if (i < text.Length && text[i] == '=')
                {
                    shown.Append('=');
                    i++;
                    if (IsCredential(name)) i = MaskValue(text, i, shown, formText: true);
                }
                continue;
            }
            shown.Append(c);
            i++;
        }
        return shown.ToString();
    }

    // A \" outside every text literal.
    static bool HasBareEscapedQuote(string text)
    {
        for (int i = 0; i < text.Length - 1; i++)
        {
            if (text[i] == '"') i = StringEnd(text, i) - 1;
            else if (text[i] == '\\' && text[i + 1] == '"') return true;
        }
        return false;
    }

    static bool IsCredential(string name) => CredentialName().IsMatch(name);

    /// <summary>Appends the mask for the value at <paramref name="start"/> and returns where the value ends.</summary>
    static int MaskValue(string text, int start, StringBuilder shown, bool formText)
    {
        shown.Append(start < text.Length && text[start] == '"' ? "\"" + Masked + "\"" : Masked);
        return ValueEnd(text, start, formText);
    }

    /// <summary>
    /// The end of the value at <paramref name="start"/>: a quoted text, a bracketed value with all it
    /// holds (to the end of the text when it is cut short), or a bare value up to its delimiter.
    /// </summary>
    static int ValueEnd(string text, int start, bool formText)
    {
        if (start >= text.Length) return start;
        if (text[start] == '"') return StringEnd(text, start);
        if (text[start] is '{' or '[')
        {
            int depth = 0;
            for (int i = start; i < text.Length; i++)
            {
                char c = text[i];
                if (c == '"') { i = StringEnd(text, i) - 1; continue; }
                if (c is '{' or '[') depth++;
                else if (c is '}' or ']' && --depth == 0) return i + 1;
            }
            return text.Length;
        }
        int end = start;
        while (end < text.Length && !IsDelimiter(text[end], formText)) end++;
        return end;
    }

    static bool IsDelimiter(char c, bool formText) =>
        char.IsWhiteSpace(c) || c == ',' || (formText ? c is '&' or ';' : c is '}' or ']');

    /// <summary>The index after the closing quote of the text literal opening at <paramref name="start"/>, or the end of the text.</summary>
    static int StringEnd(string text, int start)
    {
        for (int i = start + 1; i < text.Length; i++)
        {
            if (text[i] == '\\') i++;
            else if (text[i] == '"') return i + 1;
        }
        return text.Length;
    }

    static int SkipSpaces(string text, int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        return i;
    }

    /// <summary>A text literal as written, or re-written with what it holds masked by the same rule.</summary>
    static string MaskString(string text, int start, int end, int depth)
    {
        var literal = text[start..end];
        var content = Unescape(text, start, end);
        if (depth >= MaxDepth) return content.Length == 0 ? literal : "\"" + Masked + "\"";
        var masked = Mask(content, depth + 1);
        return masked == content ? literal : Escape(masked, IsClosed(text, start, end));
    }

    /// <summary>What the literal between <paramref name="start"/> (its opening quote) and <paramref name="end"/> holds, its escapes read.</summary>
    static string Unescape(string text, int start, int end)
    {
        int stop = IsClosed(text, start, end) ? end - 1 : end;
        var content = new StringBuilder(stop - start);
        for (int i = start + 1; i < stop; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= stop) { content.Append(c); continue; }
            char e = text[++i];
            switch (e)
            {
                case 'n': content.Append('\n'); break;
                case 'r': content.Append('\r'); break;
                case 't': content.Append('\t'); break;
                case 'b': content.Append('\b'); break;
                case 'f': content.Append('\f'); break;
                case 'u' when i + 4 < stop && ushort.TryParse(text.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code):
                    content.Append((char)code);
                    i += 4;
                    break;
                default: content.Append(e); break;
            }
        }
        return content.ToString();
    }

    // A literal cut short has no closing quote: a last quote with an odd number of backslashes before it is escaped.
    static bool IsClosed(string text, int start, int end)
    {
        if (end - start < 2 || text[end - 1] != '"') return false;
        int slashes = 0;
        for (int i = end - 2; i > start && text[i] == '\\'; i--) slashes++;
        return slashes % 2 == 0;
    }

    // Everything but what JSON must escape stays as it is, so the log stays readable.
    static string Escape(string content, bool closed) =>
        "\"" + JsonEncodedText.Encode(content, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value + (closed ? "\"" : "");

    static bool IsNameStart(char c) => char.IsAsciiLetter(c) || c == '_';

    static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-';
}
