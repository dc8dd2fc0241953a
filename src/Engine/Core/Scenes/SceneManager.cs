namespace Engine;

/// <summary>
/// Loaded scenes, the build's scene list and scene loading. Objects kept across scene loads live in
/// a scene of their own, "DontDestroyOnLoad", that a single-mode load never unloads.
/// </summary>
public static class SceneManager
{
    /// <summary>Fills a freshly created scene with its objects.</summary>
    public delegate void SceneBuilder(Scene scene);

    /// <summary>
    /// A build scene by name and the reading of its builder. A scene is read when its load is
    /// asked for, so a file that cannot be read fails the request before any scene is unloaded.
    /// </summary>
    static readonly List<(string name, Func<SceneBuilder> read)> BuildList = new();
    static readonly List<Scene> Loaded = new();
    static Scene _dontDestroy = new("DontDestroyOnLoad", -1) { isLoaded = true };
    static Scene? _active;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>
    /// Extra scene sources tried before the build list: given a name, a builder or null. The
    /// scenes of open asset packs come next, then the build list.
    /// </summary>
    public static Func<string, SceneBuilder?>? ExternalSceneSource { get; set; }

    public static int sceneCount => Loaded.Count;
    public static int sceneCountInBuildSettings => BuildList.Count;

    /// <summary>The extension of scene files: a JSON object whose "roots" array holds template nodes (see <see cref="Template"/>).</summary>
    public const string SceneFileExtension = ".scene";

    /// <summary>Adds a scene to the build's list; its build index is its place in the list.</summary>
    public static int AddBuildScene(string name, SceneBuilder build) => AddBuildScene(name, () => build);

    static int AddBuildScene(string name, Func<SceneBuilder> read)
    {
        BuildList.Add((name, read));
        return BuildList.Count - 1;
    }

    /// <summary>
    /// Adds the scenes a build list of the built-in store names: the text resource
    /// <paramref name="listResource"/> holds one resource path of a scene file per line (blank lines
    /// and lines starting with "#" aside); each becomes a build scene named after its file, read
    /// from the store when its load is asked for. Returns how many were added; none when there is no list.
    /// </summary>
    public static int AddBuildScenesFromStore(string listResource)
    {
        var list = Resources.Load<TextAsset>(listResource);
        if (list is null) return 0;
        int added = 0;
        foreach (var line in list.text.Split('\n'))
        {
            var path = line.Trim();
            if (path.Length == 0 || path.StartsWith('#')) continue;
            AddBuildScene(path[(path.LastIndexOf('/') + 1)..], () =>
            {
                var roots = ReadStoreScene(path);
                return _ => BuildRoots(roots);
            });
            added++;
        }
        return added;
    }

    static List<TemplateNode> ReadStoreScene(string path)
    {
        var file = Resources.Load<TextAsset>(path)
            ?? throw new InvalidDataException($"The scene file {path} of the build list is not in the store");
        return Template.ParseScene(file.bytes, path);
    }

    /// <summary>Makes a scene's objects from the root nodes of its file, in their order.</summary>
    internal static void BuildRoots(List<TemplateNode> roots)
    {
        foreach (var root in roots) root.Build(null, root.Name);
    }

    public static Scene GetActiveScene() => _active ??= CreateScene("Untitled", -1);

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || scene == _dontDestroy) return false;
        var old = GetActiveScene();
        _active = scene;
        if (old != scene) activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    public static Scene GetSceneAt(int index) => Loaded[index];
    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.name == name);

    /// <summary>
    /// Loads a scene at once. A scene whose file cannot be read throws before anything is unloaded;
    /// one whose objects fail to build leaves no part of itself behind.
    /// </summary>
    public static Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var (name, build) = ReadBuilt(buildIndex);
        return Load(name, buildIndex, build, mode);
    }

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var (build, index) = Resolve(name);
        return Load(name, index, build, mode);
    }

    /// <summary>
    /// Loads over later frames; the scene appears once activation is allowed. The scene is read now:
    /// one that cannot be read throws here, and one whose objects fail to build ends the request
    /// without a <see cref="SceneOperation.scene"/>.
    /// </summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var (build, index) = Resolve(name);
        return new SceneOperation(() => Load(name, index, build, mode));
    }

    public static SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var (name, build) = ReadBuilt(buildIndex);
        return new SceneOperation(() => Load(name, buildIndex, build, mode));
    }

    public static SceneOperation UnloadSceneAsync(Scene scene) => new(() => { Unload(scene); return scene; });

    /// <summary>Unloads the loaded scene of that name over later frames; null when none is loaded.</summary>
    public static SceneOperation? UnloadSceneAsync(string name) =>
        GetSceneByName(name) is { } scene ? UnloadSceneAsync(scene) : null;

    /// <summary>Unloads a scene at once: its objects are destroyed and it leaves the loaded scenes.</summary>
    public static void UnloadScene(Scene scene)
    {
        if (scene == _dontDestroy) throw new ArgumentException("The scene of objects kept across loads is never unloaded", nameof(scene));
        Unload(scene);
    }

    /// <summary>The build index of the scene of that name in the build's list, or -1.</summary>
    public static int GetBuildIndexByName(string name) => BuildList.FindIndex(b => b.name == name);

    /// <summary>The name of the build's scene at that index.</summary>
    public static string GetSceneNameByBuildIndex(int buildIndex) =>
        buildIndex >= 0 && buildIndex < BuildList.Count
            ? BuildList[buildIndex].name
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");

    static (SceneBuilder build, int index) Resolve(string name)
    {
        var external = ExternalSceneSource?.Invoke(name) ?? AssetBundle.FindScene(name);
        if (external is not null) return (external, -1);
        int i = BuildList.FindIndex(b => b.name == name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build and no pack offers it", nameof(name));
        return (BuildList[i].read(), i);
    }

    static (string name, SceneBuilder build) ReadBuilt(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");
        var (name, read) = BuildList[buildIndex];
        return (name, read());
    }

    static Scene Load(string name, int index, SceneBuilder build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in Loaded.Where(s => s != _dontDestroy).ToList()) Unload(s);
        var scene = CreateScene(name, index);
        var previous = _active;
        _active = scene;
        try
        {
            build(scene);
        }
        catch
        {
            Unload(scene);
            _active = previous is { isLoaded: true } ? previous : null;
            throw;
        }
        if (mode == LoadSceneMode.Additive && previous is not null && previous.isLoaded) _active = previous;
        if (mode == LoadSceneMode.Single) Time.levelLoadTime = Time.time;
        sceneLoaded?.Invoke(scene, mode);
        if (_active != previous && previous is not null) activeSceneChanged?.Invoke(previous, _active);
        return scene;
    }

    static void Unload(Scene scene)
    {
        if (!scene.isLoaded) return;
        foreach (var root in scene.roots.ToList()) Lifecycle.DestroyNow(root.gameObject);
        scene.isLoaded = false;
        Loaded.Remove(scene);
        if (_active == scene) _active = Loaded.FirstOrDefault(s => s != _dontDestroy);
        sceneUnloaded?.Invoke(scene);
    }

    static Scene CreateScene(string name, int index)
    {
        var s = new Scene(name, index) { isLoaded = true };
        Loaded.Add(s);
        return s;
    }

    public static void DontDestroyOnLoad(Object target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only scene objects can be kept across scene loads"),
        };
        var root = go.transform.root.gameObject;
        if (root._scene == _dontDestroy) return;
        RemoveRoot(root);
        AdoptRoot(root, _dontDestroy);
    }

    internal static void AdoptNewRoot(GameObject go) => AdoptRoot(go, GetActiveScene());

    internal static void AdoptRoot(GameObject go, Scene scene)
    {
        if (!scene.isLoaded) scene = GetActiveScene();
        if (scene == _dontDestroy && !Loaded.Contains(_dontDestroy)) Loaded.Add(_dontDestroy);
        go._scene = scene;
        scene.roots.Add(go.transform);
    }

    internal static void RemoveRoot(GameObject go) => go._scene?.roots.Remove(go.transform);

    internal static List<Transform> RootList(GameObject go) => (go._scene ?? GetActiveScene()).roots;
    internal static int RootIndex(GameObject go) => RootList(go).IndexOf(go.transform);

    internal static IEnumerable<GameObject> AllRootObjects()
    {
        foreach (var s in Loaded.ToList())
            foreach (var r in s.roots.ToList())
                if (!r.IsDestroyed) yield return r.gameObject;
    }

    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var root in AllRootObjects())
            foreach (var go in Walk(root, includeInactive))
                yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.activeSelf)) yield break;
        yield return go;
        foreach (var c in go.transform.children.ToList())
            foreach (var d in Walk(c.gameObject, includeInactive))
                yield return d;
    }

    /// <summary>
    /// Destroys every object of every scene and forgets all scenes and the build list. Objects made
    /// by destroy notifications are destroyed too, in a few further passes.
    /// </summary>
    internal static void Reset()
    {
        for (int pass = 0; pass < 8 && Loaded.Any(s => s.roots.Count > 0); pass++)
            foreach (var s in Loaded.ToList())
                foreach (var r in s.roots.ToList()) Lifecycle.DestroyNow(r.gameObject);
        Loaded.Clear();
        BuildList.Clear();
        _dontDestroy = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        _active = null;
        ExternalSceneSource = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}

/// <summary>A scene load or unload over later frames.</summary>
public sealed class SceneOperation : AsyncOperation
{
    readonly Func<Scene> _work;
    int _steps;

    internal SceneOperation(Func<Scene> work) => _work = work;

    /// <summary>The scene loaded or unloaded once done; null when its objects could not be built (the failure is logged).</summary>
    public Scene? scene { get; private set; }

    protected override void Step()
    {
        // A few frames of "loading" so progress is observable, then activation when allowed.
        if (_steps < 2) { _steps++; progress = 0.45f * _steps; return; }
        if (!allowSceneActivation) { progress = 0.9f; return; }
        scene = _work();
        Complete();
    }
}
