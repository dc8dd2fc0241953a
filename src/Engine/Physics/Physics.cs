/*
 * Holds scene-wide static state and the queries over it. A ray cast walks Collider.All, drops
 * colliders by their state, the trigger rule and the layer mask, and leaves the shape test to each
 * collider that remains. The matrix of ignored layer pairs plays no part in ray casts, which
 * filter layers by their mask alone. Simulate advances the bodies and then the trigger contacts,
 * and Reset returns the shared state to its start.
 */
namespace Engine;

/// <summary>
/// UseGlobal defers to queriesHitTriggers as it stands at the time of the cast; the other two
/// override it for that one cast.
/// </summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>Ray casts against the scene's colliders, the layer collision matrix, and the fixed-rate step of bodies and triggers.</summary>
public static class Physics
{
    /// <summary>
    /// A mask, not a layer index: 1 &lt;&lt; 2 is 4, the bit of layer 2, and its complement below
    /// takes in the other 31 layers.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    /// <summary>Bit b of entry a: collisions between layers a and b are ignored.</summary>
    static readonly uint[] IgnoredPairs = new uint[32];

    static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    public static Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>Whether ray casts hit triggers unless a query says otherwise.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (ray.direction.sqrMagnitude == 0) return false;
        bool hitTriggers = queryTriggerInteraction == QueryTriggerInteraction.UseGlobal
            ? queriesHitTriggers : queryTriggerInteraction == QueryTriggerInteraction.Collide;
        bool found = false;
        float best = maxDistance;
        foreach (var collider in Collider.All)
        {
            if (!collider.TakesPart || (collider.isTrigger && !hitTriggers)) continue;
            if ((layerMask & (1 << collider.gameObject.layer)) == 0) continue;
            if (!collider.Raycast(ray, out var hit, best)) continue;
            hitInfo = hit;
            // The next collider is tested only up to this distance, so the last hit kept is the
            // nearest: after hits at 8 and then 5, one at 6 is refused.
            best = hit.distance;
            found = true;
        }
        return found;
    }

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, in no particular order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (ray.direction.sqrMagnitude == 0) return Array.Empty<RaycastHit>();
        var hits = new List<RaycastHit>();
        foreach (var collider in Collider.All)
        {
            if (!collider.TakesPart || (collider.isTrigger && !queriesHitTriggers)) continue;
            if ((layerMask & (1 << collider.gameObject.layer)) == 0) continue;
            // Each collider gets the full distance, since a hit does not hide those behind it, and
            // adds at most one hit.
            if (collider.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        }
        return hits.ToArray();
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer1));
        if (layer2 is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer2));
        // Both halves are written so the order of the layers does not matter: for 3 and 5, bit 5
        // of entry 3 and bit 3 of entry 5.
        Mark(layer1, layer2, ignore);
        Mark(layer2, layer1, ignore);
    }

    static void Mark(int a, int b, bool ignore)
    {
        if (ignore) IgnoredPairs[a] |= 1u << b;
        else IgnoredPairs[a] &= ~(1u << b);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (layer1 is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer1));
        if (layer2 is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer2));
        return (IgnoredPairs[layer1] & (1u << layer2)) != 0;
    }

    /// <summary>One fixed-rate step: bodies move, then trigger events go out.</summary>
    internal static void Simulate(float dt)
    {
        for (int i = 0; i < Rigidbody.All.Count; i++) Rigidbody.All[i].Move(dt);
        TriggerContacts.Step();
    }

    internal static void Reset()
    {
        gravity = DefaultGravity;
        Rigidbody.All.Clear();
        TriggerContacts.Reset();
        Array.Clear(IgnoredPairs);
        queriesHitTriggers = true;
        // Colliders join the list in their constructor, so one that outlives this call is no
        // longer found by the casts above.
        Collider.ResetAll();
    }
}
