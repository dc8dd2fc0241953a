namespace RuvoFramework;

/// <summary>One game server's address, for the scripts.</summary>
[Serializable]
public class ServerItem
{
    public string? IP;
    public string? Port;
}
