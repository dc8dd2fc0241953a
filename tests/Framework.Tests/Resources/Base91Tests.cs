/*
 * Checks the Base91 codec against known text with the published alphabet, and by round trips with
 * the framework's own one, for which no outside values are used. Further cases cover foreign
 * characters, a lone last symbol and alphabets that the constructor must refuse.
 */
using System.Text;
using RuvoFramework;

namespace Framework.Tests.ResourceLoading;

public class Base91Tests
{
    const string PublishedAlphabet =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!#$%&()*+,./:;<=>?@[]^_`{|}~\"";

    [Theory]
    [InlineData("test", "fPNKd")]
    [InlineData("", "")]
    public void The_codec_is_the_published_one_when_given_the_published_alphabet(string plain, string encoded)
    {
        // The second argument must be a character outside the alphabet, which '\0' is.
        var codec = new Base91(PublishedAlphabet, '\0', Encoding.UTF8);
        Assert.Equal(encoded, codec.Encode(Encoding.UTF8.GetBytes(plain)));
        Assert.Equal(plain, Encoding.UTF8.GetString(codec.Decode(encoded)));
    }

    [Fact]
    public void The_frameworks_alphabet_round_trips_every_length_and_skips_foreign_characters()
    {
        var codec = Base91.Instace;
        Assert.Equal(91, codec.Alphabet.Distinct().Count());
        // Blanks and line breaks lie outside 33 to 126, so they can never be symbols and the
        // decoder can skip them.
        Assert.DoesNotContain(codec.Alphabet, c => c < 33 || c > 126);
        // The fixed seed gives the same bytes on each run, so a failing length can be repeated.
        var random = new Random(7);
        for (int length = 0; length < 300; length++)
        {
            var data = new byte[length];
            random.NextBytes(data);
            var text = codec.Encode(data);
            Assert.Equal(data, codec.Decode(text));
            // Line breaks and blanks carry nothing.
            Assert.Equal(data, codec.Decode(string.Join("\n ", text.Chunk(7).Select(c => new string(c)))));
        }
    }

    [Fact]
    public void An_odd_number_of_symbols_yields_a_last_byte_from_the_single_symbol()
    {
        var codec = Base91.Instace;
        // Symbols are decoded in pairs; one left alone gives its own index as a byte, here 5.
        Assert.Equal(new byte[] { 5 }, codec.Decode(codec.Alphabet[5].ToString()));
    }

    [Theory]
    [InlineData("0123456789")]                               // too short
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    public void Alphabets_of_the_wrong_size_are_refused(string alphabet) =>
        Assert.Throws<ArgumentException>(() => new Base91(alphabet, '\0', Encoding.UTF8));

    [Fact]
    public void An_alphabet_holding_the_special_character_is_refused() =>
        Assert.Throws<ArgumentException>(() => new Base91(PublishedAlphabet, 'A', Encoding.UTF8));
}
