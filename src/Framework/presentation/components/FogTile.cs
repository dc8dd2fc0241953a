using Engine;

/// <summary>Marks a fog tile in the templates; it has no behaviour of its own.</summary>
public class FogTile : MonoBehaviour
{
}
