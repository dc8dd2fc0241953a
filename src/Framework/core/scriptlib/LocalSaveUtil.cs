using Engine;

namespace RuvoFramework;

/// <summary>The scripts' text-only access to the preferences.</summary>
public class LocalSaveUtil
{
    public static void SaveData(string key, string val) => PlayerPrefs.SetString(key, val);

    public static string GetData(string key) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key, "") : "";

    /// <summary>Deletes every entry, the framework's own included.</summary>
    public static void ClearLocalData() => PlayerPrefs.DeleteAll();
}
