using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The states an <see cref="Animator"/> can show; the first is where it starts.
/// <see cref="speedParameter"/>, when set, names the float parameter that multiplies the speed of
/// every state (1 until set). Built in code from state names and lengths (each state then loops a
/// clip of its own name, without curves), or read from a ".controller" file of the store or a pack,
/// one JSON object:
/// <code>
/// { "speedParameter": "speedmul",
///   "states": [
///     { "name": "idle", "clip": "idle", "loop": true,
///       "behaviours": [ { "type": "AnimationSM", "fields": { } } ],
///       "transitions": [ { "to": "attack", "when": [ { "parameter": "state", "equals": 1 } ], "exitTime": 0.5 } ] } ],
///   "anyState": [ { "to": "idle", "when": [ { "parameter": "state", "notEquals": 1 } ] } ] }
/// </code>
/// "states" is required, every state needs a "name" and "clip" (a clip of the model the controller
/// belongs to, by name); "loop" defaults to false (the clip then holds its last pose). A behaviour
/// is a <see cref="StateMachineBehaviour"/> class named by its full name, its "fields" set as a
/// template sets a component's; every animator given the controller gets copies of them of its own.
/// A transition names its destination state ("to"), all-must-hold
/// integer conditions ("when") and an optional "exitTime" (normalised time of its state, 0..1 or
/// more); it needs one of the two. The animator checks "anyState" first, then the current state's
/// transitions. A model's controller is the ".controller" file beside its ".glb" with the same
/// name, bound to the model's clips when the model is read; a controller read on its own has clips of its states'
/// clip names without curves or length.
/// </summary>
public sealed class RuntimeAnimatorController : Object
{
    public const string Extension = ".controller";

    /// <summary>A model's controller beside it: a load by the shared name alone gets the model.</summary>
    [AssetImporter(typeof(RuntimeAnimatorController), Extension, Companion = true)]
    static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside) =>
        AssetImport.Logged(() => Parse(data, source));

    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    internal readonly AnimatorState[] States;
    internal readonly AnimatorTransition[] AnyState;
    AnimationClip[]? _clips;
    (string name, float length)[]? _stateList;

    public string? speedParameter { get; init; }

    public RuntimeAnimatorController(params (string name, float length)[] states)
    {
        States = states.Select(s => new AnimatorState(s.name, new AnimationClip { name = s.name, length = s.length }, loop: true)).ToArray();
        AnyState = Array.Empty<AnimatorTransition>();
    }

    RuntimeAnimatorController(AnimatorState[] states, AnimatorTransition[] anyState, string? speedParameter)
    {
        States = states;
        AnyState = anyState;
        this.speedParameter = speedParameter;
    }

    /// <summary>The states by name with the lengths of their clips, in order.</summary>
    public IReadOnlyList<(string name, float length)> states => _stateList ??= States.Select(s => (s.name, s.clip.length)).ToArray();

    /// <summary>The clips of the states, in state order, with their events.</summary>
    public AnimationClip[] animationClips => (AnimationClip[])(_clips ??= States.Select(s => s.clip).ToArray()).Clone();

    /// <summary>Puts a clip event on the clip of the state with this name.</summary>
    public void AddEvent(string state, AnimationEvent evt)
    {
        foreach (var s in States)
            if (s.name == state) s.clip.events = s.clip.events.Append(evt).ToArray();
    }

    /// <summary>Attaches a behaviour to the state with this name.</summary>
    public void AddBehaviour(string state, StateMachineBehaviour behaviour)
    {
        foreach (var s in States)
            if (s.name == state) s.behaviours.Add(behaviour);
    }

    /// <summary>
    /// Fresh behaviours for one animator, per state: new objects of the same classes with the same
    /// saved field values; one behaviour on several states stays one object there too.
    /// </summary>
    internal StateMachineBehaviour[][] InstantiateBehaviours()
    {
        var copies = new Dictionary<StateMachineBehaviour, StateMachineBehaviour>(ReferenceEqualityComparer.Instance);
        return States.Select(s => s.behaviours.Select(b =>
        {
            if (copies.TryGetValue(b, out var copy)) return copy;
            copy = (StateMachineBehaviour)Activator.CreateInstance(b.GetType())!;
            foreach (var member in TemplateComponent.SavedMembers(b.GetType())) member.Set(copy, member.Get(b));
            return copies[b] = copy;
        }).ToArray()).ToArray();
    }

    /// <summary>
    /// Reads a controller file, binding its states to <paramref name="clips"/> by name (a state
    /// whose clip is not among them gets an empty clip of that name, and one warning names every
    /// such clip). <paramref name="source"/> names the file in errors.
    /// </summary>
    public static RuntimeAnimatorController Parse(ReadOnlyMemory<byte> json, string source, IEnumerable<AnimationClip>? clips = null)
    {
        var byName = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in clips ?? Array.Empty<AnimationClip>()) byName.TryAdd(c.name, c);
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("states", out var statesElement) || statesElement.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("it is not a JSON object with a \"states\" array");
            var entries = statesElement.EnumerateArray().ToArray();
            var states = new AnimatorState[entries.Length];
            var missing = new List<string>();
            for (int i = 0; i < entries.Length; i++)
            {
                var e = entries[i];
                var name = Text(e, "name", $"state {i}");
                var clipName = Text(e, "clip", $"state {name}");
                bool loop = e.TryGetProperty("loop", out var l) && (bool)TemplateValues.Read(l, typeof(bool))!;
                if (!byName.TryGetValue(clipName, out var clip) && clips is not null) missing.Add($"{clipName} (state {name})");
                states[i] = new AnimatorState(name, clip ?? new AnimationClip { name = clipName }, loop);
            }
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < states.Length; i++)
                if (!index.TryAdd(states[i].name, i)) throw new InvalidDataException($"two states are named {states[i].name}");
            for (int i = 0; i < entries.Length; i++)
            {
                if (entries[i].TryGetProperty("behaviours", out var behaviours))
                    states[i].behaviours.AddRange(ReadBehaviours(behaviours, states[i].name, source));
                if (entries[i].TryGetProperty("transitions", out var transitions))
                    states[i].transitions.AddRange(ReadTransitions(transitions, index, $"state {states[i].name}"));
            }
            var any = root.TryGetProperty("anyState", out var anyElement) ? ReadTransitions(anyElement, index, "anyState") : Array.Empty<AnimatorTransition>();
            string? speed = root.TryGetProperty("speedParameter", out var sp) ? (string?)TemplateValues.Read(sp, typeof(string)) : null;
            if (missing.Count > 0)
                Debug.LogWarning($"The animator controller {source} names clips its model does not have, so their states play nothing: {string.Join(", ", missing)}");
            return new RuntimeAnimatorController(states, any, speed) { name = Path.GetFileNameWithoutExtension(source) };
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The animator controller {source} is not valid JSON: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The animator controller {source} is bad: {e.Message}", e);
        }
    }

    public static RuntimeAnimatorController Parse(string json, string source, IEnumerable<AnimationClip>? clips = null) =>
        Parse(Encoding.UTF8.GetBytes(json), source, clips);

    static string Text(JsonElement e, string key, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{where} has no \"{key}\" text");
        return v.GetString()!;
    }

    static AnimatorTransition[] ReadTransitions(JsonElement list, Dictionary<string, int> states, string where)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"the transitions of {where} are not an array");
        var result = new List<AnimatorTransition>();
        foreach (var t in list.EnumerateArray())
        {
            var to = Text(t, "to", $"a transition of {where}");
            if (!states.TryGetValue(to, out var destination)) throw new InvalidDataException($"a transition of {where} goes to {to}, which is no state");
            var conditions = new List<AnimatorCondition>();
            if (t.TryGetProperty("when", out var when))
            {
                if (when.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"when\" of a transition of {where} is not an array");
                foreach (var c in when.EnumerateArray())
                {
                    var parameter = Text(c, "parameter", $"a condition of {where}");
                    bool equals = c.TryGetProperty("equals", out var v);
                    if (!equals && !c.TryGetProperty("notEquals", out v))
                        throw new InvalidDataException($"a condition of {where} has neither \"equals\" nor \"notEquals\"");
                    conditions.Add(new AnimatorCondition(parameter, equals, (int)TemplateValues.Read(v, typeof(int))!));
                }
            }
            float? exitTime = t.TryGetProperty("exitTime", out var x) ? (float)TemplateValues.Read(x, typeof(float))! : null;
            if (conditions.Count == 0 && exitTime is null) throw new InvalidDataException($"a transition of {where} to {to} has neither conditions nor an exit time");
            result.Add(new AnimatorTransition { destination = destination, conditions = conditions.ToArray(), exitTime = exitTime });
        }
        return result.ToArray();
    }

    static IEnumerable<StateMachineBehaviour> ReadBehaviours(JsonElement list, string state, string source)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"the behaviours of state {state} are not an array");
        foreach (var b in list.EnumerateArray())
        {
            var typeName = Text(b, "type", $"a behaviour of state {state}");
            var type = FindBehaviourType(typeName);
            if (type is null)
            {
                Debug.LogError($"The animator controller {source} names a behaviour type {typeName} on state {state} that no loaded assembly has a usable class for; it is left out.");
                continue;
            }
            var behaviour = (StateMachineBehaviour)Activator.CreateInstance(type)!;
            if (b.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the fields of {typeName} on state {state} are not a JSON object");
                var saved = TemplateComponent.SavedMembers(type).ToDictionary(m => m.Name, StringComparer.Ordinal);
                foreach (var f in fields.EnumerateObject())
                {
                    if (!saved.TryGetValue(f.Name, out var member))
                    {
                        Debug.LogError($"The animator controller {source} sets {typeName}.{f.Name} on state {state}, which the class does not have as a public field or property of a saved kind; it is left out.");
                        continue;
                    }
                    member.Set(behaviour, TemplateValues.Read(f.Value, member.ValueType));
                }
            }
            yield return behaviour;
        }
    }

    static Type? FindBehaviourType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetType(fullName, throwOnError: false) is { } type && typeof(StateMachineBehaviour).IsAssignableFrom(type)
                && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
                return type;
        return null;
    }
}
