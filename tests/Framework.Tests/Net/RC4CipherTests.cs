/*
 * Checks RC4Cipher against a known ciphertext, then against itself: split calls, offsets and long
 * runs must give the same bytes as one call or single-byte steps. Cipher objects carry their
 * keystream position from call to call, so a comparison needs a fresh object with the same key for
 * each run. Key sizes are tested at both ends of the range and just outside it.
 */
using System.Text;
using Rnet;

namespace Framework.Tests.Net;

public class RC4CipherTests
{
    [Fact]
    public void Enciphers_the_published_known_answer()
    {
        var data = Encoding.ASCII.GetBytes("Plaintext");
        new RC4Cipher(Encoding.ASCII.GetBytes("Key")).XORKeyStream(data, 0, data, 0, data.Length);
        Assert.Equal(Convert.FromHexString("BBF316E8D940AF0AD3"), data);
    }

    [Fact]
    public void Keystream_carries_over_between_calls_and_into_another_buffer()
    {
        var key = Encoding.ASCII.GetBytes("Key");
        var whole = Encoding.ASCII.GetBytes("Plaintext");
        new RC4Cipher(key).XORKeyStream(whole, 0, whole.Length);

        var split = new RC4Cipher(key);
        var src = Encoding.ASCII.GetBytes("Plaintext");
        var dst = new byte[src.Length + 2];
        // The first call fills dst[2..6] and the second dst[6..11]; the second matches only if the
        // cipher goes on at keystream byte 4 instead of starting over.
        split.XORKeyStream(dst, 2, src, 0, 4);
        split.XORKeyStream(dst, 6, src, 4, 5);
        Assert.Equal(whole, dst[2..]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(1000)]
    [InlineData(16387)]
    public void Long_runs_match_a_byte_at_a_time_and_the_summing_pass_sums_the_plain_bytes(int length)
    {
        var key = Encoding.ASCII.GetBytes("Key");
        // Three leading bytes stay outside the enciphered range, so comparing whole arrays also
        // shows that they were left alone.
        var plain = new byte[length + 3];
        new Random(length).NextBytes(plain);

        var whole = plain.ToArray();
        byte sum = new RC4Cipher(key).XORKeyStreamSum(whole, 3, length);
        var single = plain.ToArray();
        var cipher = new RC4Cipher(key);
        for (int k = 3; k < plain.Length; k++) cipher.XORKeyStream(single, k, 1);

        Assert.Equal(single, whole);
        // The cast keeps the low eight bits of the sum, taken over the bytes as they were before
        // the pass enciphered them in place.
        Assert.Equal((byte)plain.Skip(3).Sum(b => b), sum);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(256)]
    public void Accepts_keys_of_1_to_256_bytes(int size)
    {
        var a = new byte[4];
        new RC4Cipher(new byte[size]).XORKeyStream(a, 0, a.Length);
        Assert.NotEqual(new byte[4], a);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(257)]
    public void Refuses_other_key_sizes(int size)
    {
        var e = Assert.Throws<RC4KeySizeException>(() => new RC4Cipher(new byte[size]));
        Assert.Equal(size, e.size);
        Assert.Equal("RC4Stream: invalid key size " + size, e.Message);
    }
}
