using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Benchmarks.Downloads;

/// <summary>
/// 2,000 small packs (4 KiB) and 20 large ones (4 MiB) from the loopback CDN peer into an empty data
/// folder: the download manager's background scan (4 connections, bodies stored under the save
/// lock through a temporary file and a rename, header taken off, completions delivered by the
/// frame loop, which runs frames back to back), against a plain HttpClient with 4 connections
/// writing the bodies as they come, and the same plain client writing each body as the manager
/// does (temporary file and rename, one at a time). The manager is measured to the last file
/// stored, and once more to its record saved, which flushes every file stored since its last save
/// first.
/// One operation is the whole set; the extra columns give files and megabytes per second.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[Config(typeof(ThroughputConfig))]
public class DownloadBenchmarks
{
    public const int SmallFiles = 2000, LargeFiles = 20;
    public const int SmallSize = 4096, LargeSize = 4 << 20;
    public const double Megabytes = (SmallFiles * (double)SmallSize + LargeFiles * (double)LargeSize) / (1 << 20);

    const int Res = 12;
    CdnServer _cdn = null!;
    byte[] _list = [];
    readonly List<string> _paths = new();
    string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _cdn = new CdnServer();
        _root = Directory.CreateTempSubdirectory("ruvo-download-bench-").FullName;
        var list = new FileListWriter { Version = Res };
        var random = new Random(7);
        for (int i = 0; i < SmallFiles + LargeFiles; i++)
        {
            bool large = i >= SmallFiles;
            var folder = large ? "large" : "small/" + i / 100;
            var content = new byte[large ? LargeSize : SmallSize];
            random.NextBytes(content);
            var name = $"p{i}.ab";
            if (i % 100 == 0 || large) list.Folder(folder);
            list.Folders[^1].Folder.File(name, 4, content.Length);
            var path = $"/resources/Dev/Android/HQ/res/4/{folder}/{name}";
            _cdn.Put(path, PackWriter.Write(content));
            _paths.Add(path);
        }
        _list = list.ToBytes();
        ResourceMgr.showResourceLog = false;
        DebugLog.showLog = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cdn.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    string Data => Path.Combine(_root, "data");

    [IterationSetup]
    public void EmptyDataFolder()
    {
        if (Directory.Exists(Data)) Directory.Delete(Data, recursive: true);
        Directory.CreateDirectory(Path.Combine(Data, "res", Res.ToString()));
        File.WriteAllBytes(Path.Combine(Data, "res", Res.ToString(), "files.bin"), _list);
        Application.persistentDataPath = Data;
    }

    [Benchmark]
    public float DownloadManager() => Download().ballProgress;

    [Benchmark]
    public float DownloadManagerRecordSaved()
    {
        var manager = Download();
        manager.SaveDownloadedFile(true);
        manager.downloadedFiles.WhenSaved().Wait();
        return manager.ballProgress;
    }

    BGDownloadMgr Download()
    {
        var manager = new BGDownloadMgr { MsUpdateServerUrl = _cdn.BaseUrl + "resources/" };
        manager.InitSetting(105, Res, 1, null);
        while (manager.ballProgress < 100f) EngineLoop.Step(0.016f);
        return manager;
    }

    [Benchmark(Baseline = true)]
    public Task<int> PlainHttpClient() => Plain((path, body) => File.WriteAllBytesAsync(path, body));

    static readonly object WriteLock = new();

    [Benchmark]
    public Task<int> PlainHttpClientSameWrites() => Plain((path, body) =>
    {
        lock (WriteLock)
        {
            using (var file = new FileStream(path + ".temp", FileMode.Create, FileAccess.Write, FileShare.None))
                file.Write(body, 3, body.Length - 3);
            File.Move(path + ".temp", path, overwrite: true);
        }
        return Task.CompletedTask;
    });

    async Task<int> Plain(Func<string, byte[], Task> write)
    {
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4 });
        using var slots = new SemaphoreSlim(4);
        var baseUrl = _cdn.BaseUrl.TrimEnd('/');
        var folder = Path.Combine(Data, "plain");
        Directory.CreateDirectory(folder);
        var tasks = _paths.Select(async (path, i) =>
        {
            await slots.WaitAsync();
            try
            {
                var body = await client.GetByteArrayAsync(baseUrl + path);
                await write(Path.Combine(folder, i + ".ab"), body);
            }
            finally
            {
                slots.Release();
            }
        });
        await Task.WhenAll(tasks);
        return _paths.Count;
    }
}

/// <summary>Files per second and MB per second of one operation (the whole set).</summary>
public sealed class ThroughputConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public ThroughputConfig()
    {
        AddColumn(new Throughput("Files/s", DownloadBenchmarks.SmallFiles + DownloadBenchmarks.LargeFiles));
        AddColumn(new Throughput("MB/s", DownloadBenchmarks.Megabytes));
    }

    sealed class Throughput(string name, double perOperation) : IColumn
    {
        public string Id => name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => $"{name} over one whole set";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return mean is > 0 ? (perOperation / (mean.Value / 1e9)).ToString("N1") : "-";
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
