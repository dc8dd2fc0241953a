/*
 * Checks how scenes are registered, loaded and unloaded through SceneManager, both from code and
 * from files in a store folder. Tests write a BuildScenes.txt list and scene files with Write,
 * register them with AddBuildScenesFromStore, then load by name or index. Registration order
 * decides the build index, so a scene added from code first takes index 0 and the listed files
 * follow. Failures are expected at different moments: a missing or malformed file when the load is
 * requested, a refused component value while the objects are being built.
 */
using Engine;

namespace Engine.Tests;

public class BuildSceneTests : EngineTestBase
{
    readonly string _store = Directory.CreateTempSubdirectory("engine-scenes-").FullName;

    /// <summary>
    /// Creates the folders on the way to the file, and points the static StoreRoot at this test's
    /// folder on each call. A test therefore has to write at least one file before it reads from
    /// the store.
    /// </summary>
    void Write(string relative, string text)
    {
        var path = Path.Combine(_store, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Resources.StoreRoot = _store;
    }

    [Fact]
    public void The_build_list_of_the_store_adds_its_scene_files_in_order_named_after_their_files()
    {
        // The note, the blank line and the spaces around the last entry must not count, which
        // leaves two scenes out of four lines.
        Write("BuildScenes.txt", "# first line is a note\nScenes/Home\n\n  Scenes/Town/Town  \n");
        Write("Scenes/Home.scene", """{ "roots": [ { "name": "Ground", "position": [1, 2, 3], "children": [ { "name": "Tree" } ] }, { "name": "Sky" } ] }""");
        Write("Scenes/Town/Town.scene", """{ "roots": [ { "name": "Market" } ] }""");
        SceneManager.AddBuildScene("Start", _ => new GameObject("Entry"));

        Assert.Equal(2, SceneManager.AddBuildScenesFromStore("BuildScenes"));

        Assert.Equal((1, 2), (SceneManager.GetBuildIndexByName("Home"), SceneManager.GetBuildIndexByName("Town")));
        // Only the last part of the path becomes the scene's name, so looking up the full path
        // finds nothing and gives -1.
        Assert.Equal(-1, SceneManager.GetBuildIndexByName("Scenes/Home"));
        Assert.Equal("Town", SceneManager.GetSceneNameByBuildIndex(2));
        var home = SceneManager.LoadScene("Home");
        Assert.Equal(new[] { "Ground", "Sky" }, home.GetRootGameObjects().Select(g => g.name));
        Assert.NotNull(GameObject.Find("Ground/Tree"));
        Assert.True(GameObject.Find("Ground")!.transform.position == new Vector3(1, 2, 3));
        // Index 2 is Town. The default mode replaces the current scene, so Ground from Home must
        // be gone once the operation is done.
        var op = SceneManager.LoadSceneAsync(2);
        Frames(5);
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("Market"));
        Assert.Null(GameObject.Find("Ground"));
    }

    [Fact]
    public void A_store_without_a_build_list_adds_nothing_and_a_listed_scene_missing_fails_when_loaded()
    {
        // Gives the store a file but no build list, which must count as zero scenes and not as an
        // error.
        Write("Other.txt", "x");
        Assert.Equal(0, SceneManager.AddBuildScenesFromStore("BuildScenes"));
        Write("BuildScenes.txt", "Scenes/Gone");
        // Registering does not check that the scene file exists; the error comes only from
        // LoadScene below.
        SceneManager.AddBuildScenesFromStore("BuildScenes");

        var e = Assert.Throws<InvalidDataException>(() => SceneManager.LoadScene("Gone"));

        Assert.Contains("Scenes/Gone", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.GetSceneNameByBuildIndex(5));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_malformed_scene_file_fails_its_load_before_the_current_scene_is_unloaded(bool async)
    {
        Write("BuildScenes.txt", "Scenes/Broken");
        // The misspelt key is in a child of the second root, so the whole file has to be checked
        // before the first object is made or the current scene is given up.
        Write("Scenes/Broken.scene", """{ "roots": [ { "name": "Ground" }, { "name": "Sky", "children": [ { "nam": "Sun" } ] } ] }""");
        SceneManager.AddBuildScene("Start", _ => new GameObject("Entry"));
        SceneManager.AddBuildScenesFromStore("BuildScenes");
        SceneManager.LoadScene("Start");

        // Both ways of loading must throw from the call itself. The asynchronous one may not hide
        // the error in its operation.
        var e = Assert.Throws<InvalidDataException>(() =>
        {
            if (async) SceneManager.LoadSceneAsync("Broken");
            else SceneManager.LoadScene(1);
        });
        // Gives any wrongly queued load the chance to run before the scene is examined.
        Frames(5);

        Assert.Contains("Scenes/Broken", e.Message);
        Assert.NotNull(GameObject.Find("Entry"));
        Assert.Null(GameObject.Find("Ground"));
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_scene_whose_objects_fail_to_build_leaves_nothing_of_itself_and_its_request_no_scene()
    {
        Write("BuildScenes.txt", "Scenes/Refused");
        // This file is well formed, so it passes the checks on its text and fails only when the
        // setter of Gate throws. Ground is listed before Gate, so its absence below shows that a
        // half-built scene is cleared away.
        Write("Scenes/Refused.scene", """
            { "roots": [ { "name": "Ground" },
                         { "name": "Gate", "components": [ { "type": "Engine.Tests.RefusingSetter", "fields": { "value": 1 } } ] } ] }
            """);
        SceneManager.AddBuildScene("Start", _ => new GameObject("Entry"));
        SceneManager.AddBuildScenesFromStore("BuildScenes");
        SceneManager.LoadScene("Start");

        Assert.ThrowsAny<Exception>(() => SceneManager.LoadScene("Refused", LoadSceneMode.Additive));
        // Unlike the direct load, which throws, a request whose build fails still finishes: isDone
        // becomes true and scene stays null, so callers have to check the scene.
        var op = SceneManager.LoadSceneAsync("Refused", LoadSceneMode.Additive);
        Frames(5);

        Assert.True(op.isDone);
        Assert.Null(op.scene);
        Assert.Null(GameObject.Find("Ground"));
        Assert.Null(SceneManager.GetSceneByName("Refused"));
        Assert.NotNull(GameObject.Find("Entry"));
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_scene_unloaded_at_once_loses_its_objects_and_the_kept_scene_cannot_be_unloaded()
    {
        SceneManager.AddBuildScene("Base", _ => new GameObject("BaseObject"));
        SceneManager.AddBuildScene("Battle", _ => new GameObject("BattleObject"));
        SceneManager.LoadScene("Base");
        var battle = SceneManager.LoadScene("Battle", LoadSceneMode.Additive);
        var kept = new GameObject("Kept");
        // Moves the object into the scene that holds kept objects; unloading that scene is refused
        // with an ArgumentException at the end of the test.
        Object.DontDestroyOnLoad(kept);

        SceneManager.UnloadScene(battle);
        // Unloading a scene that is already unloaded must do nothing. No frame runs before the
        // assertions, so the first call has to take effect at once.
        SceneManager.UnloadScene(battle);

        Assert.False(battle.isLoaded);
        Assert.Null(GameObject.Find("BattleObject"));
        Assert.NotNull(GameObject.Find("BaseObject"));
        Assert.Null(SceneManager.UnloadSceneAsync("Battle"));
        Assert.Throws<ArgumentException>(() => SceneManager.UnloadScene(kept.scene));
    }

    public override void Dispose()
    {
        base.Dispose();
        // StoreRoot is static, so leaving it set would point later tests at a folder that the next
        // line deletes.
        Resources.StoreRoot = "";
        Directory.Delete(_store, recursive: true);
    }
}

/// <summary>A component whose saved value is always refused, so a scene holding it fails to build.</summary>
public sealed class RefusingSetter : MonoBehaviour
{
    /// <summary>
    /// Reading works and gives 0, but assigning throws, even for a value of the right type. That
    /// differs from a value of the wrong type, which the template tests expect to be logged and
    /// skipped.
    /// </summary>
    public int value
    {
        get => 0;
        set => throw new InvalidOperationException("refused");
    }
}
