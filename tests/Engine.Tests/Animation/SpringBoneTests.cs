/*
 * Simulates a hanging bone whose tip swings on a spring, and follows that tip in world space.
 * Hanging builds a parent at the origin with the bone below it, and Tip turns the bone's local tip
 * into a world position. The tests then move the parent, place a sphere in the way or disable the
 * bone, and let Frames advance the simulation in steps of Dt.
 */
namespace Engine.Tests;

public sealed class SpringBoneTests : EngineTestBase
{
    const float Dt = 1f / 30f;

    static (Transform parent, SpringBone bone) Hanging()
    {
        var parent = new GameObject("hips").transform;
        var bone = new GameObject("tail").AddComponent<SpringBone>();
        bone.transform.SetParent(parent, false);
        // The tip is one unit below the bone, so at rest it lies at (0, -1, 0) and the bone is 1
        // long.
        bone.tip = new Vector3(0, -1, 0);
        bone.stiffness = 60f;
        bone.drag = 0.15f;
        return (parent, bone);
    }

    static Vector3 Tip(SpringBone bone) => bone.transform.TransformPoint(bone.tip);

    [Fact]
    public void A_bone_lags_behind_its_moving_parent_swings_past_rest_and_settles_back()
    {
        var (parent, bone) = Hanging();
        Frames(2, Dt);
        Assert.Equal(new Vector3(0, -1, 0), Tip(bone));

        parent.position = new Vector3(1, 0, 0);
        Frames(1, Dt);
        // A bone fixed rigidly to its parent would already have its tip at x = 1.
        Assert.True(Tip(bone).x < 0.9f, $"the tip follows at once: {Tip(bone)}");
        float furthest = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            Frames(1, Dt);
            furthest = MathF.Max(furthest, Tip(bone).x);
        }
        // The new rest position is x = 1, so a larger x proves an overshoot and not just a slow
        // approach.
        Assert.True(furthest > 1.01f, $"no swing past rest: {furthest}");

        Frames(300, Dt);
        Assert.True((Tip(bone) - new Vector3(1, -1, 0)).magnitude < 1e-3f, $"not settled: {Tip(bone)}");
        // The bone turns but does not stretch: the tip is still 1 away from its origin.
        Assert.Equal(1f, (Tip(bone) - bone.transform.position).magnitude, 3);
    }

    [Fact]
    public void A_collider_keeps_the_tip_outside_its_sphere()
    {
        var (_, bone) = Hanging();
        bone.gravity = new Vector3(0, 0, 0);
        var ball = new GameObject("ball").AddComponent<SpringBoneCollider>();
        // The resting tip (0, -1, 0) is 0.2 from this centre and so inside the 0.5 radius; the way
        // out is towards negative x.
        ball.transform.position = new Vector3(0.2f, -1, 0);
        ball.radius = 0.5f;
        bone.colliders = [ball];

        for (int i = 0; i < 60; i++)
        {
            Frames(1, Dt);
            Assert.True((Tip(bone) - ball.transform.position).magnitude >= 0.5f - 1e-3f, $"inside at step {i}: {Tip(bone)}");
        }
        Assert.True(Tip(bone).x < -0.1f, $"not pushed aside: {Tip(bone)}");

        ball.enabled = false;
        Frames(300, Dt);
        Assert.True((Tip(bone) - new Vector3(0, -1, 0)).magnitude < 1e-3f, $"a disabled collider still pushes: {Tip(bone)}");
    }

    [Fact]
    public void A_disabled_bone_leaves_its_transform_alone_and_starts_from_rest_when_enabled_again()
    {
        var (parent, bone) = Hanging();
        var turned = Quaternion.Euler(0, 0, 30);
        bone.transform.localRotation = turned;
        bone.enabled = false;
        // The parent moves while the bone is disabled. If that move counted as lag after enabling,
        // the bone would swing and the rotation checked below would differ.
        parent.position = new Vector3(3, 0, 0);
        Frames(10, Dt);
        Assert.Equal(turned, bone.transform.localRotation);

        bone.enabled = true;
        Frames(1, Dt);
        Assert.Equal(turned, bone.transform.localRotation);
    }
}
