namespace Engine;

/// <summary>
/// The gesture kit: recognisers that read the touches of every frame and tell their listeners when
/// their state changes. A recogniser takes part while it is in the global list; the engine loop
/// steps the list right after reading the input, before any per-frame step.
/// </summary>
public static class Gestures
{
    static readonly List<PanGesture> Active = new();
    static readonly List<PanGesture> Batch = new();

    public static void Add(PanGesture gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        if (!Active.Contains(gesture)) Active.Add(gesture);
    }

    /// <summary>Takes the recogniser out; it forgets the touches it was following.</summary>
    public static void Remove(PanGesture gesture)
    {
        if (gesture is not null && Active.Remove(gesture)) gesture.Reset();
    }

    public static bool Contains(PanGesture gesture) => Active.Contains(gesture);

    public static int Count => Active.Count;

    /// <summary>Feeds this frame's touches to every listed recogniser; a failing listener is logged and the rest go on.</summary>
    internal static void Step()
    {
        if (Active.Count == 0) return;
        Batch.Clear();
        Batch.AddRange(Active);
        foreach (var gesture in Batch)
        {
            if (!Active.Contains(gesture)) continue;
            try { gesture.Update(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset()
    {
        Active.Clear();
        Batch.Clear();
    }
}
