namespace Engine;

/// <summary>Something the engine advances once per frame, after the late per-frame steps and before drawing.</summary>
internal interface ISimulated
{
    void Simulate(float deltaTime, float unscaledDeltaTime);
}

/// <summary>The per-frame advance of effects (particles, trails): one list, stepped in the order joined.</summary>
internal static class Simulation
{
    static readonly List<ISimulated> Members = new();
    static readonly List<ISimulated> Batch = new();

    public static void Join(ISimulated member) => Members.Add(member);
    public static void Leave(ISimulated member) => Members.Remove(member);

    public static void Step()
    {
        Batch.Clear();
        Batch.AddRange(Members);
        foreach (var m in Batch)
        {
            try { m.Simulate(Time.deltaTime, Time.unscaledDeltaTime); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static void Reset() => Members.Clear();
}
