namespace RuvoFramework;

/// <summary>The surface of Google Play games sign-in for the scripts; it reaches no service.</summary>
public class GPManager : SingletonComponent<GPManager>
{
    public Action<bool, string>? loginCallback;

    public bool Init() => false;

    internal bool IsPlayServicesAvailable() => false;

    public void Authenticate(Action<bool, string>? loginCallback) { }

    public void SignOut() { }

    public void Close() => loginCallback = null;

    protected override void OnDestroy() => loginCallback = null;
}
