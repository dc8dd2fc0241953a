/*
 * Converts single values between JSON and the boxed objects that template nodes and component
 * members hold. IsSupported decides which component members count as saved, Read turns parsed JSON
 * into a value of the requested type, and Write picks the JSON form from the value's runtime type.
 * Bad JSON surfaces as InvalidDataException, and the caller decides what that costs: ReadFields in
 * Template logs it and drops the one field, while ReadNode rethrows and the whole template fails.
 * The class keeps no state.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The field values a template can hold and their JSON forms: booleans, whole and real numbers,
/// texts, enumerations (by name, or by number), and vectors, rotations and colours as arrays of
/// numbers ([x, y], [x, y, z], [x, y, z, w], [r, g, b, a]), and shaders by their name.
/// </summary>
public static class TemplateValues
{
    /// <summary>
    /// SavedMembers filters by this test, so a type added here also needs a branch in Read and a
    /// case in Write; otherwise a captured member throws when it is written.
    /// </summary>
    public static bool IsSupported(Type type) =>
        type.IsEnum || type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(long)
        || type == typeof(float) || type == typeof(double) || type == typeof(Shader) || ArrayLength(type) > 0;

    static int ArrayLength(Type type) =>
        type == typeof(Vector2) ? 2
        : type == typeof(Vector3) ? 3
        : type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) ? 4
        : 0;

    /// <summary>The value of <paramref name="json"/> as a <paramref name="type"/>; a clear error when it is not one.</summary>
    public static object? Read(JsonElement json, Type type)
    {
        // JSON null is a legal text and gives null, which ReadNode turns into "Untagged" for a
        // tag.
        if (type == typeof(string))
            return json.ValueKind switch
            {
                JsonValueKind.String => json.GetString(),
                JsonValueKind.Null => null,
                _ => throw Wrong(json, "a text"),
            };
        if (type == typeof(bool))
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(json, "true or false"),
            };
        if (type.IsEnum) return ReadEnum(json, type);
        if (type == typeof(Shader))
            return json.ValueKind switch
            {
                JsonValueKind.String => Shader.Find(json.GetString()!),
                JsonValueKind.Null => null,
                _ => throw Wrong(json, "a shader name"),
            };
        // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
        // non-number, which the callers do not catch. Fractions and overflow make it return false,
        // so 2.5 and 3000000000 are both rejected.
        if (type == typeof(int)) return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i) ? i : throw Wrong(json, "a 32-bit whole number");
        if (type == typeof(long)) return json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var l) ? l : throw Wrong(json, "a 64-bit whole number");
        if (type == typeof(float)) return Number(json);
        if (type == typeof(double)) return json.ValueKind == JsonValueKind.Number ? json.GetDouble() : throw Wrong(json, "a number");
        // The scalar types have returned by now, so a length of 0 means an unsupported type.
        int n = ArrayLength(type);
        if (n == 0) throw new InvalidDataException($"{type.Name} values cannot be held in a template");
        var f = Numbers(json, n);
        // The cast in the last arm makes object the common type of the arms, so each value is
        // boxed as exactly the type asked for, as setting a member by reflection needs.
        return n switch
        {
            2 => new Vector2(f[0], f[1]),
            3 => new Vector3(f[0], f[1], f[2]),
            _ when type == typeof(Vector4) => new Vector4(f[0], f[1], f[2], f[3]),
            _ when type == typeof(Quaternion) => new Quaternion(f[0], f[1], f[2], f[3]),
            _ => (object)new Color(f[0], f[1], f[2], f[3]),
        };
    }

    static object ReadEnum(JsonElement json, Type type)
    {
        // TryParse also accepts digits inside a text, so IsDefined turns away results that match
        // no declared member. Case must match.
        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var named)
            && Enum.IsDefined(type, named))
            return named;
        // A number skips the IsDefined test, so 3 can stand for flags 1 and 2 combined.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number))
            return Enum.ToObject(type, number);
        throw Wrong(json, $"a {type.Name} name or number");
    }

    static float Number(JsonElement json) =>
        json.ValueKind == JsonValueKind.Number ? json.GetSingle() : throw Wrong(json, "a number");

    /// <summary>An array of exactly <paramref name="count"/> numbers.</summary>
    public static float[] Numbers(JsonElement json, int count)
    {
        // The length must match exactly: [1, 2] for a Vector3 is an error, not padded with zero.
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
            throw Wrong(json, $"an array of {count} numbers");
        var values = new float[count];
        int i = 0;
        foreach (var item in json.EnumerateArray()) values[i++] = Number(item);
        return values;
    }

    static InvalidDataException Wrong(JsonElement json, string expected)
    {
        var text = json.GetRawText();
        // Keeps a large object or array from flooding the message: at most 43 characters are
        // quoted, dots included.
        if (text.Length > 40) text = text[..40] + "...";
        return new InvalidDataException($"expected {expected}, found {text}");
    }

    public static void Write(Utf8JsonWriter w, object? value)
    {
        // Null needs its own case because type patterns do not match it, and the default case
        // calls GetType on the value.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case Shader shader: w.WriteStringValue(shader.name); break;
            case bool b: w.WriteBooleanValue(b); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case Vector2 v: WriteNumbers(w, v.x, v.y); break;
            case Vector3 v: WriteNumbers(w, v.x, v.y, v.z); break;
            case Vector4 v: WriteNumbers(w, v.x, v.y, v.z, v.w); break;
            case Quaternion q: WriteNumbers(w, q.x, q.y, q.z, q.w); break;
            case Color c: WriteNumbers(w, c.r, c.g, c.b, c.a); break;
            default: throw new ArgumentException($"{value.GetType().Name} values cannot be held in a template", nameof(value));
        }
    }

    /// <summary>
    /// Argument order is the array order, and must agree with the indexes Read uses: a Quaternion
    /// goes out as x, y, z, w.
    /// </summary>
    public static void WriteNumbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
