namespace Engine;

/// <summary>
/// The engine's one source of random values, as game code draws them (cloud turns, camera shakes,
/// distinct picks). Seeded from the clock unless the program or a test seeds it, so a run can be
/// repeated exactly. Main thread only.
/// </summary>
public static class RandomValues
{
    static System.Random _source = new();

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => _source = new System.Random(seed);

    /// <summary>A value in [0, 1).</summary>
    public static float value => _source.NextSingle();

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public static int Range(int minInclusive, int maxExclusive) => _source.Next(minInclusive, maxExclusive);

    /// <summary>A value in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public static float Range(float min, float max) => min + (max - min) * _source.NextSingle();

    internal static void Reset() => _source = new System.Random();
}
