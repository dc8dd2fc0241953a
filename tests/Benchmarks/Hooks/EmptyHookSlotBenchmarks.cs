/*
 * Times pairs of identical calls on two builds of the same class, told apart by their extern
 * aliases, so the gap within a pair is the cost of the empty slot. Both objects get the same
 * constructor arguments, and both sides of a pair the same call arguments. The loop methods return
 * their sum, which keeps the JIT from dropping the calls as dead code.
 */
extern alias unwoven;
extern alias woven;
using BenchmarkDotNet.Attributes;

namespace Benchmarks.Hooks;

/// <summary>
/// What an empty hook slot costs: the same framework-like methods, woven and not, called once per
/// operation, and in loops of <see cref="Calls"/> (one operation is one call) where the JIT inlines
/// them into the loop.
/// </summary>
[MemoryDiagnoser]
public class EmptyHookSlotBenchmarks
{
    const int Calls = 1000;

    readonly unwoven::RuvoFramework.MapGrids plain = new(64, 64, 1.5f);
    readonly woven::RuvoFramework.MapGrids hooked = new(64, 64, 1.5f);

    /// <summary>
    /// Mutable instance fields, so the JIT can't fold the arguments into constants as it could with
    /// literals.
    /// </summary>
    int x = 3, y = 9;

    [Benchmark]
    public float Once_unwoven() => plain.Distance(x, 1, y, 2);

    [Benchmark]
    public float Once_empty_slot() => hooked.Distance(x, 1, y, 2);

    /// <summary>
    /// The ratio column of all rows is relative to this method, so compare the other pairs by their
    /// means.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public int IndexOf_unwoven()
    {
        var sum = 0;
        // Both arguments stay below 64: i & 63 wraps there, and i >> 4 ends at 999 >> 4 = 62.
        for (var i = 0; i < Calls; i++) sum += plain.IndexOf(i & 63, i >> 4);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int IndexOf_empty_slot()
    {
        var sum = 0;
        for (var i = 0; i < Calls; i++) sum += hooked.IndexOf(i & 63, i >> 4);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public float Distance_unwoven()
    {
        var sum = 0f;
        for (var i = 0; i < Calls; i++) sum += plain.Distance(i, 1, 3, i >> 2);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public float Distance_empty_slot()
    {
        var sum = 0f;
        for (var i = 0; i < Calls; i++) sum += hooked.Distance(i, 1, 3, i >> 2);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int Accessor_and_static_unwoven()
    {
        var sum = 0;
        for (var i = 0; i < Calls; i++) sum += unwoven::RuvoFramework.MapGrids.Clamp(i, 10, plain.Width);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int Accessor_and_static_empty_slot()
    {
        var sum = 0;
        for (var i = 0; i < Calls; i++) sum += woven::RuvoFramework.MapGrids.Clamp(i, 10, hooked.Width);
        return sum;
    }
}
