namespace RuvoFramework;

/// <summary>Static members, overloads and a native caller of a hookable static.</summary>
public static class MapMath
{
    /// <summary>Set by the class initialiser, which has no slot.</summary>
    public static readonly bool HotFixSign_1005_4 = true;

    public static int Distance(int x1, int y1, int x2, int y2) => Math.Abs(x1 - x2) + Math.Abs(y1 - y2);

    /// <summary>Native code calling a hookable static: the hook must be reached from here too.</summary>
    public static int DistanceToOrigin(int x, int y) => Distance(0, 0, x, y);

    public static string Describe(int value) => "int " + value;
    public static string Describe(string value) => "text " + value;
    public static string Describe(int x, int y) => $"point {x},{y}";

    public static float Scale(float value) => value * 2;

    public static int Throws(int value)
    {
        if (value > 0)
            throw new InvalidOperationException("line check");
        return value;
    }
}
