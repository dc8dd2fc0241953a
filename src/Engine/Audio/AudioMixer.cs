using System.Text.Json;

namespace Engine;

/// <summary>
/// Groups that sources play through, each with a volume that multiplies its parent's. Stored as a
/// ".mixer" file of the project's own, a JSON object listing the groups by path, parents first:
/// <code>
/// { "groups": [ { "path": "Master", "volume": 1 },
///               { "path": "Master/BG", "volume": 0.8 },
///               { "path": "Master/BG/A" } ] }
/// </code>
/// A group's volume is 0 to 1 (1 when left out); its parent is the group its path names without
/// the last part.
/// </summary>
public sealed class AudioMixer : Object
{
    public const string FileExtension = ".mixer";

    [AssetImporter(typeof(AudioMixer), FileExtension)]
    static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside) =>
        AssetImport.Logged(() => Parse(data, source));

    readonly List<AudioMixerGroup> _groups = new();

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>
    /// The groups whose path holds <paramref name="subPath"/> as whole parts ("BG" matches "Master/BG"
    /// and "Master/BG/A", not "Master/BGM"), in the file's order.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return _groups.ToArray();
        var needle = "/" + subPath.Trim('/') + "/";
        return _groups.Where(g => ("/" + g.path + "/").Contains(needle, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Reads a mixer file; <paramref name="source"/> names it in errors.</summary>
    public static AudioMixer Parse(ReadOnlyMemory<byte> json, string source)
    {
        var mixer = new AudioMixer();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("groups", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"The mixer {source} is not a JSON object with a \"groups\" array");
            foreach (var item in list.EnumerateArray()) mixer.Add(item, source);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The mixer {source} is not valid JSON: {e.Message}", e);
        }
        return mixer;
    }

    void Add(JsonElement item, string source)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("path", out var pathElement) || pathElement.ValueKind != JsonValueKind.String
            || pathElement.GetString()!.Trim('/').Length == 0)
            throw new InvalidDataException($"The mixer {source} has a group that is not an object with a \"path\" text");
        var path = pathElement.GetString()!.Trim('/');
        if (_groups.Any(g => g.path == path)) throw new InvalidDataException($"The mixer {source} lists the group {path} twice");
        float volume = 1;
        if (item.TryGetProperty("volume", out var v))
        {
            if (v.ValueKind != JsonValueKind.Number || v.GetSingle() is < 0 or > 1)
                throw new InvalidDataException($"The mixer {source} gives the group {path} a volume that is not a number from 0 to 1");
            volume = v.GetSingle();
        }
        int slash = path.LastIndexOf('/');
        AudioMixerGroup? parent = null;
        if (slash >= 0)
        {
            var parentPath = path[..slash];
            parent = _groups.FirstOrDefault(g => g.path == parentPath)
                ?? throw new InvalidDataException($"The mixer {source} lists the group {path} before its parent {parentPath}");
        }
        _groups.Add(new AudioMixerGroup(this, path, parent) { volume = volume });
    }
}

/// <summary>One group of a mixer.</summary>
public sealed class AudioMixerGroup : Object
{
    float _volume = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string path, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.path = path;
        this.parent = parent;
        name = path[(path.LastIndexOf('/') + 1)..];
    }

    public AudioMixer audioMixer { get; }

    /// <summary>The names from the top group down to this one, joined by "/".</summary>
    public string path { get; }

    public AudioMixerGroup? parent { get; }

    /// <summary>This group's own volume, 0 to 1.</summary>
    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>The volume sources of this group play at: its own times its parents'.</summary>
    public float heardVolume => _volume * (parent?.heardVolume ?? 1f);
}
