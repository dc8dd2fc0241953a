using Engine;
using MessagePack;

namespace RuvoFramework;

/// <summary>
/// Decodes a stored file list: gzip around one MessagePack map per object, keyed by member name.
/// Only the keys the list format defines are read; every other key is skipped, so a list can
/// never preset an entry's run-time status. Any damage raises <see cref="InvalidDataException"/>.
/// </summary>
static class FileListReader
{
    /// <summary>The list, or null when the stream holds nil.</summary>
    public static FileList? Read(byte[] gzipped)
    {
        byte[] plain;
        try
        {
            plain = Gzip.Decompress(gzipped);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The file list is not a whole gzip stream: " + e.Message, e);
        }
        try
        {
            var reader = new MessagePackReader(plain);
            return reader.TryReadNil() ? null : ReadFileList(ref reader);
        }
        catch (Exception e)
        {
            // Whatever the reader stumbles on, callers see one kind of failure for damaged data.
            throw new InvalidDataException("The file list is damaged: " + e.Message, e);
        }
    }

    static FileList ReadFileList(ref MessagePackReader reader)
    {
        var list = new FileList();
        for (int n = reader.ReadMapHeader(); n > 0; n--)
        {
            var key = ReadKey(ref reader);
            if (reader.TryReadNil()) continue;
            switch (key)
            {
                case "version": list.version = reader.ReadInt32(); break;
                case "folders": list.folders = ReadFolders(ref reader); break;
                case "foldersEng": list.foldersEng = ReadFolders(ref reader); break;
                case "foldersKor": list.foldersKor = ReadFolders(ref reader); break;
                case "foldersJap": list.foldersJap = ReadFolders(ref reader); break;
                default: SkipValue(ref reader); break;
            }
        }
        return list;
    }

    static List<Folder> ReadFolders(ref MessagePackReader reader)
    {
        int count = reader.ReadArrayHeader();
        var folders = new List<Folder>(count);
        for (int i = 0; i < count; i++)
        {
            var folder = new Folder();
            if (!reader.TryReadNil())
            {
                for (int n = reader.ReadMapHeader(); n > 0; n--)
                {
                    var key = ReadKey(ref reader);
                    if (reader.TryReadNil()) continue;
                    switch (key)
                    {
                        case "path": folder.path = reader.ReadString() ?? ""; break;
                        case "files": folder.files = ReadFiles(ref reader); break;
                        default: SkipValue(ref reader); break;
                    }
                }
            }
            folders.Add(folder);
        }
        return folders;
    }

    static List<SingleFile> ReadFiles(ref MessagePackReader reader)
    {
        int count = reader.ReadArrayHeader();
        var files = new List<SingleFile>(count);
        for (int i = 0; i < count; i++)
        {
            var file = new SingleFile();
            if (!reader.TryReadNil())
            {
                for (int n = reader.ReadMapHeader(); n > 0; n--)
                {
                    var key = ReadKey(ref reader);
                    if (reader.TryReadNil()) continue;
                    switch (key)
                    {
                        case "ignore": file.ignore = reader.ReadBoolean(); break;
                        case "name": file.name = reader.ReadString() ?? ""; break;
                        case "version": file.version = reader.ReadInt32(); break;
                        case "file_length": file.file_length = reader.ReadInt32(); break;
                        case "lType": file.lType = ReadLanguage(ref reader); break;
                        default: SkipValue(ref reader); break;
                    }
                }
            }
            files.Add(file);
        }
        return files;
    }

    /// <summary>The enumeration by name or by number, as writers store either.</summary>
    static LanguageType ReadLanguage(ref MessagePackReader reader)
    {
        if (reader.NextMessagePackType != MessagePackType.String)
            return (LanguageType)reader.ReadInt32();
        var text = reader.ReadString();
        return text switch
        {
            "ALL" => LanguageType.ALL,
            "CN" => LanguageType.CN,
            "ENG" => LanguageType.ENG,
            "KOR" => LanguageType.KOR,
            "JAP" => LanguageType.JAP,
            _ => throw new InvalidDataException($"\"{text}\" is not a language of a file list."),
        };
    }

    // The handful of keys repeat for every entry: interned texts spare one string per key read.
    static readonly string[] Keys = ["version", "folders", "foldersEng", "foldersKor", "foldersJap", "path", "files", "ignore", "name", "file_length", "lType"];

    static string? ReadKey(ref MessagePackReader reader)
    {
        if (reader.TryReadStringSpan(out var span))
        {
            foreach (var key in Keys)
                if (Matches(span, key)) return key;
            return null;
        }
        var text = reader.ReadString();
        return text is not null && Array.IndexOf(Keys, text) >= 0 ? text : null;
    }

    static bool Matches(ReadOnlySpan<byte> utf8, string key)
    {
        if (utf8.Length != key.Length) return false;
        for (int i = 0; i < utf8.Length; i++)
            if (utf8[i] != key[i]) return false;
        return true;
    }

    /// <summary>
    /// Skips one value of any shape without recursion, so that deeply nested data under an
    /// unknown key cannot exhaust the stack.
    /// </summary>
    static void SkipValue(ref MessagePackReader reader)
    {
        long pending = 1;
        while (pending > 0)
        {
            pending--;
            switch (reader.NextMessagePackType)
            {
                case MessagePackType.Array:
                    pending += reader.ReadArrayHeader();
                    break;
                case MessagePackType.Map:
                    pending += 2L * reader.ReadMapHeader();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
    }
}
