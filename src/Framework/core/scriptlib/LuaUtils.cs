using System.IO.Compression;

namespace RuvoFramework;

/// <summary>
/// The scripts' static utility library. It is split over several files by theme; this one holds
/// the device type, the information server address and gzip decompression used at start-up.
/// </summary>
public static partial class LuaUtils
{
    /// <summary>Base address of the information server (ends with "/"); the start-up check may replace it.</summary>
    public static string InfoServerAddress = "https://info.ruvo.example/";

    /// <summary>The information server for Android builds, which replaces <see cref="InfoServerAddress"/> there.</summary>
    public static string AndroidInfoServerAddress = "https://info.ruvo.example/";

    /// <summary>The device type text of this build.</summary>
    public static string GetDeviceType() => "android";

    /// <summary>Gzip decompression of the whole array.</summary>
    public static byte[] Decompress(byte[] zippedData) => Decompress(zippedData, 0, zippedData.Length);

    /// <summary>Gzip decompression of the slice of <paramref name="length"/> bytes from <paramref name="offset"/>.</summary>
    public static byte[] Decompress(byte[] zippedData, int offset, int length)
    {
        using var input = new MemoryStream(zippedData, offset, length, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(length * 4);
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
