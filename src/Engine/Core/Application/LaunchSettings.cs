namespace Engine;

/// <summary>The name=value settings the game was started with, for the scripts to read.</summary>
public static class LaunchSettings
{
    static Dictionary<string, string> _values = new();
    static string[] _arguments = [];
    static string? _refused;

    /// <summary>The settings by name, and the arguments that gave them, in the order they were given.</summary>
    public static void Set(IReadOnlyDictionary<string, string> values, IReadOnlyList<string> arguments)
    {
        _values = new Dictionary<string, string>(values);
        _arguments = arguments.ToArray();
        _refused = null;
    }

    /// <summary>
    /// The names given to the setting <paramref name="name"/> (name=a,b,c), in order, each one of the
    /// <paramref name="known"/> names the screen declares; nothing when the setting is not given. A
    /// name it does not know is refused: <see cref="Refused"/> keeps the one line saying so, naming
    /// the known ones, and an <see cref="ArgumentException"/> with that line ends the caller.
    /// </summary>
    public static string[] Names(string name, string[] known)
    {
        var given = Get(name).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var g in given)
            if (!known.Contains(g)) throw Unknown(name, g, known);
        return given;
    }

    /// <summary>The one name given to <paramref name="name"/>, one of <paramref name="known"/>; "" when not given. Refused as in <see cref="Names"/>.</summary>
    public static string Choice(string name, string[] known)
    {
        var value = Get(name);
        if (value.Length > 0 && !known.Contains(value)) throw Unknown(name, value, known);
        return value;
    }

    /// <summary>The line of the last setting refused since the settings were set, or null: the program's start reports it alone.</summary>
    public static string? Refused => _refused;

    static ArgumentException Unknown(string name, string unknown, string[] known)
    {
        _refused = $"{name}={Get(name)}: {name}= does not know {unknown}; it takes {string.Join(", ", known)}";
        return new ArgumentException(_refused);
    }

    public static string Get(string name, string fallback = "") => _values.TryGetValue(name, out var v) ? v : fallback;

    public static bool Has(string name) => _values.ContainsKey(name);

    public static IReadOnlyDictionary<string, string> All => _values;

    /// <summary>The name=value arguments as they were given, in order (a later one of a name overrides an earlier one in <see cref="All"/>).</summary>
    public static IReadOnlyList<string> Arguments => _arguments;
}
