using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>A fresh environment with the sample classes registered.</summary>
public sealed class Scripts : IDisposable
{
    public Scripts()
    {
        Env = new LuaEnv();
        Env.Register(typeof(Calculator), typeof(Derived), typeof(Prop), typeof(Callbacks), typeof(Mode), typeof(Combine), typeof(Fill));
    }

    public LuaEnv Env { get; }

    /// <summary>Runs a chunk and returns its first result as <typeparamref name="T"/>.</summary>
    public T Run<T>(string code) => (T)Convert(Env.DoString(code)[0], typeof(T))!;

    static object? Convert(object? value, Type type) =>
        value is long l && type == typeof(int) ? (int)l : value;

    public int StackTop
    {
        get { lock (Env.Sync) return Env.State.GetTop(); }
    }

    public void Dispose() => Env.Dispose();
}
