namespace Architecture.Tests;

/// <summary>The checked-in table of which folder under src/ may use which (see src/dependencies.txt).</summary>
public sealed class DependencyTable
{
    readonly Dictionary<string, List<(bool allow, string folder)>> _rules = new();

    public DependencyTable(IEnumerable<string> lines)
    {
        foreach (var raw in lines)
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            _rules[words[0]] = words.Skip(1).Select(w => w.StartsWith('-') ? (false, w[1..]) : (true, w)).ToList();
        }
    }

    static bool Holds(string folder, string inner) => inner == folder || inner.StartsWith(folder + "/", StringComparison.Ordinal);

    /// <summary>The folder of the rule that governs <paramref name="folder"/>, or null when no line does.</summary>
    public string? RuleOf(string folder) =>
        _rules.Keys.Where(k => Holds(k, folder)).OrderByDescending(k => k.Length).FirstOrDefault();

    public bool Allows(string from, string to)
    {
        var rule = RuleOf(from);
        if (rule is null) return false;
        if (RuleOf(to) == rule) return true;
        bool allowed = false;
        foreach (var (allow, folder) in _rules[rule])
            if (Holds(folder, to)) allowed = allow;
        return allowed;
    }
}
