/*
 * Checks that cached world matrices are refreshed after changes higher up in the hierarchy. Chain
 * builds three nested transforms and a separate root, and the tests read matrices first so that
 * there is something cached to go stale. Apply then makes one named change to the root or middle,
 * and the cached results are compared with Fresh, which works from local values alone. The leaf
 * itself is never changed directly, so whatever it shows has come down from above.
 */
namespace Engine.Tests;

/// <summary>The world matrices a transform keeps between reads follow every change above it.</summary>
public sealed class TransformWorldCacheTests : EngineTestBase
{
    /// <summary>root → mid → leaf, each placed, turned and scaled, plus a second root to move into.</summary>
    static (Transform root, Transform mid, Transform leaf, Transform other) Chain()
    {
        Transform Make(string name, Transform? parent, Vector3 p, Vector3 euler, Vector3 s)
        {
            var t = new GameObject(name).transform;
            // Attaching with the world placement not kept leaves the local values to be set by the
            // lines below.
            if (parent is not null) t.SetParent(parent, false);
            t.localPosition = p;
            t.localEulerAngles = euler;
            t.localScale = s;
            return t;
        }
        var root = Make("root", null, new Vector3(1, 2, 3), new Vector3(0, 30, 0), new Vector3(2, 2, 2));
        var mid = Make("mid", root, new Vector3(0, 1, 0), new Vector3(10, 0, 0), Vector3.one);
        // The uneven scale and the turn make a wrong multiplication order visible in the result.
        var leaf = Make("leaf", mid, new Vector3(0.5f, 0, 0), new Vector3(0, 0, 45), new Vector3(1, 3, 1));
        var other = Make("other", null, new Vector3(-4, 0, 1), new Vector3(0, 0, 90), new Vector3(1, 0.5f, 1));
        return (root, mid, leaf, other);
    }

    /// <summary>The world matrix worked out from scratch, parent by parent.</summary>
    static Matrix4x4 Fresh(Transform t)
    {
        var m = Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);
        // The parent's matrix goes on the left, so a point passes through the child's own
        // placement first and then through each ancestor up to the root.
        return t.parent is null ? m : Fresh(t.parent) * m;
    }

    /// <summary>
    /// Elements are compared one by one with a tolerance, because the two ways of computing round
    /// differently.
    /// </summary>
    static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}");
    }

    /// <summary>
    /// Each name must match a case in Apply; one without a match throws there and fails its test.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "localPosition", "localRotation", "localScale", "localEulerAngles", "position", "rotation", "eulerAngles",
        "Translate", "Rotate", "SetPositionAndRotation", "SetParent keeping the world", "SetParent keeping the local",
        "parent", "to the root", "SetSiblingIndex",
    };

    static void Apply(string change, Transform root, Transform mid, Transform other)
    {
        switch (change)
        {
            case "localPosition": root.localPosition = new Vector3(5, -1, 2); break;
            case "localRotation": root.localRotation = Quaternion.Euler(20, 40, 60); break;
            case "localScale": root.localScale = new Vector3(1, 4, 0.5f); break;
            case "localEulerAngles": root.localEulerAngles = new Vector3(0, 90, 0); break;
            case "position": mid.position = new Vector3(7, 7, 7); break;
            case "rotation": mid.rotation = Quaternion.Euler(0, 0, 30); break;
            case "eulerAngles": mid.eulerAngles = new Vector3(45, 0, 0); break;
            case "Translate": root.Translate(new Vector3(0, 3, 0)); break;
            case "Rotate": root.Rotate(new Vector3(0, 15, 0)); break;
            case "SetPositionAndRotation": root.SetPositionAndRotation(new Vector3(-2, 0, 0), Quaternion.Euler(0, 0, 10)); break;
            // Both SetParent forms are needed: keeping the world rewrites the middle's local
            // values, while keeping the local ones moves everything below it.
            case "SetParent keeping the world": mid.SetParent(other, true); break;
            case "SetParent keeping the local": mid.SetParent(other, false); break;
            case "parent": mid.parent = other; break;
            case "to the root": mid.SetParent(null, false); break;
            case "SetSiblingIndex":
                // With a second child present, moving the middle to the end is a real change of
                // order.
                new GameObject("sibling").transform.SetParent(root, false);
                mid.SetAsLastSibling();
                break;
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_is_seen_by_the_cached_world_matrices_below(string change)
    {
        var (root, mid, leaf, other) = Chain();
        // These three reads fill the caches; without them the later reads would be computed fresh
        // and could not reveal a stale matrix.
        var before = leaf.localToWorldMatrix;
        _ = leaf.worldToLocalMatrix;
        _ = mid.localToWorldMatrix;

        Apply(change, root, mid, other);

        var expected = Fresh(leaf);
        AssertNear(expected, leaf.localToWorldMatrix);
        // The inverse is cached too, so it is checked by multiplying it with the fresh matrix,
        // which must give the identity.
        AssertNear(Matrix4x4.identity, leaf.worldToLocalMatrix * expected);
        AssertNear(Fresh(mid), mid.localToWorldMatrix);
        // A read again comes from the cache and still agrees.
        AssertNear(expected, leaf.localToWorldMatrix);
        // Reordering siblings, or changing the parent with the world placement kept, need not move
        // the leaf. Every other change must, which guards against a case that alters nothing.
        if (change is not ("SetSiblingIndex" or "SetParent keeping the world"))
            Assert.NotEqual(before, leaf.localToWorldMatrix);
    }

    [Fact]
    public void A_change_reaches_a_descendant_under_one_already_stale()
    {
        var (root, mid, leaf, _) = Chain();
        _ = leaf.localToWorldMatrix;
        // The middle goes stale without being read, then the root moves too: the leaf sees both.
        mid.localPosition = new Vector3(0, 5, 0);
        // The middle is already stale at this point, and that must not keep the root's change from
        // the leaf.
        root.localPosition = new Vector3(0, 0, 9);
        AssertNear(Fresh(leaf), leaf.localToWorldMatrix);
        // The read above brought the leaf up to date, so this change has to make it stale a second
        // time.
        mid.localScale = new Vector3(3, 3, 3);
        AssertNear(Fresh(leaf), leaf.localToWorldMatrix);
    }
}
