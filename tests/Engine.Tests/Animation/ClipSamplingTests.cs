/*
 * Builds a three-level rig, samples hand-made transform curves onto it and reads the bones back.
 * Two tests call SampleAnimation at a chosen time; the third lets an Animation component drive a
 * clip through Frames. Curve paths such as "Arm/Hand" are relative to the rig's root, so they have
 * to match the hierarchy that Rig builds.
 */
namespace Engine.Tests;

public sealed class ClipSamplingTests : EngineTestBase
{
    static GameObject Rig()
    {
        var root = new GameObject("rig");
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform, false);
        new GameObject("Hand").transform.SetParent(arm.transform, false);
        return root;
    }

    [Theory]
    [InlineData(false, 0.25f, 1f)]
    [InlineData(false, 0.75f, 3f)]
    [InlineData(true, 0.25f, 0f)]
    [InlineData(true, 0.75f, 2f)]
    [InlineData(false, 5f, 4f)]
    public void A_clip_moves_a_bone_between_its_keys_linearly_or_by_steps(bool step, float time, float x)
    {
        var rig = Rig();
        // Keys at 0, 0.5 and 1 s hold x = 0, 2 and 4. At 0.25 s the linear curve is half way to 2
        // and gives 1, while the stepped one still holds 0; at 5 s the last key's 4 stays.
        var clip = new AnimationClip
        {
            curves = [new TransformCurve("Arm/Hand", TransformProperty.LocalPosition, [0f, 0.5f, 1f], [new(0, 0, 0, 0), new(2, 0, 0, 0), new(4, 0, 0, 0)], step)],
        };
        clip.SampleAnimation(rig, time);
        Assert.Equal(x, rig.transform.Find("Arm/Hand")!.localPosition.x, 5);
    }

    [Fact]
    public void Rotations_turn_along_the_shorter_arc()
    {
        var rig = Rig();
        // These two quaternions have a negative dot product, so blending their components without
        // flipping one sign would turn the long way, through 0 degrees.
        var a = Quaternion.AngleAxis(170, Vector3.up);
        var b = Quaternion.AngleAxis(-170, Vector3.up);
        var clip = new AnimationClip
        {
            curves = [new TransformCurve("Arm", TransformProperty.LocalRotation, [0f, 1f], [new(a.x, a.y, a.z, a.w), new(b.x, b.y, b.z, b.w)])],
        };
        clip.SampleAnimation(rig, 0.5f);
        // Half way from 170 to 190 degrees, not back through 0.
        Assert.True(rig.transform.Find("Arm")!.localRotation == Quaternion.AngleAxis(180, Vector3.up));
    }

    [Fact]
    public void The_animation_component_poses_its_clip_and_a_clip_that_ends_holds_its_last_pose()
    {
        var rig = Rig();
        var clip = new AnimationClip
        {
            name = "wave",
            length = 1,
            curves = [new TransformCurve("Arm", TransformProperty.LocalScale, [0f, 1f], [new(1, 1, 1, 0), new(3, 1, 1, 0)])],
        };
        var animation = rig.AddComponent<Animation>();
        animation.clip = clip;
        animation.Play();
        // One frame already moves the clip to 0.25 s, so the scale is 1 + 2 * 0.25 = 1.5. Four
        // more frames pass the 1 s length.
        Frames(1, 0.25f);
        Assert.Equal(1.5f, rig.transform.Find("Arm")!.localScale.x, 5);
        Frames(4, 0.25f);
        Assert.False(animation.isPlaying);
        Assert.Equal(3f, rig.transform.Find("Arm")!.localScale.x, 5);
    }
}
