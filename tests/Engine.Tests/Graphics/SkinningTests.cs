/*
 * Checks how bones move a skinned mesh by baking it into a plain Mesh and reading back its one
 * vertex. Rig takes the bind poses while the bones stand at rest, so a bake before any change
 * returns the vertex as the mesh has it. The tests then turn, move, destroy or swap bones and
 * compare with a weighted sum worked out by hand. A baked mesh does not follow the bones, so
 * BakeMesh runs again after each change.
 */
namespace Engine.Tests;

public sealed class SkinningTests : EngineTestBase
{
    /// <summary>A renderer with three bones at x = 0, 1 and 2, and one vertex at (1, 1, 0) weighted 0.5/0.3/0.2 on them.</summary>
    static (SkinnedMeshRenderer skin, Transform[] bones) Rig()
    {
        var root = new GameObject("rig");
        var bones = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            bones[i] = new GameObject("Bone" + i).transform;
            bones[i].SetParent(root.transform, false);
            bones[i].localPosition = new Vector3(i, 0, 0);
        }
        // The bind poses are the bones' inverse world matrices at this moment, so the bones must
        // be placed first; a bone that has not moved since then cancels its bind pose.
        var mesh = new Mesh
        {
            vertices = [new Vector3(1, 1, 0)],
            normals = [Vector3.up],
            boneWeights = [new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.3f, boneIndex2 = 2, weight2 = 0.2f }],
            bindposes = bones.Select(b => b.worldToLocalMatrix).ToArray(),
        };
        var skin = new GameObject("Body").AddComponent<SkinnedMeshRenderer>();
        skin.transform.SetParent(root.transform, false);
        skin.sharedMesh = mesh;
        skin.bones = bones;
        return (skin, bones);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_vertex_follows_its_rotated_bones_by_their_weights()
    {
        var (skin, bones) = Rig();
        var baked = new Mesh();
        skin.BakeMesh(baked);
        AssertNear(new Vector3(1, 1, 0), baked.vertices[0]);

        // Bone 0 turns 90 degrees about z: its share of the vertex swings from (1, 1) to (-1, 1).
        bones[0].localRotation = Quaternion.AngleAxis(90, Vector3.forward);
        skin.BakeMesh(baked);
        // Bones 1 and 2 have not moved and together hold the other half, 0.3 + 0.2, so the vertex
        // lands at (0, 1, 0).
        AssertNear(0.5f * new Vector3(-1, 1, 0) + 0.5f * new Vector3(1, 1, 0), baked.vertices[0]);
        AssertNear((0.5f * new Vector3(-1, 0, 0) + 0.5f * Vector3.up).normalized, baked.normals[0]);
    }

    /// <summary>
    /// Two bones drop the 0.2 and scale the rest back to a sum of one: 0.5 / 0.8 = 0.625 and 0.3 /
    /// 0.8 = 0.375.
    /// </summary>
    [Theory]
    [InlineData(SkinQuality.Bone1, 1f, 0f)]
    [InlineData(SkinQuality.Bone2, 0.5f / 0.8f, 0.3f / 0.8f)]
    [InlineData(SkinQuality.Bone4, 0.5f, 0.3f)]
    [InlineData(SkinQuality.Auto, 0.5f, 0.3f)]
    public void The_quality_limits_the_bones_that_move_a_vertex(SkinQuality quality, float first, float second)
    {
        var (skin, bones) = Rig();
        skin.quality = quality;
        // The sibling index is the bone's number, as Rig parented them in order.
        foreach (var b in bones) b.localPosition += new Vector3(0, 0, 10 * (b.GetSiblingIndex() + 1));
        var baked = new Mesh();
        skin.BakeMesh(baked);
        // Each bone moved its share of the vertex by 10, 20 and 30 along z.
        float third = 1 - first - second;
        // Four bones give 5 + 6 + 6 = 17, two give 6.25 + 7.5 = 13.75, one gives 10.
        Assert.Equal(10 * first + 20 * second + 30 * third, baked.vertices[0].z, 4);
    }

    [Fact]
    public void Meshes_sharing_their_bones_each_see_every_change_of_them()
    {
        var (first, bones) = Rig();
        var second = new GameObject("Cape").AddComponent<SkinnedMeshRenderer>();
        second.transform.SetParent(bones[0].parent, false);
        second.transform.localPosition = new Vector3(0, 0, 2);
        second.sharedMesh = first.sharedMesh;
        // A copy of the array over the same transforms, so that replacing an entry later changes
        // the second renderer alone.
        second.bones = bones.ToArray();
        Mesh a = new(), b = new();
        first.BakeMesh(a);
        second.BakeMesh(b);
        AssertNear(new Vector3(1, 1, 0), a.vertices[0]);
        // Baked vertices are relative to the renderer's object, which stands at z = 2.
        AssertNear(new Vector3(1, 1, -2), b.vertices[0]);

        // Each bone moves its share of the vertex: all up by 1; then bone 2 is gone, its share staying
        // where the mesh has it; then bone 0 moves to z = 1 and takes bone 1's place in the second's bones.
        foreach (var bone in bones) bone.localPosition += Vector3.up;
        // Baked in the other order than before: whichever renderer bakes first, the other must
        // still notice the change.
        second.BakeMesh(b);
        first.BakeMesh(a);
        AssertNear(new Vector3(1, 2, 0), a.vertices[0]);
        AssertNear(new Vector3(1, 2, -2), b.vertices[0]);

        Object.DestroyImmediate(bones[2].gameObject);
        first.BakeMesh(a);
        second.BakeMesh(b);
        // The lost bone's 0.2 keeps the mesh's own position in each renderer's space: y = 0.8 * 2
        // + 0.2 * 1, and for the second z = 0.8 * -2 + 0.2 * 0.
        AssertNear(new Vector3(1, 1.8f, 0), a.vertices[0]);
        AssertNear(new Vector3(1, 1.8f, -1.6f), b.vertices[0]);

        bones[0].localPosition = new Vector3(0, 0, 1);
        // Written into the array the property returns, without assigning it again; the next bake
        // must see it.
        second.bones[1] = bones[0];
        first.BakeMesh(a);
        second.BakeMesh(b);
        AssertNear(new Vector3(1, 1.3f, 0.5f), a.vertices[0]);
        // Slot 1 keeps its bind pose, in which the vertex is at (0, 1, 0), so under bone 0 its
        // share goes to x = 0: x = 0.5 + 0 + 0.2, z = 0.8 * (1 - 2).
        AssertNear(new Vector3(0.7f, 1, -0.8f), b.vertices[0]);
    }
}
