namespace Engine;

/// <summary>Global shader values, read by materials when they draw; ids stand for property names.</summary>
public static class Shader
{
    static readonly Dictionary<string, int> Ids = new();
    static readonly Dictionary<int, float> Floats = new();
    static readonly Dictionary<int, Vector4> Vectors = new();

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
