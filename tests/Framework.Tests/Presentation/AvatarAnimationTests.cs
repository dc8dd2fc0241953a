/*
 * Tests the avatar component that stands between game scripts and a model's animator. Scripts ask
 * for an animation by number, which the avatar turns into a controller state through a table
 * filled by AddStateHashMap. In the other direction, clip events and state enter and exit reports
 * come back through the callbacks given to InitCharacter, with the current number added to some of
 * them. Character builds a ready avatar and Calls records what it reports; the tests then advance
 * frames and compare the record. The last two tests do the same from Lua.
 */
using Engine;
using RuvoFramework;
using Scripting;

namespace Framework.Tests.Presentation;

public sealed class AvatarAnimationTests : FrameworkTestBase
{
    sealed class Calls
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Each callback becomes a line of text with its arguments, so one list shows which were
        /// called, in what order and with which id.
        /// </summary>
        public void Into(Avatar avatar, GameObject model) => avatar.InitCharacter(model, 1f,
            s => Got.Add("cast " + s), s => Got.Add("audio " + s), id => Got.Add("attack " + id), id => Got.Add("sound " + id),
            (id, s) => Got.Add($"open {id} {s}"), (id, s) => Got.Add($"close {id} {s}"), () => Got.Add("black"),
            id => Got.Add("enter " + id), id => Got.Add("exit " + id), n => Got.Add("effect " + n), null, null);
    }

    /// <summary>
    /// Builds a new controller per call, so tests share no state behaviours. Attack lasts 2 seconds
    /// and holds the events; only Attack and Jump carry the behaviour that reports entering and
    /// leaving, so Idle is silent.
    /// </summary>
    static RuntimeAnimatorController Controller()
    {
        var controller = new RuntimeAnimatorController(("Idle", 1f), ("Attack", 2f), ("Jump", 1.5f)) { speedParameter = "speedmul" };
        controller.AddEvent("Attack", new Engine.AnimationEvent { time = 0.2f, functionName = "Cast", stringParameter = "fx_fire" });
        controller.AddEvent("Attack", new Engine.AnimationEvent { time = 0.4f, functionName = "Attack" });
        controller.AddEvent("Attack", new Engine.AnimationEvent { time = 0.6f, functionName = "OpenBody", stringParameter = "glow" });
        controller.AddEvent("Attack", new Engine.AnimationEvent { time = 0.8f, functionName = "SpecialEffect", intParameter = 4 });
        controller.AddEvent("Attack", new Engine.AnimationEvent { time = 1.2f, functionName = "Attack" });
        controller.AddBehaviour("Attack", new AnimationSM());
        controller.AddBehaviour("Jump", new AnimationSM());
        return controller;
    }

    static (Avatar avatar, GameObject model, Calls calls) Character()
    {
        var model = CharacterModel.Make();
        model.AddComponent<Animator>().runtimeAnimatorController = Controller();
        var avatar = model.AddComponent<Avatar>();
        var calls = new Calls();
        // The callbacks and model are handed over before the controller is set, and the number
        // table is filled last. Idle is left out of the table on purpose of the tests that expect
        // -1 for it.
        calls.Into(avatar, model);
        avatar.SetDynamicAnimator(Controller());
        avatar.AddStateHashMap(5, "Base Layer.Attack");
        avatar.AddStateHashMap(6, "Base Layer.Jump");
        return (avatar, model, calls);
    }

    [Theory]
    [InlineData(5, 0f, "Attack")]     // mapped: played at once
    [InlineData(5, 0.5f, "Attack")]
    [InlineData(5, -1f, "Idle")]      // negative time: left to the controller's transitions
    [InlineData(9, 0f, "Idle")]       // unmapped: only "state" changes
    public void PlayAnimation_sets_state_and_plays_a_mapped_id_directly(int id, float time, string shown)
    {
        var (avatar, model, _) = Character();
        avatar.PlayAnimation(id, time, 0.5f);

        var animator = model.GetComponent<Animator>()!;
        Assert.Equal((id, id, 0.5f), (animator.GetInteger("state"), avatar.m_state, avatar.m_speciallocalmoveparam));
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(shown));
        // The time is a fraction of the clip, not seconds: 0.5 starts the 2-second Attack one
        // second in.
        if (shown == "Attack") Assert.Equal(time, info.normalizedTime);
        // The reverse lookup goes from the state really playing to its number, so Idle, which is
        // not in the table, gives -1 even though "state" already holds the requested id.
        Assert.Equal(shown == "Attack" ? 5 : -1, avatar.GetCurrentAnimatorState());
    }

    [Fact]
    public void PlayAnimation_on_an_inactive_model_changes_nothing()
    {
        var (avatar, model, _) = Character();
        model.SetActive(false);
        avatar.PlayAnimation(5, 0f, 0f);
        // 0 and 1 are the values from before the call; had it gone through, they would be 5 and 0.
        Assert.Equal((0, 1f), (avatar.m_state, avatar.m_speciallocalmoveparam));
    }

    [Fact]
    public void Clip_events_and_state_reports_reach_the_scripts_callbacks()
    {
        var (avatar, _, calls) = Character();
        avatar.PlayAnimation(5, 0f, 1f);
        // Five frames reach 1.25 s, just past the second Attack event at 1.2 s and short of the
        // clip's 2 seconds.
        Frames(5, 0.25f);
        avatar.PlayAnimation(6, 0f, 1f);
        Frames(1, 0.25f);
        avatar.AddStateHashMap(7, "Base Layer.Idle");
        // The clip's Attack and OpenBody events carry no number; the 5 is the avatar's current
        // animation id. Mapping Idle afterwards adds nothing to the record.
        Assert.Equal(new[] { "enter 5", "cast fx_fire", "attack 5", "open 5 glow", "effect 4", "attack 5", "exit 5", "enter 6" }, calls.Got);

        calls.Got.Clear();
        avatar.ClearCallBack();
        // A callback set after clearing works alone: one second of Attack passes four events, and
        // only the effect at 0.8 s has a listener.
        avatar.SpecialEffectCb = n => calls.Got.Add("again " + n);
        avatar.PlayAnimation(5, 0f, 1f);
        Frames(4, 0.25f);
        Assert.Equal(new[] { "again 4" }, calls.Got);
    }

    [Fact]
    public void A_destroyed_avatar_lets_no_event_of_its_pooled_model_reach_the_scripts()
    {
        var model = CharacterModel.Make();
        model.AddComponent<Animator>().runtimeAnimatorController = Controller();
        // The avatar sits on an object of its own, so destroying that leaves the model and its
        // animator alive, as with a model returned to a pool.
        var avatar = new GameObject("holder").AddComponent<Avatar>();
        var calls = new Calls();
        calls.Into(avatar, model);
        avatar.SetDynamicAnimator(Controller());
        avatar.AddStateHashMap(5, "Base Layer.Attack");
        Engine.Object.Destroy(avatar.gameObject);
        Frames(1);

        // Starts the clip on the animator directly, since the avatar is gone. The 1.25 s that
        // follow pass all five events, so any link left to the avatar would show up in the record.
        model.GetComponent<Animator>()!.CrossFade(Animator.StringToHash("Base Layer.Attack"), 0);
        Frames(5, 0.25f);
        Assert.Empty(calls.Got);
        Assert.Null(avatar.CastAudio);
    }

    [Fact]
    public void The_clip_table_holds_lengths_and_attack_times_and_keeps_the_first_of_a_repeated_name()
    {
        var (avatar, model, _) = Character();
        Assert.Equal((2f, 1.5f, 0f), (avatar.GetAnimationLength("Attack"), avatar.GetAnimationLength("Jump"), avatar.GetAnimationLength("Fly")));
        // These are the times of the events whose function name is "Attack", in clip order. An
        // unknown clip gives an empty list here and length 0 above.
        Assert.Equal(new[] { 0.4f, 1.2f }, avatar.GetAnimationAttackTime("Attack"));
        Assert.Empty(avatar.GetAnimationAttackTime("Fly"));
        Assert.Equal("Idle", avatar.GetCurPlayAnimationClipName());
        Assert.Equal(1.5f, avatar.GetAnimClip("Jump")!.length);

        var errors = new List<string>();
        LogCallback onLog = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        Debug.logMessageReceived += onLog;
        try
        {
            model.GetComponent<Animator>()!.runtimeAnimatorController = new RuntimeAnimatorController(("Run", 1f), ("Run", 3f));
            // The table is read again from the new controller. The second "Run", 3 seconds long,
            // is reported as an error and dropped, so the length stays 1.
            Assert.Equal(1f, avatar.InitAnimationInfo()["Run"].animationtime);
        }
        finally { Debug.logMessageReceived -= onLog; }
        Assert.Equal(new[] { "已经相同的动画名字Run" }, errors);
    }

    [Fact]
    public void Speed_goes_through_the_controllers_speed_parameter()
    {
        var (avatar, model, _) = Character();
        Assert.Equal(1f, avatar.GetAnimatorSpeed());
        avatar.SetAnimatorSpeed(2f);
        Frames(1, 0.25f);
        // A frame of 0.25 s at double speed moves the one-second Idle clip by half its length.
        Assert.Equal(0.5f, model.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void Script_callbacks_hear_clip_events_and_fall_silent_once_their_environment_is_gone()
    {
        var model = CharacterModel.Make();
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        var env = new LuaEnv();
        ScriptBindings.Register(env);
        env.SetGlobal("model", model);
        env.DoString("""
            heard = {}
            local avatar = model:AddComponent(native.Avatar)
            avatar:InitCharacter(model, 1,
                function(s) heard[#heard + 1] = "cast " .. s end, nil,
                function(id) heard[#heard + 1] = "attack " .. id end, nil,
                function(id, s) heard[#heard + 1] = "open " .. id .. " " .. s end, nil, nil, nil, nil, nil, nil, nil)
            avatar:AddStateHashMap(5, "Base Layer.Attack")
            avatar:PlayAnimation(5, 0, 1)
            """);
        // 0.75 s passes the events at 0.2, 0.4 and 0.6 s and stops before the effect at 0.8 s. The
        // callbacks passed as nil are skipped.
        Frames(3, 0.25f);
        Assert.Equal("cast fx_fire,attack 5,open 5 glow", env.DoString("return table.concat(heard, ',')")[0]);

        // The avatar outlives the Lua environment and still holds callbacks made from its
        // functions. Playing the same three events again must neither call into the closed
        // environment nor log an error.
        env.Dispose();
        var errors = new List<string>();
        LogCallback onLog = (text, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(text); };
        Debug.logMessageReceived += onLog;
        try
        {
            animator.CrossFade(Animator.StringToHash("Base Layer.Attack"), 0);
            Frames(3, 0.25f);
        }
        finally { Debug.logMessageReceived -= onLog; }
        Assert.Empty(errors);
    }

    [Fact]
    public void Scripts_call_the_enable_handler_directly_and_do_not_see_the_hubs_internal_classes()
    {
        var model = CharacterModel.Make();
        using var env = new LuaEnv();
        ScriptBindings.Register(env);
        env.SetGlobal("model", model);
        env.DoString("""
            enabled = 0
            avatar = model:AddComponent(native.Avatar)
            avatar.OnEnableCb = function() enabled = enabled + 1 end
            avatar:OnEnable()
            """);
        // Adding the component enabled it before the handler was assigned, so only the direct call
        // counts. Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, env.DoString("return enabled")[0]);
        model.SetActive(false);
        model.SetActive(true);                         // the engine's enable step is the same handler
        Assert.Equal(2L, env.DoString("return enabled")[0]);
        Assert.Equal(new object?[] { true, true }, env.DoString("return native.CallBackItem == nil, native.AdMobTool == nil"));
    }
}
