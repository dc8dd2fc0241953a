using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A scene-object tree saved as data: the asset that <see cref="Object.Instantiate(Object)"/> builds
/// copies from. Stored as a ".template" file (in the built-in store or an asset pack) holding one
/// JSON node:
/// <code>
/// { "name": "Tree", "active": true, "layer": 0, "tag": "Untagged",
///   "position": [0, 0, 0], "rotation": [0, 0, 0, 1], "scale": [1, 1, 1],
///   "components": [ { "type": "Game.Sway", "fields": { "speed": 2.5, "axis": [0, 1, 0] } } ],
///   "children": [ { "name": "Trunk" } ] }
/// </code>
/// Only "name" is required; the others default as shown (no components, no children). Placement
/// is local to the parent node, rotation a quaternion (x, y, z, w). A component type is named by
/// its full name; "fields" sets its public fields and read-write properties, with values of the
/// kinds <see cref="TemplateValues"/> lists.
/// A node that is malformed fails the whole template; a component type that no loaded assembly
/// has, or a field it lacks or cannot take, is reported and left out, so the rest still loads.
/// </summary>
public sealed class Template : Object
{
    /// <summary>The extension of template files.</summary>
    public const string FileExtension = ".template";

    static readonly ConcurrentDictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly HashSet<string> NodeKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children"];

    public TemplateNode Root { get; }

    public Template(TemplateNode root)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
        name = root.Name;
    }

    /// <summary>A template of one empty object.</summary>
    public static Template Empty(string name) => new(new TemplateNode { Name = name });

    /// <summary>A template of a live object and its subtree, placed where the object is in the world.</summary>
    public static Template Capture(GameObject go)
    {
        if (!IsAlive(go)) throw new ArgumentException("A destroyed object cannot be captured", nameof(go));
        return new Template(TemplateNode.Capture(go, worldPlacement: true));
    }

    /// <summary>Reads a template file; <paramref name="source"/> names it in errors.</summary>
    public static Template Parse(ReadOnlyMemory<byte> json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            return new Template(ReadNode(doc.RootElement, source, ""));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The template {source} is not valid JSON: {e.Message}", e);
        }
    }

    public static Template Parse(string json, string source) => Parse(Encoding.UTF8.GetBytes(json), source);

    /// <summary>The root nodes of a scene file: a JSON object whose "roots" array holds template nodes.</summary>
    internal static List<TemplateNode> ParseScene(ReadOnlyMemory<byte> json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("roots", out var roots)
                || roots.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"The scene {source} is not a JSON object with a \"roots\" array");
            return roots.EnumerateArray().Select(r => ReadNode(r, source, "")).ToList();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The scene {source} is not valid JSON: {e.Message}", e);
        }
    }

    static TemplateNode ReadNode(JsonElement e, string source, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"The template {source} has a node at {Where(parentPath)} that is not a JSON object");
        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"The template {source} has a node without a \"name\" text at {Where(parentPath)}");
        var node = new TemplateNode { Name = nameElement.GetString()! };
        var path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        try
        {
            foreach (var p in e.EnumerateObject())
            {
                if (!NodeKeys.Contains(p.Name)) throw new InvalidDataException($"unknown key \"{p.Name}\"");
                var v = p.Value;
                switch (p.Name)
                {
                    case "active": node.Active = (bool)TemplateValues.Read(v, typeof(bool))!; break;
                    case "layer":
                        node.Layer = (int)TemplateValues.Read(v, typeof(int))!;
                        if (node.Layer is < 0 or > 31) throw new InvalidDataException($"layer {node.Layer} is not between 0 and 31");
                        break;
                    case "tag": node.Tag = (string?)TemplateValues.Read(v, typeof(string)) ?? "Untagged"; break;
                    case "position": node.Position = (Vector3)TemplateValues.Read(v, typeof(Vector3))!; break;
                    case "rotation": node.Rotation = (Quaternion)TemplateValues.Read(v, typeof(Quaternion))!; break;
                    case "scale": node.Scale = (Vector3)TemplateValues.Read(v, typeof(Vector3))!; break;
                    case "components": ReadComponents(v, node, source, path); break;
                }
            }
        }
        catch (InvalidDataException x)
        {
            throw new InvalidDataException($"The template {source} has a bad node {path}: {x.Message}", x);
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"The template {source} has a bad node {path}: \"children\" is not an array");
            foreach (var child in children.EnumerateArray()) node.Children.Add(ReadNode(child, source, path));
        }
        return node;
    }

    static void ReadComponents(JsonElement list, TemplateNode node, string source, string path)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"components\" is not an array");
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("a component is not an object with a \"type\" text");
            var type = FindComponentType(typeName.GetString()!);
            if (type is null)
            {
                Debug.LogError($"The template {source} names a component type {typeName.GetString()} at {path} that no loaded assembly has a usable class for; it is left out.");
                continue;
            }
            var component = new TemplateComponent(type);
            if (item.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the fields of {type.Name} are not a JSON object");
                ReadFields(fields, component, source, path);
            }
            node.Components.Add(component);
        }
    }

    static void ReadFields(JsonElement fields, TemplateComponent component, string source, string path)
    {
        var saved = TemplateComponent.SavedMembers(component.Type).ToDictionary(m => m.Name, StringComparer.Ordinal);
        foreach (var f in fields.EnumerateObject())
        {
            if (!saved.TryGetValue(f.Name, out var member))
            {
                Debug.LogError($"The template {source} sets {component.Type.Name}.{f.Name} at {path}, which the class does not have as a public field or property of a saved kind; it is left out.");
                continue;
            }
            try
            {
                component.Values.Add((member, TemplateValues.Read(f.Value, member.ValueType)));
            }
            catch (InvalidDataException x)
            {
                Debug.LogError($"The template {source} has a bad value for {component.Type.Name}.{f.Name} at {path}: {x.Message}; it is left out.");
            }
        }
    }

    static string Where(string path) => path.Length == 0 ? "the top" : path;

    /// <summary>A component class by full name in any loaded assembly; null when there is none that can be added.</summary>
    static Type? FindComponentType(string fullName)
    {
        if (ComponentTypes.TryGetValue(fullName, out var known)) return known;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform)
                || type.GetConstructor(Type.EmptyTypes) is null)
                continue;
            ComponentTypes[fullName] = type;
            return type;
        }
        return null;
    }

    /// <summary>The template as JSON, in the form <see cref="Parse(string, string)"/> reads.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteNode(w, Root);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteNode(Utf8JsonWriter w, TemplateNode node)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        w.WriteBoolean("active", node.Active);
        w.WriteNumber("layer", node.Layer);
        w.WriteString("tag", node.Tag);
        w.WritePropertyName("position");
        TemplateValues.Write(w, node.Position);
        w.WritePropertyName("rotation");
        TemplateValues.Write(w, node.Rotation);
        w.WritePropertyName("scale");
        TemplateValues.Write(w, node.Scale);
        w.WriteStartArray("components");
        foreach (var c in node.Components)
        {
            w.WriteStartObject();
            w.WriteString("type", c.Type.FullName);
            w.WriteStartObject("fields");
            foreach (var (member, value) in c.Values)
            {
                w.WritePropertyName(member.Name);
                TemplateValues.Write(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var child in node.Children) WriteNode(w, child);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
