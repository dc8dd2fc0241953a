namespace Engine;

/// <summary>The project's 32 layers by name: the built-in ones and the project's own table.</summary>
public static class LayerMask
{
    static readonly string[] Names = new string[32];

    // The project's layer settings: every layer the framework and the game look up by name.
    static readonly (int layer, string name)[] ProjectLayers =
    {
        (0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI"),
        (8, "MapLayer"), (9, "Actor"), (10, "Ground"), (11, "MapMoveLayer"), (12, "MapMoveLayer1"),
        (13, "Map"), (14, "VUI"), (15, "DPS"), (16, "LoginDargan"),
    };

    static LayerMask() => Reset();

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName) => Array.IndexOf(Names, layerName ?? "");

    /// <summary>The union of the named layers' bits; names no layer has add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Renames a layer until the next <see cref="Reset"/>.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name ?? "";
    }

    /// <summary>Back to the project's table.</summary>
    public static void Reset()
    {
        Array.Fill(Names, "");
        foreach (var (layer, name) in ProjectLayers) Names[layer] = name;
    }
}
