namespace RuvoFramework;

/// <summary>
/// A plain process-wide object created on first access. Main thread only, so no lock. Disposing
/// runs <see cref="DisposeGC"/> and keeps the instance; setting <see cref="Instance"/> to null drops it.
/// </summary>
public class Singleton<T> : IDisposable where T : class, new()
{
    static T? _Object;

    public static T Instance
    {
        get => _Object ??= new T();
        set => _Object = value;
    }

    public static bool Instantiated => _Object is not null;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) DisposeGC();
    }

    public virtual void DisposeGC() { }
}
