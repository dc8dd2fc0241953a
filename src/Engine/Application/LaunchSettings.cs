namespace Engine;

/// <summary>The name=value settings the game was started with, for the scripts to read.</summary>
public static class LaunchSettings
{
    static Dictionary<string, string> _values = new();

    public static void Set(IReadOnlyDictionary<string, string> values) => _values = new Dictionary<string, string>(values);

    public static string Get(string name, string fallback = "") => _values.TryGetValue(name, out var v) ? v : fallback;

    public static bool Has(string name) => _values.ContainsKey(name);

    public static IReadOnlyDictionary<string, string> All => _values;
}
