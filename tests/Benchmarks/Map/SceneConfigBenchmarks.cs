/*
 * Compares two ways of turning one generated XML document into an array of cells. Setup builds the
 * document, keeps its bytes in memory for the plain loop and writes the same bytes into a
 * temporary store for the framework's reader. It then reads the scene once and throws unless all
 * 40,000 cells arrive, so a broken document stops the run before anything is timed.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using RuvoFramework;

namespace Benchmarks.Map;

/// <summary>
/// A scene configuration of 40,000 blocked cells (a 200 x 200 grid) read from the built-in store
/// into its record, against a plain forward-only XML reader loop over the same bytes building the
/// same cell array.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class SceneConfigBenchmarks
{
    class Settings : ManualConfig
    {
        public Settings() => AddJob(Job.ShortRun);
    }

    const int Side = 200;

    readonly string _root = Directory.CreateTempSubdirectory("ruvo-bench-scene-").FullName;
    byte[] _document = null!;
    SceneData? _read;
    /// <summary>
    /// Made once in Setup, so the timed call doesn't allocate a delegate per operation. Callers use
    /// _read right after ReadSceneData returns, which relies on the callback having run by then.
    /// </summary>
    Action<SceneData?> _keep = null!;

    [GlobalSetup]
    public void Setup()
    {
        QuietEngine.Start(_root);

        // The closing quotes' indentation is stripped from each line, so the XML declaration
        // starts at the first character, as XML requires. Width and depth are literals here and
        // don't follow Side.
        var text = new StringBuilder("""
            <?xml version="1.0" encoding="utf-8"?>
            <terrian>
              <id>bench</id><width>200</width><depth>200</depth><offest x="0" y="0" z="0"/>
              <nodesize>1.5</nodesize><startPos x="0" y="0" z="0"/><startRot x="0" y="0" z="0"/>
              <moveSpeed>10</moveSpeed><mapSize x="300" y="300"/>
              <scaleSpeed>1</scaleSpeed><scaleMax>8</scaleMax><scaleMin>1</scaleMin>
              <blockgrids>

            """);
        // Each x is written before its y; PlainReaderLoop depends on that order to pair them.
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
                text.Append("    <grid><x>").Append(x).Append("</x><y>").Append(y).Append("</y></grid>\n");
        text.Append("  </blockgrids>\n</terrian>\n");
        _document = Encoding.UTF8.GetBytes(text.ToString());

        var store = Path.Combine(_root, "store");
        Directory.CreateDirectory(Path.Combine(store, "SceneConfig"));
        File.WriteAllBytes(Path.Combine(store, "SceneConfig", "bench.xml"), _document);
        Engine.Resources.StoreRoot = store;
        _keep = data => _read = data;
        SceneBlockDataUtil.Instance.ReadSceneData("bench", _keep);
        // A null record or array also fails here, since null compares unequal to 40,000.
        if (_read?.block_grids?.Length != Side * Side) throw new InvalidOperationException("the document did not read");
    }

    [Benchmark]
    public int ReadSceneData()
    {
        SceneBlockDataUtil.Instance.ReadSceneData("bench", _keep);
        return _read!.block_grids!.Length;
    }

    [Benchmark(Baseline = true)]
    public int PlainReaderLoop()
    {
        var cells = new List<Vector2>();
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true };
        using var reader = XmlReader.Create(new MemoryStream(_document), settings);
        reader.ReadToFollowing("blockgrids");
        // Holds the latest x until its y arrives and completes the cell.
        float x = 0;
        reader.Read();
        while (!reader.EOF)
        {
            // Reading an element's content already moves on to the next node.
            if (reader.NodeType == XmlNodeType.Element && reader.Name == "x")
                x = int.Parse(reader.ReadElementContentAsString(), CultureInfo.InvariantCulture);
            else if (reader.NodeType == XmlNodeType.Element && reader.Name == "y")
                cells.Add(new Vector2(x, int.Parse(reader.ReadElementContentAsString(), CultureInfo.InvariantCulture)));
            else reader.Read();
        }
        if (cells.Count != Side * Side) throw new InvalidOperationException("the loop missed cells");
        // The copy to an exact-size array is part of the measured work, as the record holds an
        // array too.
        return cells.ToArray().Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Resources.StoreRoot = "";
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the finished run.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
