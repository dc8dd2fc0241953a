namespace Scripting.Modules.Lpeg;

enum Op : byte
{
    /// <summary>Consume A bytes of any value.</summary>
    Any,
    /// <summary>Consume the byte A.</summary>
    Char,
    /// <summary>Consume one byte of set A.</summary>
    Set,
    /// <summary>Consume as many bytes of set A as there are.</summary>
    Span,
    /// <summary>Consume the literal A.</summary>
    Literal,
    /// <summary>Step back A bytes.</summary>
    Behind,
    /// <summary>Push a backtrack entry resuming at A.</summary>
    Choice,
    /// <summary>Drop the top entry, go to A.</summary>
    Commit,
    /// <summary>Move the top entry to the current state, go to A (one loop turn done).</summary>
    PartialCommit,
    /// <summary>Drop the top entry, return to its position and captures, go to A.</summary>
    BackCommit,
    /// <summary>Go to A unless the current byte belongs to set Slot (consumes nothing).</summary>
    TestSet,
    /// <summary>Go to A unless a byte is left (consumes nothing).</summary>
    TestAny,
    /// <summary>Drop the top entry, then fail.</summary>
    FailTwice,
    Fail,
    Call,
    Return,
    Jump,
    OpenCapture,
    CloseCapture,
    /// <summary>Close a match-time capture and run its function now.</summary>
    CloseRuntime,
    /// <summary>A capture of the empty string at the current position.</summary>
    EmptyCapture,
    End,
}

struct Instruction
{
    public Op Op;
    public CaptureKind Kind;
    public int A;
    /// <summary>The Lua value slot of a capture, or the set of a test.</summary>
    public long Slot;
}

/// <summary>Compiled code of a pattern, with its tables of sets, literals and replacement texts.</summary>
sealed class Program(Instruction[] code, ulong[] sets, byte[][] texts)
{
    public readonly Instruction[] Code = code;
    /// <summary>Four words per set.</summary>
    public readonly ulong[] Sets = sets;
    /// <summary>Literals and replacement texts.</summary>
    public readonly byte[][] Texts = texts;
}
