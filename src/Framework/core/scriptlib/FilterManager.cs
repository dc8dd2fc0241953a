using System.Text;
using WordFilter;

namespace RuvoFramework;

/// <summary>The keyword filter: keywords loaded from a text file, one per line, searched all at once.</summary>
public class FilterManager : Singleton<FilterManager>
{
    readonly KeywordSearch _search = new();

    /// <summary>Loads the keywords of a UTF-8 file: every non-empty line as it stands. A file that cannot be read keeps the old list.</summary>
    public void Init(string path)
    {
        var keywords = new List<string>();
        using (var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            while (reader.ReadLine() is { } line)
                if (line.Length > 0) keywords.Add(line);
        _search.SetKeywords(keywords);
    }

    public bool ContainsKeyWords(string text) => _search.ContainsAny(text);

    public string ReplaceKeyWords(string text, char replaceChar) => _search.Replace(text, replaceChar);

    /// <summary>Keeps the keywords loaded; there is nothing else to clear.</summary>
    public void Clear() { }
}
