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
