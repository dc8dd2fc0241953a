namespace Rnet;

/// <summary>An RC4 key outside 1..256 bytes.</summary>
public sealed class RC4KeySizeException : Exception
{
    public readonly int size;

    public RC4KeySizeException(int size) : base("RC4Stream: invalid key size " + size) => this.size = size;
}
