using Engine;

namespace RuvoFramework;

/// <summary>The scripts' typed access to the preferences, with fixed values for absent keys.</summary>
public class LocalDataStorage : Singleton<LocalDataStorage>
{
    public void SaveString(string dataType, string str) => PlayerPrefs.SetString(dataType, str);
    public string GetString(string dataType) => PlayerPrefs.GetString(dataType, "");

    public void SaveFloat(string dataType, float value) => PlayerPrefs.SetFloat(dataType, value);
    public float GetFloat(string dataType) => PlayerPrefs.GetFloat(dataType, 1.0f);

    public void SaveInt(string dataType, int value) => PlayerPrefs.SetInt(dataType, value);

    /// <summary>The integer entry as a single-precision number (1 when absent).</summary>
    public float GetInt(string dataType) => PlayerPrefs.GetInt(dataType, 1);

    public bool HasKey(string key) => PlayerPrefs.HasKey(key);

    /// <summary>Deletes every entry, the framework's own included.</summary>
    public void Clear() => PlayerPrefs.DeleteAll();
}
