using System.Numerics;

namespace Peers;

/// <summary>
/// The two directions of a connection, each enciphered with ARCFOUR under the same key: the
/// keystream is made once, by the direction ahead, and kept for the one behind. Directions that
/// drift more than <see cref="MaxLead"/> bytes apart go on with a generator each. The directions
/// share state: one thread at a time uses them (the server does so under its gate).
/// </summary>
public sealed class Arc4Pair
{
    /// <summary>
    /// Keystream kept for the direction behind, at most: an echoing link keeps its directions
    /// within a frame of each other; a link that mostly talks one way stops sharing.
    /// </summary>
    public const int MaxLead = 1 << 20;

    // Keystream from the position of the direction behind to where the shared generator is.
    readonly ByteLog _kept = new();
    readonly byte[] _made = new byte[64 * 1024];
    readonly Arc4 _maker;
    bool _apart;

    public Arc4Pair(ReadOnlySpan<byte> key)
    {
        _maker = new Arc4(key);
        Reader = new Direction(this);
        Writer = new Direction(this);
    }

    public Direction Reader { get; }
    public Direction Writer { get; }

    public sealed class Direction(Arc4Pair pair)
    {
        internal ulong Position;
        // Its own generator once the directions have gone apart.
        internal Arc4? Own;

        public void Apply(Span<byte> data) => Apply(data, data);

        /// <summary>Enciphers <paramref name="from"/> into <paramref name="to"/>, which may be the same bytes.</summary>
        public void Apply(ReadOnlySpan<byte> from, Span<byte> to) => pair.Apply(this, from, to);
    }

    void Apply(Direction side, ReadOnlySpan<byte> from, Span<byte> to)
    {
        if (to.Length < from.Length) throw new ArgumentException("room for every byte", nameof(to));
        var other = side == Reader ? Writer : Reader;
        int done = 0;
        while (done < from.Length && side.Position < _kept.End)
        {
            var key = _kept.Run(side.Position, Math.Min(_kept.End, side.Position + (ulong)(from.Length - done)));
            Xor(from.Slice(done, key.Length), key, to[done..]);
            done += key.Length;
            side.Position += (ulong)key.Length;
        }
        int rest = from.Length - done;
        if (rest > 0 && !_apart && side.Position + (ulong)rest - other.Position > MaxLead)
        {
            // The one behind takes the generator as it stands, after the bytes kept for it.
            other.Own = _maker.Clone();
            side.Own = _maker;
            _apart = true;
        }
        if (side.Own is { } own) own.Apply(from[done..], to[done..]);
        else
        {
            while (done < from.Length)
            {
                var key = _made.AsSpan(0, Math.Min(_made.Length, from.Length - done));
                key.Clear();
                _maker.Apply(key);
                _kept.Append(key);
                Xor(from.Slice(done, key.Length), key, to[done..]);
                done += key.Length;
            }
        }
        side.Position += (ulong)rest;
        _kept.DropBefore(Math.Min(Reader.Position, Writer.Position));
    }

    static void Xor(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key, Span<byte> to)
    {
        int at = 0;
        for (; at + Vector<byte>.Count <= data.Length; at += Vector<byte>.Count)
            (new Vector<byte>(data[at..]) ^ new Vector<byte>(key[at..])).CopyTo(to[at..]);
        for (; at < data.Length; at++) to[at] = (byte)(data[at] ^ key[at]);
    }
}
