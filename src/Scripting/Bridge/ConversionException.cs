namespace Scripting;

/// <summary>
/// A Lua value that does not convert to the type native code asks for. The member being called
/// turns it into a script error that names the argument ("bad argument #2 to 'Move' (...)").
/// </summary>
internal sealed class ConversionException : Exception
{
    public ConversionException(int index, string detail) : base(detail)
    {
        Index = index;
    }

    /// <summary>The stack index of the value (for calls: the argument number, self being #1).</summary>
    public int Index { get; }
}
