namespace RuvoFramework;

/// <summary>The texture cache.</summary>
public class TextureManager : Singleton<TextureManager>
{
    public void OnUpdate() { }
    public static void ClearCache() { }
    public static void printContent() { }
}
