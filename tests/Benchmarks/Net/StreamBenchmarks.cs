using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Peers;
using Rnet;

namespace Benchmarks.Net;

/// <summary>
/// Frames echoed over loopback: through the enciphered game link (framing, check byte, RC4 both
/// ways, the resend ring, the server's frame reader) against the same bytes through a bare TCP
/// socket and a plain echo server. One operation is one frame out and its echo back; a writer
/// thread and the reading thread run side by side as the link's worker items do. One cipher pass
/// over a frame is measured beside them: each stage of the enciphered echo (the client's write,
/// the server, the client's read) makes one per frame, so it bounds the echo from below.
/// </summary>
[Config(typeof(Settings))]
public class StreamBenchmarks
{
    const int FramesPerInvoke = 2000;

    sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithIterationCount(6));
        }
    }

    [Params(64, 1024, 16384)]
    public int PayloadSize;

    GameServerPeer _server = null!;
    RnetStream _link = null!;
    TcpEchoPeer _echo = null!;
    Socket _plain = null!;
    byte[] _message = null!;
    byte[] _plainFrame = null!;
    byte[] _readBuffer = null!;
    int _echoLength;
    RC4Cipher _cipher = null!;

    [GlobalSetup]
    public void Setup()
    {
        byte[] preKey = [1, 2, 3, 4, 5, 6, 7, 8];
        var token = new byte[64];
        for (int i = 0; i < token.Length; i++) token[i] = (byte)(i + 1);
        _server = new GameServerPeer(preKey, token, lifetime: TimeSpan.FromHours(1)) { RecordFrames = false, EncryptFlag = 1 };
        _link = new RnetStream(32768, token, preKey, null);
        _link.Connect(_server.Host, _server.Port);
        _echo = new TcpEchoPeer();
        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _plain.Connect(IPAddress.Loopback, _echo.Port);

        _message = new byte[PayloadSize + 3];
        new Random(1).NextBytes(_message);
        _plainFrame = _message.ToArray();
        _echoLength = ServerFrames.Encode(new byte[PayloadSize]).Length;
        _readBuffer = new byte[64 * 1024];
        _cipher = new RC4Cipher(preKey);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _link.Dispose();
        _server.Dispose();
        _plain.Dispose();
        _echo.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void PlainTcpEcho()
    {
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < FramesPerInvoke; i++) _plain.Send(_plainFrame);
        });
        for (long left = (long)FramesPerInvoke * _plainFrame.Length; left > 0;)
            left -= _plain.Receive(_readBuffer, 0, (int)Math.Min(left, _readBuffer.Length), SocketFlags.None);
        writer.Wait();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void EncipheredLinkEcho()
    {
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < FramesPerInvoke; i++) _link.Write(_message, 0, _message.Length);
        });
        for (long left = (long)FramesPerInvoke * _echoLength; left > 0;)
            left -= _link.Read(_readBuffer, 0, (int)Math.Min(left, _readBuffer.Length));
        writer.Wait();
    }

    [Benchmark]
    public void CipherPass() => _cipher.XORKeyStream(_message, 0, _message.Length);
}
