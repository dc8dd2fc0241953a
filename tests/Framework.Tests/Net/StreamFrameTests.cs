/*
 * Checks the client's frame layout as the peer sees it after deciphering: a length of one or two
 * bytes, a check byte, then the payload. The length covers the check byte and the payload, and the
 * check byte depends on the frame's index, so a refused write must not advance that index.
 * Stream.Write builds the frame inside the caller's array, using the three bytes reserved at its
 * start.
 */
using Peers;

namespace Framework.Tests.Net;

/// <summary>Client frames as the server reads them, on clear and enciphered links.</summary>
public class StreamFrameTests : FrameworkTestBase
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Frames_carry_length_check_byte_and_payload(byte encrypt)
    {
        using var link = LinkHarness.Open(p => p.EncryptFlag = encrypt);
        // The names give the array sizes: payloads of 0, 7 and 197 bytes plus the three reserved
        // bytes.
        var p3 = Net.Payload(0, 1);
        var p10 = Net.Payload(7, 2);
        var p200 = Net.Payload(197, 3);
        var arrays = new[] { link.Send(p3), link.Send(p10), link.Send(p200) };
        Net.Await(link.Peer, p => p.Frames.Count == 3);

        var frames = link.Peer.Frames;
        byte Check(int index, byte[] payload) => (byte)(index ^ payload.Aggregate(0, (s, b) => s + b));
        Assert.Equal([0x01, Check(0, p3)], frames[0].Raw);
        Assert.Equal([0x08, Check(1, p10), .. p10], frames[1].Raw);
        // The length is 197 + 1 = 198. Its low seven bits, 0x46, go first with the high bit set as
        // 0xC6, and the remaining 1 follows.
        Assert.Equal([0xC6, 0x01, Check(2, p200), .. p200], frames[2].Raw);
        Assert.All(frames, f => Assert.True(f.CheckValid));

        // The caller's array holds the frame: plain on a clear link, enciphered in place otherwise.
        var onWire = new[] { arrays[0][1..], arrays[1][1..], arrays[2] };
        // A one-byte length leaves the first reserved byte unused, so the two short frames start
        // at index 1 of their arrays; the long one fills its array.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(frames[i].Raw.Length, onWire[i].Length);
            if (encrypt == 1) Assert.NotEqual(frames[i].Raw, onWire[i]);
            else Assert.Equal(frames[i].Raw, onWire[i]);
        }
        foreach (var payload in new[] { p3, p10, p200 }) link.ExpectFrame(payload);
    }

    [Fact]
    public void Check_byte_is_the_sequence_byte_xor_the_payload_sum_and_wraps_after_256_frames()
    {
        using var link = LinkHarness.Open();
        link.Peer.Echo = false;
        for (int i = 0; i < 257; i++) link.Send([5, 6]);
        Net.Await(link.Peer, p => p.Frames.Count == 257);
        var frames = link.Peer.Frames;
        // The payload sum is 5 + 6 = 11. Frame 0 gives 0 ^ 11 = 11, frame 1 gives 10, and frame
        // 256 gives 11 again because only the low byte of the index is used.
        Assert.Equal(11, frames[0].Check);
        Assert.Equal(1 ^ 11, frames[1].Check);
        Assert.Equal(11, frames[256].Check);
        Assert.All(frames, f => Assert.True(f.CheckValid));
    }

    [Fact]
    public void A_frame_longer_than_the_two_byte_length_is_refused_and_nothing_is_counted()
    {
        using var link = LinkHarness.Open(p => p.Echo = false);
        // Seven bits in the first length byte and eight in the second reach 32767. This payload
        // needs 32768 with its check byte; the next one, a byte shorter, just fits.
        Assert.Throws<ArgumentOutOfRangeException>(() => link.Send(new byte[32767]));
        var largest = Net.Payload(32766, 4);
        link.Send(largest);
        Net.Await(link.Peer, p => p.Frames.Count == 1);
        var frame = link.Peer.Frames[0];
        Assert.True(frame.CheckValid);
        Assert.Equal(largest, frame.Payload);
        // The total covers the accepted frame alone, 32766 + 3 bytes, so the refused one added
        // nothing.
        Assert.Equal((ulong)(largest.Length + 3), link.Peer.Counters.Received);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_array_without_its_reserved_bytes_is_a_failed_write(int length)
    {
        using var link = LinkHarness.Open();
        Assert.Throws<ArgumentException>(() => link.Stream.Write(new byte[length], 0, length));
        // A write of zero bytes sends no frame. Neither it nor the failed write uses up an index,
        // so the frame that follows still passes its check as the first.
        link.Stream.Write(new byte[8], 0, 0);
        link.Send([1, 2]);
        Net.Await(link.Peer, p => p.Frames.Count == 1);
        Assert.True(link.Peer.Frames[0].CheckValid);
    }
}
