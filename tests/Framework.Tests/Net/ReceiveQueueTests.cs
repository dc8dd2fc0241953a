/*
 * Tests the path of a message from queueMsg or queueWhen through the manager's bounded queue to
 * NetworkManager.Deliver, which OnUpdate calls on the test's thread. The base class points Deliver
 * at the Delivered list, so order and count per frame can be read from it. A second class tests
 * BoundedQueue alone, for its capacity and for several producers against one consumer.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Net;

/// <summary>The hand-over of messages from the link's workers to the scripts.</summary>
public class ReceiveQueueTests : NetworkTestBase
{
    [Fact]
    public void At_most_ten_messages_reach_the_scripts_per_frame_in_order()
    {
        for (int i = 0; i < 25; i++) Manager.queueMsg([(byte)i, 0]);
        var perFrame = new List<int>();
        for (int frame = 0; frame < 4; frame++)
        {
            int before = Delivered.Count;
            Manager.OnUpdate();
            perFrame.Add(Delivered.Count - before);
        }
        // OnUpdate stops after ten, so 25 messages take three frames and the fourth finds nothing.
        Assert.Equal([10, 10, 5, 0], perFrame);
        Assert.Equal(Enumerable.Range(0, 25).Select(i => (byte)i), Delivered.Select(m => m[0]));
    }

    [Fact]
    public void A_failing_script_call_loses_only_its_own_message()
    {
        // The exception for message 1 must stay inside OnUpdate, and the same frame must still
        // deliver message 2. The base class restores Deliver on Dispose.
        NetworkManager.Deliver = msg =>
        {
            if (msg[0] == 1) throw new InvalidOperationException("script error");
            Delivered.Add(msg);
        };
        for (int i = 0; i < 3; i++) Manager.queueMsg([(byte)i, 0]);
        Manager.OnUpdate();
        Assert.Equal([0, 2], Delivered.Select(m => m[0]));
    }

    [Fact]
    public void A_worker_waits_for_room_while_the_main_thread_never_does()
    {
        // These 256 messages fill the queue, so the worker's add below has to block.
        for (int i = 0; i < 256; i++) Manager.queueMsg([(byte)i, 1]);
        var worker = Task.Run(() => Manager.queueWhen([0xEE, 2], static _ => true, 0));
        Assert.False(worker.Wait(200));
        // From the main thread a full queue holds the message instead of waiting.
        Manager.queueMsg([0xDD, 3]);
        Manager.OnUpdate();
        Assert.True(worker.Wait(Waits.Limit));
        while (Manager.m_msgQueue.Count > 0) Manager.OnUpdate();
        // 256 queued messages, the held one and the worker's make 258. The held message comes out
        // ahead of the worker's, although the worker began waiting first.
        Assert.Equal(258, Delivered.Count);
        Assert.Equal([0xDD, 3], Delivered[256]);
        Assert.Equal([0xEE, 2], Delivered[257]);
    }

    [Fact]
    public void One_byte_of_the_down_queue_is_taken_per_frame()
    {
        var manager = new NetworkManager();
        Assert.True(manager.m_downQueue.TryAdd(4));
        Assert.True(manager.m_downQueue.TryAdd(5));
        // The down queue has room for two bytes, so the third is refused without waiting.
        Assert.False(manager.m_downQueue.TryAdd(6));
        manager.OnUpdate();
        Assert.Equal(4, manager.downSign);
        manager.OnUpdate();
        Assert.Equal(5, manager.downSign);
    }
}

public class BoundedQueueTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(256, 256)]
    [InlineData(257, 512)]
    public void The_capacity_is_the_next_power_of_two_of_at_least_two(int requested, int capacity) =>
        Assert.Equal(capacity, new BoundedQueue<int>(requested).Capacity);

    [Fact]
    public void Many_producers_lose_nothing_duplicate_nothing_and_keep_their_own_order()
    {
        const int producers = 4, each = 20000;
        // With 8 slots for 80000 items, producers keep running into a full queue and wrapping
        // round it.
        var queue = new BoundedQueue<(int Producer, int Seq)>(8);
        var tasks = Enumerable.Range(0, producers)
            .Select(p => Task.Run(() =>
            {
                for (int i = 0; i < each; i++) queue.Add((p, i));
            }))
            .ToArray();
        var next = new int[producers];
        int taken = 0;
        while (taken < producers * each)
        {
            if (!queue.TryTake(out var item))
            {
                Thread.Yield();
                continue;
            }
            // next holds the sequence number due from each producer: a lost item shows up as a
            // number too high, a duplicate as one too low.
            Assert.Equal(next[item.Producer]++, item.Seq);
            taken++;
        }
        Task.WaitAll(tasks);
        Assert.False(queue.TryTake(out _));
    }
}
