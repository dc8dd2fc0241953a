/*
 * Packs bytes into a bit queue, lowest bits first, and writes it out as symbol pairs, low symbol
 * first; decoding reverses this through the inherited index lookup. The queue is local to each
 * call.
 */
using System.Text;

namespace Engine;

/// <summary>
/// basE91: 13 or 14 bits to two characters of a 91-character alphabet, no padding. The alphabet is
/// the caller's; characters outside it are skipped when decoding.
/// </summary>
public class Base91Encoding : BaseN
{
    public Base91Encoding(string alphabet, char special, Encoding textEncoding)
        : base(91, alphabet, special, textEncoding, 13, 2) { }

    public override byte[] Decode(string data)
    {
        var output = new List<byte>(data.Length);
        int b = 0, n = 0, v = -1;
        foreach (var c in data)
        {
            int index = IndexOf(c);
            if (index < 0) continue;
            if (v == -1) { v = index; continue; }
            v += index * 91;
            b |= v << n;
            // Must mirror the encoder's choice of width, or every later bit shifts.
            n += (v & 8191) > 88 ? 13 : 14;
            do
            {
                output.Add((byte)b);
                b >>= 8;
                n -= 8;
            } while (n > 7);
            v = -1;
        }
        // An unpaired last symbol yields one final byte.
        if (v != -1) output.Add((byte)(b | v << n));
        return output.ToArray();
    }

    public override string Encode(byte[] data)
    {
        var text = new StringBuilder(data.Length * 16 / 13 + 2);
        int b = 0, n = 0;
        foreach (var x in data)
        {
            b |= x << n;
            n += 8;
            if (n > 13)
            {
                int v = b & 8191;
                // Two symbols reach 8280 (8192 + 88), so a 14th bit fits only when the low 13 bits
                // are at most 88.
                if (v > 88) { b >>= 13; n -= 13; }
                else { v = b & 16383; b >>= 14; n -= 14; }
                text.Append(Alphabet[v % 91]).Append(Alphabet[v / 91]);
            }
        }
        if (n > 0)
        {
            text.Append(Alphabet[b % 91]);
            // One symbol suffices for up to 7 bits worth at most 90; byte 65 leaves 8 bits, so it
            // takes two.
            if (n > 7 || b > 90) text.Append(Alphabet[b / 91]);
        }
        return text.ToString();
    }
}
