/*
 * Stores a set of byte values in four 64-bit words, byte b being bit b & 63 of word b >> 6. The
 * factories fill a fresh array before wrapping it, and union, difference and complement all go
 * through Combine into another new one, so no operation changes a set already handed out.
 */
using System.Numerics;

namespace Scripting.Modules.Lpeg;

/// <summary>An immutable set of byte values, as 256 bits.</summary>
sealed class CharSet
{
    readonly ulong[] bits;

    CharSet(ulong[] bits) => this.bits = bits;

    public static readonly CharSet Full = new(new[] { ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue });

    public static readonly CharSet Empty = new(new ulong[4]);

    public static CharSet Of(IEnumerable<int> members)
    {
        var b = new ulong[4];
        // Byte 65 sets bit 1 of word 1. Duplicates just set the same bit again; a member outside
        // 0..255 indexes past the four words and throws.
        foreach (var m in members) b[m >> 6] |= 1UL << (m & 63);
        return new CharSet(b);
    }

    /// <summary>
    /// Both ends are included; a range with to below from, such as 5 to 3, is empty.
    /// </summary>
    public static CharSet Range(int from, int to) => Of(Enumerable.Range(from, Math.Max(0, to - from + 1)));

    public static CharSet Where(Func<int, bool> test) => Of(Enumerable.Range(0, 256).Where(test));

    public bool Contains(int b) => (bits[b >> 6] >> (b & 63) & 1) != 0;

    public int Count => bits.Sum(w => BitOperations.PopCount(w));

    /// <summary>The only member, or -1 when the set does not have exactly one.</summary>
    public int Single()
    {
        // With exactly one bit set, the first nonzero word holds it: for {65} that is word 1 with
        // one trailing zero, giving 64 + 1.
        if (Count != 1) return -1;
        for (int i = 0; i < 4; i++)
            if (bits[i] != 0) return i * 64 + BitOperations.TrailingZeroCount(bits[i]);
        return -1;
    }

    public CharSet Union(CharSet other) => Combine(other, (a, b) => a | b);

    public CharSet Minus(CharSet other) => Combine(other, (a, b) => a & ~b);

    public CharSet Complement() => Full.Minus(this);

    public bool Overlaps(CharSet other)
    {
        for (int i = 0; i < 4; i++)
            if ((bits[i] & other.bits[i]) != 0) return true;
        return false;
    }

    CharSet Combine(CharSet other, Func<ulong, ulong, ulong> op)
    {
        var b = new ulong[4];
        for (int i = 0; i < 4; i++) b[i] = op(bits[i], other.bits[i]);
        return new CharSet(b);
    }

    /// <summary>Appends the four words to a program's flat set table.</summary>
    public void CopyTo(List<ulong> table) => table.AddRange(bits);
}
