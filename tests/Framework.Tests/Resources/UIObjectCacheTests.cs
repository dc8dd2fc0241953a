/*
 * Follows UI objects through the per-component cache of ResourceMgr. CreateUIObject takes a parked
 * object or builds a new one and lists it in inUse; ClearUICacheObject moves it to the cache list
 * or disposes it; ClearUINoUseObject disposes what is parked. Both lists belong to one container
 * per package and component, and an object carries its own list node, so the tests read its state
 * from the list that node is in. The constructor loads a small package first, because objects can
 * be created only from a loaded one.
 */
using Engine;
using RuvoFramework;
using UI;

namespace Framework.Tests.ResourceLoading;

public class UIObjectCacheTests : UICacheTestBase
{
    public UIObjectCacheTests()
    {
        // Frame contains an Item as its child Slot, which gives the tests an Item that was built
        // without the cache.
        BuiltIn("UI/Bag/Bag.json", """
            { "name": "Bag", "components": {
                "Item": { "width": 10, "height": 10, "children": [ { "type": "text", "name": "Count" } ] },
                "Frame": { "width": 20, "height": 20, "children": [ { "type": "component", "name": "Slot", "src": "Item" } ] } } }
            """);
        Manager.LoadUIPkg("UI/Bag/Bag", null, null);
    }

    /// <summary>
    /// The key is the package name and the component name joined by an underscore. The lookup
    /// throws until the first Item has been made through the manager.
    /// </summary>
    ResourceMgr.UIObjectCacheContainer Container => Manager.UIObjectCache["Bag_Item"];

    /// <summary>
    /// ToList forces the objects to be created here; the bare Select would create them on each
    /// enumeration.
    /// </summary>
    List<GObject> Take(int count) => Enumerable.Range(0, count).Select(_ => Manager.CreateUIObject("Bag", "Item")!).ToList();

    [Fact]
    public void A_made_object_is_under_the_root_at_zero_and_in_use_through_its_own_node()
    {
        var item = Manager.CreateUIObject("Bag", "Item")!;

        Assert.Same(GRoot.inst, item.parent);
        Assert.Equal(Vector3.zero, item.position);
        Assert.Equal("Bag_Item", item.cachePath);
        Assert.Same(Container, item.cacheContainer);
        Assert.Same(Container.inUse, item.cacheNode!.List);
        Assert.Empty(Container.cache);
        // An unknown component and an unknown package both give null instead of an exception.
        Assert.Null(Manager.CreateUIObject("Bag", "Nothing"));
        Assert.Null(Manager.CreateUIObject("None", "Item"));
    }

    // In use when one is given back -> parked or disposed, and how many stay in use.
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(5, false, true)]
    [InlineData(6, false, false)]
    [InlineData(1, true, false)]
    public void A_given_back_object_is_parked_while_fewer_than_five_of_its_key_remain_in_use(int inUse, bool dispose, bool parked)
    {
        var items = Take(inUse);
        var back = items[0];

        // The limit looks at what remains in use. Giving back one of five leaves 4, so it is
        // parked; giving back one of six leaves 5, so it is disposed. The dispose flag overrides
        // this even when nothing else is in use.
        Manager.ClearUICacheObject(back, dispose);

        Assert.Equal(inUse - 1, Container.inUse.Count);
        Assert.Equal(!parked, back.isDisposed);
        Assert.Equal(parked ? 1 : 0, Container.cache.Count);
        if (!parked) return;
        Assert.Null(back.parent);
        // Parked objects have no parent and sit far to the side, so reuse has to restore both the
        // root and position zero.
        Assert.Equal(new Vector3(9999, 100, 0), back.position);
        Assert.Same(Container.cache, back.cacheNode!.List);
    }

    [Fact]
    public void A_parked_object_is_handed_out_again_with_the_same_node_before_a_new_one_is_made()
    {
        var item = Take(1)[0];
        var node = item.cacheNode;
        Manager.ClearUICacheObject(item, dispose: false);

        var again = Manager.CreateUIObject("Bag", "Item");

        Assert.Same(item, again);
        // The node moves between the two lists and is not replaced, so the reference held by the
        // object stays valid.
        Assert.Same(node, item.cacheNode);
        Assert.Same(Container.inUse, node!.List);
        Assert.Equal(Vector3.zero, item.position);
        Assert.Same(GRoot.inst, item.parent);
        Assert.Empty(Container.cache);
    }

    [Fact]
    public void An_object_disposed_while_parked_is_never_handed_out_again()
    {
        var items = Take(2);
        Manager.ClearUICacheObject(items[0], dispose: false);
        Manager.ClearUICacheObject(items[1], dispose: false);
        // The object is disposed directly, without telling the manager. The next request must pass
        // over it and hand out the other one, and the cache ends up empty of both.
        items[0].Dispose();

        var again = Manager.CreateUIObject("Bag", "Item")!;

        Assert.Same(items[1], again);
        Assert.Empty(Container.cache);
        var fresh = Manager.CreateUIObject("Bag", "Item")!;
        Assert.False(fresh.isDisposed);
        Assert.NotSame(items[0], fresh);
    }

    [Fact]
    public void A_disposed_object_given_back_is_not_parked()
    {
        var item = Take(1)[0];
        item.Dispose();

        Manager.ClearUICacheObject(item, dispose: false);

        // Giving the object back still takes it out of inUse, so a disposed object does not count
        // towards the limit.
        Assert.Empty(Container.cache);
        Assert.Empty(Container.inUse);
        Assert.NotSame(item, Manager.CreateUIObject("Bag", "Item"));
    }

    [Fact]
    public void An_object_the_cache_did_not_make_is_disposed_when_given_back()
    {
        // These objects come straight from UIPackage and have no place in the cache lists. Giving
        // them back disposes them even though the flag is false, and creates no container for
        // Frame.
        var frame = UIPackage.CreateObject("Bag", "Frame")!.asCom!;
        var slot = frame.GetChild("Slot")!;
        GRoot.inst.AddChild(frame);

        Manager.ClearUICacheObject(slot, dispose: false);
        Manager.ClearUICacheObject(frame, dispose: false);

        Assert.True(slot.isDisposed);
        Assert.True(frame.isDisposed);
        Assert.False(Manager.UIObjectCache.ContainsKey("Bag_Frame"));
    }

    [Fact]
    public void Clearing_unused_objects_disposes_the_parked_ones_and_leaves_those_in_use()
    {
        var items = Take(3);
        Manager.ClearUICacheObject(items[0], dispose: false);
        Manager.ClearUICacheObject(items[1], dispose: false);

        Manager.ClearUINoUseObject();

        Assert.True(items[0].isDisposed && items[1].isDisposed);
        Assert.False(items[2].isDisposed);
        Assert.Empty(Container.cache);
        // One of the three was never given back, so it must survive and remain the sole entry in
        // use.
        Assert.Same(items[2], Container.inUse.Single());
        Assert.Contains("CALL LuaGC & SystemGC & UnloadUnusedAssets", LogLines(LogType.Error));
    }

    [Fact]
    public void The_default_click_sound_is_a_loaded_sound_and_anything_else_is_ignored()
    {
        var click = SoundMaker.Wav.Tone(0.1f);
        BuiltIn("Audio/UI/click.wav", click);
        BuiltIn("Audio/UI/notes.txt", "not a sound");
        // The button sound is static and outlives the test, so it is cleared here for a known
        // start and again at the end.
        UIConfig.buttonSound = null;

        // Neither an asset of the wrong type nor a missing one sets the sound, so the value stays
        // null until a real sound is loaded.
        Manager.InitUIDefaultClickAudio("Audio/UI/notes");
        Assert.Null(UIConfig.buttonSound);
        Manager.InitUIDefaultClickAudio("Audio/UI/none");
        Assert.Null(UIConfig.buttonSound);

        Manager.InitUIDefaultClickAudio("Audio/UI/click");

        Assert.Equal(("click", "wav"), (UIConfig.buttonSound!.nativeClip.name, UIConfig.buttonSound.nativeClip.format));
        Assert.Equal(click, UIConfig.buttonSound.nativeClip.data);
        UIConfig.buttonSound = null;
    }
}
