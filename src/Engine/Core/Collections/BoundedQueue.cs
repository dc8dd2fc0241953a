namespace Engine;

/// <summary>
/// A bounded first-in-first-out ring for many producers and one consumer. Producers serialise
/// among themselves on a short lock; a producer that finds the ring full waits outside that lock
/// until the consumer has taken an entry. The consumer never waits and takes without locking.
/// A producer that must never wait (the consumer's own thread) hands its entries to
/// <see cref="AddOrHold"/>: when the ring is full they are held and enter the ring, in order and
/// ahead of every waiting producer, as the consumer frees slots.
/// </summary>
public sealed class BoundedQueue<T>
{
    readonly T[] _slots;
    readonly int _mask;
    long _head;                       // next slot to take; written by the consumer only
    long _tail;                       // next slot to fill; written under _gate only
    readonly object _gate = new();
    readonly Queue<T> _held = new();  // under _gate
    int _heldCount;
    int _waiting;
    readonly SemaphoreSlim _room = new(0);

    /// <summary>The capacity is raised to the next power of two, at least 2.</summary>
    public BoundedQueue(int capacity)
    {
        int size = 2;
        while (size < capacity) size <<= 1;
        _slots = new T[size];
        _mask = size - 1;
    }

    public int Capacity => _slots.Length;

    /// <summary>Entries waiting for the consumer, held ones included.</summary>
    public int Count => (int)(Volatile.Read(ref _tail) - Volatile.Read(ref _head)) + Volatile.Read(ref _heldCount);

    /// <summary>Adds when there is room; false, without waiting, when full.</summary>
    public bool TryAdd(T item)
    {
        lock (_gate)
        {
            if (!HasRoomLocked()) return false;
            Put(item);
            return true;
        }
    }

    /// <summary>Adds, waiting while the ring is full.</summary>
    public void Add(T item) => Add(item, static _ => true, 0);

    /// <summary>
    /// Waits while the ring is full, then adds the item only when <paramref name="accept"/>,
    /// evaluated under the producers' lock right before the add, returns true. The check and the
    /// add are one step for every other producer, so it can decide the order of entries.
    /// </summary>
    public bool Add<TState>(T item, Func<TState, bool> accept, TState state)
    {
        while (true)
        {
            lock (_gate)
            {
                if (HasRoomLocked())
                {
                    if (!accept(state)) return false;
                    Put(item);
                    return true;
                }
            }
            WaitForRoom();
        }
    }

    /// <summary>Adds without ever waiting: into the ring, or held until the consumer makes room.</summary>
    public void AddOrHold(T item)
    {
        lock (_gate)
        {
            if (HasRoomLocked()) Put(item);
            else
            {
                _held.Enqueue(item);
                Volatile.Write(ref _heldCount, _held.Count);
            }
        }
    }

    /// <summary>The consumer's take: the oldest entry, or false at once when there is none.</summary>
    public bool TryTake(out T item)
    {
        long head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            if (Volatile.Read(ref _heldCount) == 0 || !MoveHeld())
            {
                item = default!;
                return false;
            }
        }
        int slot = (int)(head & _mask);
        item = _slots[slot];
        _slots[slot] = default!;
        // A full fence: a producer that has announced itself as waiting is seen below.
        Interlocked.Exchange(ref _head, head + 1);
        if (Volatile.Read(ref _heldCount) > 0) MoveHeld();
        if (Volatile.Read(ref _waiting) > 0) _room.Release();
        return true;
    }

    bool HasRoomLocked() => _heldCount == 0 && _tail - Volatile.Read(ref _head) < _slots.Length;

    void Put(T item)
    {
        _slots[(int)(_tail & _mask)] = item;
        Volatile.Write(ref _tail, _tail + 1);
    }

    bool MoveHeld()
    {
        lock (_gate)
        {
            bool moved = false;
            while (_held.Count > 0 && _tail - Volatile.Read(ref _head) < _slots.Length)
            {
                Put(_held.Dequeue());
                moved = true;
            }
            Volatile.Write(ref _heldCount, _held.Count);
            return moved;
        }
    }

    void WaitForRoom()
    {
        Interlocked.Increment(ref _waiting);
        try
        {
            // Checked after announcing the wait, so a take that happened meanwhile is not missed.
            if (Volatile.Read(ref _heldCount) > 0 || Volatile.Read(ref _tail) - Volatile.Read(ref _head) >= _slots.Length)
                _room.Wait();
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }
}
