namespace Scripting.Modules.Lpeg;

/// <summary>
/// A node of a pattern tree. Trees are immutable and freely shared between patterns; a grammar's
/// calls are the only back edges. Lua values a node needs (constants, functions, names) live in the
/// owning pattern's value table under the node's slot number, never in the node.
/// </summary>
abstract class Node
{
    /// <summary>Upper bound on the size of one pattern, so that a script cannot exhaust memory by repetition.</summary>
    public const long MaxSize = 1 << 22;

    /// <summary>How many instructions this tree unfolds to; shared subtrees count once per use.</summary>
    public readonly long Size;

    protected Node(long size)
    {
        if (size > MaxSize) throw new LuaScriptError("pattern too large");
        Size = size;
    }
}

sealed class TrueNode : Node
{
    public static readonly TrueNode Instance = new();
    TrueNode() : base(1) { }
}

sealed class FalseNode : Node
{
    public static readonly FalseNode Instance = new();
    FalseNode() : base(1) { }
}

/// <summary>A non-empty literal byte string.</summary>
sealed class LiteralNode(byte[] bytes) : Node(1)
{
    public readonly byte[] Bytes = bytes;
}

/// <summary>Exactly <see cref="Count"/> (at least 1) bytes of any value.</summary>
sealed class AnyNode(int count) : Node(1)
{
    public readonly int Count = count;
}

/// <summary>One byte that belongs to the set.</summary>
sealed class SetNode(CharSet set) : Node(1)
{
    public readonly CharSet Set = set;
}

sealed class SeqNode(Node[] items) : Node(items.Sum(i => i.Size))
{
    public readonly Node[] Items = items;
}

/// <summary>Ordered choice: the first item that matches wins.</summary>
sealed class ChoiceNode(Node[] items) : Node(items.Sum(i => i.Size) + 2 * items.Length)
{
    public readonly Node[] Items = items;
}

/// <summary>Zero or more repetitions, possessive.</summary>
sealed class RepeatNode(Node body) : Node(body.Size + 2)
{
    public readonly Node Body = body;
}

sealed class NotNode(Node body) : Node(body.Size + 2)
{
    public readonly Node Body = body;
}

sealed class AndNode(Node body) : Node(body.Size + 3)
{
    public readonly Node Body = body;
}

/// <summary>Matches <see cref="Body"/> (of fixed length <see cref="Length"/>) ending at the current position.</summary>
sealed class BehindNode(Node body, int length) : Node(body.Size + 1)
{
    public readonly Node Body = body;
    public readonly int Length = length;
}

enum CaptureKind : byte
{
    Simple, Position, Const, Arg, Backref, Group, Table, Subst, Fold, String, Num, Query, Function,
    Runtime,
    /// <summary>Values a match-time capture returned, kept in the match's side table.</summary>
    RuntimeValues,
}

/// <summary>
/// A capture around <see cref="Body"/>. <see cref="Slot"/> names the Lua value it uses (0: none);
/// <see cref="Arg"/> is the index of a numbered or argument capture; <see cref="Format"/> the
/// replacement text of a string capture.
/// </summary>
sealed class CaptureNode(CaptureKind kind, Node body, long slot = 0, int arg = 0, byte[]? format = null) : Node(body.Size + 2)
{
    public readonly CaptureKind Kind = kind;
    public readonly Node Body = body;
    public readonly long Slot = slot;
    public readonly int Arg = arg;
    public readonly byte[]? Format = format;

    /// <summary>Captures that match the empty string by themselves and so need no body code.</summary>
    public bool IsEmpty => Kind is CaptureKind.Position or CaptureKind.Const or CaptureKind.Arg or CaptureKind.Backref;
}

/// <summary>A non-terminal not yet bound to a grammar; its name is the Lua value in <see cref="Slot"/>.</summary>
sealed class OpenCallNode(long slot, string name) : Node(1)
{
    public readonly long Slot = slot;
    public readonly string Name = name;
}

sealed class CallNode(Rule rule) : Node(1)
{
    public readonly Rule Rule = rule;
}

sealed class GrammarNode(Rule[] rules, int start) : Node(rules.Sum(r => r.Body.Size + 1) + 2)
{
    public readonly Rule[] Rules = rules;
    public readonly int Start = start;
}

/// <summary>A grammar rule. Its body is set once, after every rule of the grammar exists.</summary>
sealed class Rule(string name)
{
    public readonly string Name = name;
    public Node Body = TrueNode.Instance;

    /// <summary>Whether the body may match the empty string; known once the grammar is verified.</summary>
    public bool? Nullable;
}
