using Engine;

namespace RuvoFramework;

/// <summary>Shows the scene objects the map's content lists, when the scripts ask.</summary>
public class HomeTools : MonoBehaviour
{
    public List<GameObject> HideGameObjects = new();

    /// <summary>Activates the listed objects in order; it never hides one. A destroyed entry is passed over so the rest still show.</summary>
    public void ShowHideGameObjects()
    {
        foreach (var go in HideGameObjects)
            if (go) go.SetActive(true);
    }
}
