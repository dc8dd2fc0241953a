namespace Engine;

/// <summary>
/// A shader by name, and the global shader values that materials read when they draw. Drawing
/// here does not run shader programs, so any name is a shader: materials carry it and effects
/// compare it. Ids stand for property names.
/// </summary>
public sealed class Shader : Object
{
    /// <summary>The queue of the opaque geometry, which materials use unless told otherwise.</summary>
    public const int GeometryQueue = 2000;

    static readonly Dictionary<string, int> Ids = new();
    static readonly Dictionary<int, float> Floats = new();
    static readonly Dictionary<int, Vector4> Vectors = new();
    static readonly Dictionary<string, Shader> ByName = new();

    Shader(string name) => this.name = name;

    public int renderQueue { get; set; } = GeometryQueue;

    /// <summary>The shader of that name (one object per name); null for an empty name.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out var shader) || !shader) ByName[name] = shader = new Shader(name);
            return shader;
        }
    }

    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id)) Ids[name] = id = Ids.Count + 1;
            return id;
        }
    }

    public static void SetGlobalFloat(string name, float value) => Floats[PropertyToID(name)] = value;
    public static void SetGlobalFloat(int id, float value) => Floats[id] = value;
    public static float GetGlobalFloat(string name) => Floats.GetValueOrDefault(PropertyToID(name));
    public static float GetGlobalFloat(int id) => Floats.GetValueOrDefault(id);

    public static void SetGlobalVector(string name, Vector4 value) => Vectors[PropertyToID(name)] = value;
    public static Vector4 GetGlobalVector(string name) => Vectors.GetValueOrDefault(PropertyToID(name));

    internal static void ResetGlobals()
    {
        Floats.Clear();
        Vectors.Clear();
    }
}
