namespace RuvoFramework;

/// <summary>The template pools' component: expiry and clean-up.</summary>
public class GamePools : SingletonComponent<GamePools>
{
    /// <summary>Removes free pooled copies; <paramref name="shrink"/> also lowers the pools' caps.</summary>
    public static void clearAll(bool shrink) { }

    public static void printContent() { }
}
