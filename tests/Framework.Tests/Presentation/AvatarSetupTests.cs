/*
 * Checks how an Avatar takes over a character model: which transform a slot number resolves to,
 * how the model is normalised, how root motion is cancelled and how a failed set-up is reported.
 * Models come from CharacterModel.Make, and its Init extension passes null for the remaining
 * arguments of InitCharacter. SetUp puts the avatar on a game object apart from the model. The
 * tests then read MainTrans, RootTrans, ResetPosTrans and the positions of the model's transforms
 * to see what set-up did.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Presentation;

public sealed class AvatarSetupTests : FrameworkTestBase
{
    static Avatar SetUp(GameObject model, float scale = 1f)
    {
        var avatar = new GameObject("avatar").AddComponent<Avatar>();
        avatar.Init(model, scale);
        return avatar;
    }

    [Theory]
    [InlineData((int)CharacterSlot.Weapon, "Main")]   // the model has no "Weapon"
    [InlineData((int)CharacterSlot.Auto, "Main")]
    [InlineData((int)CharacterSlot.Max, "Main")]
    [InlineData((int)CharacterSlot.Slot_3, "Main")]   // inactive slot object
    [InlineData((int)CharacterSlot.Mid, "Mid")]
    [InlineData((int)CharacterSlot.Top, "Top")]
    public void Slots_without_a_transform_of_their_own_fall_back_to_Main(int slot, string expected)
    {
        // Naming slots replaces Make's default set instead of adding to it. "Slot_3" has no entry
        // in Make's position table, so it lands at (0, 3, 0).
        var model = CharacterModel.Make("hero", "Root", "Mid", "Top", "Slot_3");
        model.transform.Find("Main/Slot_3")!.gameObject.SetActive(false);
        var main = model.transform.Find("Main")!;
        // The outer "Mid" goes to height 5 while the nested one ends at 2 + 1.5 = 3.5, so the
        // position alone tells which of the two was taken.
        main.Find("Mid")!.localPosition = new Vector3(0, 5, 0);
        // The later "Mid" in depth-first order wins.
        CharacterModel.Child(main.Find("Top")!, "Mid", new Vector3(0, 1.5f, 0));
        var avatar = SetUp(model);
        // Moved only after set-up, because Init puts the model back at zero. A slot position
        // stored during Init would now be 10 short along x.
        model.transform.position = new Vector3(10, 0, 0);

        var want = expected == "Main" ? main : expected == "Mid" ? main.Find("Top/Mid")! : main.Find(expected)!;
        Assert.Equal(want.position, avatar.GetSlotWorldPos(slot));
        var sword = new GameObject("sword");
        Assert.True(avatar.AttachGameObject(slot, sword));
        Assert.Same(want, sword.transform.parent);
        Assert.Equal(Vector3.zero, sword.transform.localPosition);
        // A null object is refused with false and must leave the slot as it is: the sword is still
        // found in it afterwards.
        Assert.False(avatar.AttachGameObject(slot, null));
        Assert.Same(want.gameObject, avatar.GetSlotChild(slot, "sword")!.transform.parent!.gameObject);
    }

    [Fact]
    public void Set_up_normalises_the_model_and_hooks_the_relay_and_the_body()
    {
        var model = CharacterModel.Make();
        // Both levels start away from zero, so the zeros asserted below are the work of Init and
        // not Make's defaults.
        model.transform.localPosition = new Vector3(3, 4, 5);
        model.transform.Find("Main")!.localPosition = new Vector3(1, 0, 0);
        var avatar = SetUp(model, 2f);

        Assert.Equal((Vector3.zero, new Vector3(2, 2, 2)), (model.transform.localPosition, model.transform.localScale));
        Assert.Equal(Vector3.zero, avatar.MainTrans!.localPosition);
        Assert.Equal("Bip001", avatar.RootTrans!.name);
        Assert.NotNull(model.GetComponent<AnimationEvents>()!.castcallback);
        var body = model.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(new[] { body }, avatar.m_SkinMeshRenderers);
        Assert.Equal(2000, avatar.m_MainMaterials![0]!.renderQueue);
        Assert.Equal(SkinQuality.Bone1, body.quality);
    }

    [Fact]
    public void A_second_set_up_with_another_model_takes_that_models_slots()
    {
        var first = CharacterModel.Make("first");
        var second = CharacterModel.Make("second");
        var avatar = SetUp(first);
        // No clean-up comes between the two calls, so Init itself has to replace what it recorded
        // for the first model.
        avatar.Init(second);

        var sword = new GameObject("sword");
        avatar.AttachGameObject((int)CharacterSlot.Weapon, sword);
        Assert.Same(second.transform.Find("Main/Bip001/Weapon"), sword.transform.parent);
        // IsChildOf also holds for deeper descendants, so one key left over from the first model
        // is enough to fail this.
        Assert.All(avatar.ResetPosTrans.Keys, t => Assert.True(t.IsChildOf(second.transform)));
    }

    [Fact]
    public void Jump_compensation_cancels_root_motion_and_reset_puts_the_skeleton_back()
    {
        var avatar = SetUp(CharacterModel.Make());
        var main = avatar.MainTrans!;
        var bip = avatar.RootTrans!;
        var top = main.Find("Top")!;

        // The bone was set up at (0, 1, 0). The sideways move of 2 and 4 is cancelled through
        // Main, while the height is left alone, so Main stays at y 0.
        bip.localPosition = new Vector3(2, 1.5f, 4);
        avatar.m_speciallocalmoveparam = 0;
        Frames(1);   // m_state 0 lies in the initial range 0..0
        Assert.Equal(new Vector3(-2, 0, -4), main.localPosition);
        // (0, 2, 0) + (2, 1.5, 4) = (2, 3.5, 4). With Main at (-2, 0, -4) the slot stays above the
        // model's origin and only rises with the bone.
        Assert.Equal(new Vector3(2, 3.5f, 4), top.localPosition);   // its set-up offset from Main, carried by the root bone

        avatar.ResetSkinInfo();
        Assert.Equal(Vector3.zero, main.localPosition);
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(0, 2, 0)), (bip.localPosition, top.localPosition));
    }

    [Fact]
    public void A_model_lacking_a_reset_slot_keeps_Main_out_of_the_slot_records()
    {
        // "Top" is missing here. Recorded slots are carried along with the root bone while Main
        // moves against it, so Main must not become a key when it stands in for a missing slot.
        var avatar = SetUp(CharacterModel.Make("hero", "Root", "Mid"));
        Assert.DoesNotContain(avatar.MainTrans!, avatar.ResetPosTrans.Keys);

        avatar.RootTrans!.localPosition = new Vector3(2, 1, 0);
        avatar.m_speciallocalmoveparam = 0;
        avatar.UpdateJumpAttack();
        Assert.Equal(new Vector3(-2, 0, 0), avatar.MainTrans!.localPosition);
    }

    [Fact]
    public void A_model_scale_of_zero_leaves_Main_in_place()
    {
        var avatar = SetUp(CharacterModel.Make(), 0f);
        avatar.RootTrans!.localPosition = new Vector3(2, 1, 0);
        // The equality below also fails on NaN or infinity, which a division by the zero scale
        // would bring in.
        avatar.UpdateJumpAttack();
        Assert.Equal(Vector3.zero, avatar.MainTrans!.localPosition);
    }

    [Fact]
    public void Set_up_failures_are_logged_and_leave_the_avatar_as_it_was()
    {
        var avatar = new GameObject("avatar").AddComponent<Avatar>();
        var errors = new List<string>();
        LogCallback onLog = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        // The event is static, so the handler has to come off in the finally block even if Init
        // throws; otherwise it would go on collecting in later tests.
        Debug.logMessageReceived += onLog;
        try
        {
            avatar.Init(null!);
            avatar.Init(new GameObject("no main"));
            var noRoot = CharacterModel.Make();
            // DestroyImmediate, because Destroy would leave the bone in place until the end of the
            // frame and the Init on the next line would still find it.
            Engine.Object.DestroyImmediate(noRoot.transform.Find("Main/Bip001")!.gameObject);
            avatar.Init(noRoot);
        }
        finally { Debug.logMessageReceived -= onLog; }

        // Three calls give four messages, so one call reports two problems. The comparison fixes
        // their order as well.
        Assert.Equal(new[] { "Error ,Avatar Behaviour Init Fail", "错误，没有找到Main", "错误，Avatar没有附带可执行的Animator", "错误，没有找到根骨Bip001" },
            errors);
        Assert.Null(avatar.RootTrans);
        Assert.Empty(avatar.ResetPosTrans);
    }
}
