/*
 * Drives a small state machine, parsed from JSON, through its transitions, and checks that faulty
 * controller files are refused. The first test steps time in exact fractions of the clip lengths,
 * changes integer parameters between steps, and reads the current state and the log that the state
 * behaviours write. The second passes broken JSON straight to the parser and examines the
 * exception.
 */
namespace Engine.Tests;

public sealed class AnimatorTransitionTests : EngineTestBase
{
    sealed class Recorder : StateMachineBehaviour
    {
        /// <summary>
        /// Static because the parser creates the behaviours from the type name in the JSON, so the
        /// test holds no instance to ask. WithController clears it, or entries from an earlier use
        /// would remain.
        /// </summary>
        public static readonly List<string> Heard = new();
        public string tag = "";
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Heard.Add("enter " + tag);
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Heard.Add("exit " + tag);
    }

    static readonly AnimationClip Idle = new() { name = "idle", length = 1 };
    static readonly AnimationClip Attack = new() { name = "attack", length = 1 };
    static readonly AnimationClip Fall = new() { name = "fall", length = 2 };

    static Animator WithController()
    {
        Recorder.Heard.Clear();
        // "idle" loops; "attack" leads to "fall" at 0.75 of its length; "fall" returns to "idle"
        // only from 0.5 of its length and with "go" not 0; "state" equal to 1 leads to "attack"
        // from anywhere. The type name needs the plus sign because Recorder is a nested class.
        var json = """
            { "states": [
                { "name": "idle", "clip": "idle", "loop": true, "behaviours": [ { "type": "Engine.Tests.AnimatorTransitionTests+Recorder", "fields": { "tag": "idle" } } ] },
                { "name": "attack", "clip": "attack", "behaviours": [ { "type": "Engine.Tests.AnimatorTransitionTests+Recorder", "fields": { "tag": "attack" } } ],
                  "transitions": [ { "to": "fall", "exitTime": 0.75 } ] },
                { "name": "fall", "clip": "fall", "transitions": [ { "to": "idle", "when": [ { "parameter": "go", "notEquals": 0 } ], "exitTime": 0.5 } ] } ],
              "anyState": [ { "to": "attack", "when": [ { "parameter": "state", "equals": 1 } ] } ] }
            """;
        var animator = new GameObject("model").AddComponent<Animator>();
        // The states name their clips by text, so the names in the JSON must match those of the
        // clips given here.
        animator.runtimeAnimatorController = RuntimeAnimatorController.Parse(json, "test.controller", [Idle, Attack, Fall]);
        return animator;
    }

    static bool Shows(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Fact]
    public void The_state_parameter_leads_from_any_state_and_exit_times_lead_on()
    {
        var animator = WithController();
        Frames(1, 0.25f);
        Assert.True(Shows(animator, "idle"));

        animator.SetInteger("state", 1);
        Frames(1, 0.25f);
        Assert.True(Shows(animator, "attack"));
        Assert.Equal(new[] { "enter idle", "exit idle", "enter attack" }, Recorder.Heard);
        // While "state" stays 1 the any-state transition does not restart the attack.
        Frames(2, 0.25f);
        Assert.True(Shows(animator, "attack"));
        // Two steps of 0.25 s in a 1 s clip give 0.5, so the step that entered "attack" added no
        // time to it.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
        // Cleared before leaving "attack", as the any-state condition would otherwise still hold
        // in "fall".
        animator.SetInteger("state", 0);
        // This step brings "attack" to 0.75, exactly its exit time, which is enough to move on.
        Frames(1, 0.25f);
        Assert.True(Shows(animator, "fall"));

        // The way back waits for both its condition and its exit time.
        Frames(3, 0.5f);
        // 1.5 s of the 2 s clip is 0.75, past the exit time of 0.5, so only "go", still 0, holds
        // the state back.
        Assert.True(Shows(animator, "fall"));
        animator.SetInteger("go", 1);
        Frames(1, 0.25f);
        Assert.True(Shows(animator, "idle"));
        Assert.Equal("enter idle", Recorder.Heard[^1]);
    }

    /// <summary>
    /// Each case pairs a controller having one defect with a piece of the message that must
    /// describe it.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [ { "name": "a" } ] }""", "no \"clip\"")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "a", "transitions": [ { "to": "b", "exitTime": 1 } ] } ] }""", "goes to b, which is no state")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "a" } ], "anyState": [ { "to": "a" } ] }""", "neither conditions nor an exit time")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "a", "transitions": [ { "to": "a", "when": [ { "parameter": "state" } ] } ] } ] }""", "neither \"equals\" nor \"notEquals\"")]
    [InlineData("""{ "states": 3 }""", "\"states\" array")]
    [InlineData("""{ "states": [ """, "not valid JSON")]
    public void A_bad_controller_file_is_refused_naming_it(string json, string said)
    {
        var e = Assert.Throws<InvalidDataException>(() => RuntimeAnimatorController.Parse(json, "Characters/x.controller"));
        // The message must carry the path given to Parse, so that a reader can tell which file is
        // at fault.
        Assert.Contains("Characters/x.controller", e.Message);
        Assert.Contains(said, e.Message);
    }
}
