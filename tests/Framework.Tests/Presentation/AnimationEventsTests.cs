/*
 * Follows a clip event from the animator to the relay component on the same object, and from there
 * to the callback field it sets off. The controller's one-second clip is played three times over:
 * with the fields empty, with them filled, and after they are cleared. The callbacks write into
 * one list, so order and arguments are compared together.
 */
using Engine;

namespace Framework.Tests.Presentation;

public sealed class AnimationEventsTests : FrameworkTestBase
{
    [Fact]
    public void Clip_events_reach_their_fields_and_empty_fields_are_skipped()
    {
        var go = new GameObject("avatar");
        var relay = go.AddComponent<AnimationEvents>();
        var animator = go.AddComponent<Animator>();
        var controller = new RuntimeAnimatorController(("Attack", 1f));
        var events = new (string name, string text, int number)[]
        {
            ("Cast", "fx_a", 0), ("CastAudio", "snd", 0), ("Attack", "", 0), ("A", "", 0), ("SpecialEffect", "", 9),
            ("PlaySound", "", 0), ("OpenBody", "fx_o", 0), ("CloseBody", "fx_c", 0),
        };
        // The eight events fall at 0.1 to 0.8 seconds, so four frames of 0.25 s pass them all
        // once, in array order.
        for (int i = 0; i < events.Length; i++)
            controller.AddEvent("Attack", new Engine.AnimationEvent
            {
                time = 0.1f * (i + 1), functionName = events[i].name, stringParameter = events[i].text, intParameter = events[i].number,
            });
        animator.runtimeAnimatorController = controller;
        // The first pass finds every field empty.

        Frames(4, 0.25f);
        var got = new List<string>();
        relay.castcallback = s => got.Add("cast " + s);
        relay.castAudioCallback = s => got.Add("audio " + s);
        relay.attackcallback = () => got.Add("attack");
        relay.UseBlack = () => got.Add("black");
        relay.specialeffectback = n => got.Add("effect " + n);
        relay.playersoundcallback = () => got.Add("sound");
        relay.openbodycallback = s => got.Add("open " + s);
        relay.closebodycallback = s => got.Add("close " + s);
        Frames(4, 0.25f);
        Assert.Equal(new[] { "cast fx_a", "audio snd", "attack", "black", "effect 9", "sound", "open fx_o", "close fx_c" }, got);

        got.Clear();
        relay.ClearCallBack();
        Frames(4, 0.25f);
        // ClearCallBack leaves specialeffectback set, so of the eight events only the one carrying
        // 9 is still heard.
        Assert.Equal(new[] { "effect 9" }, got);
    }
}
