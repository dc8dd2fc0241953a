/*
 * Exercises the world dragon from the calls on BuildCtrl down to the model, anchor and shadow in
 * the scene. BuildCtrl passes each call to the building registered as 164, which holds a
 * WorldDragonBuild component once the dragon has been shown or hidden; that component takes models
 * from pools and loads the shadow. Templates have to be in the store and the building registered
 * before ActiveWorldDragon is called, and ShownDragon does this in the right order. Animation
 * states go down to the model's Animator, and special-effect events come back up to the script
 * callback.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>The world dragon on building 164: its anchor, pooled models and shadow, animation states and special-effect events.</summary>
public sealed class WorldDragonTests : MapFixture
{
    /// <summary>
    /// Two ids with the same model shape in different quality folders, so switching between them
    /// also switches the pool.
    /// </summary>
    const string HighDragon = "Actor/High/dragon";
    const string MidDragon = "Actor/Mid/dragon";

    const int DragonId = BuildCtrl.WorldDragonBuildId;

    static BuildCtrl Ctrl => BuildCtrl.Instance;

    /// <summary>A dragon model: a collider and an animator on its own object, a wing with a collider and a renderer.</summary>
    void ModelTemplate(string path) => RawTemplate(path, """
        { "name": "dragon", "components": [ { "type": "Engine.BoxCollider" }, { "type": "Engine.Animator" } ],
          "children": [ { "name": "Wing", "components": [ { "type": "Engine.BoxCollider" }, { "type": "Engine.MeshRenderer" } ] } ] }
        """);

    void ShadowTemplate() => RawTemplate(WorldDragonBuild.ShadowRes, """{ "name": "shadow", "components": [ { "type": "Engine.MeshRenderer" } ] }""");

    /// <summary>
    /// Writes the JSON as a resource file at the given path, where a later load by that path finds
    /// it.
    /// </summary>
    void RawTemplate(string path, string json)
    {
        var file = Path.Combine(Root, "store", path + ".template");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        Engine.Resources.StoreRoot = Path.Combine(Root, "store");
    }

    /// <summary>Building 164 with the dragon shown, the shadow and both models in the store.</summary>
    WorldDragonBuild ShownDragon()
    {
        // The resources come first because showing the dragon loads them at once, and the building
        // comes next because dragon calls are ignored without it.
        ShadowTemplate();
        ModelTemplate(HighDragon);
        ModelTemplate(MidDragon);
        Building(DragonId, 0, 0);
        Ctrl.ActiveWorldDragon(HighDragon, true);
        return Ctrl.MapBuildings[DragonId].worldDragonBuild!;
    }

    [Fact]
    public void Every_dragon_operation_is_ignored_while_building_164_is_not_registered()
    {
        ShadowTemplate();
        ModelTemplate(HighDragon);
        // A neighbouring building is registered, to show that the calls do not fall back on
        // another one.
        var other = Building(163, 0, 0);
        var calls = new List<int>();
        Ctrl.ActiveWorldDragon(HighDragon, true);
        Ctrl.InitDragonStateCb(calls.Add);
        Ctrl.PlayDragonAnimation(WorldDragonBuild.ShadowHidingState);
        Ctrl.ClearDragonStateCb();
        Assert.Null(other.SceneObject!.GetComponentInChildren<WorldDragonBuild>(true));
        Assert.NotEqual(MapInfo.WorldDragonPos, other.SceneTransform!.localPosition);
        // The pool has no entry for the model, so the call stopped before asking for it.
        Assert.False(GamePoolManager.Instance.GetPool("ActorHigh").objs.ContainsKey(HighDragon));
        Assert.Empty(calls);
    }

    [Fact]
    public void Dragon_calls_on_a_building_without_the_component_do_nothing_but_showing_it_adds_one()
    {
        var build = Building(DragonId, 0, 0);
        // None of these calls may create the component or throw; only showing or hiding the dragon
        // adds it.
        build.InitDragonStateCb(_ => { });
        build.PlayWorldDragonBuildAnimation(1);
        build.ClearDragonStateCb();
        build.Clear();
        Assert.Null(build.worldDragonBuild);
        // An empty id brings no model, yet the component is added, and false switches off the
        // building's object.
        build.ActiveWorldDragon("", false, "ActorLow");
        Assert.Same(build.SceneObject, build.worldDragonBuild!.gameObject);
        Assert.False(build.SceneObject!.activeSelf);
    }

    /// <summary>
    /// The folder in the path decides. High wins even when Mid is also present, and a path with
    /// neither goes to ActorLow.
    /// </summary>
    [Theory]
    [InlineData("Actor/High/dragon", "ActorHigh")]
    [InlineData("Actor/Mid/High/dragon", "ActorHigh")]
    [InlineData("Actor/Mid/dragon", "ActorMid")]
    [InlineData("Actor/dragon", "ActorLow")]
    public void The_model_comes_from_the_actor_pool_of_its_quality(string id, string pool)
    {
        ModelTemplate(id);
        Building(DragonId, 0, 0);
        Ctrl.ActiveWorldDragon(id, true);
        var dragon = Ctrl.MapBuildings[DragonId].worldDragonBuild!;
        // The name tag on the pooled object tells which pool handed it out.
        Assert.Equal(pool, dragon.dragonObj!.GetComponent<GamePoolNameTag>()!.PoolName);
    }

    [Fact]
    public void Showing_the_dragon_places_building_anchor_model_and_shadow()
    {
        var dragon = ShownDragon();
        var build = Ctrl.MapBuildings[DragonId];
        Assert.Equal(MapInfo.WorldDragonPos, build.SceneTransform!.localPosition);
        // HasUnlocked follows the shown flag as a number: 1 when shown, 0 when hidden.
        Assert.Equal((1, true), (build.HasUnlocked, build.SceneObject!.activeSelf));
        Assert.Same(build.SceneObject, dragon.gameObject);

        var anchor = dragon.Root!.transform;
        Assert.Equal((WorldDragonBuild.RootName, build.SceneTransform), (anchor.name, anchor.parent));
        // No anchor existed before, so these are the position and scale given to a newly made one.
        Assert.Equal(new Vector3(-41, 10.32f, 0), anchor.localPosition);
        Assert.Equal(new Vector3(30, 30, 30), anchor.localScale);
        Assert.True(dragon.Root.activeSelf);

        var model = dragon.dragonObj!;
        Assert.Same(anchor, model.transform.parent);
        Assert.Equal((Vector3.zero, Vector3.one), (model.transform.localPosition, model.transform.localScale));
        // Only the collider on the model's own object is switched off; the wing's stays on.
        Assert.False(model.GetComponent<BoxCollider>()!.enabled);
        var wing = model.transform.Find("Wing")!.gameObject;
        Assert.True(wing.GetComponent<BoxCollider>()!.enabled);
        // The map layer is set on the children as well as on the model's root.
        Assert.Equal((MapLayer, MapLayer), (model.layer, wing.layer));
        // The template lists no AnimationEvents, so the component is added on the way and the
        // dragon keeps a reference to it.
        Assert.Same(model.GetComponent<AnimationEvents>(), dragon.m_events);
        Assert.Equal(HighDragon, dragon.ResId);

        var shadow = dragon.shadow!;
        Assert.Same(anchor, shadow.transform.parent);
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(3, 3, 3)), (shadow.transform.localPosition, shadow.transform.localScale));
        Assert.True(shadow.gameObject.activeSelf);
        // The order is 3 when the test puts no MapRenderOrder on the building; a render order
        // would replace it.
        Assert.Equal(("Default", 3), (shadow.sortingLayerName, shadow.sortingOrder));
    }

    [Fact]
    public void The_same_id_only_switches_the_anchor_and_another_id_returns_the_model_to_its_pool()
    {
        var dragon = ShownDragon();
        var first = dragon.dragonObj!;
        // Hiding switches the anchor off and leaves the model in place, so showing it again needs
        // no new one.
        Ctrl.ActiveWorldDragon(HighDragon, false);
        Assert.False(dragon.Root!.activeSelf);
        Assert.Same(first, dragon.dragonObj);
        Assert.Equal(0, Ctrl.MapBuildings[DragonId].HasUnlocked);

        // An empty id means the current model is kept, not removed.
        Ctrl.ActiveWorldDragon("", true);
        Assert.True(dragon.Root.activeSelf);
        Assert.Same(first, dragon.dragonObj);

        Ctrl.ActiveWorldDragon(MidDragon, true);
        Assert.NotSame(first, dragon.dragonObj);
        Assert.Same(dragon.Root.transform, dragon.dragonObj!.transform.parent);
        Assert.False(first.activeSelf);
        var holders = GamePoolManager.Instance.GetPool("ActorHigh").objs[HighDragon].list;
        // The holder is still in the pool but no longer in use, so the model was returned and can
        // be handed out again.
        Assert.DoesNotContain(holders, h => h.isInUse);
    }

    [Fact]
    public void An_existing_shadow_child_is_taken_as_it_stands_and_a_missing_shadow_resource_leaves_none()
    {
        ModelTemplate(HighDragon);
        var build = Building(DragonId, 0, 0);
        // Anchor and shadow are made beforehand under the names the component looks for, so it
        // must adopt them and not create its own.
        var anchor = Child(build.SceneObject!, WorldDragonBuild.RootName, Vector3.zero);
        var own = Child(anchor, "Shadow", new Vector3(7, 0, 0));
        var renderer = own.AddComponent<MeshRenderer>();
        Ctrl.ActiveWorldDragon(HighDragon, false);
        var dragon = build.worldDragonBuild!;
        Assert.Same(anchor, dragon.Root);
        Assert.Same(renderer, dragon.shadow);
        // A loaded shadow is placed at (-1, 0, 0); the untouched 7 shows that an existing one is
        // not moved.
        Assert.Equal(new Vector3(7, 0, 0), own.transform.localPosition);
        Assert.False(own.activeSelf);

        // No shadow resource is stored in this test, so the shadow stays null while Init still
        // makes the anchor.
        var bare = new GameObject("bare").AddComponent<WorldDragonBuild>();
        bare.Init();
        bare.ShowShadow();
        Assert.Null(bare.shadow);
        Assert.NotNull(bare.Root);
    }

    [Fact]
    public void The_shadow_takes_the_sorting_order_of_the_buildings_render_order()
    {
        ShadowTemplate();
        ModelTemplate(HighDragon);
        var build = Building(DragonId, 0, 0);
        // The render order must be on the building before the dragon is shown, since the model's
        // renderers take it over then.
        build.SceneObject!.AddComponent<MapRenderOrder>().RenderOrder = 8;
        Ctrl.ActiveWorldDragon(HighDragon, true);
        var dragon = build.worldDragonBuild!;
        Assert.Equal(8, dragon.dragonObj!.transform.Find("Wing")!.GetComponent<MeshRenderer>()!.sortingOrder);
        dragon.ShowShadow();
        Assert.Equal(8, dragon.shadow!.sortingOrder);
    }

    [Fact]
    public void Animation_states_reach_the_models_animator_and_minus_95_hides_the_shadow()
    {
        var dragon = ShownDragon();
        var animator = dragon.dragonObj!.GetComponent<Animator>()!;
        Ctrl.PlayDragonAnimation(2);
        Assert.Equal(2, animator.GetInteger("state"));
        Assert.True(dragon.shadow!.gameObject.activeSelf);
        // This state does two things: it reaches the animator like any other number, and it also
        // hides the shadow. State 2 above left the shadow on.
        Ctrl.PlayDragonAnimation(WorldDragonBuild.ShadowHidingState);
        Assert.Equal(-95, animator.GetInteger("state"));
        Assert.False(dragon.shadow.gameObject.activeSelf);
    }

    [Fact]
    public void Special_effect_events_reach_the_scripts_until_cleared_and_always_show_the_shadow()
    {
        var dragon = ShownDragon();
        var animator = dragon.dragonObj!.GetComponent<Animator>()!;
        var controller = new RuntimeAnimatorController(("Fly", 1f));
        // The event sits at 0.5 s in a clip of one second, so four frames of 0.25 s pass it once
        // and give a single call with 4.
        controller.AddEvent("Fly", new Engine.AnimationEvent { time = 0.5f, functionName = "SpecialEffect", intParameter = 4 });
        animator.runtimeAnimatorController = controller;
        var calls = new List<int>();
        Ctrl.InitDragonStateCb(calls.Add);
        // The shadow is hidden first, so finding it active afterwards proves that the event
        // brought it back.
        Ctrl.PlayDragonAnimation(WorldDragonBuild.ShadowHidingState);
        Frames(4, 0.25f);
        Assert.Equal(new[] { 4 }, calls);
        Assert.True(dragon.shadow!.gameObject.activeSelf);

        Ctrl.ClearDragonStateCb();
        Ctrl.PlayDragonAnimation(WorldDragonBuild.ShadowHidingState);
        Frames(4, 0.25f);
        // The event fires again but the callback is gone, so the count stays at one; the shadow
        // returns all the same because that does not depend on a callback.
        Assert.Single(calls);
        Assert.True(dragon.shadow.gameObject.activeSelf);

        Ctrl.InitDragonStateCb(calls.Add);
        // Leaving the map also drops the callback, without a call to ClearDragonStateCb.
        Ctrl.ExitMap();
        Assert.Null(dragon.SpecialEffectCb);
    }
}
