/*
 * Gives the weaver the method shapes that are hard to hook: generics, by-reference and pointer
 * parameters, iterators, async methods, closures, long signatures, and abstract or nested members.
 * Bodies are tiny and their results easy to predict, so a test can tell a hook's answer from the
 * body's own. Tests find these members by name as well as calling them, so a rename also has to
 * reach the strings in the tests.
 */
using System.Collections;

namespace RuvoFramework;

/// <summary>Generic methods and types, by-reference parameters, routines and long parameter lists.</summary>
public class Shapes
{
    public T Echo<T>(T value) => value;

    public static List<T> Repeat<T>(T value, int count) => Enumerable.Repeat(value, count).ToList();

    public static void Forget<T>(T value)
    {
        GC.KeepAlive(value);
    }

    public bool TryHalve(int value, out int half)
    {
        // Set whether or not the value is even, and integer division drops the remainder: 7 gives
        // a half of 3 and returns false.
        half = value / 2;
        return value % 2 == 0;
    }

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static int Sum17(int a1, int a2, int a3, int a4, int a5, int a6, int a7, int a8, int a9,
        int a10, int a11, int a12, int a13, int a14, int a15, int a16, int a17) =>
        a1 + a2 + a3 + a4 + a5 + a6 + a7 + a8 + a9 + a10 + a11 + a12 + a13 + a14 + a15 + a16 + a17;

    /// <summary>Sixteen arguments and a receiver: one more than Func can carry.</summary>
    public int Sum16(int a1, int a2, int a3, int a4, int a5, int a6, int a7, int a8, int a9,
        int a10, int a11, int a12, int a13, int a14, int a15, int a16) =>
        a1 + a2 + a3 + a4 + a5 + a6 + a7 + a8 + a9 + a10 + a11 + a12 + a13 + a14 + a15 + a16;

    /// <summary>A routine resumed by the engine on later frames.</summary>
    public IEnumerator Blink(int times)
    {
        for (var i = 0; i < times; i++) yield return i;
    }

    public async Task<int> LoadAsync(int value)
    {
        await Task.Yield();
        return value + 1;
    }

    public int CountWith(List<int> values, int limit) => values.Count(v => v < limit);

    public Func<int> Counter()
    {
        // Captured by the lambda, so it lives in a compiler-made closure class; each call to
        // Counter starts a separate count whose first result is 1.
        var n = 0;
        return () => ++n;
    }
}

public class Holder<T>
{
    T value = default!;

    public T Get() => value;

    public void Set(T item) => value = item;
}

public unsafe class Unsupported
{
    public static int Read(int* pointer) => *pointer;

    public static int First(Span<int> values) => values[0];

    int field;

    public ref int Field() => ref field;

    public int Plain() => field;
}

public enum GroupId
{
    Battle,
    Home,
}

public interface IManager
{
    void OnUpdate();
}

public delegate void LoadCallback(bool ok);

public abstract class ManagerBase : IManager
{
    public abstract void OnUpdate();

    public int Ticks { get; protected set; }

    public void Tick()
    {
        // Raised before OnUpdate, so an override already sees the current tick counted.
        Ticks++;
        OnUpdate();
    }
}

public sealed class CounterManager : ManagerBase
{
    public override void OnUpdate()
    {
    }
}

public static class Outer
{
    public class Inner
    {
        public int Value() => 7;
    }
}
