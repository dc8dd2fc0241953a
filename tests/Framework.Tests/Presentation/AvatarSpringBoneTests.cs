/*
 * Checks how Avatar gathers the spring bones and colliders of its model and switches them as a
 * group. InitSpringBones collects them from below Main and disables them; RefreshBoneState then
 * records the wanted state in boneopen and touches the components only when that state changes.
 * Init has to run first, as it hands the avatar its model.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Presentation;

public sealed class AvatarSpringBoneTests : FrameworkTestBase
{
    [Fact]
    public void Spring_bones_below_Main_are_collected_switched_off_and_switched_together_and_a_repeat_changes_nothing()
    {
        var model = CharacterModel.Make();
        var bip = model.transform.Find("Main/Bip001")!;
        var tail = CharacterModel.Child(bip, "Tail", Vector3.zero).gameObject.AddComponent<SpringBone>();
        var ball = CharacterModel.Child(bip, "Ball", Vector3.zero).gameObject.AddComponent<SpringBoneCollider>();
        var idle = CharacterModel.Child(bip, "Idle", Vector3.zero).gameObject.AddComponent<SpringBone>();
        // Disabled before collection, so it stays out of bones and a later switch-on does not wake
        // it.
        idle.enabled = false;
        var outside = CharacterModel.Child(model.transform, "Loose", Vector3.zero).gameObject.AddComponent<SpringBone>();
        var avatar = new GameObject("avatar").AddComponent<Avatar>();
        avatar.Init(model);

        avatar.InitSpringBones();
        Assert.Equal(new[] { tail }, avatar.bones);
        Assert.Equal(new[] { ball }, avatar.boneColliders);
        Assert.False(avatar.boneopen);
        Assert.False(tail.enabled || ball.enabled);
        Assert.True(outside.enabled);

        avatar.RefreshBoneState(true);
        Assert.True(tail.enabled && ball.enabled);
        Assert.False(idle.enabled);

        avatar.RefreshBoneState(false);
        // Turning one bone on by hand makes the repeat visible: a second switch-off that did any
        // work would disable it again.
        tail.enabled = true;
        avatar.RefreshBoneState(false);
        Assert.True(tail.enabled);
        Assert.False(ball.enabled);
    }

    [Fact]
    public void Switching_on_without_spring_bones_only_records_the_wish()
    {
        var avatar = new GameObject("avatar").AddComponent<Avatar>();
        Assert.False(avatar.boneopen);
        avatar.RefreshBoneState(true);
        Assert.True(avatar.boneopen);
        Assert.Null(avatar.bones);
    }
}
