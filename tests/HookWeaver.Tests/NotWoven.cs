namespace RuvoFramework;

/// <summary>A framework-namespace class in an assembly that was never woven.</summary>
public static class NotWoven
{
    public static void Run()
    {
    }
}
