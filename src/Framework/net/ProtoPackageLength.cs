namespace RuvoFramework;

/// <summary>Size limits of the game link's messages.</summary>
public class ProtoPackageLength
{
    /// <summary>The largest server payload.</summary>
    public const int MAX_PACKAGE_LENGTH = 5242880;

    /// <summary>
    /// A message array of this length or longer is not sent; the connection is closed instead.
    /// It follows from the client frame: 3 reserved bytes and a frame length of at most
    /// <see cref="Rnet.RnetStream.MAX_FRAME_LENGTH"/> (check byte and payload).
    /// </summary>
    public const int MAX_CLIENT_PACKET_LENGTH = Rnet.RnetStream.MAX_FRAME_LENGTH + 3;

    public ProtoPackageLength() { }
}
