namespace Engine;

/// <summary>The name=value settings the game was started with, for the scripts to read.</summary>
public static class LaunchSettings
{
    static Dictionary<string, string> _values = new();
    static string[] _arguments = [];

    /// <summary>The settings by name, and the arguments that gave them, in the order they were given.</summary>
    public static void Set(IReadOnlyDictionary<string, string> values, IReadOnlyList<string> arguments)
    {
        _values = new Dictionary<string, string>(values);
        _arguments = arguments.ToArray();
    }

    public static string Get(string name, string fallback = "") => _values.TryGetValue(name, out var v) ? v : fallback;

    public static bool Has(string name) => _values.ContainsKey(name);

    public static IReadOnlyDictionary<string, string> All => _values;

    /// <summary>The name=value arguments as they were given, in order (a later one of a name overrides an earlier one in <see cref="All"/>).</summary>
    public static IReadOnlyList<string> Arguments => _arguments;
}
