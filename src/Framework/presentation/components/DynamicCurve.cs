using Engine;

/// <summary>Curves a scene or the scripts give an object, for the scripts to read.</summary>
public class DynamicCurve : MonoBehaviour
{
    public List<AnimationCurve> Curves = new();
}
