namespace RuvoFramework;

/// <summary>A list of game servers, for the scripts.</summary>
[Serializable]
public class ServerConfig
{
    public ServerItem[]? items;
}
