using Engine;

namespace Framework.Tests.Presentation;

/// <summary>The sample character's own controller and clips driving the framework's behaviours and event relay.</summary>
public sealed class HeroAnimationTests : FrameworkTestBase
{
    [Fact]
    public void An_attack_by_state_fires_its_events_and_returns_to_idle_by_the_end_behaviour()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ruvo.slnx"))) dir = Path.GetDirectoryName(dir)!;
        Resources.StoreRoot = Path.Combine(dir, "game");
        GameObject hero;
        try { hero = Engine.Object.Instantiate(Resources.Load("Characters/hero")!); }
        finally { Resources.StoreRoot = ""; }

        var got = new List<string>();
        var events = hero.AddComponent<AnimationEvents>();
        events.castcallback = s => got.Add("cast " + s);
        events.attackcallback = () => got.Add("attack");
        var animator = hero.GetComponent<Animator>()!;
        foreach (var sm in animator.GetBehaviours<AnimationSM>())
        {
            sm.EnterStateCallback = h => got.Add("enter " + h);
            sm.ExitStateCallback = h => got.Add("exit " + h);
        }
        int idle = Animator.StringToHash("Base Layer.idle"), attack = Animator.StringToHash("Base Layer.attack");
        Frames(1, 0.1f);
        Assert.Equal(new[] { "enter " + idle }, got);

        animator.SetInteger("state", 1);
        var arm = hero.transform.Find("Main/Bip001/Spine/UpperArm_R")!;
        Frames(3, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.NotEqual(Quaternion.identity, arm.localRotation);

        Frames(10, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0, animator.GetInteger("state"));
        Assert.Equal(new[] { "enter " + idle, "exit " + idle, "enter " + attack, "cast slash", "attack", "exit " + attack, "enter " + idle }, got);
    }
}
