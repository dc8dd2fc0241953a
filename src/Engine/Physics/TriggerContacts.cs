namespace Engine;

/// <summary>
/// Trigger enter and leave events, found at every fixed-rate step: a pair of colliders touches when
/// one of them is a trigger, one belongs to a body and their world boxes overlap. Both objects'
/// behaviours hear it, each with the other collider. A pair whose collider is switched off or
/// destroyed is dropped without a leave event.
/// </summary>
internal static class TriggerContacts
{
    static readonly HashSet<(Collider a, Collider b)> Touching = new();
    static readonly HashSet<(Collider a, Collider b)> Now = new();
    static readonly List<(Collider a, Collider b)> Changed = new();
    static readonly Dictionary<Collider, (Bounds box, Rigidbody? body)> Boxes = new(ReferenceEqualityComparer.Instance);

    public static void Step()
    {
        Now.Clear();
        if (Rigidbody.All.Count > 0) FindPairs();
        if (Now.Count == 0 && Touching.Count == 0) return;

        Changed.Clear();
        foreach (var pair in Now) if (!Touching.Contains(pair)) Changed.Add(pair);
        foreach (var pair in Changed) Send(pair, enter: true);

        Changed.Clear();
        foreach (var pair in Touching) if (!Now.Contains(pair)) Changed.Add(pair);
        foreach (var pair in Changed)
            if (pair.a.TakesPart && pair.b.TakesPart) Send(pair, enter: false);

        Touching.Clear();
        Touching.UnionWith(Now);
    }

    static void FindPairs()
    {
        Boxes.Clear();
        foreach (var collider in Collider.All)
            if (collider.TakesPart) Boxes[collider] = (collider.bounds, collider.attachedRigidbody);
        foreach (var body in Rigidbody.All)
        {
            if (body.IsDestroyed || !body.gameObject.activeInHierarchy) continue;
            foreach (var (mine, (box, mineBody)) in Boxes)
            {
                if (mineBody != body) continue;
                foreach (var (other, (otherBox, otherBody)) in Boxes)
                {
                    if (!(mine.isTrigger || other.isTrigger) || otherBody == body) continue;
                    if (Physics.GetIgnoreLayerCollision(mine.gameObject.layer, other.gameObject.layer)) continue;
                    if (!Overlap(box, otherBox)) continue;
                    // One key per pair, whichever side found it.
                    Now.Add(mine.GetInstanceID() < other.GetInstanceID() ? (mine, other) : (other, mine));
                }
            }
        }
    }

    static bool Overlap(Bounds a, Bounds b)
    {
        Vector3 amin = a.min, amax = a.max, bmin = b.min, bmax = b.max;
        return amin.x <= bmax.x && bmin.x <= amax.x && amin.y <= bmax.y && bmin.y <= amax.y && amin.z <= bmax.z && bmin.z <= amax.z;
    }

    static void Send((Collider a, Collider b) pair, bool enter)
    {
        Tell(pair.a, pair.b, enter);
        Tell(pair.b, pair.a, enter);
    }

    static void Tell(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed) return;
        foreach (var mb in self.gameObject.GetComponents<MonoBehaviour>())
        {
            if (!mb.isActiveAndEnabled) continue;
            try
            {
                if (enter) mb.CallOnTriggerEnter(other);
                else mb.CallOnTriggerExit(other);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static void Reset() => Touching.Clear();
}
