/*
 * Drives scene switching through SceneMgr and AsyncLoader and checks the order of callbacks, the
 * reported progress, where a scene comes from and what remains loaded. The constructor registers
 * small build scenes, each with one root object named after it, so a test recognises a loaded
 * scene by that object. A typical test registers tasks or writes packs, starts a switch, advances
 * frames until its callback fires, then compares the recorded events and reports. Tasks and packs
 * must be in place before the switch that is to use them.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.ResourceLoading;

public class SceneSwitchTests : UICacheTestBase
{
    /// <summary>
    /// Callback names and task starts in the order they happened; tests compare it whole to pin the
    /// sequence start, scene, tasks, loaded.
    /// </summary>
    readonly List<string> _events = new();
    readonly List<int> _reports = new();

    public SceneSwitchTests()
    {
        // The launcher has to outlive single-mode loads, which destroy the objects of the scene
        // they replace, hence DontDestroyOnLoad before the first scene is loaded.
        var launcher = new GameObject("Launcher");
        Engine.Object.DontDestroyOnLoad(launcher);
        Launcher.S = launcher.AddComponent<Launcher>();
        // The lambda gives each build scene one root, so "Home" yields "HomeObject". The backup
        // scene, Scene01, is registered as well, which is what lets missing names fall back
        // instead of failing.
        foreach (var name in new[] { "Start", "Home", "Town", "Battle", SceneMgr.SceneBackupName })
            SceneManager.AddBuildScene(name, _ => new GameObject(name + "Object"));
        // Start is active before the manager initialises; later tests count on it as the current
        // scene, for example when a failed switch must leave it in place.
        SceneManager.LoadScene("Start");
        SceneMgr.Instance.OnInitialize();
    }

    static SceneMgr Scenes => SceneMgr.Instance;
    static AsyncLoader Tasks => AsyncLoader.Instance;

    /// <summary>
    /// The tag separates the events of overlapping switches, but progress goes untagged into the
    /// shared list, so a test that runs two at once gives the second its own report list.
    /// </summary>
    void Switch(string name, bool additive = false, string tag = "") => Scenes.LoadScene(name, additive,
        funcStart: () => _events.Add(tag + "start"),
        funcUpdate: p => _reports.Add(p),
        onSceneLoadComplete: () => _events.Add(tag + "scene"),
        onLoaded: () => _events.Add(tag + "loaded"),
        error: e => _events.Add(tag + "error:" + e));

    void SwitchAndWait(string name, bool additive = false)
    {
        // Counted before the switch because "loaded" can fire inside the call itself, and because
        // earlier switches of the same test have already added theirs. A tagged "loaded" does not
        // match.
        int done = _events.Count(e => e == "loaded");
        Switch(name, additive);
        FramesTill(() => _events.Count(e => e == "loaded") > done);
    }

    /// <summary>A task whose query returns the given values one read after the other (the last one for ever after).</summary>
    void Task(string name, int weight, params float[] reads)
    {
        // The counter lives in the closure, so reads continue where they left off if a second
        // switch polls the same task. At least one value is required: with none the index would be
        // -1.
        int read = 0;
        Tasks.RegistTaskList(() => _events.Add("begin " + name), () => reads[Math.Min(read++, reads.Length - 1)], weight);
    }

    static bool Loaded(string objectName) => GameObject.Find(objectName) is not null;

    [Fact]
    public void The_progress_of_tasks_weighted_1_and_2_rises_through_their_shares_to_99()
    {
        // Total weight is 1 + 1 + 2 = 4. Half of a gives 25 + 12.5, cut to 37; half of b gives 50
        // + 25 = 75. The first read of 0 adds no report, and the second 99 is the one sent at the
        // end of the switch.
        Task("a", 1, 0f, 0.5f, 1f);
        Task("b", 2, 0f, 0.5f, 1f);

        SwitchAndWait("Home");

        // The scene counts as one weight of four: a runs 25 -> 50, b runs 50 -> 100, shown as 99.
        Assert.Equal(new[] { 37, 50, 75, 99, 99 }, _reports);
        Assert.Equal(new[] { "start", "scene", "begin a", "begin b", "loaded" }, _events);
        Assert.Equal(0, Scenes.progress);
    }

    [Fact]
    public void The_progress_never_runs_backwards_when_a_query_falls()
    {
        // Scene and task weigh 1 each, so 0.8 gives 50 + 40 = 90. The drop to 0.2 would give 60,
        // yet 90 is reported again.
        Task("a", 1, 0f, 0.8f, 0.2f, 1f);

        SwitchAndWait("Home");

        Assert.Equal(new[] { 90, 90, 99, 99 }, _reports);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(1f)]
    public void A_query_at_1_or_above_ends_its_wait(float end)
    {
        // The trailing 0.1 would show up as another report if polling went on after the end value;
        // 0.5 gives 75, the end value 99, and the finish 99 again.
        Task("a", 1, 0f, 0.5f, end, 0.1f);

        SwitchAndWait("Home");

        Assert.Equal(new[] { 75, 99, 99 }, _reports);
    }

    [Fact]
    public void A_task_finished_at_its_first_read_reports_nothing_and_the_next_starts_in_the_same_frame()
    {
        // Different starting values, so the equality below cannot hold when neither task has
        // begun.
        int beganAt = -1, nextAt = -2;
        Tasks.RegistTaskList(() => beganAt = Time.frameCount, () => 1f, 1);
        Tasks.RegistTaskList(() => nextAt = Time.frameCount, () => 1f, 1);

        SwitchAndWait("Home");

        Assert.Equal(beganAt, nextAt);
        // The single 99 comes from the end of the switch; a task done at its first read
        // contributes none of its own.
        Assert.Equal(new[] { 99 }, _reports);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("query")]
    public void A_failing_task_is_logged_and_the_switch_still_finishes(string where)
    {
        // When the start throws, the query would answer 0 for ever, so the switch can finish only
        // if a task with a failed start is not waited for. In the other case the start succeeds
        // and the polling throws.
        Tasks.RegistTaskList(() => { if (where == "start") throw new InvalidOperationException("task broke"); },
            () => where == "query" ? throw new InvalidOperationException("task broke") : 0f, 1);
        Task("after", 1, 0f, 1f);

        SwitchAndWait("Home");

        Assert.Contains(LogLines(LogType.Error), l => l.Contains("task broke"));
        Assert.Contains("begin after", _events);
        Assert.Equal(99, _reports[^1]);
        Assert.True(Loaded("HomeObject"));
    }

    [Fact]
    public void A_task_unregistered_by_another_during_the_pass_stops_being_waited_for()
    {
        // Declared ahead so the first task's lambda can capture it; it is assigned before the
        // switch runs that lambda. The second query stays at 0, so waiting for it would never end.
        Action? second = null;
        Tasks.RegistTaskList(() => Tasks.OnUnRegistTask(second!), () => 1f, 1);
        second = () => _events.Add("begin second");
        Tasks.RegistTaskList(second, () => 0f, 1);

        SwitchAndWait("Home");

        Assert.DoesNotContain("begin second", _events);
        // The first task is still registered: finishing a task does not remove it from the loader.
        Assert.Equal(1, Tasks.TaskCount);
    }

    [Fact]
    public void A_task_without_a_query_has_nothing_to_wait_for()
    {
        Tasks.RegistTaskList(() => _events.Add("begin"), null!, 1);

        SwitchAndWait("Home");

        Assert.Equal(new[] { 99 }, _reports);
    }

    [Fact]
    public void A_scene_neither_downloaded_nor_built_loads_the_fallback_under_the_asked_name()
    {
        SwitchAndWait("Nowhere");

        Assert.True(Loaded("Scene01Object"));
        Assert.False(Loaded("StartObject"));
        Assert.Equal("Nowhere", Scenes.CurrentSceneName);
        Assert.Equal(SceneMgr.SceneBackupName, SceneManager.GetActiveScene().name);
        // The fallback must not be remembered as the build index of the asked name, which would
        // make a missing scene look like a built one.
        Assert.False(Scenes.builtSceneIndex.ContainsKey("Nowhere"));
    }

    [Fact]
    public void An_additive_switch_makes_the_scene_actually_loaded_the_active_one()
    {
        SwitchAndWait("Nowhere", additive: true);

        // Additive mode keeps Start's objects, and the active scene is the fallback that was
        // really loaded, not the asked "Nowhere".
        Assert.True(Loaded("StartObject"));
        Assert.Equal(SceneMgr.SceneBackupName, SceneManager.GetActiveScene().name);

        DebugLog.showLog = true;
        // The unload takes the name of the scene really loaded; it takes effect here because the
        // last switch was additive.
        Scenes.UnLoadSceneAsync(SceneMgr.SceneBackupName);
        FramesTill(() => !Loaded("Scene01Object"));
        Assert.Contains("unloadScene name :Scene01", LogLines(LogType.Error));
        Assert.True(Loaded("StartObject"));
    }

    [Fact]
    public void Every_fifth_switch_forces_the_record_save_and_collects_the_script_garbage()
    {
        var saves = new List<bool>();
        int collections = 0;
        // The hooks record the force flag of each save and count the script collections, so both
        // can be matched to the switch number.
        Hook(typeof(BGDownloadMgr), nameof(BGDownloadMgr.SaveDownloadedFile), new Action<BGDownloadMgr, bool>((_, force) => saves.Add(force)));
        Hook(typeof(LuaVMManager), nameof(LuaVMManager.GC), new Action<LuaVMManager>(_ => collections++));

        // Alternating two names makes each pass a real load, since a switch to the current scene
        // loads nothing. Passes 5 and 10 force the save, and the counter is back at 0 after the
        // tenth.
        for (int i = 0; i < 10; i++) SwitchAndWait(i % 2 == 0 ? "Home" : "Town");

        Assert.Equal(new[] { false, false, false, false, true, false, false, false, false, true }, saves);
        Assert.Equal(2, collections);
        Assert.Equal(0, Scenes.changeSceneTime);
    }

    [Fact]
    public void A_scene_found_in_the_build_is_later_loaded_by_its_index_even_when_downloaded()
    {
        // Home is visited before any pack for it exists, which stores its build index; the visit
        // to Town then makes the later switch to Home a real one.
        SwitchAndWait("Home");
        Assert.Equal(SceneManager.GetBuildIndexByName("Home"), Scenes.builtSceneIndex["Home"]);
        SwitchAndWait("Town");
        var record = ServerList("Scenes/Home")[0];
        Downloaded(record, ("Home.scene", Text("""{ "roots": [ { "name": "PackHome" } ] }""")));

        SwitchAndWait("Home");

        Assert.True(Loaded("HomeObject"));
        Assert.False(Loaded("PackHome"));
        // No open bundle shows that the stored index was used without even opening the downloaded
        // pack.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_downloaded_scene_comes_from_its_pack_which_stays_open_until_another_pack_is_needed()
    {
        var records = ServerList("Scenes/Field", "Scenes/Desert");
        // The scene inside the pack is called FieldMap while the record is Field, so the test can
        // tell the asked name, the resource path and the inner scene name apart.
        Downloaded(records[0], ("scenes/FieldMap.scene", Text("""{ "roots": [ { "name": "PackField" } ] }""")));
        Downloaded(records[1], ("Desert.scene", Text("""{ "roots": [ { "name": "PackDesert" } ] }""")));

        SwitchAndWait("Field");
        var first = Scenes.cacheSceneBundle!;
        Assert.True(Loaded("PackField"));
        Assert.Equal("FieldMap", SceneManager.GetActiveScene().name);
        Assert.Equal(("Scenes/Field", "FieldMap"), (Scenes.cacheSceneName, Scenes.cacheSceneAbName));
        Assert.Equal("Field", Scenes.CurrentSceneName);

        SwitchAndWait("Town");
        // The bundle converts to true while it is open and to false once unloaded. Town comes from
        // the build and needs no pack, so Field's stays open and is reused on return.
        Assert.True(first);
        SwitchAndWait("Field");
        Assert.Same(first, Scenes.cacheSceneBundle);

        SwitchAndWait("Desert");
        Assert.False(first);
        Assert.True(Loaded("PackDesert"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData("Home", "HomeObject")]
    [InlineData("Nowhere", "Scene01Object")]
    public void A_downloaded_scene_pack_that_does_not_open_falls_through_to_the_build_or_the_fallback(string name, string shown)
    {
        var record = ServerList("Scenes/" + name)[0];
        Directory.CreateDirectory(Path.GetDirectoryName(record.getPathOnDisk())!);
        // The record finds a file at its path, but its content is no bundle. Home then comes from
        // the build, and Nowhere, absent there too, from the fallback.
        File.WriteAllText(record.getPathOnDisk(), "not a pack");

        SwitchAndWait(name);

        Assert.True(Loaded(shown));
        Assert.Null(Scenes.cacheSceneBundle);
    }

    /// <summary>
    /// The first root is valid and the fault sits deeper, in a child with "nam" for "name", so a
    /// partly built scene would leave BrokenGround behind.
    /// </summary>
    const string BrokenScene = """{ "roots": [ { "name": "BrokenGround" }, { "name": "Sky", "children": [ { "nam": "Sun" } ] } ] }""";

    /// <summary>
    /// Well-formed text whose Gate component throws while its value is being set, so the failure
    /// comes during object building, after BrokenGround.
    /// </summary>
    const string RefusedScene = """
        { "roots": [ { "name": "BrokenGround" },
                     { "name": "Gate", "components": [ { "type": "Framework.Tests.ResourceLoading.RefusedValue", "fields": { "value": 1 } } ] } ] }
        """;

    [Theory]
    [InlineData("malformed in the build", false)]
    [InlineData("malformed in a downloaded pack", false)]
    [InlineData("objects that fail to build", true)]
    public void A_scene_that_cannot_be_built_leaves_the_current_scene_and_reaches_the_error_callback(string kind, bool additive)
    {
        // Would be finished at its first read; its "begin a" missing from the events shows that
        // tasks are not started after a failed scene load.
        Task("a", 1, 1f);
        if (kind == "malformed in a downloaded pack")
        {
            Downloaded(ServerList("Scenes/Broken")[0], ("Broken.scene", Text(BrokenScene)));
        }
        else
        {
            // Lists the scene in a build list kept in the store and puts its data beside it, so
            // that the scene is found as part of the build.
            BuiltIn("BuildScenes.txt", "Scenes/Broken");
            BuiltIn("Scenes/Broken.scene", kind == "objects that fail to build" ? RefusedScene : BrokenScene);
            SceneManager.AddBuildScenesFromStore("BuildScenes");
        }

        Switch("Broken", additive);
        FramesTill(() => _events.Any(e => e.StartsWith("error:")));
        // Extra frames give a late "loaded" or a second error time to appear before the events are
        // compared.
        Frames(5);

        Assert.Equal(new[] { "start", "error:" }, _events.Select(e => e.StartsWith("error:") ? "error:" : e));
        Assert.StartsWith("error:[loading异常]：", _events[^1]);
        Assert.Contains("Broken", _events[^1]);
        Assert.Empty(_reports);
        Assert.True(Loaded("StartObject"));
        Assert.False(Loaded("BrokenGround"));
        Assert.Equal("Start", Scenes.CurrentSceneName);
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
        Assert.Null(Scenes.m_OnLoadComplete);
        Assert.Contains(LogLines(LogType.Error), l => l.StartsWith("The switch to the scene Broken failed"));

        // A following switch must still complete, which shows the failed one left no state that
        // blocks the manager; the error count stays at one.
        SwitchAndWait("Home");
        Assert.True(Loaded("HomeObject"));
        Assert.Single(_events, e => e.StartsWith("error:"));
    }

    [Fact]
    public void A_switch_overtaken_by_another_never_reports_to_it_nor_finishes()
    {
        // The repeated 0.5 keeps the task unfinished for several polls, so Town's progress stands
        // at 50 + 25 = 75 for a while.
        Task("a", 1, 0f, 0.5f, 0.5f, 0.5f, 1f);
        Switch("Home", tag: "home ");
        // One frame lets the Home switch get under way without finishing, so Town's call
        // interrupts it midway.
        Frames(1);
        var townReports = new List<int>();
        Scenes.LoadScene("Town", false, funcUpdate: townReports.Add,
            onLoaded: () => _events.Add(Loaded("TownObject") ? "town loaded" : "town told too early"));

        FramesTill(() => _events.Any(e => e.StartsWith("town")));
        Frames(10);

        Assert.Empty(_reports);
        Assert.DoesNotContain("home loaded", _events);
        Assert.Equal(new[] { "town loaded" }, _events.Where(e => e.StartsWith("town")));
        // Distinct, because the number of polls at 0.5 is not what matters here, just that Town
        // sees 75 and then 99.
        Assert.Equal(new[] { 75, 99 }, townReports.Distinct());
        Assert.True(Loaded("TownObject"));
        Assert.False(Loaded("HomeObject"));
    }

    [Fact]
    public void A_switch_to_the_current_scene_loads_nothing_and_finishes_at_once()
    {
        // No frame is advanced before the checks, so start, the 99 and loaded all have to come
        // within the call; "scene" is missing as nothing was loaded.
        Switch("Start");

        Assert.Equal(new[] { "start", "loaded" }, _events);
        Assert.Equal(new[] { 99 }, _reports);
        Assert.True(Loaded("StartObject"));
    }

    [Fact]
    public void A_failure_inside_the_switch_call_goes_to_its_error_callback()
    {
        // The exception does not reach the caller: it is turned into the error text, with the
        // prefix in front of its message, before the call returns.
        Scenes.LoadScene("Home", false, funcStart: () => throw new InvalidOperationException("no start"), error: e => _events.Add(e));
        Assert.Equal("[loading异常]：no start", _events.Single());
    }

    [Fact]
    public void A_reboot_switches_to_the_start_scene()
    {
        SwitchAndWait("Home");
        Scenes.Reboot();
        // Reboot is given no callback, so the wait watches for Start's object instead.
        FramesTill(() => Loaded("StartObject"));
        Assert.Equal("Start", Scenes.CurrentSceneName);
        Assert.Equal(LoadSceneMode.Single, Scenes.m_mode);
    }

    [Fact]
    public void Tasks_are_kept_by_start_action_once_with_their_first_weight_and_query()
    {
        // Tasks are keyed by this delegate. The second registration changes nothing, so the
        // weights add up to 2 + 3 = 5; taking the new weight would give 8.
        Action start = () => { };
        Tasks.RegistTaskList(start, () => 0.25f, 2);
        Tasks.RegistTaskList(start, () => 0.75f, 5);
        Task("other", 3, 0.5f);

        Assert.Equal((2, 5), (Tasks.TaskCount, Tasks.TotalTaskWeights));
        Assert.Equal(0.25f, Tasks.GetTaskLoadSuc(start));
        Assert.Equal(0f, Tasks.GetTaskLoadSuc(() => { }));

        // Fetched before the removal, since the test then checks that the removed task has let go
        // of its delegates.
        var task = Tasks.Tasks[start];
        Tasks.OnUnRegistTask(start);
        Assert.Null(task.OnBeginTask);
        Assert.Null(task.loadSucCallback);
        Assert.Equal(1, Tasks.TaskCount);

        Tasks.OnDestruct();
        Assert.Equal(0, Tasks.TaskCount);
    }

    [Fact]
    public void A_battle_scene_already_loaded_is_not_loaded_again()
    {
        Assert.True(Scenes.LoadBattleScene("Battle"));
        Assert.True(Loaded("BattleObject"));

        Assert.False(Scenes.LoadBattleScene("Battle"));
        // Nullable, so that an answer never given fails the check rather than passing for false.
        // The refusal arrives within the call, with no frame advanced.
        bool? answer = null;
        Scenes.LoadBattleSceneAsync("Battle", ok => answer = ok);
        Assert.False(answer);
        Assert.Equal(1, Enumerable.Range(0, SceneManager.sceneCount).Count(i => SceneManager.GetSceneAt(i).name == "Battle"));
        Assert.True(Scenes.CheckSceneExist("Battle"));
    }

    [Fact]
    public void The_battle_scene_is_unloaded_by_the_scene_actually_loaded()
    {
        Assert.True(Scenes.LoadBattleScene("Unknown"));
        Assert.True(Loaded("Scene01Object"));
        // The fallback's own path is kept instead of "Unknown"; the next battle load relies on it
        // to unload the right scene.
        Assert.Equal("Scenes/Scene01", Scenes.cacheBattleSceneName);

        Assert.True(Scenes.LoadBattleScene("Battle"));
        Assert.False(Loaded("Scene01Object"));
        Assert.True(Loaded("BattleObject"));

        Scenes.UnLoadBattleScene();
        Assert.False(Loaded("BattleObject"));
        Assert.True(Loaded("StartObject"));
        Assert.Null(Scenes.cacheBattleSceneName);
    }

    [Fact]
    public void A_battle_scene_loaded_over_frames_first_unloads_the_previous_one()
    {
        var record = ServerList("Scenes/Arena")[0];
        Downloaded(record, ("Arena.scene", Text("""{ "roots": [ { "name": "PackArena" } ] }""")));
        Assert.True(Scenes.LoadBattleScene("Battle"));
        var answers = new List<bool>();

        Scenes.LoadBattleSceneAsync("Arena", answers.Add);
        // The answer must not come within the call: the old battle scene is unloaded and the new
        // one loaded over the following frames.
        Assert.Empty(answers);
        FramesTill(() => answers.Count > 0);

        Assert.Equal(new[] { true }, answers);
        Assert.False(Loaded("BattleObject"));
        Assert.True(Loaded("PackArena"));
        Assert.Equal(("Scenes/Arena", "Arena"), (Scenes.cacheBattleSceneName, Scenes.cacheBattleSceneAbName));
        var pack = Scenes.cacheBattleSceneBundle!;

        // An ordinary single-mode switch also ends the battle scene: its objects go, its pack is
        // closed and the stored name is cleared.
        SwitchAndWait("Home");

        Assert.False(Loaded("PackArena"));
        Assert.False(pack);
        Assert.Null(Scenes.cacheBattleSceneName);
    }

    [Fact]
    public void Without_any_fallback_a_missing_battle_scene_is_reported()
    {
        EngineLoopWithoutFallback();
        bool? answer = null;

        Assert.False(Scenes.LoadBattleScene("Unknown"));
        Scenes.LoadBattleSceneAsync("Unknown", ok => answer = ok);

        Assert.False(answer);
        // One line from the direct call and one from the asynchronous call, which answers false at
        // once.
        Assert.Equal(2, LogLines(LogType.Error).Count(l => l == "scene01 not found"));
    }

    /// <summary>
    /// Resets the engine, which drops the constructor's build scenes, then restores just the
    /// launcher and Start so that no fallback is registered.
    /// </summary>
    void EngineLoopWithoutFallback()
    {
        EngineLoop.Reset();
        var launcher = new GameObject("Launcher");
        Engine.Object.DontDestroyOnLoad(launcher);
        Launcher.S = launcher.AddComponent<Launcher>();
        SceneManager.AddBuildScene("Start", _ => new GameObject("StartObject"));
        SceneManager.LoadScene("Start");
    }

    [Fact]
    public void The_existence_check_knows_the_battle_scene_downloads_and_the_build_but_not_the_fallback()
    {
        // Both scenes are listed by the server but only Arena is put on disk; being listed is not
        // enough for the check to succeed.
        var record = ServerList("Scenes/Arena", "Scenes/Later");
        Downloaded(record[0], ("Arena.scene", Text("""{ "roots": [] }""")));

        Assert.True(Scenes.CheckSceneExist("Arena"));
        Assert.False(Scenes.CheckSceneExist("Later"));
        Assert.True(Scenes.CheckSceneExist("Town"));
        Assert.False(Scenes.CheckSceneExist("Nowhere"));
        // Loads the fallback in place of Nowhere, and the check for the asked name must still say
        // no.
        Scenes.LoadBattleScene("Nowhere");
        Assert.False(Scenes.CheckSceneExist("Nowhere"));
    }

    [Fact]
    public void The_teardown_forgets_the_battle_name_and_the_callbacks()
    {
        Scenes.LoadBattleScene("Battle");
        // Set directly, without a switch, so the teardown has callbacks to clear.
        Scenes.m_funcUpdate = _reports.Add;
        Scenes.m_OnLoadComplete = () => { };

        Scenes.OnDestruct();

        Assert.Null(Scenes.cacheBattleSceneName);
        Assert.Null(Scenes.m_funcUpdate);
        Assert.Null(Scenes.m_OnLoadComplete);
        // Teardown drops the references alone; the battle scene's objects stay in the engine.
        Assert.True(Loaded("BattleObject"));
    }

    [Fact]
    public void Unloading_a_scene_by_name_acts_only_after_an_additive_switch()
    {
        // Loaded through the engine directly, so the manager's own mode is not additive and its
        // unload request is ignored; the frames below give an unload time to show.
        SceneManager.LoadScene("Town", LoadSceneMode.Additive);

        Scenes.UnLoadSceneAsync("Town");
        Frames(5);

        Assert.True(Loaded("TownObject"));
    }
}

/// <summary>A component whose saved value is always refused, so a scene holding it fails to build.</summary>
public sealed class RefusedValue : MonoBehaviour
{
    /// <summary>
    /// Scene data reaches this property by name through its "fields" entry, so "value": 1 in
    /// RefusedScene runs the setter and its exception stops the build.
    /// </summary>
    public int value
    {
        get => 0;
        set => throw new InvalidOperationException("refused");
    }
}
