using Engine;

namespace RuvoFramework;

/// <summary>
/// The receiver of the iOS purchase messages: on the object "IOSSDK", kept across scene loads once
/// <see cref="Init"/> has made it, it hands each "IOSIAPCB" pay-back message to the store bookkeeping.
/// </summary>
public class IOSSDKManager : MonoBehaviour
{
    public const string ObjectName = "IOSSDK";

    public static IOSSDKManager? Instance;

    public static void Init()
    {
        if (Instance is not null && Instance) return;
        var go = new GameObject(ObjectName);
        Instance = go.AddComponent<IOSSDKManager>();
        DontDestroyOnLoad(go);
    }

    [PlatformAnswer]
    public void IOSIAPCB(string message)
    {
        if (!string.IsNullOrEmpty(message)) StoreIAPManager.Instance.AddPayBackMsg(message);
    }
}
