/*
 * Tests TweenPlay, which runs groups of tweeners one after another. Tweener makes a child object
 * whose tweener logs its name in _finished, and Player adds the TweenPlay that collects those
 * children. The tests create the tweeners, start the player, advance in 0.25 s frames and compare
 * the log, the positions and the count of OnEnd calls.
 */
using Engine;

namespace Framework.Tests.Presentation;

public sealed class TweenPlayTests : FrameworkTestBase
{
    readonly GameObject _go;
    readonly List<string> _finished = new();

    public TweenPlayTests()
    {
        // Allows frames of up to 1 s, so the 0.25 s steps below are not cut short.
        EngineLoop.MaximumDeltaTime = 1;
        _go = new GameObject("animated");
    }

    PositionTweener Tweener(string name, int group, float duration = 0.5f)
    {
        var child = new GameObject(name);
        child.transform.SetParent(_go.transform);
        var tw = child.AddComponent<PositionTweener>();
        tw.tweenGroup = group;
        tw.duration = duration;
        tw.to = Vector3.one;
        // The test's own callback, which the last test counts beside the player's.
        tw.onFinished.Add(() => _finished.Add(name));
        return tw;
    }

    TweenPlay Player(TweenPlay.Style style = TweenPlay.Style.Once)
    {
        var player = _go.AddComponent<TweenPlay>();
        // The tweeners sit on children of _go, so without this the player would not find them.
        player.includeChildren = true;
        player.style = style;
        return player;
    }

    [Fact]
    public void Groups_play_in_order_each_waiting_for_the_last_tweener_of_the_one_before()
    {
        Tweener("a", 0, 0.5f);
        Tweener("b", 0, 0.5f);
        Tweener("c", 0, 1.0f);
        Tweener("d", 1, 0.5f);
        var outside = Tweener("never", -1);
        outside.enabled = false;   // the player leaves it as it finds it
        var player = Player();
        int ended = 0;
        player.OnEnd.Add(() => ended++);

        player.PlayForward();
        // At 0.75 s a and b are done and c, which lasts 1.0 s, holds back group 1. They finish in
        // the same frame, so their names are sorted before comparing.
        Frames(3, 0.25f);
        Assert.Equal(new[] { "a", "b" }, _finished.Order());
        Frames(1, 0.25f);
        Assert.Equal("c", _finished[^1]);
        Frames(2, 0.25f);
        Assert.Equal("d", _finished[^1]);
        Assert.Equal(1, ended);
        Assert.DoesNotContain("never", _finished);
        Assert.False(outside.enabled);
        // A further 2.5 s must add nothing: the total stays at a, b, c and d.
        Frames(10, 0.25f);
        Assert.Equal(4, _finished.Count);
    }

    [Fact]
    public void Reverse_plays_the_groups_downwards_backwards_and_ends_once()
    {
        var low = Tweener("low", 0);
        var high = Tweener("high", 1);
        var player = Player();
        int ended = 0;
        player.OnEnd.Add(() => ended++);

        player.PlayReverse();
        Frames(10, 0.25f);

        Assert.Equal(new[] { "high", "low" }, _finished);
        // Played backwards from one, both tweeners come to rest at their starting point, zero.
        Assert.Equal(Vector3.zero, low.transform.localPosition);
        Assert.Equal(Vector3.zero, high.transform.localPosition);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_looping_single_group_replays_for_ever_without_ending()
    {
        Tweener("only", 0);
        var player = Player(TweenPlay.Style.Loop);
        int ended = 0;
        player.OnEnd.Add(() => ended++);

        player.PlayForward();
        Frames(20, 0.25f);

        // 5 s hold at most ten rounds of 0.5 s; asking for 8 leaves room for frames spent
        // restarting.
        Assert.True(_finished.Count >= 8);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void Pause_stops_the_current_group_and_resume_restarts_it_from_its_beginning()
    {
        var tw = Tweener("only", 0, 1f);
        var player = Player();
        player.PlayForward();
        Frames(2, 0.25f);
        player.Pause();
        var held = tw.transform.localPosition;
        Frames(4, 0.25f);
        Assert.Equal(held, tw.transform.localPosition);

        player.Resume();
        Frames(1, 0.25f);
        // Paused at 0.5 s of 1 s. A resume that carried on would give 0.75 after this frame; 0.25
        // shows a restart from the beginning.
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), tw.transform.localPosition);
    }

    [Fact]
    public void Collecting_again_never_adds_the_sequencing_callback_twice()
    {
        var tw = Tweener("only", 0);
        var player = Player();
        player.PlayForward();
        player.PlayForward();
        player.PlayForward();
        Assert.Equal(2, tw.onFinished.Count);   // the test's own callback and the player's
    }
}
