namespace Engine;

/// <summary>
/// Durable key-value preferences: strings, integers and floats by key. The store is the file
/// "prefs.db" in <see cref="Application.persistentDataPath"/>, opened on first use and reopened
/// when that folder changes. A write has reached the disk when the call returns. Reading a key as
/// another type than it was written with gives the default. Safe to call from any thread.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.db";

    static readonly object Gate = new();
    static PreferenceStore? _store;

    public static void SetString(string key, string value) => With(key, s => s.Write(key, value ?? ""));
    public static void SetInt(string key, int value) => With(key, s => s.Write(key, value));
    public static void SetFloat(string key, float value) => With(key, s => s.Write(key, value));

    public static string GetString(string key) => GetString(key, "");
    public static string GetString(string key, string defaultValue) => Read(key) is string v ? v : defaultValue;

    public static int GetInt(string key) => GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => Read(key) is int v ? v : defaultValue;

    public static float GetFloat(string key) => GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue) => Read(key) is float v ? v : defaultValue;

    public static bool HasKey(string key) => Read(key) is not null;

    public static void DeleteKey(string key) => With(key, s => s.Delete(key));

    public static void DeleteAll()
    {
        lock (Gate) Store().DeleteAll();
    }

    /// <summary>Every write is already on disk; this folds the write-ahead log into the main file.</summary>
    public static void Save()
    {
        lock (Gate) Store().Checkpoint();
    }

    /// <summary>Closes the file; the next call opens it again.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            _store?.Dispose();
            _store = null;
        }
    }

    static object? Read(string key) => With(key, s => s.Read(key));

    static void With(string key, Action<PreferenceStore> action) => With(key, s => { action(s); return true; });

    static T With<T>(string key, Func<PreferenceStore, T> action)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return action(Store());
    }

    static PreferenceStore Store()
    {
        var file = Path.Combine(Application.persistentDataPath, FileName);
        if (_store?.FilePath != file)
        {
            Close();
            _store = PreferenceStore.Open(file);
        }
        return _store;
    }
}
