using System.Collections;
using Engine;

namespace RuvoFramework;

/// <summary>
/// A development aid: while the preference "_canCollect" holds "True", reports the client's quality
/// once per run and then every resource the scripts announce to a collection service on the
/// developer's machine, as HTTP GET requests whose answers are ignored. Off by default.
/// </summary>
public class ResCollectMgr
{
    const string PreferenceKey = "_canCollect";

    /// <summary>Base of every request, ending with "?".</summary>
    public static string ResColURL = "http://127.0.0.1:9988/ResourceCol?";

    public static bool _canCollect;

    /// <summary>The start report has completed (answered or failed) in this process.</summary>
    public static bool _resInit;

    static ResCollectMgr? _intance;

    public static ResCollectMgr intance => _intance ??= new ResCollectMgr();

    /// <summary>
    /// Reads the switch from the preference: "True" or "False" in any letter case; an absent or
    /// empty preference, or any other text, leaves the switch as it is.
    /// </summary>
    public static void InitCanCollect()
    {
        var text = PlayerPrefs.GetString(PreferenceKey, "");
        if (text.Length == 0) return;
        if (bool.TryParse(text, out var value)) _canCollect = value;
        else Engine.Debug.LogWarning($"The preference {PreferenceKey} holds \"{text}\", neither True nor False; the resource collection stays {(_canCollect ? "on" : "off")}");
    }

    public static bool GetCanCollect() => _canCollect;

    /// <summary>Flips the switch, stores it as "True" or "False" and returns the new value.</summary>
    public static bool CanCollect()
    {
        _canCollect = !_canCollect;
        PlayerPrefs.SetString(PreferenceKey, _canCollect ? "True" : "False");
        return _canCollect;
    }

    /// <summary>The start report, once per run while the switch is on.</summary>
    public static void InitWriteRes(string quality, string platform, int clientVersion, int isReset)
    {
        InitCanCollect();
        if (!_canCollect || _resInit) return;
        DebugLog.LogError("InitWriteRes Succ");
        var url = ResColURL + "cmd=1000&quality=" + Escape(quality) + "&platform=" + Escape(platform)
            + "&clientVersion=" + Decimal(clientVersion) + "&isReset=" + Decimal(isReset);
        LuaManager.Instance.StartCoroutine(ResColHttpGetCor(url, true));
    }

    /// <summary>One resource report, after the start report has completed.</summary>
    public static void WriteRes(string filePath, int abVersion)
    {
        if (!_canCollect || !_resInit) return;
        var full = CheckAddFullPath(filePath);
        int slash = full.LastIndexOf('/');
        var folder = slash < 0 ? "" : full[..slash];
        var url = ResColURL + "cmd=1003&resName=" + Escape(filePath) + "&resPath=" + Escape(folder)
            + "&clientABVersion=" + Decimal(abVersion);
        LuaManager.Instance.StartCoroutine(ResColHttpGetCor(url, false));
    }

    /// <summary>A query value percent-encoded, so paths with "&", "#", blanks or Chinese stay one value.</summary>
    static string Escape(string value) => Uri.EscapeDataString(value);

    static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The project path of a resource: scenes under "Assets/", other resources under "Assets/Resources/" with their file type.</summary>
    public static string CheckAddFullPath(string filePath)
    {
        if (filePath.Contains("Scenes")) return "Assets/" + filePath + SceneManager.SceneFileExtension;
        var p = "Assets/Resources/" + filePath;
        if (p.Contains("UI")) return p + ".png";
        if (p.Contains("Audio")) return p + ".mp3";
        return p + Template.FileExtension;
    }

    /// <summary>Sends one GET and waits for its end, answer or failure alike; the start report then counts as done.</summary>
    public static IEnumerator ResColHttpGetCor(string url, bool init)
    {
        using (var request = WebRequest.Get(url))
        {
            yield return request.SendWebRequest();
        }
        if (init) _resInit = true;
    }
}
