namespace Engine;

/// <summary>The project's sorting layers, drawn in list order; "Default" is always there with id 0.</summary>
public static class SortingLayer
{
    static readonly List<(string name, int id)> Layers = new() { ("Default", 0) };

    public static int NameToID(string name) => Layers.FirstOrDefault(l => l.name == name).id;
    public static string IDToName(int id) => Layers.FirstOrDefault(l => l.id == id).name ?? "";

    /// <summary>Place of a layer in drawing order; unknown ids draw with "Default".</summary>
    public static int GetLayerValueFromID(int id)
    {
        int i = Layers.FindIndex(l => l.id == id);
        return i < 0 ? Layers.FindIndex(l => l.id == 0) : i;
    }

    public static string[] layerNames => Layers.Select(l => l.name).ToArray();

    /// <summary>Adds a layer drawn after the existing ones; returns its id.</summary>
    public static int Add(string name)
    {
        int existing = Layers.FindIndex(l => l.name == name);
        if (existing >= 0) return Layers[existing].id;
        int id = Layers.Max(l => l.id) + 1;
        Layers.Add((name, id));
        return id;
    }
}
