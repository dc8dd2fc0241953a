namespace Peers;

/// <summary>
/// The name=value arguments of a peer started by hand. Anything it does not know ends it with its
/// usage and status 2, rather than serving defaults the user did not ask for.
/// </summary>
public sealed class HostArguments
{
    readonly Dictionary<string, string> _values = new();
    readonly string _usage;

    public HostArguments(string[] args, string usage, params string[] names)
    {
        _usage = usage;
        foreach (var a in args)
        {
            var pair = a.Split('=', 2);
            if (pair.Length != 2 || !names.Contains(pair[0])) Refuse($"unknown argument {a}");
            _values[pair[0]] = pair[1];
        }
    }

    public string Text(string name, string fallback) => _values.GetValueOrDefault(name, fallback);

    public int Number(string name, int fallback)
    {
        if (!_values.TryGetValue(name, out var text)) return fallback;
        if (!int.TryParse(text, out var n) || n <= 0) Refuse($"{name}= needs a positive number, not {text}");
        return n;
    }

    void Refuse(string what)
    {
        Console.Error.WriteLine(what);
        Console.Error.WriteLine(_usage);
        Environment.Exit(2);
    }
}
