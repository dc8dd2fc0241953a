using System.Security.Cryptography;
using System.Text;
using Engine;
using Google.Protobuf;
using ICSharpCode.SharpZipLib.Zip;

namespace RuvoFramework;

/// <summary>
/// Whole-file reading and writing, folder listing, path-text cutting, zip archives, MD5 digests,
/// RC4 under a caller's pass and object serialisation. No state; any thread. Lines go straight
/// to the engine log. Every file these operations replace is written through a temporary file
/// and renamed over the target.
/// </summary>
public class FileUtils
{
    const int CopyBufferSize = 2048;

    /// <summary>The object graph as bytes over the closed set of types the local-file utilities share; null for null.</summary>
    public static byte[]? ObjectToByteArray(object? obj)
    {
        if (obj is null) return null;
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true)) ObjectBytes.Write(writer, obj);
        return buffer.ToArray();
    }

    /// <summary>The first object of the bytes, as <see cref="ObjectToByteArray"/> wrote it.</summary>
    public static object? ByteArrayToObject(byte[] arrBytes) => ObjectBytes.Read(arrBytes);

    /// <summary>The file's text (UTF-8 unless a byte-order mark names another encoding); "" when missing or unreadable.</summary>
    public static string ReadFileToString(string path) => ReadWhole(path, File.ReadAllText) ?? "";

    /// <summary>The file's bytes exactly as stored; null when missing or unreadable.</summary>
    public static byte[]? ReadFileToBytes(string path) => ReadWhole(path, File.ReadAllBytes);

    static T? ReadWhole<T>(string path, Func<string, T> read) where T : class
    {
        if (!File.Exists(path))
        {
            Debug.Log("[warning] 文件不存在: " + path);
            return null;
        }
        try
        {
            return read(path);
        }
        catch (Exception e)
        {
            Debug.LogError("[error] 读取文件错误: " + e);
            return null;
        }
    }

    /// <summary>
    /// Every folder below <paramref name="dir"/>: its direct subfolders, then the folders below
    /// each of them in the same order. Symbolic links are neither listed nor followed, so the walk
    /// stays inside the tree and always ends.
    /// </summary>
    public static List<string> getAllFolderinDir(string dir)
    {
        var children = Directory.GetDirectories(dir).Where(child => !IsLink(child)).ToList();
        var all = new List<string>(children);
        foreach (var child in children) all.AddRange(getAllFolderinDir(child));
        return all;
    }

    static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>Writes the whole file, creating its folders; false (logged) on any failure.</summary>
    public static bool WriteFile(string path, byte[] content)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(content);
            var folder = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(folder)) throw new ArgumentException($"The path {path} names no folder.", nameof(path));
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, content);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("[error] 写入文件错误: " + e);
            return false;
        }
    }

    /// <summary>For a path with "/": the text after the last <paramref name="separator"/>; otherwise the path.</summary>
    public static string GetFileName(string path, char separator)
    {
        if (!path.Contains('/')) return path;
        return path[(path.LastIndexOf(separator) + 1)..];
    }

    /// <summary>For a name with "/": the file name without its extension; otherwise the name unchanged.</summary>
    public static string GetFileNameWithoutExtention(string fileName, char separator) =>
        fileName.Contains('/') ? GetFileNamePathWithoutExtention(GetFileName(fileName, separator)) : fileName;

    /// <summary>For a path with "/": the text before the last "/"; otherwise the path.</summary>
    public static string GetFilePath(string path) =>
        path.Contains('/') ? path[..path.LastIndexOf('/')] : path;

    /// <summary>The text before the last "." (even when that dot is in a folder name); without a dot, the name.</summary>
    public static string GetFileNamePathWithoutExtention(string fileName) =>
        fileName.Contains('.') ? fileName[..fileName.LastIndexOf('.')] : fileName;

    /// <summary>The name of the innermost folder of a "/"-separated path; a name without "/" unchanged.</summary>
    public static string GetFileParentFolder(string filename)
    {
        if (!filename.Contains('/')) return filename;
        var folder = GetFilePath(filename);
        return folder.Contains('/') ? folder[(folder.LastIndexOf('/') + 1)..] : folder;
    }

    /// <summary>
    /// Zips every file and empty folder below <paramref name="sourcedirectory"/> into
    /// <paramref name="filename"/>, names relative and UTF-8. Symbolic links are left out.
    /// Failures are logged; the archive appears only when complete.
    /// </summary>
    public static void ZipFile(string filename, string sourcedirectory, FastZipEvents? zipevent = null)
    {
        try
        {
            if (File.Exists(filename)) File.Delete(filename);
            var root = Path.GetFullPath(sourcedirectory);
            AtomicFile.Write(filename, stream =>
            {
                using var zip = new ZipOutputStream(stream, StringCodec.FromCodePage(65001)) { IsStreamOwner = false };
                var factory = new ZipEntryFactory { IsUnicodeText = true };
                AddFolder(zip, factory, root, root, zipevent, new byte[CopyBufferSize]);
                zip.Finish();
            });
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + "  " + e.StackTrace);
        }
    }

    static void AddFolder(ZipOutputStream zip, ZipEntryFactory factory, string root, string folder, FastZipEvents? events, byte[] buffer)
    {
        var files = Directory.GetFiles(folder).Where(f => !IsLink(f)).ToArray();
        var folders = Directory.GetDirectories(folder).Where(d => !IsLink(d)).ToArray();
        events?.OnProcessDirectory(folder, files.Length > 0);
        if (files.Length == 0 && folders.Length == 0 && folder != root)
            zip.PutNextEntry(factory.MakeDirectoryEntry(EntryName(root, folder), useFileSystem: false));
        foreach (var file in files)
        {
            events?.OnProcessFile(file);
            zip.PutNextEntry(factory.MakeFileEntry(file, EntryName(root, file), useFileSystem: true));
            using (var input = File.OpenRead(file))
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0) zip.Write(buffer, 0, read);
            }
            zip.CloseEntry();
            events?.OnCompletedFile(file);
        }
        foreach (var child in folders) AddFolder(zip, factory, root, child, events, buffer);
    }

    static string EntryName(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>
    /// Extracts the archive into <paramref name="dir"/> + each entry name (so <paramref name="dir"/>
    /// should end with "/"). An entry named absolutely or with a "..", "." or empty segment, a
    /// backslash, a drive or a NUL fails the extraction before anything of it is written. False
    /// (logged) on any failure; the archive is closed either way. <paramref name="process"/> is
    /// not called.
    /// </summary>
    public static bool UnZipFiles(string file, string dir, Action<float>? process)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var root = Path.GetFullPath(dir);
            using var zip = new ZipInputStream(File.OpenRead(file), StringCodec.FromCodePage(65001));
            var buffer = new byte[CopyBufferSize];
            while (zip.GetNextEntry() is { } entry)
            {
                var name = entry.Name;
                var target = dir + name;
                if (!FileLists.IsSafeRelativePath(name.TrimEnd('/')) || !Path.GetFullPath(target).StartsWith(root, StringComparison.Ordinal))
                    throw new IOException($"The archive entry {name} would land outside {dir}.");
                var slash = name.LastIndexOf('/');
                if (slash > 0) Directory.CreateDirectory(dir + name[..slash]);
                if (slash == name.Length - 1) continue;
                AtomicFile.Write(target, output =>
                {
                    int read;
                    while ((read = zip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
                });
            }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return false;
        }
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string HashToMD5Hex(string sourceStr)
    {
        ArgumentNullException.ThrowIfNull(sourceStr);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sourceStr)));
    }

    /// <summary>The same digest as <see cref="HashToMD5Hex"/>, by an incremental hash.</summary>
    public static string GetMD5ForString(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(Encoding.UTF8.GetBytes(source));
        var text = new StringBuilder(32);
        foreach (var b in md5.GetHashAndReset()) text.Append(b.ToString("x2"));
        return text.ToString();
    }

    /// <summary>MD5 of the file, read as a stream, as 32 lower-case hex digits.</summary>
    public static string GetMD5ForFile(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// RC4 keyed with the UTF-8 bytes of <paramref name="pass"/>; null when either is null.
    /// Applying it twice with the same pass restores the bytes. An empty pass is refused.
    /// </summary>
    public static byte[]? RC4(byte[]? data, string? pass)
    {
        if (data is null || pass is null) return null;
        var output = new byte[data.Length];
        var s = GetKey(Encoding.UTF8.GetBytes(pass), 256);
        if (data.Length == 0) return output;
        int x = 0, y = 0;
        for (int i = 0; i < data.Length; i++)
        {
            x = (x + 1) & 0xFF;
            y = (y + s[x]) & 0xFF;
            (s[x], s[y]) = (s[y], s[x]);
            output[i] = (byte)(data[i] ^ s[(s[x] + s[y]) & 0xFF]);
        }
        return output;
    }

    /// <summary>The text's UTF-8 bytes through RC4, read back as UTF-8 (invalid sequences become U+FFFD).</summary>
    public static string RC4(string str, string pass)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(pass);
        return Encoding.UTF8.GetString(RC4(Encoding.UTF8.GetBytes(str), pass)!);
    }

    /// <summary>RC4's key schedule over a state table of <paramref name="kLen"/> bytes.</summary>
    static byte[] GetKey(byte[] pass, int kLen)
    {
        if (pass.Length == 0) throw new ArgumentException("An empty pass is not an RC4 key.", nameof(pass));
        var s = new byte[kLen];
        for (int i = 0; i < kLen; i++) s[i] = (byte)i;
        long j = 0;
        for (int i = 0; i < kLen; i++)
        {
            j = (j + s[i] + pass[i % pass.Length]) % kLen;
            (s[i], s[j]) = (s[j], s[i]);
        }
        return s;
    }

    /// <summary>The protocol-buffer message of the file; the default of <typeparamref name="T"/> when the file is missing.</summary>
    public static T? DeserializeProto<T>(string filePath) where T : IMessage<T>, new()
    {
        var bytes = ReadFileToBytes(filePath);
        return bytes is null ? default : new MessageParser<T>(() => new T()).ParseFrom(bytes);
    }

    /// <summary>Writes the message into folder/fileName; false, writing nothing, when its encoding is empty.</summary>
    public static bool SerializeProto<T>(T info, string folder, string fileName) where T : IMessage<T>
    {
        Directory.CreateDirectory(folder);
        var bytes = info.ToByteArray();
        if (bytes.Length == 0) return false;
        return WriteFile(Path.Join(folder, fileName), bytes);
    }
}
