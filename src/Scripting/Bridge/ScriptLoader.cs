using System.Text;

namespace Scripting;

/// <summary>
/// Finds the source of a script module for <c>require</c>: the module name as the script wrote it
/// (dots included) in, a chunk out, or null to let the next loader try.
/// </summary>
public delegate ScriptChunk? ScriptLoader(string moduleName);

/// <summary>
/// A chunk of Lua source and the name Lua reports it under (prefix "@" for file-style names in
/// error messages, as Lua itself does). Only text is accepted: precompiled chunks are refused.
/// </summary>
public sealed class ScriptChunk
{
    public ScriptChunk(byte[] source, string chunkName)
    {
        Source = source;
        ChunkName = chunkName;
    }

    public ScriptChunk(string source, string chunkName) : this(Encoding.UTF8.GetBytes(source), chunkName) { }

    public byte[] Source { get; }
    public string ChunkName { get; }
}
