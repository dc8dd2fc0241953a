/*
 * Sends 10000 messages through NetworkManager to an echoing peer that keeps cutting the
 * connection, and checks that the echoes come back complete and in order. Sending and checking
 * both happen inside the condition passed to PumpUntil, which runs between manager frames. Fixed
 * seeds repeat the payloads and seed the cuts, though thread timing still varies.
 */
using System.Diagnostics;
using RuvoFramework;
using Xunit.Abstractions;
using static RuvoFramework.EConnectionState;

namespace Framework.Tests.Net;

/// <summary>The whole link under load while the server cuts it again and again.</summary>
public class SoakTests(ITestOutputHelper output) : NetworkTestBase
{
    const int Messages = 10000;

    // Unechoed bytes are kept below the resend ring's 32768, as a client waiting for answers does.
    const int Window = 16000;

    [Fact]
    public void Ten_thousand_echoes_arrive_once_and_in_order_while_the_link_is_cut_at_random()
    {
        using var peer = Net.Peer();
        var random = new Random(6021);
        var payloads = Enumerable.Range(0, Messages).Select(i =>
        {
            // Lengths start at 2 because the base class takes a one-byte message for a connection
            // state.
            int length = random.Next(10) == 0 ? random.Next(2, 8000) : random.Next(2, 600);
            var p = Net.Payload(length, i);
            // Payload patterns repeat after 256 seeds, so the index is written over the first four
            // bytes to tell the longer payloads apart.
            BitConverter.TryWriteBytes(p.AsSpan(0, Math.Min(4, length)), i);
            return p;
        }).ToList();
        long bytes = payloads.Sum(p => (long)p.Length);
        peer.CutAtRandom(seed: 77, meanGap: 40000);

        var watch = Stopwatch.StartNew();
        Manager.Connect(peer.Host, peer.Port, Net.LoginToken(), Net.PreKey);
        PumpUntilState(CONNECTED);
        int sent = 0, received = 0, outstanding = 0;
        var progress = () => $"sent {sent}, received {received}, peer {peer.Counters}, cuts {peer.Cuts}, " +
                             $"resumptions {peer.Resumes.Count}, connections {peer.Connections}, open links {peer.OpenLinks}, " +
                             $"pending {Manager.m_msgQueue.Count}, states {string.Join(",", States)}";
        PumpUntil(() =>
        {
            // received keeps its value between calls, so a call compares only the echoes that are
            // new since the last one.
            for (; received < Payloads.Count; received++)
            {
                Assert.Equal(payloads[received], Payloads[received]);
                outstanding -= payloads[received].Length + 3;
            }
            // The largest message counts 7999 + 3 = 8002 bytes. One fits in an empty window, so
            // sending cannot stall; two would need 16004, so the second waits for an echo.
            while (sent < Messages && outstanding + payloads[sent].Length + 3 <= Window)
            {
                Manager.SendMessage(Net.Message(payloads[sent]));
                outstanding += payloads[sent].Length + 3;
                sent++;
            }
            // These states end the link for good, so the test stops here instead of waiting for
            // the time limit.
            Assert.DoesNotContain(States, s => s is MUST_RELOGIN or MUST_RECONNECT or FROCE_CLOSED);
            return received == Messages;
        }, progress);
        watch.Stop();

        Assert.Equal(Messages, Payloads.Count);
        Assert.True(peer.Cuts >= 50, $"only {peer.Cuts} cuts");
        Assert.All(States, s => Assert.True(s is CONNECTING or CONNECTED));
        var frames = peer.Frames;
        Assert.Equal(Messages, frames.Count);
        Assert.All(frames, f => Assert.True(f.CheckValid));
        // The first CONNECTING belongs to the initial connect; a resumption that works at once
        // reports only CONNECTED, so the remaining ones count failed attempts.
        output.WriteLine($"{Messages} echoes of {bytes} payload bytes in {watch.Elapsed.TotalSeconds:0.00} s; " +
                         $"{peer.Cuts} cuts, {peer.Resumes.Count} resumptions, {peer.Connections} connections, " +
                         $"{States.Count(s => s == CONNECTING) - 1} failed attempts");
    }
}
