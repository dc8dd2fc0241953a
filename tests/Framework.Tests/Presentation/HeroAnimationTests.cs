/*
 * Plays the sample hero's animator controller and clips to check state callbacks, clip events,
 * slot positions and the separation of characters that share a controller. Hero and the shared
 * controller are loaded through FromGame, which points the resource store at the game folder for
 * that one load. Tests then set the integer parameter "state", advance frames of 0.1 seconds and
 * compare what the callbacks recorded, including its order.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Presentation;

/// <summary>The sample character's own controller and clips driving the framework's behaviours and event relay.</summary>
public sealed class HeroAnimationTests : FrameworkTestBase
{
    [Fact]
    public void An_attack_by_state_fires_its_events_and_returns_to_idle_by_the_end_behaviour()
    {
        var hero = Hero();
        var got = new List<string>();
        var events = hero.AddComponent<AnimationEvents>();
        events.castcallback = s => got.Add("cast " + s);
        events.attackcallback = () => got.Add("attack");
        var animator = hero.GetComponent<Animator>()!;
        // The state behaviours report hashes, so the expected hashes are computed from the full
        // state path including the layer name.
        foreach (var sm in animator.GetBehaviours<AnimationSM>())
        {
            sm.EnterStateCallback = h => got.Add("enter " + h);
            sm.ExitStateCallback = h => got.Add("exit " + h);
        }
        int idle = Animator.StringToHash("Base Layer.idle"), attack = Animator.StringToHash("Base Layer.attack");
        // The first frame enters the default state, which is reported like any other entry.
        Frames(1, 0.1f);
        Assert.Equal(new[] { "enter " + idle }, got);

        animator.SetInteger("state", 1);
        var arm = hero.transform.Find("Main/Bip001/Spine/UpperArm_R")!;
        // After 0.3 seconds the attack is still running, and a turned arm proves that the clip
        // really moves the bones.
        Frames(3, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.NotEqual(Quaternion.identity, arm.localRotation);

        // A further second lets the attack finish. The parameter must be back at 0 by then, or the
        // controller would have reason to attack again.
        Frames(10, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0, animator.GetInteger("state"));
        // The whole list is compared, so the order counts too: a state is left before the next is
        // entered, and both clip events fall between entering and leaving the attack.
        Assert.Equal(new[] { "enter " + idle, "exit " + idle, "enter " + attack, "cast slash", "attack", "exit " + attack, "enter " + idle }, got);
    }

    [Fact]
    public void Jump_compensation_moves_only_the_slots_under_Main_and_the_others_follow_their_bones()
    {
        var hero = Hero();
        var avatar = hero.AddComponent<Avatar>();
        avatar.InitCharacter(hero, 1f, null, null, null, null, null, null, null, null, null, null, null, null);
        var top = hero.transform.Find("Main/Bip001/Spine/Head/Top")!;
        var root = hero.transform.Find("Main/Root")!;
        // Taken before any frame has run, so it is the slot's position before the avatar could
        // shift it.
        var topAt = top.localPosition;

        Frames(3, 0.1f);                               // idle, state 0: inside the default jump range 0..0

        Assert.Equal(topAt, top.localPosition);
        // The expected world position is worked out from the slot's own bone, so the slot must
        // have followed its parent without an offset.
        Assert.Equal(top.parent!.TransformPoint(topAt), avatar.GetSlotWorldPos((int)CharacterSlot.Top));
        // "Root" hangs at Main's own origin, so the formula keeps it on the root bone.
        avatar.UpdateJumpAttack();
        Assert.Equal(avatar.RootTrans!.localPosition, root.localPosition);
    }

    [Fact]
    public void Two_avatars_on_one_loaded_controller_each_hear_only_their_own_states()
    {
        var controller = FromGame(() => ResourceMgr.LoadLocal<RuntimeAnimatorController>("Characters/hero")!);

        var heard = new[] { new List<string>(), new List<string>() };
        var animators = new Animator[2];
        for (int i = 0; i < 2; i++)
        {
            var model = CharacterModel.Make();
            animators[i] = model.AddComponent<Animator>();
            var avatar = model.AddComponent<Avatar>();
            // Each pass needs its own local for the lambdas to capture; using heard[i] inside them
            // would read i when the callback runs, after the loop has moved it on.
            var into = heard[i];
            avatar.InitCharacter(model, 1f, null, null, null, null, null, null, null,
                id => into.Add("enter " + id), id => into.Add("exit " + id), null, null, null);
            avatar.SetDynamicAnimator(controller);
            // Maps each state path to a small number, which is what the enter and exit callbacks
            // then report in place of the hash.
            avatar.AddStateHashMap(0, "Base Layer.idle");
            avatar.AddStateHashMap(1, "Base Layer.attack");
        }
        Frames(1, 0.1f);
        animators[1].SetInteger("state", 1);
        Frames(1, 0.1f);

        Assert.Equal(new[] { "enter 0" }, heard[0]);
        Assert.Equal(new[] { "enter 0", "exit 0", "enter 1" }, heard[1]);
        // Each animator must hold its own behaviour instances, because callbacks set on shared
        // ones would be heard by both avatars.
        Assert.NotSame(animators[0].GetBehaviours<AnimationSM>()[0], animators[1].GetBehaviours<AnimationSM>()[0]);
    }

    static GameObject Hero() => FromGame(() => Engine.Object.Instantiate(Resources.Load("Characters/hero")!));

    /// <summary>A load from the sample game's store, game/.</summary>
    static T FromGame<T>(Func<T> load)
    {
        // Climbs from the test's output folder to the one holding the solution file; if no parent
        // holds it, the path becomes null at the root and Path.Combine throws.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ruvo.slnx"))) dir = Path.GetDirectoryName(dir)!;
        // The store root is process-wide, so the finally clause empties it again even when the
        // load throws.
        Resources.StoreRoot = Path.Combine(dir, "game");
        try { return load(); }
        finally { Resources.StoreRoot = ""; }
    }
}
