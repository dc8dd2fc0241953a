using System.Text.Json;

namespace Engine;

/// <summary>
/// The ".timeline" files of the store and of packs: one JSON object whose "tracks" array holds the
/// root tracks in order.
/// <code>
/// { "tracks": [
///   { "name": "Camera", "type": "animation", "bind": "Rig",
///     "clips": [ { "start": 0, "duration": 2, "timeScale": 1,
///                  "curves": [ { "path": "", "property": "LocalPosition", "times": [0, 2], "values": [[0, 0, 0], [5, 0, 0]] } ] } ] },
///   { "name": "Door", "type": "control", "clips": [ { "start": 0, "duration": 1, "source": "door", "default": "Door" } ] },
///   { "name": "Shots", "type": "group", "children": [ { "name": "1", "type": "group" } ] },
///   { "name": "Sounds", "type": "playable",
///     "clips": [ { "start": 0.5, "duration": 0.2, "asset": "Game.SoundClip", "fields": { "sound": "bang" } } ] } ] }
/// </code>
/// A track needs "name" and "type" ("group", "animation", "control" or "playable"); "bind" is the
/// path below the director's object of what it plays on when no binding is set, "children" its
/// child tracks, "clips" its clips (a group has none). A clip needs "start" (0 or more) and
/// "duration" (above 0); "timeScale" (above 0) is 1 when left out, "name" names it. An animation
/// clip has "curves": transform curves of the objects below the bound animator's object, by
/// "path" ("" for that object), "property" ("LocalPosition", "LocalRotation" or "LocalScale"),
/// key "times" and "values" (three numbers, four for rotations), and "step" to hold each key. A
/// control clip names its object with "source" (the name of an exposed reference) and, optionally,
/// "default" (a path below the director's object used while nothing is set under that name) and
/// "active" (true: switch the object on while the clip plays). A playable clip names its asset
/// class by full name ("asset", a <see cref="PlayableAsset"/> with a constructor without
/// arguments, in any loaded assembly) and sets its public fields and properties with "fields".
/// Anything else, or a value of the wrong kind, refuses the whole file.
/// </summary>
public static class TimelineFile
{
    public const string Extension = ".timeline";

    [AssetImporter(typeof(TimelineAsset), Extension)]
    static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside) =>
        AssetImport.Logged(() => Parse(data, source));

    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly HashSet<string> TrackKeys = ["name", "type", "bind", "clips", "children"];
    static readonly HashSet<string> ClipKeys = ["name", "start", "duration", "timeScale"];
    static readonly Dictionary<string, HashSet<string>> KindKeys = new()
    {
        ["animation"] = ["curves"],
        ["control"] = ["source", "default", "active"],
        ["playable"] = ["asset", "fields"],
        ["group"] = [],
    };

    /// <summary>Reads a timeline file; <paramref name="source"/> names it in errors.</summary>
    public static TimelineAsset Parse(ReadOnlyMemory<byte> json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("tracks", out var tracks) || tracks.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("it is not a JSON object with a \"tracks\" array");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "tracks") throw new InvalidDataException($"unknown key \"{p.Name}\"");
            var timeline = new TimelineAsset { name = Path.GetFileNameWithoutExtension(source) };
            int i = 0;
            foreach (var t in tracks.EnumerateArray()) timeline.rootTracks.Add(ReadTrack(t, null, $"root track {i++}"));
            return timeline;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The timeline {source} is not valid JSON: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The timeline {source} is bad: {e.Message}", e);
        }
    }

    public static TimelineAsset Parse(string json, string source) => Parse(System.Text.Encoding.UTF8.GetBytes(json), source);

    static TrackAsset ReadTrack(JsonElement e, TrackAsset? parent, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not a JSON object");
        var name = Text(e, "name", where);
        where = $"{where} ({name})";
        var kind = Text(e, "type", where);
        TrackAsset track = kind switch
        {
            "group" => new GroupTrack(),
            "animation" => new AnimationTrack(),
            "control" => new ControlTrack(),
            "playable" => new PlayableTrack(),
            _ => throw new InvalidDataException($"{where} has the type \"{kind}\", which is none of group, animation, control, playable"),
        };
        track.name = name;
        track.parent = parent;
        foreach (var p in e.EnumerateObject())
            if (!TrackKeys.Contains(p.Name)) throw new InvalidDataException($"{where} has the unknown key \"{p.Name}\"");
        if (e.TryGetProperty("bind", out var bind)) track.bindingPath = (string?)Value(bind, typeof(string), where, "bind");
        if (e.TryGetProperty("clips", out var clips))
        {
            if (kind == "group") throw new InvalidDataException($"{where} is a group, which holds no clips");
            int i = 0;
            foreach (var c in Array(clips, where, "clips")) ReadClip(c, track, kind, $"clip {i++} of {where}");
        }
        if (e.TryGetProperty("children", out var children))
        {
            int i = 0;
            foreach (var c in Array(children, where, "children")) track.childTracks.Add(ReadTrack(c, track, $"child track {i++} of {where}"));
        }
        return track;
    }

    static void ReadClip(JsonElement e, TrackAsset track, string kind, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not a JSON object");
        foreach (var p in e.EnumerateObject())
            if (!ClipKeys.Contains(p.Name) && !KindKeys[kind].Contains(p.Name))
                throw new InvalidDataException($"{where} has the unknown key \"{p.Name}\" for a {kind} clip");
        PlayableAsset asset = kind switch
        {
            "animation" => new AnimationPlayableAsset { clip = ReadCurves(e, where) },
            "control" => ReadControl(e, where),
            _ => ReadScriptAsset(e, where),
        };
        var clip = track.AddClip(asset);
        double start = Number(e, "start", where), duration = Number(e, "duration", where);
        double timeScale = e.TryGetProperty("timeScale", out _) ? Number(e, "timeScale", where) : 1;
        if (start < 0) throw new InvalidDataException($"{where} starts before 0 ({start})");
        if (duration <= 0) throw new InvalidDataException($"{where} has a duration that is not above 0 ({duration})");
        if (timeScale <= 0) throw new InvalidDataException($"{where} has a time scale that is not above 0 ({timeScale})");
        clip.start = start;
        clip.duration = duration;
        clip.timeScale = timeScale;
        if (e.TryGetProperty("name", out var n)) clip.displayName = (string?)Value(n, typeof(string), where, "name") ?? "";
        asset.name = clip.displayName;
    }

    static AnimationClip ReadCurves(JsonElement e, string where)
    {
        var curves = new List<TransformCurve>();
        if (e.TryGetProperty("curves", out var list))
            foreach (var c in Array(list, where, "curves"))
            {
                var path = Text(c, "path", $"a curve of {where}");
                var property = (TransformProperty)Value(Required(c, "property", where), typeof(TransformProperty), where, "property")!;
                int width = property == TransformProperty.LocalRotation ? 4 : 3;
                var times = Array(Required(c, "times", where), where, "times").Select(t => (float)(double)Value(t, typeof(double), where, "times")!).ToArray();
                var values = Array(Required(c, "values", where), where, "values").Select(v =>
                {
                    var f = Numbers(v, width, where);
                    return new Vector4(f[0], f[1], f[2], width == 4 ? f[3] : 0);
                }).ToArray();
                bool step = c.TryGetProperty("step", out var s) && (bool)Value(s, typeof(bool), where, "step")!;
                try { curves.Add(new TransformCurve(path, property, times, values, step)); }
                catch (ArgumentException x) { throw new InvalidDataException($"a curve of {where} for \"{path}\" is bad: {x.Message}"); }
            }
        var clip = new AnimationClip { curves = curves.ToArray() };
        clip.length = curves.Count == 0 ? 0 : curves.Max(c => c.lastKeyTime);
        return clip;
    }

    static ControlPlayableAsset ReadControl(JsonElement e, string where)
    {
        var asset = new ControlPlayableAsset();
        asset.sourceGameObject.exposedName = Text(e, "source", where);
        if (e.TryGetProperty("default", out var d)) asset.sourceGameObject.defaultPath = (string?)Value(d, typeof(string), where, "default");
        if (e.TryGetProperty("active", out var a)) asset.active = (bool)Value(a, typeof(bool), where, "active")!;
        return asset;
    }

    static PlayableAsset ReadScriptAsset(JsonElement e, string where)
    {
        var typeName = Text(e, "asset", where);
        var type = FindAssetType(typeName)
            ?? throw new InvalidDataException($"{where} names the clip asset {typeName}, which no loaded assembly has as a playable asset class with a constructor without arguments");
        var asset = (PlayableAsset)Activator.CreateInstance(type)!;
        if (e.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the fields of {where} are not a JSON object");
            var saved = TemplateComponent.SavedMembers(type).ToDictionary(m => m.Name, StringComparer.Ordinal);
            foreach (var f in fields.EnumerateObject())
            {
                if (!saved.TryGetValue(f.Name, out var member))
                    throw new InvalidDataException($"{where} sets {type.Name}.{f.Name}, which the class does not have as a public field or property of a saved kind");
                member.Set(asset, Value(f.Value, member.ValueType, where, f.Name));
            }
        }
        return asset;
    }

    static Type? FindAssetType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetType(fullName, throwOnError: false) is { } type && typeof(PlayableAsset).IsAssignableFrom(type)
                && type != typeof(TimelineAsset) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
                return type;
        return null;
    }

    static JsonElement Required(JsonElement e, string key, string where) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? v : throw new InvalidDataException($"{where} has no \"{key}\"");

    static string Text(JsonElement e, string key, string where) =>
        Required(e, key, where) is { ValueKind: JsonValueKind.String } v ? v.GetString()! : throw new InvalidDataException($"{where} has no \"{key}\" text");

    static double Number(JsonElement e, string key, string where)
    {
        var v = (double)Value(Required(e, key, where), typeof(double), where, key)!;
        return double.IsFinite(v) ? v : throw new InvalidDataException($"{where} has a \"{key}\" that is not finite");
    }

    static float[] Numbers(JsonElement e, int count, string where)
    {
        try { return TemplateValues.Numbers(e, count); }
        catch (InvalidDataException x) { throw new InvalidDataException($"a curve value of {where}: {x.Message}"); }
    }

    static object? Value(JsonElement e, Type type, string where, string key)
    {
        try { return TemplateValues.Read(e, type); }
        catch (InvalidDataException x) { throw new InvalidDataException($"\"{key}\" of {where}: {x.Message}"); }
    }

    static JsonElement.ArrayEnumerator Array(JsonElement e, string where, string key) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException($"\"{key}\" of {where} is not an array");
}
