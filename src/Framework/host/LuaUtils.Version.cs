using System.Text.Json;
using Engine;

namespace RuvoFramework;

public static partial class LuaUtils
{
    /// <summary>The scripts' clean-up: the bridge's reference tick and a full script collection.</summary>
    public static void GC()
    {
        if (ResourceMgr.showResourceLog) Engine.Debug.LogError("CALL LuaGC & SystemGC & UnloadUnusedAssets");
        LuaVMManager.Instance.GC();
    }

    /// <summary>
    /// Asks the information server for withdrawn core versions. When the active core version is
    /// listed and its downloaded folder exists, the folder and the core version preference are
    /// deleted and the versions read again. <paramref name="cb"/> runs exactly once, whatever the
    /// server or the address does; only a check aborted by the teardown answers nothing.
    /// </summary>
    public static void CheckAndResetVersion(int versionCode, Action? cb)
    {
        bool answered = false;
        void Answer()
        {
            if (answered) return;
            answered = true;
            cb?.Invoke();
        }
        try
        {
            if (GetDeviceType() == "android") InfoServerAddress = AndroidInfoServerAddress;
            var address = InfoServerAddress + BGDownloadMgr.GetTag() + "/" + GetDeviceType();
            NetworkManager.HttpGetString(address,
                text =>
                {
                    try { ResetWithdrawnCore(text, versionCode); }
                    catch (Exception e) { Engine.Debug.LogError("core version check failed: " + e.Message); }
                    Answer();
                },
                _ => Answer(), 5, 5);
        }
        catch (Exception e) when (!answered)
        {
            // The check could not even be asked (the tag unreadable, say): it counts as failed, and the start goes on.
            Engine.Debug.LogError("core version check failed: " + e.Message);
            Answer();
        }
    }

    static void ResetWithdrawnCore(string reply, int versionCode)
    {
        JsonElement listed;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("errorVersion", out var value) ||
                value.ValueKind == JsonValueKind.Null) return;
            listed = value.Clone();
        }
        catch (JsonException) { return; }

        var text = listed.ValueKind == JsonValueKind.String ? listed.GetString() ?? "" : listed.GetRawText();
        var appVersion = BGDownloadMgr.Instance.ClientVerion.ToString();
        var folder = Path.Combine(Application.persistentDataPath, appVersion);
        foreach (var entry in text.Split('|'))
        {
            // An entry that is not a number names no version.
            if (!int.TryParse(entry.Trim(), out var version) || version != versionCode) continue;
            if (!Directory.Exists(folder)) continue;
            Directory.Delete(folder, true);
            PlayerPrefs.DeleteKey(BGDownloadMgr.ClientCoreResVersionKey(BGDownloadMgr.Instance.ClientVerion));
            BGDownloadMgr.Instance.GetClientVersion();
            BGDownloadMgr.Instance.GenCoreIndexPub();
            return;
        }
    }
}
