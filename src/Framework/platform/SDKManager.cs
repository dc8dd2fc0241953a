namespace RuvoFramework;

/// <summary>A deferred script call: the callback and the integer it is called with.</summary>
public class CallBackItem
{
    public readonly Action<int> func;
    public readonly int param;

    public CallBackItem(Action<int> func, int param)
    {
        this.func = func;
        this.param = param;
    }
}

/// <summary>The platform hub; runs the deferred call queue once per frame.</summary>
public class SDKManager : SingletonComponent<SDKManager>, IManager
{
    public readonly List<CallBackItem> CBIList = new();

    public void OnInitialize() { }

    public void AddCallBack(Action<int>? func, int param)
    {
        if (func is not null) CBIList.Add(new CallBackItem(func, param));
    }

    /// <summary>
    /// Runs the pairs queued before this pass, in order. Each pair leaves the queue before it runs, so
    /// a failing pair never runs twice and the pairs behind it run next frame; pairs queued by a
    /// callback run in the next pass.
    /// </summary>
    public void OnUpdate()
    {
        for (int n = CBIList.Count; n > 0 && CBIList.Count > 0; n--)
        {
            var item = CBIList[0];
            CBIList.RemoveAt(0);
            item.func(item.param);
        }
    }

    public void OnDestruct() => CBIList.Clear();
}
