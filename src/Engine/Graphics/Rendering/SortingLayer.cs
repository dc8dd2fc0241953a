namespace Engine;

/// <summary>
/// One of the project's sorting layers. The project's list is drawn in its order (index 0 first);
/// "Default" is always there with id 0. Ids stay fixed when layers are added or reordered.
/// </summary>
public readonly struct SortingLayer
{
    static readonly List<(string name, int id)> Layers = new();

    static SortingLayer() => Reset();

    public int id { get; }
    public string name { get; }

    /// <summary>Place of the layer in drawing order.</summary>
    public int value => GetLayerValueFromID(id);

    SortingLayer(int id, string name)
    {
        this.id = id;
        this.name = name;
    }

    /// <summary>The project's sorting layers in drawing order.</summary>
    public static SortingLayer[] layers => Layers.Select(l => new SortingLayer(l.id, l.name)).ToArray();

    /// <summary>The id of the named layer; 0 ("Default") for a name the project lacks.</summary>
    public static int NameToID(string name) => Layers.FirstOrDefault(l => l.name == name).id;

    public static string IDToName(int id) => Layers.FirstOrDefault(l => l.id == id).name ?? "";

    public static bool IsValid(int id) => Layers.Any(l => l.id == id);

    /// <summary>Place of a layer in drawing order; unknown ids draw with "Default".</summary>
    public static int GetLayerValueFromID(int id)
    {
        // A plain loop: the painter's sort asks for every renderer of every frame.
        int fallback = -1;
        for (int i = 0; i < Layers.Count; i++)
        {
            if (Layers[i].id == id) return i;
            if (Layers[i].id == 0) fallback = i;
        }
        return fallback;
    }

    public static string[] layerNames => Layers.Select(l => l.name).ToArray();

    /// <summary>Adds a layer drawn after the existing ones; returns its id (the existing one for a known name).</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int existing = Layers.FindIndex(l => l.name == name);
        if (existing >= 0) return Layers[existing].id;
        int id = Layers.Max(l => l.id) + 1;
        Layers.Add((name, id));
        return id;
    }

    /// <summary>Only "Default", as a new project has.</summary>
    public static void Reset()
    {
        Layers.Clear();
        Layers.Add(("Default", 0));
    }

    public override string ToString() => $"{name} ({id})";
}
