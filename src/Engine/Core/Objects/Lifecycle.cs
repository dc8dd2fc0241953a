/*
 * Turns activation, enabling and destruction of scene objects into notifications on their
 * behaviours. Changes of state end in Activate or Deactivate, where the awoken, enableSent and
 * started flags kept on each behaviour stop a notification from being sent twice. Start and
 * ordinary destruction are deferred: Activate and Destroy only queue, and RunStarts and
 * RunDestroys drain those queues when called. DestroyNow skips the queue and does the work at
 * once.
 */
namespace Engine;

/// <summary>
/// The notifications of behaviours: wake-up, enable, start, disable and destroy, and the list of
/// live behaviours the engine loop steps. A failing notification is logged and the rest go on.
/// </summary>
internal static class Lifecycle
{
    /// <summary>
    /// Joined just before Awake and left on destruction. Disabling does not remove an entry, so
    /// being listed does not mean being enabled.
    /// </summary>
    internal static readonly List<MonoBehaviour> Live = new();
    static readonly List<MonoBehaviour> StartQueue = new();
    static readonly List<Object> DestroyQueue = new();
    static readonly List<(Object target, float at)> TimedDestroys = new();

    static void Safe(Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Added(MonoBehaviour mb)
    {
        if (mb.gameObject.activeInHierarchy) Activate(mb);
    }

    static void Activate(MonoBehaviour mb)
    {
        if (!mb.awoken)
        {
            // Set before the call, so an Awake that toggles its own object cannot be woken again.
            mb.awoken = true;
            Live.Add(mb);
            Safe(mb.CallAwake);
            // Awake may have destroyed or deactivated its object; OnEnable then waits for the next
            // activation, which skips the Awake block.
            if (mb.IsDestroyed || !mb.gameObject.activeInHierarchy) return;
        }
        if (mb.enabled && !mb.enableSent)
        {
            mb.enableSent = true;
            Safe(mb.CallOnEnable);
            // A behaviour disabled before its Start stays queued, so enabling it again must not
            // add a second entry.
            if (!mb.started && !StartQueue.Contains(mb)) StartQueue.Add(mb);
        }
    }

    static void Deactivate(MonoBehaviour mb, bool stopRoutines)
    {
        // Comes before the enableSent check because a disabled behaviour can still have routines
        // running: disabling alone does not stop them.
        if (stopRoutines) Coroutines.StopAll(mb);
        if (!mb.enableSent) return;
        mb.enableSent = false;
        Safe(mb.CallOnDisable);
    }

    internal static void EnabledChanged(MonoBehaviour mb)
    {
        if (mb.IsDestroyed || !mb.gameObject.activeInHierarchy) return;
        if (mb.enabled) Activate(mb);
        else Deactivate(mb, stopRoutines: false);
    }

    /// <summary>
    /// Walks copies of the component and child lists, since a notification may change either one.
    /// </summary>
    internal static void HierarchyActivationChanged(GameObject go, bool active)
    {
        // Only the part of the subtree whose state flipped: children inactive by themselves stay so.
        foreach (var c in go.components.ToList())
            if (c is MonoBehaviour mb && !mb.IsDestroyed)
            {
                if (active) Activate(mb);
                else Deactivate(mb, stopRoutines: true);
            }
        foreach (var child in go.transform.children.ToList())
            if (child.gameObject.activeSelf) HierarchyActivationChanged(child.gameObject, active);
    }

    internal static void RunStarts()
    {
        if (StartQueue.Count == 0) return;
        // Behaviours queued by a Start in this batch wait for the next call.
        var batch = StartQueue.ToList();
        foreach (var mb in batch)
        {
            if (mb.IsDestroyed) { StartQueue.Remove(mb); continue; }
            // Disabled or inactive ones keep their place in the queue until they can start.
            if (mb.started || !mb.isActiveAndEnabled) continue;
            mb.started = true;
            StartQueue.Remove(mb);
            Safe(mb.CallStart);
        }
        StartQueue.RemoveAll(mb => mb.IsDestroyed || mb.started);
    }

    internal static void Destroy(Object target, float delay)
    {
        if (target is null || target.IsDestroyed) return;
        // With Time.time at 10 and a delay of 2.5, the target falls due at 12.5.
        if (delay > 0) TimedDestroys.Add((target, Time.time + delay));
        else if (!DestroyQueue.Contains(target)) DestroyQueue.Add(target);
    }

    /// <summary>Runs the destroys requested during the frame (and those whose delay has passed).</summary>
    internal static void RunDestroys()
    {
        // Goes backwards so that RemoveAt shifts only entries already visited.
        for (int i = TimedDestroys.Count - 1; i >= 0; i--)
            if (TimedDestroys[i].at <= Time.time)
            {
                Destroy(TimedDestroys[i].target, 0);
                TimedDestroys.RemoveAt(i);
            }
        // Repeats because an OnDestroy may request further destroys, which then run in this same
        // call.
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToList();
            DestroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal static void DestroyNow(Object target)
    {
        switch (target)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: Debug.LogError($"Cannot remove the Transform of {t.gameObject.name}; destroy the object instead"); break;
            case Component c: DestroyComponent(c); break;
            default: if (!target.IsDestroyed) target.MarkDestroyed(); break;
        }
    }

    static void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.transform.DetachForDestroy();
        NotifyDestroy(go);
        // Marking waits until the whole tree is notified, so handlers do not find relatives
        // already marked by this pass.
        MarkTree(go);
    }

    static void NotifyDestroy(GameObject go)
    {
        foreach (var c in go.components.ToList())
            if (c is MonoBehaviour mb && !mb.IsDestroyed)
            {
                Deactivate(mb, stopRoutines: true);
                // A behaviour that never woke gets no OnDestroy.
                if (mb.awoken) Safe(mb.CallOnDestroy);
            }
        foreach (var child in go.transform.children.ToList()) NotifyDestroy(child.gameObject);
    }

    static void MarkTree(GameObject go)
    {
        foreach (var child in go.transform.children.ToList()) MarkTree(child.gameObject);
        foreach (var c in go.components)
        {
            c.OnRemoved();
            c.MarkDestroyed();
            if (c is MonoBehaviour mb) Live.Remove(mb);
        }
        go.MarkDestroyed();
    }

    static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is MonoBehaviour mb)
        {
            Deactivate(mb, stopRoutines: true);
            if (mb.awoken) Safe(mb.CallOnDestroy);
            // StartQueue may still hold the behaviour; RunStarts drops destroyed entries.
            Live.Remove(mb);
        }
        c.OnRemoved();
        c.gameObject.RemoveComponent(c);
        c.MarkDestroyed();
    }

    /// <summary>
    /// Forgets everything without sending OnDisable or OnDestroy.
    /// </summary>
    internal static void Reset()
    {
        Live.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
    }
}
