namespace Scripting.Modules.Protobuf;

/// <summary>
/// A failure of register, encode or decode. The path of the field where it happened is built up
/// while the error passes out through the nested messages, so that the script sees e.g. <c>items[2].name</c>.
/// </summary>
sealed class ProtoError : Exception
{
    string path = "";

    public ProtoError(string message) : base(message) { }

    /// <summary>Puts a field name or a <c>[index]</c> in front of the path so far.</summary>
    public ProtoError At(string segment)
    {
        path = path.Length == 0 || path[0] == '[' ? segment + path : segment + "." + path;
        return this;
    }

    public string Describe(string context) =>
        path.Length == 0 ? $"{context}: {Message}" : $"{context}: field '{path}': {Message}";
}
