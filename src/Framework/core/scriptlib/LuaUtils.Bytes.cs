using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace RuvoFramework;

public static partial class LuaUtils
{
    const int WorkBufferSize = 2048;

    /// <summary>The resource-name offset, from the built-in text resource "EncodeOffset".</summary>
    public static int EncodeOffset;

    /// <summary>Gzip decompression of the whole array; see <see cref="Gzip.Decompress(byte[], int, int)"/>.</summary>
    public static byte[] Decompress(byte[] zippedData) => Gzip.Decompress(zippedData);

    /// <summary>Gzip decompression of a slice; a stream cut short or damaged raises <see cref="InvalidDataException"/>.</summary>
    public static byte[] Decompress(byte[] zippedData, int offset, int length) => Gzip.Decompress(zippedData, offset, length);

    /// <summary>Gzip of the text's UTF-8 bytes at the default level.</summary>
    public static byte[] Compress(string str) => Gzip.Compress(Encoding.UTF8.GetBytes(str));

    /// <summary>
    /// Extracts a zip archive into an existing folder, then deletes the archive. An entry that would
    /// land outside the folder (absolute, or climbing out with "..") fails the extraction before
    /// anything of it is written; on any failure the archive stays.
    /// </summary>
    public static void UnZip(string ZipFile, string TargetDirectory, string? Password, bool OverWrite)
    {
        if (!Directory.Exists(TargetDirectory))
            throw new FileNotFoundException("指定的目录: " + TargetDirectory + " 不存在!");
        if (!TargetDirectory.EndsWith('/')) TargetDirectory += "/";
        var root = Path.GetFullPath(TargetDirectory);
        var buffer = new byte[WorkBufferSize];
        using (var zip = new ZipInputStream(File.OpenRead(ZipFile)))
        {
            if (!string.IsNullOrEmpty(Password)) zip.Password = Password;
            while (zip.GetNextEntry() is { } entry)
            {
                var name = entry.Name.Replace('\\', '/');
                var folderPart = (Path.GetDirectoryName(name) ?? "").Replace('\\', '/') + "/";
                var filePart = Path.GetFileName(name);
                var folder = TargetDirectory + folderPart;
                var target = folder + filePart;
                if (Path.IsPathRooted(name) || !IsInside(root, Path.GetFullPath(target)))
                    throw new IOException($"The zip entry {entry.Name} lies outside {TargetDirectory}");
                Directory.CreateDirectory(folder);
                if (filePart.Length == 0) continue;
                if (File.Exists(target) && !OverWrite) continue;
                using var file = File.Create(target);
                int read;
                while ((read = zip.Read(buffer, 0, buffer.Length)) > 0) file.Write(buffer, 0, read);
            }
        }
        File.Delete(ZipFile);
    }

    static bool IsInside(string root, string path) => path.StartsWith(root, StringComparison.Ordinal);

    static string LocalDataFile => Application.persistentDataPath + "/data/fileName";

    /// <summary>
    /// Writes the scripts' one local data file (whatever the name). The bytes go to a temporary file
    /// first, which then replaces the old one, so a crash leaves either the old or the new data.
    /// </summary>
    public static bool SaveLocalFile(string fileName, byte[] data)
    {
        var path = LocalDataFile;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(data);
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        return true;
    }

    /// <summary>The bytes of the local data file; null when it is missing or empty.</summary>
    public static byte[]? GetLocalFile(string FileName)
    {
        var path = LocalDataFile;
        if (!File.Exists(path)) return null;
        var data = File.ReadAllBytes(path);
        return data.Length == 0 ? null : data;
    }

    /// <summary>
    /// The object in the byte form <see cref="GetBytesObject"/> reads, followed by zero bytes up to
    /// the buffer's capacity (256 bytes, doubling). Only numbers, booleans, texts, byte arrays, lists
    /// and maps of them are written.
    /// </summary>
    public static byte[] GetObjectBytes(object? obj)
    {
        var buffer = new MemoryStream(256);
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true)) ObjectBytes.Write(writer, obj);
        int capacity = 256;
        while (capacity < buffer.Length) capacity *= 2;
        var result = new byte[capacity];
        buffer.GetBuffer().AsSpan(0, (int)buffer.Length).CopyTo(result);
        return result;
    }

    /// <summary>The first object in the bytes; what follows it is not read.</summary>
    public static object? GetBytesObject(byte[] bs) => ObjectBytes.Read(bs);

    public static byte[] BytesAppendBytes(byte[] bs1, byte[] bs2)
    {
        var result = new byte[bs1.Length + bs2.Length];
        bs1.CopyTo(result, 0);
        bs2.CopyTo(result, bs1.Length);
        return result;
    }

    /// <summary>A copy of <paramref name="bs1"/> without as many bytes at its end as <paramref name="bs2"/> holds.</summary>
    public static byte[] BytesRemoveByteLast(byte[] bs1, byte[] bs2) => bs1[..^bs2.Length];

    /// <summary>A copy of <paramref name="bs1"/> without as many bytes at its start as <paramref name="bs2"/> holds.</summary>
    public static byte[] BytesRemoveByteFirst(byte[] bs1, byte[] bs2) => bs1[bs2.Length..];

    /// <summary>Logs the bytes as upper-case hex pairs.</summary>
    public static void Prase(byte[]? datas) => Engine.Debug.Log(datas is null ? "" : Convert.ToHexString(datas));

    public static string EncodeStringWithOffset(string origin, int offset) => ShiftBytes(origin, offset);

    public static string DecodeStringWithOffset(string origin, int offset) => ShiftBytes(origin, -offset);

    /// <summary>The path with its last component scrambled by <see cref="EncodeOffset"/>.</summary>
    public static string GetEncodeResName(string path)
    {
        if (EncodeOffset == 0) return path;
        int slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        return folder + "/" + EncodeStringWithOffset(path[(slash + 1)..], EncodeOffset);
    }

    /// <summary>The UTF-8 bytes of the text moved by <paramref name="offset"/> modulo 256, read back as UTF-8.</summary>
    static string ShiftBytes(string origin, int offset)
    {
        if (offset == 0) return origin;
        var bytes = Encoding.UTF8.GetBytes(origin);
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] + offset);
        return Encoding.UTF8.GetString(bytes);
    }
}
