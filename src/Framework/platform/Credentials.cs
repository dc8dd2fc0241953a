using System.Text.RegularExpressions;

namespace RuvoFramework;

/// <summary>
/// Answer texts as the bridges log them: the value of every field whose name speaks of a
/// credential (token, key, password, secret, signature, session, ticket) is masked, in JSON
/// ("token":"...") and in form text (token=...); everything else stays as the platform sent it.
/// </summary>
static partial class Credentials
{
    /// <summary>What a log line shows in place of a credential.</summary>
    internal const string Masked = "***";

    [GeneratedRegex(@"token|key|pass|pwd|secret|sign|session|ticket", RegexOptions.IgnoreCase)]
    private static partial Regex CredentialName();

    // "name": "text" or "name": a bare value up to the next delimiter; nested objects are read field by field.
    [GeneratedRegex(@"(?<head>""(?<name>[^""\\]*)""\s*:\s*)(?<value>""(?:[^""\\]|\\.)*""|[^,{}\[\]\s""][^,}\]\s]*)")]
    private static partial Regex JsonField();

    // name=value in query or form text.
    [GeneratedRegex(@"(?<head>(?<![\w.-])(?<name>[A-Za-z_][\w.-]*)=)(?<value>[^&\s,;]*)")]
    private static partial Regex FormField();

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        text = JsonField().Replace(text, m => CredentialName().IsMatch(m.Groups["name"].Value)
            ? m.Groups["head"].Value + (m.Groups["value"].Value.StartsWith('"') ? "\"" + Masked + "\"" : Masked)
            : m.Value);
        return FormField().Replace(text, m => CredentialName().IsMatch(m.Groups["name"].Value)
            ? m.Groups["head"].Value + Masked
            : m.Value);
    }
}
