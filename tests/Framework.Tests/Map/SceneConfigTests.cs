/*
 * Checks how a scene id becomes a SceneData record: the id leads to an XML resource under
 * SceneConfig, the XML is parsed, and the record goes to a callback. Head and Cells hold valid
 * fragments, Doc wraps them into a document, and tests vary them with string replacement before
 * storing the result. Read collects the answers in _answers, which the tests inspect right after
 * the call, so they rely on the callback having run by then. Failures are told apart by whether a
 * callback came, whether it carried null, and whether an error was logged.
 */
using System.Globalization;
using System.Text;
using Engine;
using Framework.Tests.ResourceLoading;
using RuvoFramework;
using Scripting;

namespace Framework.Tests.Map;

/// <summary>Scene configuration files read from the resource store and from downloaded packs.</summary>
public class SceneConfigTests : ResourceTestBase
{
    /// <summary>
    /// The plain fields without the cell lists. Spaces around 12, the signs and the text inside
    /// offest are deliberate input variations. Tests replace exact substrings such as "0.75" or "
    /// 12 ", so a value changed here turns those replacements into no-ops and the altered documents
    /// back into valid ones.
    /// </summary>
    const string Head = """
        <id>castle 1</id>
        <width> 12 </width>
        <depth>-3</depth>
        <offest x="-1.5" y="0.25" z="7">ignored</offest>
        <nodesize>0.75</nodesize>
        <startPos x="1" y="2" z="3"/>
        <startRot x="0" y="45.5" z="0"/>
        <moveSpeed>12</moveSpeed>
        <mapSize x="100" y="60.5"/>
        <scaleSpeed>2</scaleSpeed>
        <scaleMax>+8</scaleMax>
        <scaleMin>1</scaleMin>
        """;

    /// <summary>
    /// The element around a cell may have any of several names (g, a, b, c, cell), and y may come
    /// before x; only the list's own name and the x and y inside matter.
    /// </summary>
    const string Cells = """
        <blockgrids><g><x>1</x><y>2</y></g><g><x>1</x><y>2</y></g><g><y>4</y><x>-3</x></g></blockgrids>
        <friendgrids><a><x>5</x><y>6</y></a><b><x>7</x><y>8</y></b><c><x>9</x><y>10</y></c></friendgrids>
        <enemygrids><cell><x>0</x><y>0</y></cell></enemygrids>
        """;

    /// <summary>
    /// A null entry means the callback ran with null; an empty list means it did not run at all.
    /// </summary>
    readonly List<SceneData?> _answers = new();

    static string Doc(string body) => "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<terrian>\n" + body + "\n</terrian>";

    void Read(string sceneId) => SceneBlockDataUtil.Instance.ReadSceneData(sceneId, _answers.Add);

    [Fact]
    public void A_scene_file_fills_every_field_in_any_culture_and_each_read_gives_its_own_record()
    {
        // Width and blockgrids stand ahead of the fragments that repeat them, so the first
        // occurrence has to win: 99 over 12, and an empty list over three cells. The unknown
        // element extra must be skipped.
        BuiltIn("SceneConfig/castle.xml", Doc("<blockgrids/>\n<extra>9.9</extra>\n<width>99</width>\n" + Cells.Replace("<blockgrids/>", "") + Head));
        var culture = CultureInfo.CurrentCulture;
        // German uses a comma for decimals and a point for grouping, so a culture-bound parse
        // would turn "0.75" into 75.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // Both ids lead to SceneConfig/castle: the folder and the extension are dropped.
            Read("Scenes/castle.unity");
            Read("castle");
        }
        finally
        {
            // Restored even when a read throws, so later code on this thread does not run with
            // German number formats.
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(2, _answers.Count);
        var d = _answers[0]!;
        Assert.Equal("castle 1", d.id);
        Assert.Equal(99, d.width);   // the first of two counts
        Assert.Equal(-3, d.depth);
        Assert.Equal(new Vector3(-1.5f, 0.25f, 7), d.offest);
        Assert.Equal(0.75, d.node_size);
        Assert.Equal(new Vector3(1, 2, 3), d.startPos);
        Assert.Equal(new Vector3(0, 45.5f, 0), d.startRot);
        Assert.Equal(12f, d.moveSpeed);
        Assert.Equal(new Vector2(100, 60.5f), d.mapSize);
        Assert.Equal((2f, 8f, 1f), (d.scaleSpeed, d.scaleMax, d.scaleMin));
        // No fieldView element is in the document, so the field keeps zero; a missing width, by
        // contrast, makes the read fail.
        Assert.Equal(0f, d.fieldView);
        Assert.Empty(d.block_grids!);   // the first, empty list counts
        Assert.Equal(new[] { new Vector2(5, 6), new Vector2(7, 8), new Vector2(9, 10) }, d.friend_grids);
        Assert.Equal(new[] { new Vector2(0, 0) }, d.enemy_grids);

        Assert.NotSame(d, _answers[1]);
        // The arrays must be separate too, or a caller changing one record's cells would change
        // the other's.
        Assert.NotSame(d.friend_grids, _answers[1]!.friend_grids);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Cells_keep_document_order_and_duplicates_and_absent_territories_are_empty_arrays()
    {
        BuiltIn("SceneConfig/plain.xml", Doc(Head + "<blockgrids>\n  <g><x>1</x><y>2</y></g>\n  <g><x>1</x><y>2</y></g>\n  <h><y>4</y><x>-3</x></h>\n</blockgrids>"));
        BuiltIn("SceneConfig/empty.xml", Doc(Head + "<blockgrids></blockgrids><friendgrids/>"));

        Read("plain");
        Read("empty.xml");

        var plain = _answers[0]!;
        // The last cell is written with y 4 before x -3 and still becomes (-3, 4), so values are
        // matched by name and not by position.
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(1, 2), new Vector2(-3, 4) }, plain.block_grids);
        Assert.NotNull(plain.friend_grids);
        Assert.Empty(plain.friend_grids);
        Assert.NotNull(plain.enemy_grids);
        Assert.Empty(plain.enemy_grids);
        var empty = _answers[1]!;
        Assert.Empty(empty.block_grids!);
        Assert.Empty(empty.friend_grids!);
        Assert.Empty(empty.enemy_grids!);
    }

    /// <summary>
    /// Each row spoils an otherwise readable document in one respect, with the reason first. Some
    /// limits are stricter than the field types suggest: moveSpeed is a float in the record, yet
    /// "1.5" is refused, and a cell's "1.0" is refused although it ends up in a Vector2. "0,75"
    /// must fail and not be read as 75.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { "moveSpeed 1.5", Doc(Head.Replace("<moveSpeed>12</moveSpeed>", "<moveSpeed>1.5</moveSpeed>") + Cells) },
        { "malformed", Doc(Head + Cells).Replace("</terrian>", "") },
        { "DTD with an entity", "<?xml version=\"1.0\"?>\n<!DOCTYPE terrian [<!ENTITY w \"12\">]>\n<terrian>" + Head.Replace(" 12 ", "&w;") + Cells + "</terrian>" },
        { "external entity", "<?xml version=\"1.0\"?>\n<!DOCTYPE terrian SYSTEM \"file:///etc/passwd\">\n<terrian>" + Head + Cells + "</terrian>" },
        { "other document element", Doc(Head + Cells).Replace("terrian>", "terrain>") },
        { "no width", Doc(Head.Replace("<width> 12 </width>", "") + Cells) },
        { "no blockgrids", Doc(Head) },
        { "no z on startPos", Doc(Head.Replace("z=\"3\"", "") + Cells) },
        { "comma decimal", Doc(Head.Replace("0.75", "0,75") + Cells) },
        { "cell without y", Doc(Head + "<blockgrids><g><x>1</x></g></blockgrids>") },
        { "comment in a list", Doc(Head + "<blockgrids><!-- none --></blockgrids>") },
        { "text in a list", Doc(Head + "<blockgrids>none</blockgrids>") },
        { "cell of floats", Doc(Head + "<blockgrids><g><x>1.0</x><y>2</y></g></blockgrids>") },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_does_not_read_reaches_no_callback_and_is_logged_with_its_resource_name(string why, string document)
    {
        BuiltIn("SceneConfig/castle.xml", document);

        Read("Scenes/castle");

        // The count is tested through Assert.True so that a failure prints the row's reason.
        Assert.True(_answers.Count == 0, why);
        Assert.Contains(Errors, e => e.StartsWith("SceneConfig/castle: "));
    }

    [Fact]
    public void A_missing_file_gives_no_call_and_no_log_and_an_asset_that_is_not_a_text_gives_null()
    {
        // The tree resource exists but holds no text, so its callback runs with null, while
        // "nowhere" finds nothing and stays silent. That makes one null the whole expected answer.
        BuiltInTemplate("SceneConfig/tree", "Tree");
        BuiltIn("SceneConfig/castle.xml", Doc(Head + Cells));

        Read("nowhere");
        Read("tree");
        // The file is valid here; a missing callback must neither throw nor log.
        SceneBlockDataUtil.Instance.ReadSceneData("castle", null);

        Assert.Equal(new SceneData?[] { null }, _answers);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_downloaded_pack_is_asked_for_the_scene_id_as_given()
    {
        BuiltIn("SceneConfig/castle.xml", Doc(Head.Replace("castle 1", "built-in") + Cells));
        // The pack is listed with 2 against 1 for the built-in one, so the downloaded pack has to
        // answer.
        Lists([("SceneConfig", "castle.ab", 2)], builtIn: [("SceneConfig", "castle.ab", 1)]);
        // Three different ids show which source was used: "built-in", "first" for another text in
        // the pack, or "packed" for the text stored under the full scene id. Unlike built-in
        // files, the pack is searched without cutting the folder or extension.
        Downloaded("SceneConfig/castle", Pack()
            .Text("first.xml", Doc(Head.Replace("castle 1", "first") + Cells))
            .Text("Scenes/castle.xml", Doc(Head.Replace("castle 1", "packed") + Cells)));

        Read("Scenes/castle.xml");

        Assert.Equal("packed", Assert.Single(_answers)!.id);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_and_another_encoding_reads()
    {
        // The declared encoding is changed to utf-16 so that it agrees with the bytes. The
        // non-Latin id would come out garbled if the bytes were decoded as anything else.
        var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(
            Doc(Head.Replace("castle 1", "城堡") + Cells).Replace("utf-8", "utf-16"))).ToArray();
        var path = Path.Combine(Store, "SceneConfig", "castle.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, utf16);
        Engine.Resources.StoreRoot = Store;

        Read("castle");

        Assert.Equal("城堡", Assert.Single(_answers)!.id);
    }

    [Fact]
    public void Scripts_read_a_scene_and_its_record_is_theirs_to_change()
    {
        BuiltIn("SceneConfig/castle.xml", Doc(Head + Cells));
        using var env = new LuaEnv();
        ScriptBindings.Register(env);

        // The script writes to the record and reads it back; 30 returns as "30.0" because the
        // field is a float. A record made by the script itself has nil lists, whereas a read one
        // has empty arrays for absent territories.
        env.DoString("""
            native.SceneBlockDataUtil.Instance:ReadSceneData("castle", function(d)
                d.fieldView = 30
                scene = d
                got = d.id .. "," .. d.width .. "," .. d.friend_grids.Length .. "," .. d.fieldView
            end)
            local empty = native.SceneData()
            blank = tostring(empty.id) .. "," .. empty.width .. "," .. tostring(empty.block_grids)
            """);

        Assert.Equal("castle 1,12,3,30.0", env.DoString("return got")[0]);
        Assert.Equal("nil,0,nil", env.DoString("return blank")[0]);
    }
}
