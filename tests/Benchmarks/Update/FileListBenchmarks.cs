using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using MessagePack;
using MessagePack.Resolvers;
using Peers.Cdn;
using RuvoFramework;

namespace Benchmarks.Update;

/// <summary>
/// A server list of 50,000 entries (500 folders of 100 packs): the framework's parse with its
/// index, against a plain MessagePack deserialisation of the same bytes into the record types
/// (no index, no key filter, no path check).
/// </summary>
[MemoryDiagnoser]
public class FileListParseBenchmarks
{
    const int Folders = 500, FilesPerFolder = 100;

    byte[] _list = [];

    static readonly MessagePackSerializerOptions Plain = MessagePackSerializerOptions.Standard.WithResolver(
        CompositeResolver.Create(DynamicEnumAsStringResolver.Instance, ContractlessStandardResolver.Instance));

    [GlobalSetup]
    public void Setup()
    {
        var writer = new FileListWriter { Version = 12 };
        for (int f = 0; f < Folders; f++)
        {
            var folder = writer.Folder("Prefabs/Group" + f);
            for (int i = 0; i < FilesPerFolder; i++) folder.File("pack_" + i + ".ab", 3 + i % 7, 10_000 + i);
        }
        _list = writer.ToBytes();
    }

    [Benchmark(Baseline = true)]
    public int ParseWithIndex()
    {
        var lists = new FileLists();
        lists.ParseBytes(_list);
        return lists.GetFileListSize();
    }

    [Benchmark]
    public int PlainDeserialisation()
    {
        using var gzip = new GZipStream(new MemoryStream(_list), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        var fileList = MessagePackSerializer.Deserialize<FileList>(plain.GetBuffer().AsMemory(0, (int)plain.Length), Plain);
        return fileList.folders!.Count;
    }
}

/// <summary>
/// Saving a record of 50,000 downloads: what the main thread pays (the hand-over), and the
/// whole save with the worker's merge and the file written through a temporary file.
/// </summary>
[MemoryDiagnoser]
public class DownloadRecordBenchmarks
{
    const int Names = 50_000;

    string _folder = "";
    string _path = "";
    DownloadedFiles _record = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("ruvo-bench-").FullName;
        _path = Path.Combine(_folder, "downloadFiles.bin");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [IterationSetup]
    public void Record()
    {
        _record = new DownloadedFiles();
        for (int i = 0; i < Names; i++) _record.addDownloadedVersion("Prefabs/Group" + i / 100 + "/pack_" + i % 100 + ".ab", 3 + i % 7);
    }

    [IterationCleanup]
    public void WaitForWrite() => _record.WhenSaved().Wait();

    [Benchmark]
    public void SaveHandOver() => _record.Save(_path);

    [Benchmark]
    public void SaveMergedAndWritten()
    {
        _record.Save(_path);
        _record.WhenSaved().Wait();
    }
}
