using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Benchmarks.Downloads;

/// <summary>
/// The HTTP client's queue of one host key while its four connections are busy (held at the CDN
/// peer's gate): queueing <see cref="Queued"/> requests of distinct paths, aborting every other one
/// by itself, then aborting all, and delivering every completion. Compare the two sizes: a queue
/// that grows linearly costs 10 times as much for 10 times the requests.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class RequestQueueBenchmarks
{
    [Params(2_000, 20_000)]
    public int Queued;

    CdnServer _cdn = null!;
    Uri[] _addresses = [];
    int _ended;

    [GlobalSetup]
    public void Setup()
    {
        _cdn = new CdnServer();
        for (int i = 0; i < HttpManager.MaxConnectionsPerHost; i++) _cdn.Gate("/busy" + i);
        _addresses = Enumerable.Range(0, Queued).Select(i => new Uri(_cdn.BaseUrl + "queued/" + i)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _cdn.Dispose();

    [IterationSetup]
    public void OccupyTheConnections()
    {
        _ended = 0;
        for (int i = 0; i < HttpManager.MaxConnectionsPerHost; i++)
            new HttpRequest(new Uri(_cdn.BaseUrl + "busy" + i), HttpVerb.Get, (_, _) => _ended++).Send();
    }

    [Benchmark]
    public int QueueAbortOneByOneThenAll()
    {
        var requests = new HttpRequest[_addresses.Length];
        for (int i = 0; i < requests.Length; i++)
            requests[i] = new HttpRequest(_addresses[i], HttpVerb.Get, (_, _) => _ended++).Send();
        for (int i = 0; i < requests.Length; i += 2) requests[i].Abort();
        HttpManager.AbortAll();
        int expected = requests.Length + HttpManager.MaxConnectionsPerHost;
        while (_ended < expected)
        {
            EngineLoop.Step(0);
            if (_ended < expected) SpinWait.SpinUntil(() => MainThread.Pending > 0, 10);
        }
        return _ended;
    }
}

/// <summary>
/// Gzip decompression of one pack-like payload (runs of repeated bytes among random ones) into an
/// array: <c>LuaUtils.Decompress</c>, with its trailer check, against a plain GZipStream copied
/// into a MemoryStream.
/// </summary>
[MemoryDiagnoser]
public class GzipBenchmarks
{
    [Params(4 << 10, 256 << 10, 4 << 20)]
    public int Size;

    byte[] _packed = [];

    [GlobalSetup]
    public void Setup()
    {
        var content = new byte[Size];
        var random = new Random(7);
        for (int at = 0; at < content.Length;)
        {
            int run = Math.Min(random.Next(1, 64), content.Length - at);
            if (random.Next(2) == 0) content.AsSpan(at, run).Fill((byte)random.Next(256));
            else random.NextBytes(content.AsSpan(at, run));
            at += run;
        }
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(content);
        _packed = output.ToArray();
    }

    [Benchmark(Baseline = true)]
    public long GZipStreamCopyTo()
    {
        using var gzip = new GZipStream(new MemoryStream(_packed), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.Length;
    }

    [Benchmark]
    public long Decompress() => LuaUtils.Decompress(_packed).Length;
}
