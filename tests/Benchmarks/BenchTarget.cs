namespace Benchmarks;

/// <summary>The native side every contender calls.</summary>
public class BenchTarget
{
    public static double Add(double a, double b) => a + b;

    public int Value { get; set; } = 7;

    public long Plus(long x) => Value + x;
}
