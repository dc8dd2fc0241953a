/*
 * Holds one scene's root transforms and loaded flag; SceneManager creates it and changes both.
 */
namespace Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<Transform> roots = new();

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>
    /// Destroyed roots can still sit in the list, so they are skipped here; the list's own Count
    /// may be higher.
    /// </summary>
    public int rootCount => roots.Count(r => !r.IsDestroyed);

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public GameObject[] GetRootGameObjects() =>
        roots.Where(r => !r.IsDestroyed).Select(r => r.gameObject).ToArray();

    public bool IsValid() => isLoaded;

    public override string ToString() => name;
}

public enum LoadSceneMode { Single, Additive }
