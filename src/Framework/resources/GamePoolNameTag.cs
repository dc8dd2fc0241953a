using Engine;

namespace RuvoFramework;

/// <summary>Carried by every pooled copy: how a returned copy finds its pool and holder.</summary>
public class GamePoolNameTag : MonoBehaviour
{
    public string NameTagPath = "";
    public string PoolName = "";
    public int id;
}
