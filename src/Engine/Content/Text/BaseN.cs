using System.Text;

namespace Engine;

/// <summary>
/// Base of base-N text encodings: the alphabet, its inverse table, an optional special (padding)
/// character, the text encoding and the block sizes. An alphabet must hold exactly as many distinct
/// characters as there are symbols and must not contain the special character.
/// </summary>
public abstract class BaseN
{
    public string Alphabet { get; }
    public char Special { get; }
    public bool HaveSpecial => Special != '\0';
    public Encoding TextEncoding { get; }
    public int CharsCount { get; }
    public int BlockBitsCount { get; }
    public int BlockCharsCount { get; }

    /// <summary>For every character code up to the highest in the alphabet: its symbol index, or -1.</summary>
    protected readonly int[] InvAlphabet;

    protected BaseN(int charsCount, string alphabet, char special, Encoding textEncoding, int blockBitsCount, int blockCharsCount)
    {
        if (alphabet.Length != charsCount || alphabet.Distinct().Count() != charsCount)
            throw new ArgumentException($"The alphabet must hold exactly {charsCount} distinct characters", nameof(alphabet));
        if (special != '\0' && alphabet.Contains(special))
            throw new ArgumentException("The alphabet must not contain the special character", nameof(alphabet));
        CharsCount = charsCount;
        Alphabet = alphabet;
        Special = special;
        TextEncoding = textEncoding;
        BlockBitsCount = blockBitsCount;
        BlockCharsCount = blockCharsCount;
        InvAlphabet = new int[alphabet.Max() + 1];
        Array.Fill(InvAlphabet, -1);
        for (int i = 0; i < alphabet.Length; i++) InvAlphabet[alphabet[i]] = i;
    }

    public abstract string Encode(byte[] data);
    public abstract byte[] Decode(string data);

    /// <summary>The symbol index of a character, or -1 for one outside the alphabet.</summary>
    protected int IndexOf(char c) => c < InvAlphabet.Length ? InvAlphabet[c] : -1;
}
